/*
 * Checks the UtilTools helpers that turn texts and values into others: E notation, short number
 * forms, colours, digests, hash tables, rectangles and small maths. Most tests are theories that
 * compare the whole result, and they also fix which unsuitable inputs come back unchanged and
 * which raise. Only the Hash test sets up a TestWorld and a log capture, since it reads the logged
 * error.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Client.Tests.scripting;

public class UtilToolsNumberTextTests
{
    /// <summary>
    /// The value is rounded to a whole number, so 6e-1 gives 1 and 1E-1 gives 0. Fifteen
    /// significant digits survive: 1.23456789012345678E20 keeps 123456789012346 and is filled up
    /// with zeros.
    /// </summary>
    [Theory]
    [InlineData("1.5e3", "1500")]
    [InlineData("2.5E+2", "250")]
    [InlineData("-1.5E3", "-1500")]
    [InlineData("1E0", "1")]
    [InlineData("6e-1", "1")]
    [InlineData("1E-1", "0")]
    [InlineData("1e23", "100000000000000000000000")]
    [InlineData("1.23456789012345678E20", "123456789012346000000")]
    [InlineData("9.99999999999999999E14", "1000000000000000")]
    public void E_notation_is_written_out_as_a_whole_number(string text, string expected)
    {
        Assert.Equal(expected, UtilTools.LuaNumberConvert(text));
    }

    /// <summary>
    /// Without an e nothing is parsed, so 1.5 keeps its fraction and even abc passes.
    /// </summary>
    [Theory]
    [InlineData("12345")]
    [InlineData("1.5")]
    [InlineData("abc")]
    [InlineData("")]
    public void Texts_without_an_e_come_back_unchanged(string text)
    {
        // Same compares references: the very string passed in must come back.
        Assert.Same(text, UtilTools.LuaNumberConvert(text));
    }

    /// <summary>
    /// A single e is enough to have the text read as a number, which is why hello raises here while
    /// abc above does not.
    /// </summary>
    [Theory]
    [InlineData("xEy")]
    [InlineData("1E")]
    [InlineData("hello")]
    public void Unreadable_e_notation_raises_to_the_caller(string text)
    {
        Assert.Throws<FormatException>(() => UtilTools.LuaNumberConvert(text));
    }

    [Fact]
    public void Out_of_range_values_raise_to_the_caller()
    {
        // Well formed but too large raises a different exception from unreadable text, so callers
        // can tell the two apart.
        Assert.Throws<OverflowException>(() => UtilTools.LuaNumberConvert("1e400"));
    }

    [Fact]
    public void Digit_table_maps_each_digit_to_its_text()
    {
        Assert.Equal(10, UtilTools.numberStr.Count);
        for (char c = '0'; c <= '9'; c++)
            Assert.Equal(new string(c, 1), UtilTools.numberStr[c]);
    }

    /// <summary>
    /// Each group of three digits dropped moves on one letter: a for thousands, b for millions, c
    /// for billions. The one decimal is cut off, not rounded, so 123456 gives 123.4a. Length
    /// decides, not value: 0001 has four digits and is shortened, 999 is not.
    /// </summary>
    [Theory]
    [InlineData("999", "999")]
    [InlineData("1234", "1.2a")]
    [InlineData("123456", "123.4a")]
    [InlineData("1050000", "1.0b")]
    [InlineData("12345678901", "12.3c")]
    [InlineData("0001", "0.0a")]                     // leading zeros stay
    [InlineData("12x45", "12x45")]                   // not all digits: unchanged
    [InlineData("-1234", "-1234")]
    public void Big_numbers_get_a_short_form(string text, string expected)
    {
        Assert.Equal(expected, UtilTools.GetShortBigNumer(text));
    }

    [Fact]
    public void The_unit_letters_end_at_81_digits()
    {
        // A 1 with 80 zeros has 81 digits: 26 groups of three are dropped and 100 remains. One
        // digit more and the text comes back as it was.
        Assert.Equal("100.0z", UtilTools.GetShortBigNumer("1" + new string('0', 80)));
        Assert.Equal("1.0i", UtilTools.GetShortBigNumer("1" + new string('0', 27)));    // the ninth letter
        Assert.Equal("1.0z", UtilTools.GetShortBigNumer("1" + new string('0', 30)));    // the tenth is z
        string tooLong = "1" + new string('0', 81);
        Assert.Same(tooLong, UtilTools.GetShortBigNumer(tooLong));
    }

    /// <summary>
    /// The text is read as one number and its lowest three bytes become red, green and blue over
    /// 255, so 80 gives 128 / 255. Upper and lower case both work, an empty text gives black, and
    /// alpha is 1 throughout.
    /// </summary>
    [Theory]
    [InlineData("", 0f, 0f, 0f)]
    [InlineData("FF0000", 1f, 0f, 0f)]
    [InlineData("00ff80", 0f, 1f, 128 / 255f)]
    [InlineData("AB00FF00", 0f, 1f, 0f)]             // digits above the lowest six are ignored
    public void Hexadecimal_texts_give_opaque_colours(string text, float r, float g, float b)
    {
        Assert.Equal(new Color(r, g, b, 1), UtilTools.ColorHx16toRGB(text));
    }

    [Theory]
    [InlineData("#FF0000")]
    [InlineData("0xFF0000")]
    [InlineData("red")]
    public void Texts_that_are_no_hexadecimal_number_raise(string text)
    {
        Assert.Throws<FormatException>(() => UtilTools.ColorHx16toRGB(text));
    }

    /// <summary>
    /// The row outside ASCII also fixes the encoding that turns the text into bytes.
    /// </summary>
    [Theory]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("中", "aed1dfbc31703955e64806b799b67645")]
    public void Text_digests_are_32_lower_case_digits(string text, string md5)
    {
        Assert.Equal(md5, UtilTools.GetStringMD5(text));
    }

    [Fact]
    public void Byte_digests_drop_the_leading_zeros()
    {
        // MD5 of "" is d4 1d 8c d9 8f 00 b2 04 e9 80 09 98 ec f8 42 7e.
        Assert.Equal("d41d8cd98f0b24e980998ecf8427e", UtilTools.GetFileMD5([]));
    }

    [Fact]
    public void Wrap_turns_backslash_n_into_line_breaks()
    {
        // In the verbatim string \n is two characters, a backslash and an n; the last backslash
        // has no n after it and stays.
        Assert.Equal("one\ntwo\n\\", UtilTools.Wrap(@"one\ntwo\n\"));
    }

    [Fact]
    public void Hash_pairs_keys_with_values_and_refuses_odd_lists()
    {
        using var world = new TestWorld();
        using var log = new LogCapture();
        int called = 0;
        // Arguments are taken in pairs of key and value; keys may be of mixed types and a value
        // may be null.
        var table = UtilTools.Hash("a", 1, "b", (Action)(() => called++), 3.0, null)!;

        Assert.Equal(3, table.Count);
        Assert.Equal(1, UtilTools.GetHashValue(table, "a"));
        Assert.Null(UtilTools.GetHashValue(table, "missing"));
        UtilTools.TriggerHashValue(table, "b");
        UtilTools.TriggerHashValue(table, "a");          // not a callback
        UtilTools.TriggerHashValue(table, 3.0);          // null value
        UtilTools.TriggerHashValue(table, "missing");
        Assert.Equal(1, called);

        // An odd count logs an error and gives null, while a repeated key raises.
        Assert.Null(UtilTools.Hash("a", 1, "b"));
        Assert.Equal(["UtilTools Error: Hash requires an even number of arguments!"], log.Errors);
        Assert.Throws<ArgumentException>(() => UtilTools.Hash("a", 1, "a", 2));
    }

    /// <summary>
    /// The first rectangle ends at 2 on both axes, so a start at 2 still meets it and 2.01 does
    /// not. In the last row the second one spans -1.5 to -0.5 and ends below 0. Both argument
    /// orders must agree.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 2, 2, 0, 2, 2, true)]       // a shared edge counts
    [InlineData(0, 0, 2, 2, 2, 2, 1, 1, true)]       // a shared corner too
    [InlineData(0, 0, 2, 2, 1, 1, 1, 1, true)]
    [InlineData(0, 0, 2, 2, 2.01f, 0, 1, 1, false)]
    [InlineData(0, 0, 2, 2, 0, -1.5f, 1, 1, false)]
    public void Rectangles_overlap_when_they_meet(float x, float y, float w, float h, float x2, float y2, float w2, float h2, bool overlap)
    {
        Assert.Equal(overlap, UtilTools.InRect(new Rect(x, y, w, h), new Rect(x2, y2, w2, h2)));
        Assert.Equal(overlap, UtilTools.InRect(new Rect(x2, y2, w2, h2), new Rect(x, y, w, h)));
    }

    [Fact]
    public void The_small_maths_follow_their_formulas()
    {
        Assert.Equal(MathF.PI, UtilTools.Angle2Radian(180), 5);
        Assert.Equal(90f, UtilTools.Radian2Angle(MathF.PI / 2), 4);
        // Halfway along the curve the weights are 0.25, 0.5 and 0.25, so x is 0.5 * 1 + 0.25 * 2 =
        // 1 and y is 0.5 * 2 = 1.
        Assert.Equal(new Vector3(1, 1, 0), UtilTools.GetBezierPoint(0.5f, Vector3.Zero, new Vector3(1, 2, 0), new Vector3(2, 0, 0)));
        var turned = UtilTools.GetMultiplyMatrixValue(new Vector3(1, 0, 0), new Vector3(10, 0, 0),
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), new Vector3(2, 2, 2));
        Assert.Equal(10f, turned.X, 4);                  // scaled to (2, 0), turned to (0, 2), moved by 10
        Assert.Equal(2f, turned.Y, 4);
        // The single vector goes to the end of the array, and a null array counts as empty.
        Assert.Equal([Vector3.One], UtilTools.GetVector3Array(Vector3.One, null));
        Assert.Equal([Vector3.Zero, Vector3.UnitX, Vector3.One], UtilTools.GetVector3Array(Vector3.One, [Vector3.Zero, Vector3.UnitX]));
    }
}
