/*
 * Does decimal arithmetic on digit characters: sums, products, powers of ten, division and
 * rounding. An operation typically copies the receiver's digits into calculate and the operand's
 * into integer, lets a static digit helper write its result to tmpresult, then stores integer and
 * fraction digits back into the receiver. Sign and cached short form are settled around that
 * store, since the store helpers do not touch the sign. The scratch buffers are static, so a
 * result must be stored before another operation starts. Division with fractions is reduced to
 * integer division by shifting with MutTen and DesTen.
 */
using Engine;

public sealed partial class BigNumber
{
    // ---- digit helpers on spans ----------------------------------------------------------

    private static int CompareMagnitude(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        // Integer parts may carry leading zeros, and the length test below is only right without
        // them: 007 against 12 becomes 7 against 12. A zero keeps its last digit.
        a = TrimLeadingZeros(a);
        b = TrimLeadingZeros(b);
        if (a.Length != b.Length)
            return a.Length > b.Length ? 1 : -1;
        // At equal length the character order of '0' to '9' is the numeric order, so the first
        // differing digit decides. Only the sign of the call's result has a meaning, hence the
        // mapping to 1, 0 or −1.
        int c = a.SequenceCompareTo(b);
        return c > 0 ? 1 : c < 0 ? -1 : 0;
    }

    // result receives max(len)+1 digits, right-aligned sum with a possible leading carry digit.
    private static int AddDigits(ReadOnlySpan<char> a, ReadOnlySpan<char> b, Span<char> result)
    {
        int n = Math.Max(a.Length, b.Length) + 1;
        int carry = 0;
        // k counts from the last digit, so numbers of different length line up at the right and
        // the shorter one simply stops contributing. The extra turn writes the final carry.
        for (int k = 1; k <= n; k++)
        {
            int s = carry;
            if (k <= a.Length) s += a[^k] - iZero;
            if (k <= b.Length) s += b[^k] - iZero;
            // The carry is at most 1, as 9 + 9 + 1 = 19 leaves digit 9 and carry 1.
            carry = s / 10;
            result[n - k] = (char)(iZero + s % 10);
        }
        return n;
    }

    // a >= b in magnitude; result receives a.Length digits.
    private static int SubDigits(ReadOnlySpan<char> a, ReadOnlySpan<char> b, Span<char> result)
    {
        int borrow = 0;
        for (int k = 1; k <= a.Length; k++)
        {
            // Reads index a.Length - k before the same index is written below, so result may be
            // the memory of a; LongDivide relies on this.
            int d = a[^k] - iZero - borrow;
            // When b is longer than a, its extra front digits are not read. With a >= b they can
            // only be zeros.
            if (k <= b.Length) d -= b[^k] - iZero;
            borrow = d < 0 ? 1 : 0;
            // A negative difference takes ten from the next column: 2 − 5 = −3 is written as 7
            // with borrow 1.
            result[a.Length - k] = (char)(iZero + d + borrow * 10);
        }
        return a.Length;
    }

    // Writes integer digits followed by the fraction padded with zeros to fracLength.
    private static int LoadScaled(BigNumber n, int fracLength, ref char[] buffer)
    {
        // With fracLength 3, 12.5 becomes 12500. The decimal point is not stored, so the caller
        // must remember fracLength to split the result again.
        int length = n.MaxDigit + fracLength;
        // This can replace the array without keeping its contents, so callers take their spans
        // only after loading.
        EnsureCapacity(ref buffer, length);
        n.IntDigits.CopyTo(buffer);
        Span<char> frac = buffer.AsSpan(n.MaxDigit, fracLength);
        frac.Fill('0');
        // Without a fraction the zeros written above stay. The callers pass at least the number's
        // own fraction length, so no digit is lost here.
        n.decimalnum?.AsSpan(0, Math.Min(n.FracLength, fracLength)).CopyTo(frac);
        return length;
    }

    // Stores digits that carry fracLength fraction digits at their end, keeping at most maxFraction of them.
    private void StoreScaled(ReadOnlySpan<char> digits, int fracLength, int maxFraction)
    {
        // For 0012500 with fracLength 3 the integer part is 0012, trimmed to 12, and the fraction
        // is 500, which StoreFraction shortens to 5. Digits past maxFraction are cut, not rounded.
        // The sign is left to the caller.
        ReadOnlySpan<char> intPart = TrimLeadingZeros(digits[..^fracLength]);
        ReadOnlySpan<char> fracPart = digits[^fracLength..];
        if (fracPart.Length > maxFraction)
            fracPart = fracPart[..maxFraction];
        StoreInteger(intPart);
        StoreFraction(fracPart);
        UpdateShortUnit();
    }

    private static bool IsZeroNumber(BigNumber n) => n.IsZero;

    // ---- addition and subtraction --------------------------------------------------------

    /// <summary>Adds the number; fractions of both sides are aligned, at most 20 fraction digits are kept.</summary>
    public void Add(BigNumber addend)
    {
        ArgumentNullException.ThrowIfNull(addend);
        // The sign travels as a separate argument, which lets Sub pass it flipped without changing
        // the operand.
        AddSigned(addend, addend.bPositive);
    }

    /// <summary>Subtracts the number (the parameter is the number subtracted).</summary>
    public void Sub(BigNumber minuend)
    {
        ArgumentNullException.ThrowIfNull(minuend);
        AddSigned(minuend, !minuend.bPositive);
    }

    /// <summary>
    /// Text that is empty or cannot be parsed is logged and leaves the receiver as it was.
    /// </summary>
    public void Add(string num)
    {
        if (!LoadTextOperand(num))
            return;
        Add(_textOperand);
    }

    /// <summary>
    /// Uses the same shared operand as the text form of Add, with its value valid only until the
    /// next text is loaded.
    /// </summary>
    public void Sub(string num)
    {
        if (!LoadTextOperand(num))
            return;
        Sub(_textOperand);
    }

    // The number goes back to the pool as soon as the operation is done with it, so it needs no
    // next-frame return (whose list would grow without bound where the pool's component never runs).
    private static BigNumber? PooledTextOperand(string num)
    {
        if (string.IsNullOrEmpty(num))
        {
            EngineLog.Error("字符串为空");
            return null;
        }
        BigNumber operand = BigNumberPool.GetOne(false);
        // Zero digits serve as a marker: SetValue returns without storing when it rejects the
        // text, so a count still at 0 afterwards means failure.
        operand.MaxDigit = 0;
        operand.SetValue(num);
        // From here the caller holds the number and has to recycle it, which the callers do in a
        // finally block.
        if (operand.MaxDigit > 0)
            return operand;
        operand.SetValue("0");   // the pool hands out numbers with digits only
        BigNumberPool.Recycle(operand);
        return null;
    }

    private bool LoadTextOperand(string num)
    {
        if (string.IsNullOrEmpty(num))
        {
            EngineLog.Error("字符串为空");
            return false;
        }
        // The marker of PooledTextOperand again: without this reset, rejected text would leave the
        // previous operand in place and it would be used by mistake.
        _textOperand.MaxDigit = 0;
        _textOperand.SetValue(num);
        return _textOperand.MaxDigit > 0;
    }

    private void AddSigned(BigNumber operand, bool operandPositive)
    {
        // A digit count of 0 marks a number that never received a value; the receiver then stays
        // unchanged.
        if (MaxDigit == 0 || operand.MaxDigit == 0)
        {
            EngineLog.Error("赋值的BigNumber未初始化");
            return;
        }
        int fr = FracLength, fo = operand.FracLength;
        // Both sides are brought to the longer fraction so that plain integer addition works: 1.5
        // + 0.25 becomes 150 + 025 = 0175, stored as 1.75.
        int f = Math.Max(fr, fo);
        // An integer operand leaves the receiver's fraction as long as it was.
        int keep = fo == 0 ? Math.Max(MAX_DECIMAL, fr) : MAX_DECIMAL;

        // The two sides go to different buffers, so the operand may be the receiver itself.
        int la = LoadScaled(this, f, ref calculate);
        int lb = LoadScaled(operand, f, ref integer);
        ReadOnlySpan<char> a = calculate.AsSpan(0, la), b = integer.AsSpan(0, lb);
        // One digit more than the longer side leaves room for the carry digit of AddDigits.
        EnsureCapacity(ref tmpresult, Math.Max(la, lb) + 1);

        int n;
        bool positive;
        if (bPositive == operandPositive)
        {
            n = AddDigits(a, b, tmpresult);
            positive = bPositive;
        }
        else
        {
            // With opposite signs the smaller magnitude is taken from the larger, as SubDigits
            // requires, and the larger one gives the sign: 3 + (−5) is computed as 5 − 3 and
            // stored as −2.
            int c = CompareMagnitude(a, b);
            if (c == 0)
            {
                StoreInteger("0");
                decimalnum = null;
                bPositive = true;
                UpdateShortUnit();
                return;
            }
            n = c > 0 ? SubDigits(a, b, tmpresult) : SubDigits(b, a, tmpresult);
            positive = c > 0 ? bPositive : operandPositive;
        }
        StoreScaled(tmpresult.AsSpan(0, n), f, keep);
        bPositive = positive;
        // Cutting the fraction can turn a tiny negative result into zero, so the sign is checked
        // after the digits are stored.
        NormalizeZeroSign();
    }

    // ---- multiplication ------------------------------------------------------------------

    /// <summary>Exact product, keeping at most 20 fraction digits.</summary>
    public void Mut(BigNumber multiplicand)
    {
        ArgumentNullException.ThrowIfNull(multiplicand);
        if (MaxDigit == 0 || multiplicand.MaxDigit == 0)
        {
            EngineLog.Error("赋值的BigNumber未初始化");
            return;
        }
        int fr = FracLength, fo = multiplicand.FracLength;
        int la = LoadScaled(this, fr, ref calculate);
        int lb = LoadScaled(multiplicand, fo, ref integer);
        // The points are ignored while multiplying and the fraction lengths added afterwards: 1.5
        // × 0.25 becomes 15 × 025 = 00375, and three fraction digits give 0.375.
        int n = MutIgnorDecimal(calculate.AsSpan(0, la), integer.AsSpan(0, lb));
        bool positive = bPositive == multiplicand.bPositive;
        StoreScaled(tmpresult.AsSpan(0, n), fr + fo, MAX_DECIMAL);
        bPositive = positive;
        NormalizeZeroSign();
    }

    public void Mut(string sMultiplicand)
    {
        BigNumber? operand = PooledTextOperand(sMultiplicand);
        if (operand is null)
            return;
        // The finally block returns the operand to the pool even when the product throws.
        try { Mut(operand); }
        finally { BigNumberPool.Recycle(operand); }
    }

    // Schoolbook product into tmpresult: the digit products are summed per column, then one carry pass.
    private static int MutIgnorDecimal(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        // A product never has more digits than both factors together; shorter ones get leading
        // zeros, which StoreScaled trims.
        int n = a.Length + b.Length;
        EnsureCapacity(ref tmpresult, n);
        if (_columns.Length < n)
            _columns = new int[Math.Max(n, _columns.Length * 2)];
        Span<int> columns = _columns.AsSpan(0, n);
        // The array is reused between calls and the loop below adds to it, so old sums must go
        // first.
        columns.Clear();
        for (int i = 0; i < a.Length; i++)
        {
            int m = a[i] - iZero;
            if (m == 0)
                continue;
            // Digit i times digit j belongs in column i + j + 1; column 0 is left for the last
            // carry. For 12 × 34 the columns become 0, 3, 10, 8.
            Span<int> row = columns.Slice(i + 1, b.Length);
            for (int j = 0; j < b.Length; j++)
                row[j] += m * (b[j] - iZero);
        }
        Span<char> r = tmpresult.AsSpan(0, n);
        int carry = 0;
        for (int k = n - 1; k >= 0; k--)
        {
            // Columns hold sums above 9 until this pass from the right: 0, 3, 10, 8 turns into
            // 0408.
            int v = columns[k] + carry;
            carry = v / 10;
            r[k] = (char)(iZero + v - carry * 10);
        }
        return n;
    }

    // ---- decimal shifts ------------------------------------------------------------------

    /// <summary>Multiplies by 10^n; a negative n divides, keeping 20 fraction digits.</summary>
    public void MutTen(int n)
    {
        // Zero stays zero under a shift, so it is left alone, as is a number without a value.
        if (n == 0 || MaxDigit == 0 || (decimalnum is null && AllZero(IntDigits)))
            return;
        if (n < 0)
        {
            DesTen(-n, MAX_DECIMAL);
            return;
        }
        int fr = FracLength;
        // The fraction is padded to at least n digits so that the point can move that far right:
        // 1.5 with n = 3 loads as 1500. For 1.25 with n = 1 the digits 125 split into 12 and 5.
        int length = LoadScaled(this, Math.Max(fr, n), ref calculate);
        ReadOnlySpan<char> all = calculate.AsSpan(0, length);
        ReadOnlySpan<char> intPart = TrimLeadingZeros(all[..(MaxDigit + n)]);
        // Both parts are cut before StoreInteger runs, because it changes MaxDigit, which the
        // split depends on.
        ReadOnlySpan<char> rest = all[(MaxDigit + n)..];
        StoreInteger(intPart);
        StoreFraction(rest);
        NormalizeZeroSign();
        UpdateShortUnit();
    }

    /// <summary>Divides by 10^n keeping min(saveDecimalCount, 20) fraction digits, cut without rounding.</summary>
    public void DesTen(int n, int saveDecimalCount)
    {
        if (n == 0 || MaxDigit == 0 || (decimalnum is null && AllZero(IntDigits)))
            return;
        if (n < 0)
        {
            // In this direction saveDecimalCount plays no part.
            MutTen(-n);
            return;
        }
        int k = Math.Min(saveDecimalCount, MAX_DECIMAL);
        int fr = FracLength;
        // Zeros go in front when the point moves past the first digit: 5 with n = 3 becomes 005,
        // whose integer part is empty and whose fraction is 005, giving 0.005.
        int pad = Math.Max(0, n - MaxDigit);
        int length = pad + MaxDigit + fr;
        EnsureCapacity(ref calculate, length);
        Span<char> all = calculate.AsSpan(0, length);
        all[..pad].Fill('0');
        IntDigits.CopyTo(all[pad..]);
        decimalnum?.CopyTo(all[(pad + MaxDigit)..]);

        // The point moves n places left: 1234.5 with n = 2 has the digits 12345 and an integer
        // length of 2, so the result is 12.345.
        int intLength = pad + MaxDigit - n;
        ReadOnlySpan<char> intPart = all[..intLength];
        ReadOnlySpan<char> fracPart = all[intLength..];
        // A count of zero or less drops the whole fraction, including the digits the receiver
        // already had.
        if (k <= 0)
            fracPart = [];
        else if (fracPart.Length > k)
            fracPart = fracPart[..k];
        StoreInteger(intPart.IsEmpty ? "0" : TrimLeadingZeros(intPart));
        StoreFraction(fracPart);
        NormalizeZeroSign();
        UpdateShortUnit();
    }

    // ---- division ------------------------------------------------------------------------

    /// <summary>Divides the integer parts (the parameter is the divisor); the quotient is truncated to saveDecimalCount fraction digits.</summary>
    public void DesIgnorDecimal(BigNumber dividend, int saveDecimalCount)
    {
        ArgumentNullException.ThrowIfNull(dividend);
        if (MaxDigit == 0 || dividend.MaxDigit == 0)
        {
            EngineLog.Error("赋值的BigNumber未初始化");
            return;
        }
        // Only the integer part counts here, so a divisor of 0.5 is refused as zero; Des scales
        // such divisors to integers first.
        if (AllZero(dividend.IntDigits))
        {
            EngineLog.Error("BigNumber: division by zero");
            return;
        }
        bool positive = bPositive == dividend.bPositive;
        // Dividing by 1 or −1 can only affect the sign. The integer digits stay, so the cached
        // short form remains valid.
        if (dividend.MaxDigit == 1 && dividend.bignum[0] == '1')
        {
            bPositive = positive;
            NormalizeZeroSign();
            return;
        }
        if (bPositive == dividend.bPositive && IntDigits.SequenceEqual(dividend.IntDigits))
        {
            StoreInteger("1");
            decimalnum = null;
            bPositive = true;
            UpdateShortUnit();
            return;
        }

        // A negative count becomes 0 and the upper limit is MAX, not MAX_DECIMAL; Des applies the
        // lower limit before calling.
        int save = Math.Clamp(saveDecimalCount, 0, MAX);
        int la = MaxDigit;
        EnsureCapacity(ref calculate, la);
        IntDigits.CopyTo(calculate);
        // LongDivide compares by length and estimates from the leading digits, so the divisor must
        // start with a nonzero digit.
        ReadOnlySpan<char> divisor = TrimLeadingZeros(dividend.IntDigits);
        EnsureCapacity(ref integer, divisor.Length);
        divisor.CopyTo(integer);
        divisor = integer.AsSpan(0, divisor.Length);

        // LongDivide writes to tmpresult, decimalnumber and _product, which leaves both operands
        // intact in calculate and integer while it runs.
        int q = LongDivide(calculate.AsSpan(0, la), divisor, save, out int fracDigits);
        ReadOnlySpan<char> quotient = tmpresult.AsSpan(0, q);
        // The quotient has one integer digit per digit of the receiver, so it often starts with
        // zeros: 100 ÷ 99 gives 001 before the point.
        StoreInteger(TrimLeadingZeros(quotient[..^fracDigits]));
        // Zeros at the end of the fraction are kept: 100 ÷ 99 with one fraction digit stores 1.0.
        StoreFractionExact(quotient[^fracDigits..]);
        bPositive = positive;
        NormalizeZeroSign();
        UpdateShortUnit();
    }

    /// <summary>Division with fractions, keeping at most min(saveDecimalCount, 20) fraction digits.</summary>
    public void Des(BigNumber dividend, int saveDecimalCount)
    {
        ArgumentNullException.ThrowIfNull(dividend);
        if (MaxDigit == 0 || dividend.MaxDigit == 0)
        {
            EngineLog.Error("赋值的BigNumber未初始化");
            return;
        }
        // Looks at the fraction too, so 0.5 is a valid divisor here.
        if (dividend.IsZero)
        {
            EngineLog.Error("BigNumber: division by zero");
            return;
        }
        int k = Math.Min(saveDecimalCount, MAX_DECIMAL);
        int fr = FracLength, fo = dividend.FracLength;
        if (fr == 0 && fo == 0)
        {
            DesIgnorDecimal(dividend, k);
        }
        else if (fo == 0)
        {
            // The receiver is made an integer, divided, and shifted back: 7.5 ÷ 2 becomes 75 ÷ 2 =
            // 37.5, then 3.75. The last shift also cuts the fraction to k digits.
            MutTen(fr);
            DesIgnorDecimal(dividend, k);
            DesTen(fr, k);
        }
        else
        {
            // Scaling both sides by the same power of ten leaves the quotient as it is, so no
            // shift back follows: 1.5 ÷ 0.25 becomes 150 ÷ 25 = 6.
            int m = Math.Max(fr, fo);
            // When a number is divided by itself, one shift already scales both sides; a second
            // would scale the receiver twice.
            bool self = ReferenceEquals(dividend, this);
            // Scaling works on a pooled copy, so the caller's divisor stays as it was.
            BigNumber copy = self ? this : BigNumberPool.Copy(false, dividend);
            try
            {
                MutTen(m);
                if (!self)
                    copy.MutTen(m);
                DesIgnorDecimal(copy, k);
            }
            finally
            {
                if (!self)
                    BigNumberPool.Recycle(copy);
            }
        }
    }

    public void Des(string sDividend, int saveDecimalCount)
    {
        BigNumber? operand = PooledTextOperand(sDividend);
        if (operand is null)
            return;
        try { Des(operand, saveDecimalCount); }
        finally { BigNumberPool.Recycle(operand); }
    }

    // Long division of the digits by a divisor without leading zeros (not zero). The quotient goes to
    // tmpresult: integer digits then fracDigits fraction digits; returns its length.
    private static int LongDivide(ReadOnlySpan<char> digits, ReadOnlySpan<char> divisor, int save, out int fracDigits)
    {
        EnsureCapacity(ref tmpresult, digits.Length + save);
        // The remainder is below the divisor before a digit is appended, so divisor.Length + 1
        // characters are enough.
        EnsureCapacity(ref decimalnumber, divisor.Length + 1);
        EnsureCapacity(ref _product, divisor.Length + 1);
        Span<char> rem = decimalnumber;
        int remLength = 0;
        int q = 0;

        // Leading digits of the divisor for estimating each quotient digit.
        int lead = Math.Min(divisor.Length, 17);
        // With 17 leading digits here, the matching part of the remainder has at most 18, which
        // still fits into a long.
        long divisorTop = ReadLong(divisor[..lead]);

        // Each turn brings down one digit and writes one quotient digit; after the last real
        // digit, zeros are brought down for the fraction. 7 ÷ 2 gives 3 with remainder 1, then 10
        // ÷ 2 gives 5.
        for (int i = 0; i < digits.Length + save; i++)
        {
            // Once the remainder is used up all further fraction digits would be zero, so the
            // fraction may be shorter than save.
            if (i >= digits.Length && remLength == 0)
                break;
            char next = i < digits.Length ? digits[i] : '0';
            // A zero is not appended to an empty remainder, because CompareTrimmed needs numbers
            // without leading zeros.
            if (remLength > 0 || next != '0')
                rem[remLength++] = next;

            int digit = 0;
            if (CompareTrimmed(rem[..remLength], divisor) >= 0)
            {
                // An estimate from the leading digits that is never too small, then lowered until
                // divisor × digit fits into the remainder.
                long remTop = ReadLong(rem[..(lead + remLength - divisor.Length)]);
                // The estimate may be too high: for remainder 149 and divisor 25 it is 150 / 25 =
                // 6, and as 6 × 25 = 150 does not fit, the loop lowers it to 5. The quotient digit
                // cannot exceed 9, since the remainder is below ten times the divisor.
                digit = (int)Math.Min(9, (remTop + 1) / divisorTop);
                int p = MultiplyDigit(divisor, digit, _product);
                while (CompareTrimmed(TrimLeadingZeros(_product.AsSpan(0, p)), rem[..remLength]) > 0)
                {
                    digit--;
                    // Taking the divisor off the product once matches the lowered digit without
                    // multiplying again.
                    SubDigits(_product.AsSpan(0, p), divisor, _product);
                }
                SubDigits(rem[..remLength], TrimLeadingZeros(_product.AsSpan(0, p)), rem);
                // The subtraction leaves leading zeros, as in 149 − 125 = 024. They are removed to
                // restore the trimmed form, and a remainder of zero gets length 0.
                remLength = TrimInPlace(rem, remLength);
            }
            tmpresult[q++] = (char)(iZero + digit);
        }
        // The loop cannot stop before all real digits are consumed, so this is never negative.
        fracDigits = q - digits.Length;
        return q;
    }

    private static long ReadLong(ReadOnlySpan<char> digits)
    {
        // There is no overflow check; the caller limits the length to 18 digits.
        long value = 0;
        foreach (char c in digits)
            value = value * 10 + (c - iZero);
        return value;
    }

    // digits × m (0..9) into result, digits.Length + 1 long with a possible leading zero.
    private static int MultiplyDigit(ReadOnlySpan<char> digits, int m, Span<char> result)
    {
        int carry = 0;
        for (int k = digits.Length - 1; k >= 0; k--)
        {
            // The carry is at most 8, since 9 × 9 + 8 = 89, so one extra leading digit holds it.
            int v = (digits[k] - iZero) * m + carry;
            carry = v / 10;
            result[k + 1] = (char)(iZero + v - carry * 10);
        }
        result[0] = (char)(iZero + carry);
        return digits.Length + 1;
    }

    /// <summary>
    /// Both sides must be free of leading zeros, as length is compared first. An empty span stands
    /// for zero and is below any nonempty one. Only the sign of the result has a meaning.
    /// </summary>
    private static int CompareTrimmed(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        if (a.Length != b.Length)
            return a.Length > b.Length ? 1 : -1;
        return a.SequenceCompareTo(b);
    }

    /// <summary>
    /// Unlike TrimLeadingZeros this reduces all zeros to length 0, which LongDivide uses as its
    /// sign of an empty remainder.
    /// </summary>
    private static int TrimInPlace(Span<char> digits, int length)
    {
        int i = 0;
        while (i < length && digits[i] == '0')
            i++;
        if (i > 0)
            digits[i..length].CopyTo(digits);
        return length - i;
    }

    /// <summary>The quotient receiver ÷ divisor as a float; the receiver is unchanged.</summary>
    public float Percent(BigNumber dividend, int saveDecimalCount)
    {
        ArgumentNullException.ThrowIfNull(dividend);
        if (MaxDigit == 0 || dividend.MaxDigit == 0)
        {
            EngineLog.Error("赋值的BigNumber未初始化");
            return 0f;
        }
        if (AllZero(dividend.IntDigits))
        {
            EngineLog.Error("BigNumber: division by zero");
            return 0f;
        }
        // Equal sign and integer digits give 1 without dividing; fractions are not looked at
        // anywhere in this method.
        if (bPositive == dividend.bPositive && IntDigits.SequenceEqual(dividend.IntDigits))
            return 1f;

        int save = Math.Clamp(saveDecimalCount, 0, MAX);
        EnsureCapacity(ref calculate, MaxDigit);
        IntDigits.CopyTo(calculate);
        ReadOnlySpan<char> divisor = TrimLeadingZeros(dividend.IntDigits);
        EnsureCapacity(ref integer, divisor.Length);
        divisor.CopyTo(integer);

        int q = LongDivide(calculate.AsSpan(0, MaxDigit), integer.AsSpan(0, divisor.Length), save, out int fracDigits);
        int intDigits = q - fracDigits;
        float result = 0f;
        // Each quotient digit is weighted by its place and summed as a float: 3.75 is 3 + 7/10 +
        // 5/100, within float precision.
        for (int i = 0; i < intDigits; i++)
            result += (tmpresult[i] - iZero) * MathF.Pow(10, intDigits - 1 - i);
        for (int i = 1; i <= fracDigits; i++)
            result += (tmpresult[intDigits + i - 1] - iZero) / MathF.Pow(10, i);
        return bPositive == dividend.bPositive ? result : -result;
    }

    // ---- rounding ------------------------------------------------------------------------

    /// <summary>To the nearest integer, halves away from zero (2.5 gives 3, −2.5 gives −3).</summary>
    public void Rounding()
    {
        if (MaxDigit == 0)
            return;
        // The first fraction digit alone decides, and it must be read before the fraction is
        // dropped. The increment acts on the magnitude, which moves negatives away from zero.
        bool up = decimalnum is { Length: > 0 } && decimalnum[0] >= '5';
        decimalnum = null;
        if (up)
            IncrementAt(MaxDigit - 1, clearAfter: false);
        // −0.3 has become 0 here and must lose its minus sign.
        NormalizeZeroSign();
        UpdateShortUnit();
    }

    /// <summary>Up to the next integer (2.01 gives 3, −2.7 gives −2).</summary>
    public void Ceil()
    {
        if (MaxDigit == 0)
            return;
        // For a negative number dropping the fraction already moves it up, so only positive ones
        // with a nonzero fraction digit are incremented.
        bool up = bPositive && decimalnum is not null && !AllZero(decimalnum);
        decimalnum = null;
        if (up)
            IncrementAt(MaxDigit - 1, clearAfter: false);
        NormalizeZeroSign();
        UpdateShortUnit();
    }

    /// <summary>Rounds to the precision of the short form with one decimal (1250 gives 1300, printed 1.3a).</summary>
    public void DecimalRounding()
    {
        if (MaxDigit == 0)
            return;
        // Up to three digits there is no unit letter, so the number is rounded to an integer
        // instead.
        if (MaxDigit < 4)
        {
            bool up = decimalnum is { Length: > 0 } && decimalnum[0] >= '5';
            decimalnum = null;
            if (up)
                IncrementAt(MaxDigit - 1, clearAfter: false);
        }
        else
        {
            // Counts the digits before the unit, 1 to 3: five digits give 5 − 3 = 2. In 12345
            // index 2 is then the printed decimal and index 3, the 4, decides, giving 12300.
            int lead = MaxDigit - (MaxDigit - 1) / 3 * 3;
            decimalnum = null;
            if (bignum[lead + 1] >= '5')
                IncrementAt(lead, clearAfter: true);
            else
                bignum.AsSpan(lead + 1, MaxDigit - lead - 1).Fill('0');
        }
        NormalizeZeroSign();
        // Comes last because a carry can add a digit and change the unit: 999950 becomes 1000000.
        UpdateShortUnit();
    }

    /// <summary>Rounds the integer digits up to the precision of the short form with one decimal (1234 gives 1300).</summary>
    public void DecimalCeil()
    {
        if (MaxDigit == 0)
            return;
        int lead = MaxDigit - (MaxDigit - 1) / 3 * 3;
        // Nothing to do for up to three digits, or when only zeros follow the printed decimal, as
        // in 1200. A single nonzero digit there is enough: 1201 gives 1300.
        if (MaxDigit < lead + 2 || AllZero(bignum.AsSpan(lead + 1, MaxDigit - lead - 1)))
            return;
        IncrementAt(lead, clearAfter: true);
        UpdateShortUnit();
    }

    // Adds 1 to the magnitude at the integer digit index (with carry); optionally zeroes every later digit.
    private void IncrementAt(int index, bool clearAfter)
    {
        int n = MaxDigit;
        EnsureCapacity(ref tmpresult, n + 1);
        // The digits sit one place to the right so that slot 0 is free for a carry out of the
        // front.
        Span<char> r = tmpresult.AsSpan(1, n);
        IntDigits.CopyTo(r);
        if (clearAfter)
            r[(index + 1)..].Fill('0');
        int i = index;
        // Each 9 turns into 0 and passes the carry left; the first other digit absorbs it. If i
        // drops below 0 all digits up to index were 9, and 999 becomes 1000.
        while (i >= 0)
        {
            if (r[i] == '9')
            {
                r[i] = '0';
                i--;
                continue;
            }
            r[i]++;
            break;
        }
        if (i < 0)
        {
            tmpresult[0] = '1';
            StoreInteger(tmpresult.AsSpan(0, n + 1));
        }
        else
        {
            // The cached short form is not refreshed here; the callers do that after their last
            // change.
            StoreInteger(r);
        }
    }
}
