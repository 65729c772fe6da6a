using FoundationHelper;

namespace Client.Tests.Core;

public sealed class FilterWordTests
{
    [Theory]
    // one-unit words and list order among words sharing a first unit
    [InlineData(new[] { "ab", "a" }, "ab", "**")]
    [InlineData(new[] { "ab", "a" }, "ac", "*c")]
    [InlineData(new[] { "AB", "ABC" }, "ABC", "**C")]
    [InlineData(new[] { "ABC", "AB" }, "ABC", "***")]
    // after a match the scan goes on at the next unit, looked up afresh
    [InlineData(new[] { "abc", "ab" }, "abcb", "***b")]
    [InlineData(new[] { "ab" }, "abab", "****")]
    [InlineData(new[] { "ab", "b" }, "abb", "***")]
    // separators inside the text are covered, a trailing one is not
    [InlineData(new[] { "abcd" }, "a.b c-d!", "*******!")]
    [InlineData(new[] { "abc" }, "ab,", "ab,")]
    [InlineData(new[] { "abc" }, "ab", "ab")]
    [InlineData(new[] { "a b" }, "a b", "a b")]
    [InlineData(new[] { "a b" }, "ab", "ab")]
    // comparisons after the first unit are exact
    [InlineData(new[] { "ab" }, "aB", "aB")]
    [InlineData(new[] { "ab" }, "Ab", "Ab")]
    // folding: a full-width first unit finds the word, later full-width units are separators
    [InlineData(new[] { "AB" }, "\uFF21B", "**")]
    [InlineData(new[] { "AB" }, "A\uFF22", "A\uFF22")]
    [InlineData(new[] { "AB" }, "A\uFF22B", "***")]
    [InlineData(new[] { "\uFF21B" }, "AB", "**")]
    [InlineData(new[] { "a" }, "\u3000a", "\u3000*")]
    // CJK ideographs and digits are significant, other scripts separate
    [InlineData(new[] { "坏人" }, "坏 人好", "***好")]
    [InlineData(new[] { "坏人" }, "坏あ人", "***")]
    [InlineData(new[] { "12" }, "1x2", "1x2")]
    [InlineData(new[] { "12" }, "1-2", "***")]
    // ignored list entries and the unit without a slot
    [InlineData(new[] { "", " ", "a" }, " a ", " * ")]
    [InlineData(new[] { "\uFFFFa" }, "\uFFFFa", "\uFFFFa")]
    [InlineData(new[] { "a" }, "", "")]
    public void Filter_masks_banned_words(string[] words, string text, string expected)
    {
        Assert.Equal(expected, new Zentrova_FilterWord(words).Filter(text, '*'));
    }

    [Fact]
    public void Found_pieces_are_the_unmasked_text_of_the_latest_call()
    {
        var filter = new Zentrova_FilterWord(["bad", "ugly"]);

        filter.Filter("so b-a-d and UGLY and ugly", '#');
        Assert.Equal(["b-a-d", "ugly"], filter.IllegalWords);

        filter.Filter("bad", '#');
        Assert.Equal(["bad"], filter.IllegalWords);
    }

    [Fact]
    public void Text_without_banned_words_comes_back_equal_and_words_repeated_after_folding_count_once()
    {
        var filter = new Zentrova_FilterWord(["ab", "\uFF41b", "ab"]);

        Assert.Equal("hello", filter.Filter("hello", '*'));
        Assert.Equal("**", filter.Filter("ab", '*'));
        Assert.Equal(["ab"], filter.IllegalWords);
    }

    [Fact]
    public void Null_text_is_a_caller_error()
    {
        Assert.Throws<ArgumentNullException>(() => new Zentrova_FilterWord(["a"]).Filter(null!, '*'));
    }

    [Fact]
    public void Word_list_file_is_folded_sorted_and_deduplicated()
    {
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllLines(path, ["abc", "\uFF41b", "ab", "x"]);
            var filter = new Zentrova_FilterWord { DictionaryPath = path };
            filter.LoadDictionary();

            // Sorted, "ab" comes before "abc", so "abc" loses only two units.
            Assert.Equal("**c *", filter.Filter("abc x", '*'));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData('\u4E00', true, false, false)]
    [InlineData('\u9FA5', true, false, false)]
    [InlineData('\u9FA6', false, false, false)]
    [InlineData('7', false, true, false)]
    [InlineData('z', false, false, true)]
    [InlineData('\uFF21', false, false, false)]
    public void Character_classes(char c, bool chs, bool num, bool alpha)
    {
        Assert.Equal((chs, num, alpha), (Zentrova_FilterWord.isCHS(c), Zentrova_FilterWord.isNum(c), Zentrova_FilterWord.isAlphabet(c)));
    }
}
