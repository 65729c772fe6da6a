/*
 * Fixes how INI text is parsed, what a flush keeps, rewrites or removes, and how typed values
 * travel to text and back. Tests of parsing load a string through FromText; tests of writing open
 * a file, edit, close and compare the whole file text, because edits wait in memory until Close
 * unless auto flush is on. Each test has its own temporary folder and log capture, both released
 * in Dispose. The random test checks the same path against a plain dictionary model over several
 * rounds on one file.
 */
using System.Text;
using Engine;
using Engine.Testing;

namespace Client.Tests.Core;

public sealed class INIParserTests : IDisposable
{
    /// <summary>
    /// One folder per test, since some tests list its files to prove that no temporary file is left
    /// behind.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ini-tests-").FullName;
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string FileWith(string text)
    {
        string path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".ini");
        File.WriteAllText(path, text);
        return path;
    }

    private static Zentrova_INIParser FromText(string text)
    {
        var ini = new Zentrova_INIParser();
        ini.OpenFromString(text);
        return ini;
    }

    /// <summary>
    /// The closing newline matches the flushed format, in which the last line is terminated too.
    /// </summary>
    private static string Lines(params string[] lines) => string.Join("\n", lines) + "\n";

    [Fact]
    public void Round_trip_keeps_comments_blank_lines_and_order_after_edits_deletes_and_new_keys()
    {
        // The input mixes all three line endings, a key before any section, indented keys and a
        // comment inside a section about to be deleted. The flushed text uses only \n.
        string path = FileWith(
            "orphan=1\r\n" +
            "; top comment\r\n" +
            "[Icon]\r\n" +
            "  a = 1  \r\n" +
            "# note\r\n" +
            "b=2\r\n" +
            "c = x = y\r\n" +
            "\r\n" +
            "[Gone]\n" +
            "; kept though the section goes\n" +
            "g=1\n" +
            "[Other]\r" +
            "z=9\r");
        var ini = new Zentrova_INIParser();
        ini.Open(path);

        // The edits cover the separate cases of the merge: a value replaced in place, a line
        // removed, a key added to an existing section, a section removed, and a new section. Lines
        // that are not edited keep their spacing, as "c = x = y" shows, while written ones become
        // key=value.
        ini.WriteValue("Icon", "b", "20");
        ini.KeyDelete("Icon", "a");
        ini.WriteValue("Icon", "d", "new");
        // Only the header and the keys go. The comment stays where it was and so ends up below the
        // Icon section.
        ini.SectionDelete("Gone");
        ini.WriteValue("Other", "z", "10");
        ini.WriteValue("Fresh", "k", "v");
        ini.WriteValue("Fresh", "j", "w");
        ini.Close();

        Assert.Equal(Lines(
            "orphan=1",
            "; top comment",
            "[Icon]",
            "# note",
            "b=20",
            "c = x = y",
            "d=new",
            "",
            "; kept though the section goes",
            "[Other]",
            "z=10",
            "",
            "[Fresh]",
            "k=v",
            "j=w"), File.ReadAllText(path));
        // Close also detaches the parser from its file.
        Assert.Null(ini.FileName);

        // A second parser makes sure the values come from the file and not from the first one's
        // memory.
        var again = new Zentrova_INIParser();
        again.Open(path);
        Assert.Equal(["Icon", "Other", "Fresh"], again.GetAllSections());
        // Only the first equals sign separates key and value.
        Assert.Equal("x = y", again.ReadValue("Icon", "c", "?"));
        Assert.Equal("?", again.ReadValue("Icon", "a", "?"));
        Assert.Equal("?", again.ReadValue("Gone", "g", "?"));
    }

    [Fact]
    public void New_keys_follow_the_last_line_and_the_trailing_blank_line_does_not_grow()
    {
        string path = Path.Combine(_dir, "IconConfig.ini");
        // The first round creates the file, and a new section gets a blank line before it. The
        // second puts u2 after u1 and leaves one blank line at the end. The third puts u3 before
        // that blank line and does not add another.
        string[] expected =
        [
            "\n[IconList]\nu1=a\n",
            "\n[IconList]\nu1=a\nu2=b\n\n",
            "\n[IconList]\nu1=a\nu2=b\nu3=c\n\n",
        ];
        for (int i = 0; i < 3; i++)
        {
            var ini = new Zentrova_INIParser();
            ini.Open(path);
            ini.WriteValue("IconList", "u" + (i + 1), ((char)('a' + i)).ToString());
            ini.Close();
            Assert.Equal(expected[i], File.ReadAllText(path));
        }
    }

    /// <summary>
    /// Each row is text, section, key and expected value, with "def" meaning not found. The first
    /// of repeated sections or keys wins. Keys and values are trimmed but section names are not,
    /// and names are case-sensitive. An empty key or section name is not stored, while an empty
    /// value is, so "k=" gives an empty string and not the default. A line starting with a
    /// semicolon can still be read as a key if it holds an equals sign.
    /// </summary>
    public static TheoryData<string, string, string, string> Reads => new()
    {
        { "[a]", "a", "k", "def" },
        { "k=v\n[s]", "s", "k", "def" },
        { "[s]\nk=1\n[s]\nk=2", "s", "k", "1" },
        { "[s]\nk=1\nk=2", "s", "k", "1" },
        { "[s]\nk = a = b", "s", "k", "a = b" },
        { "[s]\n=x", "s", "", "def" },
        { "[s]\n; a=b", "s", "; a", "b" },
        { "[s]\nk=", "s", "k", "" },
        { "[ a ]\nk=v", " a ", "k", "v" },
        { "[]\nk=v", "", "k", "def" },
        { "[s]\nK=v", "s", "k", "def" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Reading_the_text_format(string text, string section, string key, string expected)
    {
        Assert.Equal(expected, FromText(text).ReadValue(section, key, "def"));
    }

    [Fact]
    public void Header_only_section_is_an_empty_map_and_the_live_one()
    {
        var ini = FromText("[a]");
        // The returned map is the parser's own, not a copy: the write below shows up in it without
        // another lookup. A header without keys gives an empty map, an unknown section null.
        var section = ini.GetOneSection("a");

        Assert.NotNull(section);
        Assert.Empty(section);
        Assert.Null(ini.GetOneSection("b"));
        ini.WriteValue("a", "k", "v");
        Assert.Equal("v", section["k"]);
        Assert.True(ini.IsKeyExists("a", "k"));
        Assert.False(ini.IsSectionExists("b"));
        // Repeated calls return the same list object, so a caller must not treat it as a private
        // copy.
        Assert.Same(ini.GetAllSections(), ini.GetAllSections());
    }

    /// <summary>Opens a file with the text, applies the edits, closes, and returns the file's text.</summary>
    private string Flushed(string text, Action<Zentrova_INIParser> edit)
    {
        string path = FileWith(text);
        var ini = new Zentrova_INIParser();
        ini.Open(path);
        edit(ini);
        ini.Close();
        return File.ReadAllText(path);
    }

    [Fact]
    public void Rewriting_a_middle_key_in_place_and_a_written_then_deleted_key_does_not_reappear()
    {
        // The key n and the section t are created and deleted between Open and Close. Deleting has
        // to cancel the pending addition as well, or the flush would append them.
        string result = Flushed(Lines("[s]", "a=1", "b = 2", "c=3", "b=dup"), ini =>
        {
            ini.WriteValue("s", "b", "two");
            ini.WriteValue("s", "n", "x");
            ini.KeyDelete("s", "n");
            ini.WriteValue("t", "q", "1");
            ini.SectionDelete("t");
        });

        // Only the first line of a repeated key takes the new value.
        Assert.Equal(Lines("[s]", "a=1", "b=two", "c=3", "b=dup"), result);
    }

    [Fact]
    public void Reopening_drops_unflushed_writes()
    {
        string path = FileWith("[s]\nk=1\n");
        var ini = new Zentrova_INIParser();
        ini.Open(path);
        ini.WriteValue("s", "k", "2");
        // Opening again reads the file afresh and forgets the pending value, so the Close that
        // follows has nothing to write.
        ini.Open(path);

        Assert.Equal("1", ini.ReadValue("s", "k", ""));
        ini.Close();
        Assert.Equal("[s]\nk=1\n", File.ReadAllText(path));
    }

    [Fact]
    public void Close_without_changes_leaves_the_file_untouched_and_open_of_a_missing_file_creates_it()
    {
        string path = FileWith("[s]\n  k = v  \n");
        // An old, fixed time stamp reveals a rewrite even if it produced identical text.
        var stamp = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(path, stamp);
        var ini = new Zentrova_INIParser();
        ini.Open(path);
        Assert.Equal("v", ini.ReadValue("s", "k", ""));
        ini.Close();
        Assert.Equal("[s]\n  k = v  \n", File.ReadAllText(path));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));

        string missing = Path.Combine(_dir, "missing.ini");
        // This parser is never closed, so the empty file must come from Open itself.
        new Zentrova_INIParser().Open(missing);
        Assert.True(File.Exists(missing));
        Assert.Equal(0, new FileInfo(missing).Length);
    }

    [Fact]
    public void Flush_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        string path = FileWith("[s]\nk=old\n");
        var ini = new Zentrova_INIParser();
        ini.Open(path);
        ini.WriteValue("s", "k", "new");
        // A reader holding the old file still sees it whole: the new text went to another file that replaced it.
        using var oldFile = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // The reader's FileShare.Delete matters on Windows, where a file held open without it
        // cannot be replaced.
        ini.Close();

        Assert.Equal("[s]\nk=new\n", File.ReadAllText(path));
        // Had the flush written into the existing file, this handle would now read the new text.
        Assert.Equal("[s]\nk=old\n", new StreamReader(oldFile).ReadToEnd());
        Assert.Equal([path], Directory.GetFiles(_dir));
    }

    [Fact]
    public void Failed_replacement_raises_and_leaves_no_temporary_file()
    {
        string path = FileWith("[s]\nk=old\n");
        var ini = new Zentrova_INIParser();
        ini.Open(path);
        ini.WriteValue("s", "k", "new");
        // A folder in the way of the final name makes the replacement fail after the text was merged.
        File.Delete(path);
        Directory.CreateDirectory(path);

        // The failure must reach the caller, who would otherwise believe the edits were saved.
        Assert.ThrowsAny<IOException>(() => ini.Close());
        Assert.True(Directory.Exists(path));
        // GetFiles does not list folders, so the one blocking the path is not counted and an empty
        // result means the temporary file was removed.
        Assert.Equal([], Directory.GetFiles(_dir));
    }

    [Fact]
    public void Auto_flush_writes_on_every_change()
    {
        string path = FileWith("[s]\nk=1\n");
        var ini = new Zentrova_INIParser();
        ini.Open(path);
        // Initialize follows Open because Open supplies the file to write to; this call reloads
        // the text and turns on auto flush.
        ini.Initialize(File.ReadAllText(path), AutoFlush: true);

        ini.WriteValue("s", "k", "2");
        // Read without a Close in between: the write alone has already updated the file.
        Assert.Equal("[s]\nk=2\n", File.ReadAllText(path));
        ini.KeyDelete("s", "k");
        // Deleting the last key leaves the section header in place.
        Assert.Equal("[s]\n", File.ReadAllText(path));
    }

    [Fact]
    public void Utf8_mark_of_a_file_is_not_part_of_the_first_header()
    {
        string path = Path.Combine(_dir, "marked.ini");
        // The encoding object writes a byte order mark. If it stayed in the text, the first line
        // would not begin with a bracket, the section would be missed and the read would give its
        // default.
        File.WriteAllText(path, "[s]\nk=v\n", new UTF8Encoding(true));
        var ini = new Zentrova_INIParser();
        ini.Open(path);

        Assert.Equal("v", ini.ReadValue("s", "k", ""));
    }

    [Fact]
    public void Utf16_file_is_read_and_written_back_as_utf8_without_mark()
    {
        string path = Path.Combine(_dir, "wide.ini");
        // Encoding.Unicode writes UTF-16 with a mark, and the parser is told nothing about the
        // encoding.
        File.WriteAllText(path, "[名]\nk=值\n", Encoding.Unicode);
        var ini = new Zentrova_INIParser();
        ini.Open(path);
        Assert.Equal("值", ini.ReadValue("名", "k", ""));
        ini.WriteValue("名", "k", "新");
        ini.Close();

        // Bytes are compared because ReadAllText would swallow a mark and hide it.
        Assert.Equal(Encoding.UTF8.GetBytes("[名]\nk=新\n"), File.ReadAllBytes(path));
    }

    /// <summary>
    /// Each row would change meaning when read back. Key "a=b" with value v gives the line a=b=v,
    /// which reads as key a with value b=v. A line break in any part starts another line, a leading
    /// space is trimmed away, and "[k" with "v]" forms the header line [k=v]. Empty section and key
    /// names are not stored by the reader.
    /// </summary>
    [Theory]
    [InlineData("s", "a=b", "v")]
    [InlineData("s", "a\nb", "v")]
    [InlineData("s", "a\rb", "v")]
    [InlineData("s", " a", "v")]
    [InlineData("s", "", "v")]
    [InlineData("s", "k", "line\nbreak")]
    [InlineData("s", "[k", "v]")]
    [InlineData("a\n[b]", "k", "v")]
    [InlineData("", "k", "v")]
    public void Writes_that_would_read_back_as_other_lines_are_refused_and_logged(string section, string key, string value)
    {
        // Starts as true so that the check below can pass only if the edit callback ran and found
        // no such key. It is read before Close, which shows that the refused value does not enter
        // memory either.
        bool stored = true;
        string result = Flushed("[s]\nold=1\n", ini =>
        {
            ini.WriteValue(section, key, value);
            stored = ini.IsKeyExists(section, key);
        });

        Assert.Equal("[s]\nold=1\n", result);
        Assert.False(stored);
        Assert.Contains(_log.Texts(LogKind.Error), t => t.StartsWith("INIParser: refused to write"));
    }

    [Fact]
    public void Settings_resource_prefers_the_file_inside_the_persistent_folder()
    {
        using var world = new Engine.Testing.TestWorld(); // gives the persistent folder
        // A unique name keeps this test from meeting a file of the same name in the persistent
        // folder.
        string name = "SDKManager-" + Guid.NewGuid().ToString("N");
        var asset = new TextAsset(name, Encoding.UTF8.GetBytes("[sdk]\nchannel=builtin\n"));
        string overridePath = Path.Combine(AppPaths.PersistentData, name);
        try
        {
            var ini = new Zentrova_INIParser();
            ini.Open(asset);
            Assert.Equal("builtin", ini.ReadValue("sdk", "channel", ""));
            // The text came from the asset, yet the parser is already attached to the path in the
            // persistent folder, where no file exists so far.
            Assert.Equal(overridePath, ini.FileName);

            File.WriteAllText(overridePath, "[sdk]\nchannel=local\n");
            // Same asset, but now a file of its name exists and takes precedence over the built-in
            // text.
            ini.Open(asset);
            Assert.Equal("local", ini.ReadValue("sdk", "channel", ""));

            var none = new Zentrova_INIParser();
            // The cast selects the asset overload. A null asset sets Error to 1 and leaves a
            // usable parser without a file: reads give defaults, and writing and closing do not
            // throw.
            none.Open((TextAsset?)null);
            Assert.Equal(1, none.Error);
            Assert.Equal("d", none.ReadValue("sdk", "channel", "d"));
            none.WriteValue("sdk", "channel", "x");
            none.Close();
            Assert.Null(none.FileName);
        }
        finally
        {
            // Delete accepts a file that is not there, so the cleanup also works when the test
            // stops before writing it.
            File.Delete(overridePath);
        }
    }

    /// <summary>
    /// Any integer other than 0 is true, with surrounding spaces allowed. Text that is no integer
    /// gives the default, and that includes "True", which therefore reads as false here.
    /// </summary>
    [Theory]
    [InlineData("yes", true, true)]
    [InlineData("2", true, true)]
    [InlineData(" -1 ", false, true)]
    [InlineData("0", true, false)]
    [InlineData("True", false, false)]
    public void Bool_reads_an_integer(string stored, bool defaultValue, bool expected)
    {
        Assert.Equal(expected, FromText("[s]\nk=" + stored).ReadValue("s", "k", defaultValue));
    }

    /// <summary>
    /// Thousands separators, parentheses or a trailing minus for negatives, zero decimals and
    /// exponents are accepted as long as the result is a whole number. A fraction, a number beyond
    /// the int range and plain words give the default 42.
    /// </summary>
    [Theory]
    [InlineData("1,000", 1000)]
    [InlineData("(5)", -5)]
    [InlineData("7-", -7)]
    [InlineData("2.00", 2)]
    [InlineData("1e3", 1000)]
    [InlineData("1.5", 42)]
    [InlineData("99999999999", 42)]
    [InlineData("abc", 42)]
    public void Int_reads_any_invariant_number_style(string stored, int expected)
    {
        Assert.Equal(expected, FromText("[s]\nk=" + stored).ReadValue("s", "k", 42));
    }

    [Fact]
    public void Typed_values_are_written_as_text_and_read_back()
    {
        // Whole seconds only, because a fraction would not survive the text form.
        var when = new DateTime(2024, 2, 29, 13, 45, 30);
        string path = FileWith("");
        var ini = new Zentrova_INIParser();
        ini.Open(path);
        ini.WriteValue("t", "yes", true);
        ini.WriteValue("t", "no", false);
        ini.WriteValue("t", "i", -12);
        ini.WriteValue("t", "l", long.MaxValue);
        // The sum is 0.30000000000000004, so the exact comparison below fails if the text is
        // shortened to 0.3.
        ini.WriteValue("t", "d", 0.1 + 0.2);
        ini.WriteValue("t", "bytes", new byte[] { 0x0A, 0xFF });
        ini.WriteValue("t", "date", when);
        ini.Close();

        string[] lines = File.ReadAllLines(path);
        Assert.Contains("yes=1", lines);
        Assert.Contains("no=0", lines);
        Assert.Contains("i=-12", lines);
        // Two lower-case hex digits per byte, with the leading zero kept so that pairs stay
        // aligned on reading.
        Assert.Contains("bytes=0aff", lines);

        var back = new Zentrova_INIParser();
        back.Open(path);
        Assert.True(back.ReadValue("t", "yes", false));
        Assert.False(back.ReadValue("t", "no", true));
        Assert.Equal(-12, back.ReadValue("t", "i", 0));
        Assert.Equal(long.MaxValue, back.ReadValue("t", "l", 0L));
        Assert.Equal(0.1 + 0.2, back.ReadValue("t", "d", 0.0));
        Assert.Equal(new byte[] { 0x0A, 0xFF }, back.ReadValue("t", "bytes", (byte[]?)null));
        Assert.Equal(when, back.ReadValue("t", "date", DateTime.MinValue));
    }

    [Fact]
    public void Missing_typed_key_gives_the_default_through_its_text()
    {
        var ini = FromText("[t]");
        var withFraction = new DateTime(2024, 1, 2, 3, 4, 5, 678);

        // The default is itself converted to text and parsed back, which drops its 678
        // milliseconds. Null defaults stay null.
        Assert.Equal(withFraction.AddMilliseconds(-678), ini.ReadValue("t", "x", withFraction));
        Assert.True(ini.ReadValue("t", "x", true));
        Assert.Equal(-3.25, ini.ReadValue("t", "x", -3.25));
        Assert.Null(ini.ReadValue("t", "x", (byte[]?)null));
        Assert.Null(ini.ReadValue("none", "x", (string?)null));
    }

    /// <summary>
    /// Digits are taken in pairs and an unpaired last one is dropped: "0aF" gives one byte and "a"
    /// gives none. An invalid digit rejects the whole value, so "0g" returns the default array
    /// holding 9.
    /// </summary>
    [Theory]
    [InlineData("0AFF", new byte[] { 0x0A, 0xFF })]
    [InlineData("0aF", new byte[] { 0x0A })]
    [InlineData("a", new byte[0])]
    [InlineData("0g", new byte[] { 9 })]
    public void Byte_arrays_read_from_hex_pairs_in_either_case(string stored, byte[] expected)
    {
        Assert.Equal(expected, FromText("[s]\nk=" + stored).ReadValue("s", "k", new byte[] { 9 }));
    }

    [Fact]
    public void Time_alone_dates_to_the_first_day()
    {
        // Spaces around the colons are accepted, and the missing date becomes 1 January of year 1,
        // not today.
        var read = FromText("[s]\nk= 10 : 30 : 00 ").ReadValue("s", "k", DateTime.MaxValue);
        Assert.Equal(new DateTime(1, 1, 1, 10, 30, 0), read);
    }

    /// <summary>
    /// Fixed seeds repeat the same edits on each run, so a failure can be reproduced.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Random_edits_read_back_as_a_plain_model_and_keep_every_comment(int seed)
    {
        var random = new Random(seed);
        string[] sections = ["a", "b", "c", "d"];
        string[] keys = ["k1", "k2", "k3", "k4", "k5"];
        // Must describe the same keys and values as the start text below, or the first comparison
        // fails.
        var model = new Dictionary<string, Dictionary<string, string>>
        {
            ["a"] = new() { ["k1"] = "1", ["k2"] = "2" },
            ["b"] = new() { ["k3"] = "3" },
        };
        const string Start = "; head\n[a]\nk1=1\n# mid\n\nk2 = 2\n[b]\n; in b\nk3=3\n\n";
        string path = FileWith(Start);

        for (int round = 0; round < 6; round++)
        {
            // Each round parses what the previous one wrote, so errors in the merge would add up
            // in the file.
            var ini = new Zentrova_INIParser();
            ini.Open(path);
            for (int op = 0; op < 8; op++)
            {
                string section = sections[random.Next(sections.Length)];
                string key = keys[random.Next(keys.Length)];
                // Four of six outcomes write, which keeps the file from running empty under the
                // deletions.
                switch (random.Next(6))
                {
                    case 0:
                        ini.SectionDelete(section);
                        model.Remove(section);
                        break;
                    case 1:
                        ini.KeyDelete(section, key);
                        // Deleting a key from an unknown section changes nothing and must not
                        // create that section in the model.
                        if (model.TryGetValue(section, out var m)) m.Remove(key);
                        break;
                    default:
                        string value = "v" + random.Next(100);
                        ini.WriteValue(section, key, value);
                        // Writing creates a missing section, as the parser does.
                        if (!model.TryGetValue(section, out var w)) model[section] = w = new();
                        w[key] = value;
                        break;
                }
            }
            ini.Close();

            var back = new Zentrova_INIParser();
            back.Open(path);
            var read = back.GetAllSections().ToDictionary(n => n, n => back.GetOneSection(n)!.ToDictionary(kv => kv.Key, kv => kv.Value));
            // A section whose keys were all deleted keeps its header, so only sections holding keys are compared.
            Assert.Equal(model.Where(kv => kv.Value.Count > 0).OrderBy(kv => kv.Key).Select(kv => (kv.Key, Pairs(kv.Value))),
                read.Where(kv => kv.Value.Count > 0).OrderBy(kv => kv.Key).Select(kv => (kv.Key, Pairs(kv.Value))));
            string[] lines = File.ReadAllLines(path);
            // The three comments must survive each round, even after their sections were deleted.
            Assert.Contains("; head", lines);
            Assert.Contains("# mid", lines);
            Assert.Contains("; in b", lines);
        }

        // Sorting by key leaves line order out of the comparison, and one string per section
        // compares by content.
        static string Pairs(Dictionary<string, string> map) => string.Join(",", map.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));
    }
}
