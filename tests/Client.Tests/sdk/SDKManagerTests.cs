using assetloader;
using Engine;
using Engine.Testing;
using sdk;
using sdk.local;
using sluaAux;

namespace Client.Tests.Sdk;

/// <summary>The channel settings, the login-host placeholder and the parse of the server URL table.</summary>
public sealed class SDKManagerTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly List<(bool Res, int Code)> _calls = new();
    private readonly SDKManager _manager;
    private readonly string _savedLibraryVersion = AssetLoaderMgr.LOCAL_PROGRAM_VERSION;

    public SDKManagerTests()
    {
        // As at start: the asset library knows the program version, so the version file names no review.
        AssetLoaderMgr.LOCAL_PROGRAM_VERSION = ClientDefine.LOCAL_PROGRAM_VERSION;
        _ = new SceneObject("Singleton");
        _manager = SDKManager.getInstance()!;
        _manager.loadCallback = (res, code) => _calls.Add((res, code));
    }

    public void Dispose()
    {
        JARUtilTools.Channel_Name = JARUtilTools.Channel_QID = JARUtilTools.Channel_SQID = "";
        JARUtilTools.Channel_ApkName = JARUtilTools.Channel_XmlFile = "";
        LocalSDKInterface._taijidun_login_ip = "";
        LocalSDKInterface._taijidun_login_port = 0;
        _log.Dispose();
        _world.Dispose();
        AssetLoaderMgr.LOCAL_PROGRAM_VERSION = _savedLibraryVersion;
    }

    private static Zentrova_INIParser Ini(string text)
    {
        var ini = new Zentrova_INIParser();
        ini.OpenFromString(text);
        return ini;
    }

    private static string Table(string defaults, string? channel = null, string channelName = "version_window") =>
        "<root><SDK SDKName=\"version_default\">" + defaults + "</SDK>"
        + (channel is null ? "" : "<SDK SDKName=\"" + channelName + "\">" + channel + "</SDK>") + "</root>";

    private static string Item(string name, string url) => "<Item name=\"" + name + "\" url=\"" + url + "\"/>";

    [Theory]
    // A development channel keeps its own name in the update URLs and ignores the package.
    [InlineData("[platform]\nname=version_window\n[version_window]\nqid=7\nappstore=1", "pkg", "version_window", 7, "/VERSION_PELLIMOR3/version_window/SDKManager.xml", true)]
    // Another channel takes the package's values but still reads the official folder.
    [InlineData("[platform]\nname=version_shop\n[version_shop]\nqid=7", "pkg", "pkg_channel", 42, "/VERSION_PELLIMOR3/version_official/SDKManager.xml", false)]
    [InlineData("[platform]\nname=version_shop\n[version_shop]\nappstore=true\nqid=x", "", "version_shop", 0, "/VERSION_PELLIMOR3/version_official/SDKManager.xml", false)]
    [InlineData("", "", "version_official", 0, "/VERSION_PELLIMOR3/version_official/SDKManager.xml", false)]
    [InlineData("[platform]\nname=version_test\n[version_test]\nxmlfile=t.xml", "", "version_test", 0, "/VERSION_PELLIMOR3/version_test/t.xml", false)]
    public void InitChoosesTheChannelAndFillsTheUpdateUrls(string ini, string package, string curSdk, int qid, string tablePath, bool appStore)
    {
        if (package.Length > 0)
        {
            JARUtilTools.Channel_Name = "pkg_channel";
            JARUtilTools.Channel_QID = "42";
            JARUtilTools.Channel_ApkName = "PkgApk";
        }
        SDKManager.Init(Ini(ini));

        Assert.Equal(curSdk, SDKManager.CurSDK);
        Assert.Equal(qid, SDKManager.Q_ID);
        Assert.Equal(appStore, SDKManager.bAppStore);
        Assert.Equal(SDKManager.UpdateServerBase + tablePath, SDKManager.url_paths);
        Assert.EndsWith(tablePath[..(tablePath.LastIndexOf('/') + 1)], SDKManager.LuaXiaZaiURL);
        Assert.EndsWith("/version.xml", SDKManager.VersionXMLUrl);
    }

    [Fact]
    public void APackageIdThatIsNoNumberSetsZeroAndASecondInitChangesNothing()
    {
        JARUtilTools.Channel_QID = "abc";
        SDKManager.Init(Ini("[platform]\nname=version_shop\n[version_shop]\nqid=7\napkname=A"));
        Assert.Equal(0, SDKManager.Q_ID);
        Assert.Equal("A", SDKManager.APKName);

        SDKManager.Init(Ini("[platform]\nname=version_window\n[version_window]\nqid=9\napkname=B"));
        Assert.Equal("version_shop", SDKManager.CurSDK);
        Assert.Equal("A", SDKManager.APKName);
    }

    [Theory]
    [InlineData("http://plain/path", "10.0.0.1", false, "http://plain/path")]
    [InlineData("http://plain/path", "10.0.0.1", true, "http://plain/path")]
    [InlineData("http://%LoginServer%/a?%LoginServer%", "10.0.0.1", false, "http://10.0.0.1/a?10.0.0.1")]
    [InlineData("http://%LoginServer%/a", "10.0.0.1", true, "http://green.test/a")]
    [InlineData("http://%LoginServer%/a", "www_shield_com", false, "http://:0/a")]
    public void GetSaveUrlFillsTheLoginHostOfTheMoment(string url, string loginHost, bool review, string expected)
    {
        ClientDefine.LOGIN_SERVER_IP = loginHost;
        ClientDefine.LOGIN_SERVER_GREEN = "green.test";
        SDKManager.bGreenBag = review;
        Assert.Equal(expected, SDKManager.GetSaveUrl(url));
    }

    [Fact]
    public void AnEntryWithoutUrlIsSkippedWithAWarningAndTheRestApplies()
    {
        _manager.ParseUrlXML(Table(Item("LoginServer", "127.0.0.1:9000") + "<Item name=\"LoginUrl\"/>" + Item("ShowFps", "1")));

        Assert.Equal([(true, 0)], _calls);
        Assert.Equal("http://127.0.0.1:9000/api/index/loginByOpenid", SDKManager.LoginUrl);
        Assert.True(ShowFPS.bShowFPS);
        Assert.Single(_log.Texts(LogKind.Warning), t => t.Contains("LoginUrl", StringComparison.Ordinal));
        Assert.True(_log.Has(LogKind.Information, " LoginUrl = http://127.0.0.1:9000/"));
    }

    [Fact]
    public void TheChannelsLoginServerServesTheDefaultsAndTheFilledEntries()
    {
        SDKManager.CurSDK = "version_window";
        _manager.ParseUrlXML(Table(Item("ServerListUrl", "http://%LoginServer%/list") + Item("KeFuUrl", "http://%LoginServer%/kf"),
            Item("LoginServer", "10.1.1.1:80")));

        Assert.Equal([(true, 0)], _calls);
        Assert.Equal("10.1.1.1:80", ClientDefine.LOGIN_SERVER_IP);
        Assert.Equal("http://10.1.1.1:80/api/index/loginByOpenid", SDKManager.LoginUrl);
        Assert.Equal("http://10.1.1.1:80/list", SDKManager.ServerListUrl);
        Assert.Equal("http://%LoginServer%/kf", SDKManager.KeFuUrl);     // stored as given
    }

    [Theory]
    [InlineData(true, "http://green.test/login")]
    [InlineData(false, "http://10.0.0.1/login")]
    public void AReviewingVersionBeforeLoginUrlFillsItWithTheReviewHost(bool before, string expected)
    {
        string review = Item("ReviewingVersion", ClientDefine.LOCAL_PROGRAM_VERSION + "." + ClientDefine.LOCAL_SOURCE_VERSION)
            + Item("ReviewServer", "green.test");
        string login = Item("LoginUrl", "http://%LoginServer%/login");
        _manager.ParseUrlXML(Table(Item("LoginServer", "10.0.0.1") + (before ? review + login : login + review)));
        Assert.Equal(expected, SDKManager.LoginUrl);
    }

    [Theory]
    [InlineData("http://h/pkg/", "http://h/pkg/Tarvel_Official.apk")]
    [InlineData("http://h/a.apk?x=1", "http://h/a.apk?x=1")]
    public void APackageFolderGetsThePackageName(string value, string expected)
    {
        SDKManager.Init(Ini(""));
        _manager.ParseUrlXML(Table(Item("PackageDownloadUrl", value)));
        Assert.Equal(expected, SDKManager.PackageDownloadUrl);
    }

    [Fact]
    public void OnlyTheFirstDefaultSectionCountsAndANonNumberIdIsZero()
    {
        _manager.ParseUrlXML("<r><S SDKName=\"version_default\">" + Item("Q_ID", "abc") + Item("LoginType", "3")
            + "</S><S SDKName=\"version_default\">" + Item("ShowLog", "1") + Item("Q_ID", "5") + "</S></r>");
        Assert.Equal([(true, 0)], _calls);
        Assert.Equal(0, SDKManager.Q_ID);
        Assert.Equal("0", SDKManager.ShowLog);
        Assert.Equal(3, ClientDefine._LoginType);
    }

    [Fact]
    public void ATableWithoutSectionsFillsTheDefaultsAndReportsFive()
    {
        ClientDefine.LOGIN_SERVER_IP = "";
        _manager.ParseUrlXML("<root/>");
        Assert.Equal([(false, 5)], _calls);
        Assert.Equal("http:///api/index/loginByOpenid", SDKManager.LoginUrl);
        Assert.Equal("http://%LoginServer%/click/adsCallback", SDKManager.KeFuUrl);
    }

    [Theory]
    [InlineData("<root><S SDKName=\"version_default\">")]
    [InlineData("<!DOCTYPE r [<!ENTITY e \"10.9.9.9\">]><r><S SDKName=\"version_default\"><I name=\"LoginServer\" url=\"&e;\"/></S></r>")]
    public void ATableThatIsNotWellFormedOrHasADtdChangesNothing(string text)
    {
        ClientDefine.LOGIN_SERVER_IP = "kept";
        string login = SDKManager.LoginUrl;
        _manager.ParseUrlXML(text);
        Assert.Equal([(false, 4)], _calls);
        Assert.Equal("kept", ClientDefine.LOGIN_SERVER_IP);
        Assert.Equal(login, SDKManager.LoginUrl);
    }

    [Theory]
    [InlineData("1", 0, true)]
    [InlineData("0", 1, true)]
    [InlineData("0", 0, false)]
    public void ShowLogAndTheStoredSwitchOpenTheLog(string showLog, int fromUi, bool hooked)
    {
        WXPlayerPrefs.SetInt("OpenLog_FromUIClick", fromUi);
        AssetLoaderMgr.funcLog = (_, _) => { };
        _manager.ParseUrlXML(Table(Item("ShowLog", showLog)));
        Assert.Equal(showLog == "1", Utils.LogSys._bEnableLog);
        Assert.Equal(hooked, AssetLoaderMgr.funcLog is not null);
    }

    [Fact]
    public void ScriptsReadAndWriteTheVisibleFieldsOnly()
    {
        using var lua = new LuaState();
        lua.Register(typeof(SDKManager));
        var (ok, result) = lua.DoString("sdk.SDKManager.LoginUrl = 'http://x/l'; return sdk.SDKManager.LoginUrl");
        Assert.True(ok, string.Join("\n", _log.Errors));
        Assert.Equal("http://x/l", result);
        Assert.Equal("http://x/l", SDKManager.LoginUrl);
        (ok, result) = lua.DoString("return sdk.SDKManager.LuaXiaZaiURL");
        Assert.True(ok);
        Assert.Null(result);
        (ok, result) = lua.DoString("return sdk.SDKManager.IsNeedGoToGreenServer");
        Assert.True(ok);
        Assert.Null(result);
    }
}
