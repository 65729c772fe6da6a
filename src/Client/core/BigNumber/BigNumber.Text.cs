/*
 * Compares numbers and turns them into display text. The full comparisons work on sign and integer
 * digits, while CompareShort and the short print form read the cached places and unit, so these
 * must have been refreshed by UpdateShortUnit after the last digit change. PrintString picks one
 * of three printers, and the short and myriad forms fall back to another printer when the number
 * is too long for them. The printers collect their output in TextBuilder, which starts on the
 * stack.
 */
using Engine;

public sealed partial class BigNumber
{
    // ---- comparisons ---------------------------------------------------------------------

    /// <summary>1, 0 or −1 by sign and integer digits; fraction digits are not compared.</summary>
    public int Compare(BigNumber other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return CompareOther(other.bPositive, other.IntDigits);
    }

    /// <summary>The same as <see cref="Compare"/> against an integer text (an optional "-" and digits).</summary>
    public int CompareOther(string other)
    {
        // Empty text is logged and counts as smaller than this number.
        if (string.IsNullOrEmpty(other))
        {
            EngineLog.Error("字符串为空");
            return 1;
        }
        // The text is not parsed: it is compared character by character, so it must hold plain
        // digits without leading zeros, point or unit letters.
        bool positive = other[0] != '-';
        return CompareOther(positive, positive ? other : other.AsSpan(1));
    }

    private int CompareOther(bool otherPositive, ReadOnlySpan<char> otherDigits)
    {
        if (bPositive != otherPositive)
            return bPositive ? 1 : -1;
        // Among negatives the larger magnitude is the smaller number, so the result is flipped:
        // −12 against −5 is longer and gives −1.
        int sense = bPositive ? 1 : -1;
        if (MaxDigit != otherDigits.Length)
            return MaxDigit > otherDigits.Length ? sense : -sense;
        int c = IntDigits.SequenceCompareTo(otherDigits);
        return c > 0 ? sense : c < 0 ? -sense : 0;
    }

    /// <summary>1, 0 or −1 at the precision of the short form (12345 and 12399 are equal).</summary>
    public int CompareShort(BigNumber other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (bPositive != other.bPositive)
            return bPositive ? 1 : -1;
        int sense = bPositive ? 1 : -1;
        // The unit is the exponent of ten, so it outranks the places. The second decimal is left
        // out: 12345 and 12399 both have unit 3 and places 0, 1, 2 and 3.
        int c = unit.CompareTo(other.unit);
        if (c == 0) c = hundreds_place.CompareTo(other.hundreds_place);
        if (c == 0) c = tens_place.CompareTo(other.tens_place);
        if (c == 0) c = ones_place.CompareTo(other.ones_place);
        if (c == 0) c = decimal_place.CompareTo(other.decimal_place);
        return c > 0 ? sense : c < 0 ? -sense : 0;
    }

    // ---- printing ------------------------------------------------------------------------

    /// <summary>1 the short form with unit letters (12.34b), 2 the full form, 3 the myriad form (1.23万); other types the empty text.</summary>
    public string PrintString(int type)
    {
        switch (type)
        {
            case 1: return PrintShort();
            case 2: return PrintFull();
            case 3: return PrintMyriad();
            default: return "";
        }
    }

    private string PrintShort()
    {
        // Past the unit letters there is no short form that would not misstate the value.
        if (!num2Unit.TryGetValue(unit, out string? letters))
            return PrintFull();
        var text = new TextBuilder(stackalloc char[16]);
        if (!bPositive)
            text.Append('-');
        bool started = false;
        // Zeros are skipped only before the first other digit: 12345 has the places 0, 1, 2 and
        // prints as 12.34a, while 105 keeps its middle zero.
        foreach (char c in (ReadOnlySpan<char>)[hundreds_place, tens_place, ones_place])
        {
            if (c == '0' && !started)
                continue;
            started = true;
            text.AppendDigit(c);
        }
        if (!started)
            text.AppendDigit('0');
        // Further digits are cut, not rounded, so 12349 also ends in .34.
        AppendDecimals(ref text, decimal_place, decimal_place2);
        text.Append(letters);
        return text.ToString();
    }

    private string PrintFull()
    {
        var text = new TextBuilder(stackalloc char[64]);
        if (!bPositive)
            text.Append('-');
        foreach (char c in IntDigits)
            text.AppendDigit(c);
        // The fraction is printed as stored, including any zeros a division left at its end.
        if (decimalnum is not null)
        {
            text.Append('.');
            foreach (char c in decimalnum)
                text.AppendDigit(c);
        }
        return text.ToString();
    }

    private string PrintMyriad()
    {
        int n = MaxDigit;
        if (n >= 13)
            return PrintShort();
        var text = new TextBuilder(stackalloc char[24]);
        if (!bPositive)
            text.Append('-');
        // The digits before the cut are the integer part of the form: 1234567 has 7 digits, the
        // cut is 3, and the text is 123.45万. Below five digits the whole integer part is printed,
        // without a fraction.
        int cut = n >= 9 ? n - 8 : n >= 5 ? n - 4 : n;
        foreach (char c in bignum.AsSpan(0, cut))
            text.AppendDigit(c);
        if (n >= 5)
        {
            // At least four digits follow the cut here, so both indexes exist.
            AppendDecimals(ref text, bignum[cut], bignum[cut + 1]);
            text.Append(n >= 9 ? "亿" : "万");
        }
        return text.ToString();
    }

    /// <summary>
    /// The builder is passed by reference, as a copy would lose the new length and a grown buffer.
    /// </summary>
    private static void AppendDecimals(ref TextBuilder text, char first, char second)
    {
        // A zero in first place must be shown when the second is not: 0 and 5 give .05, 5 and 0
        // give .5, and two zeros give nothing.
        if (second != '0')
        {
            text.Append('.');
            text.AppendDigit(first);
            text.AppendDigit(second);
        }
        else if (first != '0')
        {
            text.Append('.');
            text.AppendDigit(first);
        }
    }

    // Builds a text on the stack, growing to the heap only for very long numbers.
    private ref struct TextBuilder
    {
        private Span<char> _chars;
        private int _length;

        public TextBuilder(Span<char> initial)
        {
            _chars = initial;
            _length = 0;
        }

        public void AppendDigit(char digit)
        {
            // The digit's text comes from the shared table; a character without an entry is
            // appended as it is.
            if (UtilTools.numberStr.TryGetValue(digit, out string? s))
                Append(s);
            else
                Append(digit);
        }

        public void Append(char c)
        {
            if (_length == _chars.Length)
                Grow(1);
            _chars[_length++] = c;
        }

        public void Append(string s)
        {
            if (_length + s.Length > _chars.Length)
                Grow(s.Length);
            s.CopyTo(_chars[_length..]);
            _length += s.Length;
        }

        private void Grow(int more)
        {
            // Doubling keeps repeated growth rare, and the second term covers a text longer than
            // the doubled buffer.
            var bigger = new char[Math.Max(_chars.Length * 2, _length + more)];
            _chars[.._length].CopyTo(bigger);
            _chars = bigger;
        }

        /// <summary>
        /// Copies the characters into a new string, so the result outlives the caller's stack
        /// buffer.
        /// </summary>
        public override readonly string ToString() => new(_chars[.._length]);
    }
}
