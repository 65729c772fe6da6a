using Engine;

/// <summary>
/// Decimal number of the game economy: up to 256 integer digits and an optional fraction, kept as
/// digit characters, with a cached short form for display with unit letters (1.5a) or in the myriad
/// form (1.23万). Arithmetic changes the receiver in place and works in shared scratch buffers.
/// Main thread only.
/// </summary>
[CustomLuaClass]
public sealed partial class BigNumber
{
    public const int MAX = 256;
    public const int MAX_DECIMAL = 20;

    private static readonly Dictionary<int, string> num2Unit;
    private static readonly Dictionary<string, int> unit2Num;

    // Shared working storage. Sized for a full-length operand pair with fractions; grown (rarely)
    // when a caller goes beyond the limits rather than failing mid-operation.
    private static char[] tmpresult = new char[2 * (MAX + MAX_DECIMAL) + 2];
    private static char[] calculate = new char[2 * (MAX + MAX_DECIMAL) + 2];
    private static char[] integer = new char[2 * (MAX + MAX_DECIMAL) + 2];
    private static char[] decimalnumber = new char[2 * (MAX + MAX_DECIMAL) + 2];

    private static char[] _product = new char[MAX + 2];
    private static int[] _columns = new int[2 * (MAX + MAX_DECIMAL) + 2];

    private static int tmpCount;

    // Temporary for the text operands of sums, differences and comparisons; the products and
    // quotients take theirs from the pool.
    private static readonly BigNumber _textOperand = NewPooled();

    private const int iZero = 48;

    internal int MaxDigit;
    internal char[] bignum = [];
    internal char[]? decimalnum;
    internal bool bPositive = true;
    internal char hundreds_place = '0', tens_place = '0', ones_place = '0';
    internal char decimal_place = '0', decimal_place2 = '0';
    internal int unit;

    /// <summary>True for numbers of the pool: <see cref="bignum"/> is then a fixed buffer rewritten in place.</summary>
    public bool bUsePool;

    internal enum PoolState : byte { None, Free, Active }

    // Kept by BigNumberPool on its own numbers.
    internal PoolState poolState;
    internal bool recycleDue;
    internal int poolGeneration;

    static BigNumber()
    {
        num2Unit = new Dictionary<int, string> { [0] = "" };
        int exp = 3;
        foreach (string prefix in new[] { "", "A" })
        {
            for (char c = 'a'; c <= 'm'; c++, exp += 3)
                num2Unit[exp] = prefix + c;
            for (char c = 'A'; c <= 'M'; c++, exp += 3)
                num2Unit[exp] = prefix + c;
        }
        unit2Num = new Dictionary<string, int>(num2Unit.Count, StringComparer.Ordinal);
        foreach (var pair in num2Unit)
            unit2Num[pair.Value] = pair.Key;
    }

    public BigNumber() { }

    public BigNumber(string value)
    {
        bPositive = true;
        if (string.IsNullOrEmpty(value))
        {
            EngineLog.Error("字符串为空");
            return;
        }
        SetValue(value);
    }

    public BigNumber(string shorts, string unit)
    {
        bPositive = true;
        if (string.IsNullOrEmpty(shorts))
        {
            EngineLog.Error("短数字符串为空");
            return;
        }
        if (string.IsNullOrEmpty(unit))
        {
            EngineLog.Error("单位字符串为空");
            return;
        }
        ShortUnitInit(shorts, unit);
        UpdateShortUnit();
    }

    public BigNumber(BigNumber value)
    {
        if (value is null)
        {
            EngineLog.Error("赋值的BigNumber为空");
            return;
        }
        if (value.MaxDigit == 0)
        {
            EngineLog.Error("赋值的BigNumber未初始化");
            return;
        }
        SetValue(value);
    }

    /// <summary>A number with its own fixed buffer of <see cref="MAX"/> characters, holding 0.</summary>
    internal static BigNumber NewPooled()
    {
        var n = new BigNumber { bUsePool = true, bignum = new char[MAX], MaxDigit = 1 };
        n.bignum[0] = '0';
        return n;
    }

    public static BigNumber New(string num)
    {
        tmpCount++;
        return new BigNumber(num);
    }

    /// <summary>Like <see cref="New"/>, but reads E notation (1.5e3) as the scripts print it.</summary>
    public static BigNumber New2(string num)
    {
        if (string.IsNullOrEmpty(num))
            return new BigNumber(num!);
        string plain;
        try
        {
            plain = UtilTools.LuaNumberConvert(num);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            EngineLog.Error($"BigNumber: not a number text: {num}");
            return new BigNumber();
        }
        return new BigNumber(plain);
    }

    /// <summary>A new, unpooled number equal to the given one.</summary>
    public static BigNumber Copy(BigNumber bignumber) => new(bignumber);

    public int Length => MaxDigit;
    public int Unit => unit;
    public char HundredsPlace => hundreds_place;
    public char TensPlace => tens_place;
    public char OnesPlace => ones_place;
    public char DecimalPlace => decimal_place;

    public bool IsPositive() => bPositive;

    /// <summary>True when negative or when the integer part is 0 (so also for values between 0 and 1).</summary>
    public bool IsLessThanZero() => !bPositive || (MaxDigit == 1 && bignum[0] == '0');

    public void InitFromPool(char[] pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        int keep = Math.Min(MaxDigit, pool.Length);
        Array.Copy(bignum, pool, keep);
        bignum = pool;
        MaxDigit = keep;
        bUsePool = true;
    }

    private ReadOnlySpan<char> IntDigits => bignum.AsSpan(0, MaxDigit);
    private int FracLength => decimalnum?.Length ?? 0;

    // ---- storage -------------------------------------------------------------------------

    private void StoreInteger(ReadOnlySpan<char> digits)
    {
        if (digits.IsEmpty)
            digits = "0";
        if (bUsePool)
        {
            if (bignum.Length < digits.Length)
                bignum = new char[Math.Max(MAX, digits.Length)];
        }
        else if (bignum.Length != digits.Length)
        {
            bignum = new char[digits.Length];
        }
        digits.CopyTo(bignum);
        MaxDigit = digits.Length;
    }

    // Trailing zeros are dropped; an empty fraction is stored as none.
    private void StoreFraction(ReadOnlySpan<char> digits)
    {
        int len = digits.Length;
        while (len > 0 && digits[len - 1] == '0')
            len--;
        StoreFractionExact(digits[..len]);
    }

    private void StoreFractionExact(ReadOnlySpan<char> digits)
    {
        if (digits.IsEmpty)
        {
            decimalnum = null;
            return;
        }
        if (decimalnum is null || decimalnum.Length != digits.Length)
            decimalnum = new char[digits.Length];
        digits.CopyTo(decimalnum);
    }

    private static ReadOnlySpan<char> TrimLeadingZeros(ReadOnlySpan<char> digits)
    {
        int i = 0;
        while (i < digits.Length - 1 && digits[i] == '0')
            i++;
        return digits[i..];
    }

    private static bool AllZero(ReadOnlySpan<char> digits)
    {
        foreach (char c in digits)
            if (c != '0')
                return false;
        return true;
    }

    private bool IsZero => AllZero(IntDigits) && (decimalnum is null || AllZero(decimalnum));

    // A zero is always positive, whichever operation made it.
    private void NormalizeZeroSign()
    {
        if (IsZero)
            bPositive = true;
    }

    private static void EnsureCapacity(ref char[] buffer, int length)
    {
        if (buffer.Length < length)
            buffer = new char[Math.Max(length, buffer.Length * 2)];
    }

    private static bool IsDigits(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
            if (c is < '0' or > '9')
                return false;
        return true;
    }

    private static bool IsAsciiLetter(char c) => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z';

    // ---- assignment ----------------------------------------------------------------------

    public void SetValue(string value)
    {
        if (string.IsNullOrEmpty(value))
        {
            EngineLog.Error("字符串为空");
            return;
        }

        char last = value[^1];
        if (last is < '0' or > '9')
        {
            int start = value.Length;
            while (start > 0 && IsAsciiLetter(value[start - 1]))
                start--;
            if (start < value.Length)
            {
                ShortUnitInit(value[..start], value[start..]);
                UpdateShortUnit();
                return;
            }
        }

        ReadOnlySpan<char> text = value;
        bool positive = true;
        if (text[0] == '-')
        {
            positive = false;
            text = text[1..];
        }
        int point = text.IndexOf('.');
        ReadOnlySpan<char> intPart = point < 0 ? text : text[..point];
        ReadOnlySpan<char> fracPart = point < 0 ? [] : text[(point + 1)..];
        if (point == 0)
            intPart = "0";
        // Anything but digits here would be read as digit values and corrupt every later result.
        if (intPart.IsEmpty || !IsDigits(intPart) || !IsDigits(fracPart))
        {
            EngineLog.Error($"BigNumber: not a number text: {value}");
            return;
        }

        StoreInteger(intPart);
        StoreFraction(fracPart);
        bPositive = positive;
        UpdateShortUnit();
    }

    public void SetValue(string shorts, string unit)
    {
        ShortUnitInit(shorts, unit);
        UpdateShortUnit();
    }

    public void SetValue(BigNumber value)
    {
        if (value is null)
        {
            EngineLog.Error("赋值的BigNumber为空");
            return;
        }
        if (ReferenceEquals(value, this))
            return;
        StoreInteger(value.IntDigits);
        StoreFractionExact(value.decimalnum);
        bPositive = value.bPositive;
        UpdateShortUnit();
    }

    /// <summary>Sets the integer digits from a short form (1.5 and "a" give 1500); the cached short form is not refreshed.</summary>
    public void ShortUnitInit(string shorts, string unit)
    {
        if (shorts is null)
        {
            EngineLog.Error("短数字符串为空");
            return;
        }
        if (unit is null || !unit2Num.TryGetValue(unit, out int e))
        {
            EngineLog.Error("单位错误，请核对后再运算");
            return;
        }
        int point = shorts.IndexOf('.');
        ReadOnlySpan<char> intPart = point < 0 ? shorts : shorts.AsSpan(0, point);
        ReadOnlySpan<char> fracPart = point < 0 ? [] : shorts.AsSpan(point + 1);
        if (!IsDigits(intPart) || !IsDigits(fracPart) || intPart.Length + fracPart.Length == 0)
        {
            EngineLog.Error($"BigNumber: not a number text: {shorts}{unit}");
            return;
        }

        int taken = Math.Min(fracPart.Length, e);
        int length = intPart.Length + e;
        EnsureCapacity(ref tmpresult, length);
        Span<char> digits = tmpresult.AsSpan(0, length);
        intPart.CopyTo(digits);
        fracPart[..taken].CopyTo(digits[intPart.Length..]);
        digits[(intPart.Length + taken)..].Fill('0');

        StoreInteger(digits);
        decimalnum = null;
        bPositive = true;
    }

    /// <summary>Refreshes the cached short form (leading group, two following digits, unit) from the integer digits.</summary>
    public void UpdateShortUnit()
    {
        unit = (MaxDigit - 1) / 3 * 3;
        int lead = MaxDigit - unit;
        hundreds_place = lead >= 3 ? bignum[lead - 3] : '0';
        tens_place = lead >= 2 ? bignum[lead - 2] : '0';
        ones_place = lead >= 1 ? bignum[lead - 1] : '0';
        decimal_place = lead < MaxDigit ? bignum[lead] : '0';
        decimal_place2 = lead + 1 < MaxDigit ? bignum[lead + 1] : '0';
    }
}
