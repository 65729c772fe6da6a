namespace Client.Tests.scripting;

public class UtilToolsNumberTextTests
{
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

    [Theory]
    [InlineData("12345")]
    [InlineData("1.5")]
    [InlineData("abc")]
    [InlineData("")]
    public void Texts_without_an_e_come_back_unchanged(string text)
    {
        Assert.Same(text, UtilTools.LuaNumberConvert(text));
    }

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
        Assert.Throws<OverflowException>(() => UtilTools.LuaNumberConvert("1e400"));
    }

    [Fact]
    public void Digit_table_maps_each_digit_to_its_text()
    {
        Assert.Equal(10, UtilTools.numberStr.Count);
        for (char c = '0'; c <= '9'; c++)
            Assert.Equal(new string(c, 1), UtilTools.numberStr[c]);
    }
}
