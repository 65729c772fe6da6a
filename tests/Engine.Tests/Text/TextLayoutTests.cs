namespace Engine.Tests.Text;

public class TextLayoutTests
{
    /// <summary>At size 10: Latin 10 wide, anything else (CJK, emoji) 20.</summary>
    private sealed class FixedMetrics : IGlyphMetrics
    {
        public float Advance(int codepoint, float fontSize) => (codepoint < 0x2E80 ? 10 : 20) * fontSize / 10;
    }

    [Theory]
    [InlineData("hello world", float.PositiveInfinity, "hello world")]
    [InlineData("hello world", 60, "hello|world")]
    [InlineData("hello   world", 60, "hello|world")]          // the run of spaces at the break is dropped
    [InlineData("one two three", 75, "one two|three")]
    [InlineData("a\nb\r\nc", float.PositiveInfinity, "a|b|c")]
    [InlineData("a\n\nb", float.PositiveInfinity, "a||b")]
    [InlineData("城镇建设", 45, "城镇|建设")]                    // no spaces: break between characters
    [InlineData("abcdefgh", 35, "abc|def|gh")]                 // a word wider than the line is split
    [InlineData("ab 城镇", 45, "ab|城镇")]
    [InlineData("😀😀😀", 45, "😀😀|😀")]                       // surrogate pairs stay whole
    [InlineData("城", 5, "城")]                                // too wide alone: still one line, nothing lost
    [InlineData("", float.PositiveInfinity, "")]
    public void BreaksAtSpacesOrBetweenCharacters(string text, float maxWidth, string expected)
    {
        var metrics = new FixedMetrics();
        var lines = new List<TextLine>();
        TextLayout.Break(text, 10, maxWidth, metrics, lines);

        string[] shown = lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
        Assert.Equal(expected.Split('|'), shown);
        foreach (var (line, content) in lines.Zip(shown))
        {
            Assert.Equal(content.EnumerateRunes().Sum(r => metrics.Advance(r.Value, 10)), line.Width);
        }
    }

    [Fact]
    public void WidthsScaleWithTheFontSize_AndTheListIsReused()
    {
        var lines = new List<TextLine> { new(9, 9, 9) };
        TextLayout.Break("ab城", 20, float.PositiveInfinity, new FixedMetrics(), lines);
        Assert.Equal([new TextLine(0, 3, 80)], lines);
    }
}
