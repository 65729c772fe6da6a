/*
 * Checks a decimal number kept as characters: its parsing and printing, arithmetic, rounding,
 * comparison and use of a pooled buffer. Operations change the number in place, so a typical test
 * builds one from text, applies an operation and compares the full printed digits, often with the
 * sign as well. Integer arithmetic is also checked against BigInteger on random values. Bad input
 * is reported through the log and not by an exception, so those tests open a LogCapture before the
 * call under test.
 */
using System.Numerics;
using Engine.Testing;

namespace Client.Tests.core;

public class BigNumberTests
{
    /// <summary>
    /// Print type 2 writes out the digits with no unit letter or cut, which makes it the form to
    /// compare exact values by.
    /// </summary>
    private static string Full(BigNumber n) => n.PrintString(2);

    private static BigNumber Num(string text) => new(text);

    // ---- parsing and printing --------------------------------------------------------------

    [Theory]
    [InlineData("0", "0", "0", "0")]
    [InlineData("999", "999", "999", "999")]
    [InlineData("1000", "1a", "1000", "1000")]
    [InlineData("1500", "1.5a", "1500", "1500")]
    [InlineData("1034", "1.03a", "1034", "1034")]
    [InlineData("12345", "12.34a", "12345", "1.23万")]
    [InlineData("10000", "10a", "10000", "1万")]
    [InlineData("10500", "10.5a", "10500", "1.05万")]
    [InlineData("12000", "12a", "12000", "1.2万")]
    [InlineData("-45000", "-45a", "-45000", "-4.5万")]
    [InlineData("12345678", "12.34b", "12345678", "1234.56万")]
    [InlineData("123456789", "123.45b", "123456789", "1.23亿")]
    [InlineData("123456789012", "123.45c", "123456789012", "1234.56亿")]
    [InlineData("1234567890123", "1.23d", "1234567890123", "1.23d")]
    [InlineData("-1500", "-1.5a", "-1500", "-1500")]
    [InlineData("1.5", "1", "1.5", "1")]
    [InlineData("-12345.678", "-12.34a", "-12345.678", "-1.23万")]
    [InlineData("-0.250", "-0", "-0.25", "-0")]
    [InlineData(".5", "0", "0.5", "0")]
    [InlineData("7.", "7", "7", "7")]
    [InlineData("3.000", "3", "3", "3")]
    public void Parses_and_prints_the_three_forms(string text, string shortForm, string full, string myriad)
    {
        // Types 1 and 3 cut digits and never round in these rows: 12345 gives 12.34a, not 12.35a.
        // Type 3 counts in 万 (10^4) from 10000 and in 亿 (10^8) from 100000000, then falls back to
        // the unit letters at 13 digits. Below their first unit both drop the fraction, so 1.5
        // prints as 1 and -0.250 as -0.
        var n = Num(text);
        Assert.Equal(shortForm, n.PrintString(1));
        Assert.Equal(full, n.PrintString(2));
        Assert.Equal(myriad, n.PrintString(3));
    }

    [Fact]
    public void Other_print_types_give_the_empty_text()
    {
        Assert.Equal("", Num("12345").PrintString(7));
        Assert.Equal("", Num("12345").PrintString(0));
    }

    [Fact]
    public void Short_form_fields_hold_the_leading_group_and_two_digits()
    {
        // Digits are grouped in threes from the right, so 12345 splits into 12 and 345. The
        // leading group is padded to three places as 0, 1, 2, the next two digits become the
        // decimals 3 and 4, and the 5 is left out. Unit is the power of ten, here 3.
        var n = Num("12345");
        Assert.Equal(5, n.Length);
        Assert.Equal(3, n.Unit);
        Assert.Equal('0', n.HundredsPlace);
        Assert.Equal('1', n.TensPlace);
        Assert.Equal('2', n.OnesPlace);
        Assert.Equal('3', n.DecimalPlace);
        Assert.Equal('4', n.decimal_place2);
    }

    /// <summary>
    /// Each entry is a unit and its power of ten, in steps of three. The order is a to m, A to M,
    /// Aa to Am, then AA to AM, so m is 39 and A follows with 42.
    /// </summary>
    private const string UnitTable =
        "a 3, b 6, c 9, d 12, e 15, f 18, g 21, h 24, i 27, j 30, k 33, l 36, m 39, A 42, B 45, C 48, D 51, E 54, " +
        "F 57, G 60, H 63, I 66, J 69, K 72, L 75, M 78, Aa 81, Ab 84, Ac 87, Ad 90, Ae 93, Af 96, Ag 99, Ah 102, " +
        "Ai 105, Aj 108, Ak 111, Al 114, Am 117, AA 120, AB 123, AC 126, AD 129, AE 132, AF 135, AG 138, AH 141, " +
        "AI 144, AJ 147, AK 150, AL 153, AM 156";

    public static TheoryData<string, int> Units()
    {
        // Builds one test case per table entry, so a unit added to the string is tested without
        // further change.
        var data = new TheoryData<string, int>();
        foreach (string entry in UnitTable.Split(", "))
        {
            string[] parts = entry.Split(' ');
            data.Add(parts[0], int.Parse(parts[1]));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Units))]
    public void Every_unit_letter_parses_and_prints(string letters, int exponent)
    {
        // 1.25 × 10^exponent is 125 followed by exponent - 2 zeros, since two of the places are
        // used up by the decimals. For a, with exponent 3, that is 1250.
        var parsed = Num("1.25" + letters);
        Assert.Equal("125" + new string('0', exponent - 2), Full(parsed));
        Assert.Equal("1.25" + letters, parsed.PrintString(1));

        // 999 is the largest leading group. One digit more would move the number on to the next
        // unit.
        var thousand = Num("999" + new string('0', exponent));
        Assert.Equal("999" + letters, thousand.PrintString(1));
        var viaPair = new BigNumber("12", letters);
        Assert.Equal("12" + new string('0', exponent), Full(viaPair));
    }

    [Theory]
    [InlineData("1.5", "a", "1500")]
    [InlineData("12", "b", "12000000")]
    [InlineData("1.2345", "a", "1234")]
    [InlineData("1.5", "", "1")]
    [InlineData("0.5", "a", "0500")] // texts keep their leading zeros as digits
    public void Short_text_and_unit_give_the_integer_digits(string shorts, string unit, string full)
    {
        // Starts from another value to show that it is replaced. Digits finer than the unit are
        // cut: 1.2345a is 1234.5 and gives 1234. An empty unit is accepted here and leaves the
        // integer part, whereas the two-text constructor logs an error for it.
        var n = new BigNumber("7");
        n.SetValue(shorts, unit);
        Assert.Equal(full, Full(n));
        Assert.True(n.IsPositive());
    }

    [Fact]
    public void Unit_letters_are_case_sensitive()
    {
        // The two cases are far apart: a is 10^3 and A is 10^42, so 1.5A is 15 followed by 41
        // zeros.
        Assert.Equal("1500", Full(Num("1.5a")));
        Assert.Equal("15" + new string('0', 41), Full(Num("1.5A")));
    }

    [Fact]
    public void Negative_text_below_one_keeps_sign_and_fraction()
    {
        // The integer part is a lone 0, which still counts as one digit in Length. The sign has to
        // be stored apart from the digits, as a zero cannot carry it, and the fraction loses its
        // trailing zero.
        var n = Num("-0.250");
        Assert.False(n.IsPositive());
        Assert.Equal(1, n.Length);
        Assert.Equal("25", new string(n.decimalnum));
    }

    /// <summary>
    /// The rows hold delegates and not finished numbers, so that construction runs inside the test,
    /// after its log capture has begun.
    /// </summary>
    public static TheoryData<Func<BigNumber>, string> FailedConstructions() => new()
    {
        { () => new BigNumber(""), "字符串为空" },
        { () => new BigNumber((string)null!), "字符串为空" },
        { () => new BigNumber("", "a"), "短数字符串为空" },
        { () => new BigNumber("1", ""), "单位字符串为空" },
        { () => new BigNumber((BigNumber)null!), "赋值的BigNumber为空" },
        { () => new BigNumber(new BigNumber()), "赋值的BigNumber未初始化" },
        { () => new BigNumber("1", "Z"), "单位错误，请核对后再运算" },
    };

    [Theory]
    [MemberData(nameof(FailedConstructions))]
    public void Failed_construction_logs_its_text_and_leaves_the_number_empty(Func<BigNumber> make, string error)
    {
        using var log = new LogCapture();
        var n = make();
        Assert.Equal([error], log.Errors);
        Assert.Equal(0, n.Length);
    }

    [Theory]
    [InlineData("1.5Z")]
    [InlineData("12x3")]
    [InlineData("1.2.3")]
    [InlineData("-")]
    [InlineData("--5")]
    [InlineData("1e5")]
    public void Malformed_text_is_refused_and_the_number_kept(string text)
    {
        // The valid value is set before the capture starts, so the single error can come only from
        // the refused text. SetValue must leave the old number whole, where a failed constructor
        // leaves an empty one. Note that 1e5 is refused here, although New2 reads that notation.
        var n = Num("42");
        using var log = new LogCapture();
        n.SetValue(text);
        Assert.Single(log.Errors);
        Assert.Equal("42", Full(n));
    }

    [Theory]
    [InlineData("1.5e3", "1500")]
    [InlineData("2.5E+2", "250")]
    [InlineData("12345", "12345")]
    [InlineData("-1.25", "-1.25")]
    [InlineData("1.5E20", "150000000000000000000")]
    public void New2_reads_e_notation(string text, string full)
    {
        // The exponent moves the decimal point: 2.5E+2 gives 250. Either case of the letter and an
        // explicit plus are read, and text without an exponent is parsed as it stands.
        Assert.Equal(full, Full(BigNumber.New2(text)));
    }

    [Fact]
    public void New2_logs_a_text_it_cannot_read()
    {
        using var log = new LogCapture();
        var n = BigNumber.New2("xEy");
        Assert.Single(log.Errors);
        // The caller still gets an object, not null, and can recognise the failure by its zero
        // Length.
        Assert.Equal(0, n.Length);
    }

    [Fact]
    public void Copy_is_an_unpooled_equal_number()
    {
        var source = Num("-12345.678");
        var copy = BigNumber.Copy(source);
        Assert.NotSame(source, copy);
        Assert.False(copy.bUsePool);
        Assert.Equal(Full(source), Full(copy));
        Assert.Equal(source.PrintString(1), copy.PrintString(1));
        // Changing the copy and then printing the source shows that the two do not share digits.
        copy.Add("1");
        Assert.Equal("-12345.678", Full(source));
    }

    // ---- arithmetic ----------------------------------------------------------------------

    [Theory]
    [InlineData("5", "+", "-5", "0")]
    [InlineData("3", "-", "15", "-12")]
    [InlineData("-3", "-", "-5", "2")]
    [InlineData("-3", "+", "-5", "-8")]
    [InlineData("-3", "-", "5", "-8")]
    [InlineData("999", "+", "1", "1000")]
    [InlineData("1000", "-", "1", "999")]
    [InlineData("99999999999999999999", "+", "1", "100000000000000000000")]
    [InlineData("12", "*", "0", "0")]
    [InlineData("-12", "*", "0", "0")]
    [InlineData("-3", "*", "4", "-12")]
    [InlineData("-3", "*", "-4", "12")]
    [InlineData("1.5", "*", "1.5", "2.25")]
    [InlineData("-0.5", "*", "0.2", "-0.1")]
    [InlineData("2.5", "*", "4", "10")]
    public void Integer_and_product_results(string a, string op, string b, string expected)
    {
        var n = Num(a);
        var operand = Num(b);
        switch (op)
        {
            case "+": n.Add(operand); break;
            case "-": n.Sub(operand); break;
            case "*": n.Mut(operand); break;
        }
        Assert.Equal(expected, Full(n));
        // Ties the sign to the expected text, so a zero result must be positive: -12 * 0 may not
        // leave a negative zero behind.
        Assert.Equal(expected.StartsWith('-'), !n.IsPositive());
        Assert.Equal(Full(Num(b)), Full(operand)); // the operand is never changed
    }

    [Theory]
    [InlineData("1.5", "+", "1.5", "3")]
    [InlineData("2.5", "-", "0.7", "1.8")]
    [InlineData("-1.25", "+", "0.5", "-0.75")]
    [InlineData("0.1", "+", "0.2", "0.3")]
    [InlineData("1.25", "-", "1.25", "0")]
    [InlineData("-1.25", "+", "1.25", "0")]
    [InlineData("0.5", "-", "1", "-0.5")]
    [InlineData("3", "-", "0.5", "2.5")]
    [InlineData("10.5", "+", "2", "12.5")]
    [InlineData("10.5", "-", "2", "8.5")]
    [InlineData("999.99", "+", "0.01", "1000")]
    [InlineData("0.12345678901234567890123", "+", "0.1", "0.2234567890123456789")]
    public void Sums_with_fractions_are_exact(string a, string op, string b, string expected)
    {
        // The last row shows the limit of 20 decimal places. The first operand has 23, the last
        // three are lost, and the sum ends in a 0 that is trimmed, leaving 19 digits.
        var n = Num(a);
        if (op == "+") n.Add(b); else n.Sub(b);
        Assert.Equal(expected, Full(n));
        Assert.Equal(expected.StartsWith('-'), !n.IsPositive());
        // Length has to follow a carry or a borrow across the decimal point: 999.99 + 0.01 grows
        // from three integer digits to four.
        Assert.Equal(Num(expected).Length, n.Length);
    }

    [Fact]
    public void Short_form_follows_every_change()
    {
        // The short form has fields of its own, which must be refreshed by each operation. The
        // steps cross units both ways: 999 + 1 is 1a, times 1500 is 1.5b, and divided by 1000 is
        // 1.5a.
        var n = Num("999");
        n.Add("1");
        Assert.Equal("1a", n.PrintString(1));
        n.Mut("1500");
        Assert.Equal("1.5b", n.PrintString(1));
        n.Des("1000", 0);
        Assert.Equal("1.5a", n.PrintString(1));
    }

    [Fact]
    public void An_operation_with_itself_uses_the_old_value()
    {
        // The operand is the very object being changed. If the result were written over digits
        // still to be read, these values would go wrong: 1.5 + 1.5 = 3, 3 * 3 = 9, 9 - 9 = 0.
        var n = Num("1.5");
        n.Add(n);
        Assert.Equal("3", Full(n));
        n.Mut(n);
        Assert.Equal("9", Full(n));
        n.Sub(n);
        Assert.Equal("0", Full(n));
    }

    [Theory]
    [InlineData("10", "3", 2, "3.33")]
    [InlineData("7", "2", 2, "3.5")]
    [InlineData("2", "2", 2, "1")]
    [InlineData("-6", "3", 2, "-2")]
    [InlineData("-6", "-3", 2, "2")]
    [InlineData("1", "3", 0, "0")]
    [InlineData("-1", "3", 0, "0")] // a zero quotient is positive
    [InlineData("1", "101", 2, "0.00")]
    [InlineData("123456789", "1000", 5, "123456.789")]
    [InlineData("1", "7", 30, "0." + "142857142857142857142857142857")]
    public void Integer_division_truncates(string a, string b, int keep, string expected)
    {
        // The keep argument is the number of decimals, and the rest is cut, not rounded. A
        // quotient that is zero within those places keeps its zeros: 1 / 101 with 2 gives 0.00,
        // while 1 / 3 with 0 gives 0. Thirty places are honoured here, unlike in Des, which stops
        // at 20.
        var n = Num(a);
        n.DesIgnorDecimal(Num(b), keep);
        Assert.Equal(expected, Full(n));
        Assert.Equal(expected.StartsWith('-'), !n.IsPositive());
    }

    [Fact]
    public void Dividing_by_one_only_sets_the_sign()
    {
        // The dividend keeps its fraction in this case, so .25 has to survive a division by -1.
        var n = Num("6.25");
        n.DesIgnorDecimal(Num("-1"), 5);
        Assert.Equal("-6.25", Full(n));
    }

    [Theory]
    [InlineData("1.5", "2", 20, "0.75")]
    [InlineData("1.5", "0.25", 20, "6")]
    [InlineData("10", "3", 2, "3.33")]
    [InlineData("10", "3", 50, "3.33333333333333333333")]
    [InlineData("1", "0.3", 3, "3.333")]
    [InlineData("0.1", "3", 2, "0.03")]
    [InlineData("-4.5", "1.5", 2, "-3")]
    [InlineData("1.5", "15", 5, "0.1")]
    public void Division_with_fractions(string a, string b, int keep, string expected)
    {
        // Each row runs through both overloads, with a number and with text as divisor, which must
        // agree. The divisor is printed again afterwards because any scaling done to remove its
        // fraction must not show in the caller's object. A keep of 50 yields only 20 decimals.
        var n = Num(a);
        var divisor = Num(b);
        n.Des(divisor, keep);
        Assert.Equal(expected, Full(n));
        Assert.Equal(b, Full(divisor));
        var viaText = Num(a);
        viaText.Des(b, keep);
        Assert.Equal(expected, Full(viaText));
    }

    [Fact]
    public void Division_by_zero_is_logged_and_changes_nothing()
    {
        // Each of the three calls must log one error. Percent has to return something and gives 0,
        // while the two divisions leave 12.5 as it was.
        using var log = new LogCapture();
        var n = Num("12.5");
        n.Des(Num("0"), 2);
        n.DesIgnorDecimal(Num("0"), 2);
        Assert.Equal(0f, n.Percent(Num("0"), 2));
        Assert.Equal(3, log.Errors.Count());
        Assert.Equal("12.5", Full(n));
    }

    [Theory]
    [InlineData("1.25", 1, "12.5")]
    [InlineData("0.05", 2, "5")]
    [InlineData("7", 3, "7000")]
    [InlineData("1.5", 3, "1500")]
    [InlineData("-0.001", 1, "-0.01")]
    [InlineData("0", 3, "0")]
    [InlineData("12345", -2, "123.45")]
    public void Multiplying_by_powers_of_ten(string a, int n, string expected)
    {
        // Moves the decimal point to the right, or to the left for a negative count: 12345 with -2
        // gives 123.45. Zeros left at the front are dropped, so 0.05 becomes 5 and 0 stays a
        // single 0.
        var x = Num(a);
        x.MutTen(n);
        Assert.Equal(expected, Full(x));
    }

    [Theory]
    [InlineData("12345", 2, 20, "123.45")]
    [InlineData("5", 3, 20, "0.005")]
    [InlineData("12345", 2, 1, "123.4")]
    [InlineData("12345", 2, 0, "123")]
    [InlineData("5", 3, 0, "0")]
    [InlineData("-5", 3, 0, "0")]
    [InlineData("1.5", 1, 20, "0.15")]
    [InlineData("12300", 2, 20, "123")]
    [InlineData("123", -2, 20, "12300")]
    public void Dividing_by_powers_of_ten(string a, int n, int keep, string expected)
    {
        // Moves the point left by n places, then cuts to keep decimals: 12345 with 2 and 1 gives
        // 123.4. A negative n multiplies instead. When nothing remains, as for -5 with 3 and 0,
        // the result is a positive zero.
        var x = Num(a);
        x.DesTen(n, keep);
        Assert.Equal(expected, Full(x));
        Assert.Equal(expected.StartsWith('-'), !x.IsPositive());
    }

    [Fact]
    public void Integer_arithmetic_matches_BigInteger()
    {
        // The fixed seed repeats the same values on every run of a given runtime, so a failure can
        // be reproduced.
        var random = new Random(1234);
        for (int i = 0; i < 300; i++)
        {
            BigInteger a = RandomInteger(random), b = RandomInteger(random);
            Check(a, b, (x, y) => x.Add(y), a + b);
            Check(a, b, (x, y) => x.Sub(y), a - b);
            Check(a, b, (x, y) => x.Mut(y), a * b);
            // BigInteger.Divide throws on a zero divisor, and a random operand can be zero.
            if (!b.IsZero)
            {
                Check(a, b, (x, y) => x.Des(y, 0), BigInteger.Divide(a, b));
                var x = new BigNumber(a.ToString());
                x.DesIgnorDecimal(new BigNumber(b.ToString()), 7);
                // Scaling the dividend by 10^7 before an integer division gives the quotient with
                // seven decimals as one integer. BigInteger truncates toward zero, which is the
                // rule DesIgnorDecimal follows as well.
                BigInteger expected = BigInteger.Divide(a * BigInteger.Pow(10, 7), b);
                Assert.True(expected == Scaled(x.PrintString(2), 7), $"{a} / {b}: {x.PrintString(2)}");
            }
        }

        // The printed value times 10^places, as an integer.
        static BigInteger Scaled(string text, int places)
        {
            // The printed fraction may be shorter than places because trailing zeros are trimmed,
            // so it is padded before joining: 3.5 with 7 places becomes 35000000.
            string[] parts = text.Split('.');
            string fraction = parts.Length > 1 ? parts[1] : "";
            return BigInteger.Parse(parts[0] + fraction.PadRight(places, '0'));
        }

        // Builds fresh numbers for each operation, as the operation overwrites its first operand.
        static void Check(BigInteger a, BigInteger b, Action<BigNumber, BigNumber> op, BigInteger expected)
        {
            var x = new BigNumber(a.ToString());
            op(x, new BigNumber(b.ToString()));
            Assert.True(expected.ToString() == x.PrintString(2), $"{a} {b}: {x.PrintString(2)} != {expected}");
        }
    }

    private static BigInteger RandomInteger(Random random)
    {
        // The upper bound is exclusive, so lengths run from 1 to 99. The first digit of a longer
        // number is never 0, which keeps the chosen length, while a single digit may be 0. About a
        // third of the values are negated.
        int digits = random.Next(1, 100);
        var chars = new char[digits];
        for (int i = 0; i < digits; i++)
            chars[i] = (char)('0' + random.Next(i == 0 && digits > 1 ? 1 : 0, 10));
        var value = BigInteger.Parse(new string(chars));
        return random.Next(3) == 0 ? -value : value;
    }

    // ---- rounding ------------------------------------------------------------------------

    [Theory]
    [InlineData("Rounding", "2.5", "3")]
    [InlineData("Rounding", "2.49", "2")]
    [InlineData("Rounding", "9.5", "10")]
    [InlineData("Rounding", "-2.5", "-3")]
    [InlineData("Rounding", "-2.4", "-2")]
    [InlineData("Rounding", "-0.4", "0")]
    [InlineData("Ceil", "2.01", "3")]
    [InlineData("Ceil", "2", "2")]
    [InlineData("Ceil", "99.1", "100")]
    [InlineData("Ceil", "-2.7", "-2")]
    [InlineData("Ceil", "-0.5", "0")]
    [InlineData("DecimalRounding", "1234", "1200")]
    [InlineData("DecimalRounding", "1250", "1300")]
    [InlineData("DecimalRounding", "999960", "1000000")]
    [InlineData("DecimalRounding", "12.5", "13")]
    [InlineData("DecimalRounding", "12.4", "12")]
    [InlineData("DecimalRounding", "1249.9", "1200")]
    [InlineData("DecimalRounding", "-1250", "-1300")]
    [InlineData("DecimalCeil", "1234", "1300")]
    [InlineData("DecimalCeil", "1201", "1300")]
    [InlineData("DecimalCeil", "1200", "1200")]
    [InlineData("DecimalCeil", "999", "999")]
    [InlineData("DecimalCeil", "99901", "100000")]
    [InlineData("DecimalCeil", "12345678", "12400000")]
    public void Rounding_operations(string operation, string text, string expected)
    {
        // Rounding takes halves away from zero and Ceil goes up, so -2.7 becomes -2. From 1000 on,
        // the two Decimal operations work on the short form and keep one decimal of it: 1250 is
        // 1.25a and rounds to 1.3a, or 1300, and 999960 carries over to 1b. Below 1000 they give
        // whole numbers.
        var n = Num(text);
        switch (operation)
        {
            case "Rounding": n.Rounding(); break;
            case "Ceil": n.Ceil(); break;
            case "DecimalRounding": n.DecimalRounding(); break;
            case "DecimalCeil": n.DecimalCeil(); break;
        }
        Assert.Equal(expected, Full(n));
        Assert.Equal(expected.StartsWith('-'), !n.IsPositive());
        // Compares with a freshly parsed number, so short-form fields left stale by the rounding
        // would show.
        Assert.Equal(Num(expected).PrintString(1), n.PrintString(1));
    }

    [Theory]
    [InlineData("1", "3", 2, 0.33f)]
    [InlineData("3", "3", 2, 1f)]
    [InlineData("-3", "3", 2, -1f)]
    [InlineData("-1", "4", 2, -0.25f)]
    [InlineData("10", "4", 1, 2.5f)]
    [InlineData("12345", "100", 0, 123f)]
    public void Percent_is_the_quotient_as_a_float(string a, string b, int keep, float expected)
    {
        // The result is the plain ratio, not multiplied by 100, and is cut to keep decimals before
        // the conversion: 1 / 3 with 2 gives 0.33. The final 5 is the assertion's precision in
        // decimal places.
        var n = Num(a);
        Assert.Equal(expected, n.Percent(Num(b), keep), 5);
        Assert.Equal(a, Full(n));
    }

    // ---- comparison ----------------------------------------------------------------------

    [Theory]
    [InlineData("1.5", "1.2", 0)]
    [InlineData("10", "9", 1)]
    [InlineData("9", "10", -1)]
    [InlineData("-10", "-9", -1)]
    [InlineData("-9", "-10", 1)]
    [InlineData("123", "124", -1)]
    [InlineData("-123", "-124", 1)]
    [InlineData("5", "-5", 1)]
    [InlineData("-5", "5", -1)]
    [InlineData("0", "-0.5", 1)]
    [InlineData("777", "777", 0)]
    public void Compare_goes_by_sign_and_integer_digits(string a, string b, int expected)
    {
        // Fractions do not take part, so 1.5 and 1.2 compare as equal. The sign is weighed even
        // when the integer part is zero, which puts 0 above -0.5.
        Assert.Equal(expected, Num(a).Compare(Num(b)));
        // Rows whose second value has a fraction are left out for the text overload.
        if (!b.Contains('.'))
            Assert.Equal(expected, Num(a).CompareOther(b));
    }

    [Fact]
    public void CompareOther_counts_digits_without_the_sign()
    {
        // If the minus sign counted as a digit, -123 would seem as long as 1234. The sign also
        // outranks length: 1234 is greater than -99999 although it has fewer digits.
        Assert.Equal(-1, Num("-1234").CompareOther("-123"));
        Assert.Equal(1, Num("1234").CompareOther("-99999"));
        Assert.Equal(0, Num("1234").CompareOther("1234"));
    }

    [Theory]
    [InlineData("12345", "12399", 0)]
    [InlineData("12345", "12445", -1)]
    [InlineData("-12345", "-12445", 1)]
    [InlineData("1000", "999", 1)]
    [InlineData("999", "1000", -1)]
    [InlineData("1500", "1400", 1)]
    [InlineData("-1", "1", -1)]
    public void CompareShort_goes_by_the_short_form(string a, string b, int expected)
    {
        // Only the first decimal of the short form counts: 12345 and 12399 are both 12.3a and
        // compare as equal, while 12445 is 12.4a and larger. For negative numbers the order turns
        // round.
        Assert.Equal(expected, Num(a).CompareShort(Num(b)));
    }

    [Theory]
    [InlineData("0", true)]
    [InlineData("0.5", true)]
    [InlineData("-3", true)]
    [InlineData("1", false)]
    [InlineData("10", false)]
    public void IsLessThanZero_holds_below_one(string text, bool expected)
    {
        // The limit is one, not zero: 0 and 0.5 count as well, so callers cannot use this as a
        // test for a negative number.
        Assert.Equal(expected, Num(text).IsLessThanZero());
    }

    // ---- pooled numbers ------------------------------------------------------------------

    [Fact]
    public void Pooled_number_keeps_its_buffer_through_every_operation()
    {
        // The sum is 1111111110, times -3.5 is -3888888885, and divided by 7 is exactly
        // -555555555. Rounding changes nothing, and DecimalRounding turns 555.55b into 555.6b.
        // Each intermediate result must be written into the same array, since the pool handed that
        // one out.
        var n = Num("1");
        var buffer = new char[BigNumber.MAX];
        n.InitFromPool(buffer);
        n.SetValue("123456789");
        n.Add("987654321");
        n.Mut("-3.5");
        n.Des("7", 3);
        n.Rounding();
        n.DecimalRounding();
        Assert.Same(buffer, n.bignum);
        Assert.Equal("-555600000", Full(n));
        Assert.True(n.bUsePool);
    }

    [Fact]
    public void Results_beyond_the_limits_stay_whole()
    {
        string big = "9" + new string('1', 199);
        var n = Num(big);
        var buffer = new char[BigNumber.MAX];
        // The number takes on the buffer without losing its value, as the product below is still
        // big times big.
        n.InitFromPool(buffer);
        // Multiplying two 200-digit numbers gives 400 digits here. The test asks for complete
        // digits and an intact pool flag, but not for the same buffer.
        n.Mut(Num(big));
        Assert.Equal((BigInteger.Parse(big) * BigInteger.Parse(big)).ToString(), Full(n));
        Assert.True(n.bUsePool);

        // Past the last unit letters there is no short form; the full digits are shown instead.
        string beyond = "1" + new string('0', 159);
        // The last unit, AM, is 10^156, and a leading group has at most three digits. 10^158 is
        // therefore still 100AM, while 10^159 has no unit left.
        Assert.Equal(beyond, Num(beyond).PrintString(1));
        Assert.Equal(beyond, Num(beyond).PrintString(3));
        Assert.Equal("100AM", Num("1" + new string('0', 158)).PrintString(1));
    }

    [Fact]
    public void Unpooled_number_holds_exactly_its_digits()
    {
        // Outside the pool the array's length equals the digit count, so the carry from 999 to
        // 1000 needs an array of four. A pooled number has BigNumber.MAX characters instead, which
        // is why Length and not the array size gives the digit count.
        var n = Num("999");
        n.Add("1");
        Assert.Equal(4, n.bignum.Length);
    }
}
