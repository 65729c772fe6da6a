/*
 * Fixes the edge cases of small helpers: string joining, MD5 text, float comparison, parsing of
 * flags, numbers and versions, stored settings, and a callback list gated by a readiness check.
 * The parsing and comparison helpers are driven by data rows, one row per rule. Stored settings
 * live in static state, so their test clears the store before and after use. The callback test is
 * one sequence in which each step depends on the registrations made before it.
 */
using System.Collections;
using Engine;
using Utils;
using Zentrova_ExtensionMethod;

namespace Client.Tests.Core;

public sealed class HelpersTests
{
    /// <summary>
    /// A single item is handed back as it is, so one null gives null, while two nulls are joined
    /// and give an empty string. Null and empty arrays also give null.
    /// </summary>
    public static TheoryData<string?[]?, string?> Joins => new()
    {
        { null, null },
        { new string?[0], null },
        { new string?[] { null }, null },
        { new string?[] { "solo" }, "solo" },
        { new string?[] { "a", "b" }, "ab" },
        { new string?[] { null, "a", null, "b" }, "ab" },
        { new string?[] { null, null }, "" },
        { new string?[] { "assets/", "map", "/", "tile_", "3", ".png" }, "assets/map/tile_3.png" },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void Builder_joins_items_skipping_nulls(string?[]? items, string? expected)
    {
        Assert.Equal(expected, BetterString.Builder(items));
    }

    [Fact]
    public void Builder_returns_the_single_item_itself_and_starts_each_join_empty()
    {
        string solo = new('x', 3);
        // Same, not Equal: a lone string must come back as the same instance, without a copy.
        Assert.Same(solo, BetterString.Builder(solo));
        string longer = BetterString.Builder(new string('y', 300), "z")!;
        Assert.Equal(301, longer.Length);
        // Exactly two characters after a 301-character join shows that nothing of the earlier text
        // is carried over.
        Assert.Equal("pq", BetterString.Builder("p", "q"));
    }

    /// <summary>
    /// Null and empty input give an empty string, not the digest MD5 defines for zero bytes.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "")]
    [InlineData(null, "")]
    [InlineData(new byte[] { 0x61, 0x62, 0x63 }, "900150983cd24fb0d6963f7d28e17f72")]
    public void MD5_of_bytes(byte[]? bytes, string expected)
    {
        Assert.Equal(expected, TextUtils.MD5(bytes));
    }

    [Fact]
    public void MD5_of_text_digests_its_lower_cased_utf8()
    {
        // The text is lower-cased before hashing, so this equals the digest of the three bytes in
        // the test above.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", TextUtils.MD5("ABC"));
        Assert.Equal("名", TextUtils.GetString(TextUtils.GetBytes("名")));
    }

    /// <summary>
    /// The limit lies between 0.00005 and 0.0002 whatever the size of the operands. Near 1000
    /// neighbouring floats are about 0.00006 apart, so one step still passes; near 100000 they are
    /// about 0.008 apart, so one step fails, although a relative tolerance would accept it.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.00005f, true)]
    [InlineData(1.0f, 1.0002f, false)]
    [InlineData(1.0f, 0.99995f, true)]
    [InlineData(-5f, -5.0002f, false)]
    [InlineData(1000f, 1000.00006f, true)]
    [InlineData(100000f, 100000.01f, false)]
    public void Approximately_uses_an_absolute_tolerance(float a, float b, bool expected)
    {
        Assert.Equal(expected, LocalMathf.Approximately(a, b));
    }

    /// <summary>
    /// Only four exact spellings are false. Mixed case such as "fAlse", empty text and null all
    /// count as true.
    /// </summary>
    [Theory]
    [InlineData("false", false)]
    [InlineData("False", false)]
    [InlineData("FALSE", false)]
    [InlineData("0", false)]
    [InlineData("fAlse", true)]
    [InlineData("yes", true)]
    [InlineData("TRUE", true)]
    [InlineData("", true)]
    [InlineData(null, true)]
    public void ToBoolean_is_false_only_for_the_false_texts(string? value, bool expected)
    {
        Assert.Equal(expected, EngineUtils.ToBoolean(value));
    }

    /// <summary>
    /// Flag words become 1 or 0, and empty or null text becomes 0. Other text has to parse as a
    /// number, or a FormatException reaches the caller.
    /// </summary>
    [Theory]
    [InlineData("true", 1)]
    [InlineData("True", 1)]
    [InlineData("false", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("-17", -17)]
    public void ToInt_and_ToFloat_convert_flags_and_numbers(string? value, int expected)
    {
        Assert.Equal(expected, EngineUtils.ToInt(value));
        Assert.Equal(expected, EngineUtils.ToFloat(value));
        Assert.Equal(2.5f, EngineUtils.ToFloat("2.5"));
        Assert.Throws<FormatException>(() => EngineUtils.ToInt("many"));
    }

    /// <summary>
    /// The result is 1 or 0, so 0 covers both equal and newer local versions, and an empty local
    /// version counts as older. A suffix after an underscore does not hide its number: 5_beta
    /// against 6_rc still compares 5 with 6. In 1.x.3 against 1.0.4 the x equals 0, so 3 against 4
    /// decides.
    /// </summary>
    [Theory]
    [InlineData("", "1.0.0.0", 1)]
    [InlineData("1.0.0.0", "1.0.0.1", 1)]
    [InlineData("1.2.3.4", "1.2.3.4", 0)]
    [InlineData("2.0.0.0", "1.5.0.0", 0)]
    [InlineData("1.9", "2.0", 1)]
    [InlineData("1.2.3.4.9", "1.2.3.4.1", 0)]
    [InlineData("1.0.0.5_beta", "1.0.0.6_rc", 1)]
    [InlineData("2.0.0.5", "1.0.0.9", 0)] // a newer major version is not older for a smaller last number
    [InlineData("1.x.3", "1.0.4", 1)]     // a field that is no number counts as 0
    public void VersionsCompare_is_1_when_the_local_version_is_older(string local, string server, int expected)
    {
        Assert.Equal(expected, EngineUtils.VersionsCompare(local, server));
    }

    [Fact]
    public void Stored_settings_pass_through_unchanged()
    {
        StoredSettings.DeleteAll();
        WXPlayerPrefs.SetInt("MapDataNeedUpload", 1);
        WXPlayerPrefs.SetString("s", "text");
        WXPlayerPrefs.SetFloat("f", 0.5f);

        // Written through one class and read through the other, which shows that both use the same
        // store and key.
        Assert.Equal(1, StoredSettings.GetInt("MapDataNeedUpload", 0));
        Assert.Equal("text", WXPlayerPrefs.GetString("s", ""));
        Assert.Equal(0.5f, WXPlayerPrefs.GetFloat("f", 0f));
        Assert.Equal(7, WXPlayerPrefs.GetInt("missing", 7));
        WXPlayerPrefs.DeleteKey("s");
        Assert.False(WXPlayerPrefs.HasKey("s"));
        WXPlayerPrefs.Save();
        WXPlayerPrefs.DeleteAll();
        Assert.False(WXPlayerPrefs.HasKey("MapDataNeedUpload"));
    }

    [Fact]
    public void Notification_dispatches_only_when_ready()
    {
        bool ready = false;
        var calls = new List<string>();
        var n = new Notification(() => ready);
        n.Add(() => calls.Add("plain"));
        // The cast selects the overload without arguments. A null callback is ignored, and later
        // dispatches do not trip over it.
        n.Add((Action?)null);
        n.Add(h => calls.Add("args:" + h["k"]));

        n.Dispatch(new Hashtable { ["k"] = 1 });
        // While not ready the callback is still registered, only not run. The dispatches made in
        // that state are lost, not queued: the next one runs each callback once.
        n.AddAndDispatch(() => calls.Add("late"));
        Assert.Empty(calls);

        ready = true;
        // Null arguments skip the callback that takes a table; only the plain ones run.
        n.Dispatch(null);
        Assert.Equal(["plain", "late"], calls);
        calls.Clear();
        n.Dispatch(new Hashtable { ["k"] = 2 });
        // Plain callbacks run before those with arguments, although "late" was registered last.
        Assert.Equal(["plain", "late", "args:2"], calls);
        calls.Clear();
        // Only the callback being added runs here; those registered earlier stay silent.
        n.AddAndDispatch(h => calls.Add("now:" + h["k"]), new Hashtable { ["k"] = 3 });
        Assert.Equal(["now:3"], calls);

        n.ClearDelegate();
        n.Dispatch(new Hashtable());
        // The list was not cleared, so finding the old entry alone means that nothing ran.
        Assert.Equal(["now:3"], calls);
    }
}
