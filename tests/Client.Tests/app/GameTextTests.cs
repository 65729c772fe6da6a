/*
 * Checks the text table, the word filter and two data tables as they are read from built-in
 * resources. GameTextTests writes small files into a fresh world through Start and then calls
 * InitData; SampleDataContentTests runs the same front over the output of the content builder.
 * GameText, StartupData and ClientDefine keep static state, so the classes reset GameText before
 * and after each test. Log capture matters throughout: a test expects either no error or exactly
 * one.
 */
using System.Text;
using Client.Tests.Assetloader;
using Data;
using Engine;
using Scene;

namespace Client.Tests.App;

/// <summary>The text table and the word filter read from built-in resources through the asset front.</summary>
public sealed class GameTextTests : IDisposable
{
    /// <summary>
    /// Stays null until a test calls Start, hence the null-conditional Dispose.
    /// </summary>
    private FrontWorld? _world;
    /// <summary>
    /// Saved because one test changes this static switch; Dispose puts it back for the tests that
    /// follow.
    /// </summary>
    private readonly int _developing = ClientDefine.GAME_IN_DEVELOPING;

    public GameTextTests() => GameText.ResetForTests();

    public void Dispose()
    {
        ClientDefine.GAME_IN_DEVELOPING = _developing;
        GameText.ResetForTests();
        _world?.Dispose();
    }

    /// <summary>
    /// The files are written while the world is being configured, so they exist before anything can
    /// look for them. A null argument leaves its file out, which is how a test gets a missing table
    /// or word list.
    /// </summary>
    private FrontWorld Start(string? texts, string? words) => _world = new FrontWorld(configure: c =>
    {
        string config = Path.Combine(c.BuiltInResourcesPath, "Config");
        Directory.CreateDirectory(config);
        if (texts is not null) File.WriteAllText(Path.Combine(config, "GameText.xml"), texts, Encoding.UTF8);
        if (words is not null) File.WriteAllText(Path.Combine(config, "sensitivewords.bytes"), words, Encoding.UTF8);
    });

    /// <summary>
    /// The second row uses another element name and still replaces "a", so rows are taken by their
    /// attributes. One row has no value and one has no key, to show that neither causes an error.
    /// </summary>
    private const string Texts = """
        <?xml version="1.0" encoding="utf-8"?>
        <texts>
          <text t="a" value="x" />
          <line t="a" value="y" />
          <text t="pct" value="进度 {0}%" />
          <text t="cool" value="{0}天 {1}" />
          <text t="odd" value="{0} and {1" />
          <text t="none" />
          <text value="no key" />
        </texts>
        """;

    [Fact]
    public void RowsApplyInOrderAndFormattingFillsThePlaceholders()
    {
        Start(Texts, null);
        GameText.Instance.AddOrOverlay("kept", "old");
        GameText.Instance.InitData();

        Assert.Equal("y", GameText.GetStr("a"));
        Assert.Equal("old", GameText.GetStr("kept"));          // a load overlays, it does not clear
        // A key whose row has no value gives null, while a key with no row gives the key itself.
        Assert.Null(GameText.GetStr("none"));
        Assert.Equal("missing", GameText.GetStr("missing"));
        Assert.Equal("进度 42%", GameText.Format("pct", 42));
        Assert.Equal("3天 01:02", GameText.Format("cool", 3, "01:02"));
        // Without arguments the text comes back as it is, with its placeholder left in.
        Assert.Equal("进度 {0}%", GameText.Format("pct"));
        Assert.Equal("k 1 2 3 4", GameText.Format("k {0} {1} {2} {3}", new object[] { 1, 2, 3, 4 }));   // a missing key formats itself
        Assert.Equal("进度 7%", StartupData.Current.FormatText("pct", "7"));
        Assert.Equal("y", StartupData.Current.GetText("a"));
        Assert.Empty(_world!.Log.Errors);
    }

    [Fact]
    public void TheStartUpReachesTheRealTextsByDefaultAndTheStandInWhenATestSetsIt()
    {
        Start(Texts, null);
        Assert.IsType<StartupDataServices>(StartupData.Current);
        StartupData.Current.InitGameText();
        Assert.Equal("y", StartupData.Current.GetText("a"));

        StartupData.Current = StartupData.NoTablesStandIn;
        Assert.Equal("a", StartupData.Current.GetText("a"));
        // Assigning null does not leave the property empty: the next read gives the real services
        // again.
        StartupData.Current = null!;
        Assert.IsType<StartupDataServices>(StartupData.Current);
    }

    /// <summary>
    /// "odd" has an unclosed brace and "cool" lacks an argument. "odd {" is not in the table, so
    /// the key itself is the text that fails to format.
    /// </summary>
    [Theory]
    [InlineData("odd", 1)]
    [InlineData("cool", 1)]      // two placeholders, one argument
    [InlineData("odd {", 2)]
    public void ATextWhoseBracesDoNotFitItsArgumentsIsShownUnformattedAndLoggedOnce(string key, int args)
    {
        Start(Texts, null);
        GameText.Instance.InitData();
        string? text = GameText.GetStr(key);

        object?[] values = Enumerable.Range(1, args).Cast<object?>().ToArray();
        Assert.Equal(text, GameText.Format(key, values));
        // The second call returns the same text but adds no error, so a bad text that is drawn
        // each frame does not flood the log.
        Assert.Equal(text, GameText.Format(key, values));
        Assert.Single(_world!.Log.Errors);
    }

    [Fact]
    public void TheFilterReplacesListedWordsAndIsAbsentUntilLoaded()
    {
        var w = Start(null, "傻瓜,笨蛋\r\nbadword\n");
        // Before InitData there are no words to match, so the check is false and the filter
        // returns its input.
        Assert.False(GameText.Instance.StrCheck("你是傻瓜"));
        Assert.Equal("你是傻瓜", GameText.Instance.StrFilter("你是傻瓜", '*'));

        GameText.Instance.InitData();

        Assert.Equal("傻瓜,笨蛋\r\nbadword\n", GameText.BadWords);
        Assert.True(GameText.Instance.StrCheck("你是傻瓜"));
        Assert.False(GameText.Instance.StrCheck("你好"));       // the empty words between "\r" and "\n" match nothing
        // The mask is repeated for each character of the match: two for 傻瓜, seven for "badword"
        // below.
        Assert.Equal("你是**", GameText.Instance.StrFilter("你是傻瓜", '*'));
        Assert.Equal("a #######!", GameText.Instance.StrFilter("a badword!", '#'));
        Assert.Equal("missing", GameText.GetStr("missing"));     // no text table: keys stand for themselves
        Assert.Empty(w.Log.Errors);

        // With the switch at 1 the text "ai badword" passes unfiltered, while "x badword" is still
        // masked with seven characters.
        ClientDefine.GAME_IN_DEVELOPING = 1;
        Assert.Equal("ai badword", GameText.Instance.StrFilter("ai badword", '*'));
        Assert.Equal("x badword".Replace("badword", "*******"), GameText.Instance.StrFilter("x badword", '*'));
    }

    /// <summary>
    /// An unclosed element, a document type with an entity, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("<texts><text t=\"a\" value=\"x\"></texts>")]
    [InlineData("<!DOCTYPE texts [<!ENTITY e \"boom\">]><texts><text t=\"a\" value=\"&e;\" /></texts>")]
    [InlineData("")]
    public void AMalformedTextTableAppliesNoRowAndTheWordListStillLoads(string texts)
    {
        var w = Start(texts, "坏人");
        GameText.Instance.InitData();

        // Getting the key back shows that the row was not applied, not even the well-formed part
        // before the error.
        Assert.Equal("a", GameText.GetStr("a"));
        Assert.True(GameText.Instance.StrCheck("他是坏人"));
        // One error for the table and none for the word list: the two files load independently.
        Assert.Single(w.Log.Errors);
    }
}

/// <summary>The shipped sample texts, word list and data tables, as the content builder outputs them.</summary>
public sealed class SampleDataContentTests : IClassFixture<SampleContent>, IDisposable
{
    private readonly FrontWorld _w;

    /// <summary>
    /// The built content comes from the class fixture and is shared by the tests, while the world
    /// over it is new for each one.
    /// </summary>
    public SampleDataContentTests(SampleContent content)
    {
        GameText.ResetForTests();
        _w = new FrontWorld(content.Output);
        _w.StartLibrary();
    }

    public void Dispose()
    {
        GameText.ResetForTests();
        _w.Dispose();
    }

    [Fact]
    public void TheStartUpTextsAndTheChineseWordListAreShipped()
    {
        StartupData.Current.InitGameText();

        Assert.Equal("正在读取配置 50%", StartupData.Current.FormatText("initingLoadXml", "50"));
        Assert.Equal("正在加载资源 7%", GameText.Format("loadingNotice", 7));
        Assert.Equal("正在预加载资源", GameText.GetStr("preloadSource"));
        Assert.Equal("2天 03:04:05", GameText.Format("time_cool_down", 2, "03:04:05"));
        Assert.True(GameText.Instance.StrCheck("你这个笨蛋"));
        Assert.Equal("**是好人", GameText.Instance.StrFilter("坏人是好人", '*'));
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void ThePlainAndTheScrambledSampleTablesLoadThroughTheFront()
    {
        var elements = new ElementConfig();
        var magic = new MagicConfig();
        elements.LoadXML();
        magic.LoadXML();
        // LoadXML only starts the loading, so frames must run until both tables report that they
        // are loaded.
        _w.RunUntil(() => elements.IsLoadedXML() && magic.IsLoadedXML());

        // Confirms that the magic table really is shipped in scrambled form; otherwise the checks
        // below would prove nothing about reading such a file.
        Assert.True(UtilTools.FileHeadIsKelmar(File.ReadAllBytes(Path.Combine(_w.World.Config.BuiltInResourcesPath, "Config/export_xml/magic.bytes"))));
        // GetAllData is keyed by strings, though GetDataByKey takes the number.
        Assert.Equal(new[] { "1", "2" }, magic.GetAllData().Keys);
        Assert.Equal(("火球", 12.5f), (magic.GetDataByKey(1)!.desc, magic.GetDataByKey(1)!.hurt_add));
        Assert.Equal(new[] { "1001", "1002" }, elements.GetAllData().Keys);
        Assert.True(elements.GetDataByKey(1002)!.element_head);
        Assert.False(elements.GetDataByKey(1002)!.element_sub_weapon);
        Assert.Empty(_w.Log.Errors);
    }
}
