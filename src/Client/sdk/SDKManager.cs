using System.Globalization;
using System.Text.Json;
using System.Xml;
using System.Xml.Linq;
using assetloader;
using Engine;
using Utils;

namespace sdk;

/// <summary>The load result of the server URL table, called once per load.</summary>
public delegate void delegateLoadComplete(bool res, int errorCode);

/// <summary>
/// The distribution channel, the store and review flags and the server URL table. Nearly everything is static,
/// so the shell fills it before the component exists and every reader gets it without the instance.
/// </summary>
[CustomLuaClass]
public partial class SDKManager : Singleton<SDKManager>
{
    private const string Placeholder = "%LoginServer%";
    private const string DefaultSection = "version_default";
    private const string OfficialChannel = "version_official";

    // ----- build settings: set by the program at start, by tests as they need -----

    /// <summary>Scheme and host of the update server, without a trailing slash.</summary>
    [DoNotToLua] public const string DefaultUpdateServerBase = "http://127.0.0.1:18081";
    [DoNotToLua] public const string DefaultReportHost = "127.0.0.1:9612";
    [DoNotToLua] public static string UpdateServerBase = DefaultUpdateServerBase;

    /// <summary>The report server's host and port.</summary>
    [DoNotToLua] public static string ReportHost = DefaultReportHost;

    /// <summary>Seconds a table request may go without receiving a byte before it counts as failed.</summary>
    [DoNotToLua] public static int NoProgressLimitSeconds = 30;

    [DoNotToLua] public static bool bInited;
    [DoNotToLua] public static bool bUpdateServreTimedOut;
    [DoNotToLua] public static bool bLoadSDKManagerSuccess;
    [DoNotToLua] public static bool bAppStore;
    [DoNotToLua] public static bool bGreenBag;
    public static int Q_ID;
    public static int S_QID;
    public static string CurSDK = OfficialChannel;
    [DoNotToLua] public static string APKName = "Norvik_Official";

    [DoNotToLua] public static string url_paths = "";
    public static string LoginUrl = "";
    public static string ServerListUrl = "";
    public static string UserListUrl = "";
    public static string ChongZhiUrl = "";
    public static string ShangHuUrl = "";
    public static string ChongZhiCallbackUrl = "";
    public static string RealNameUrl = "";
    public static string AutoLoginUrl = "";
    public static string FastLoginURL = "";
    [DoNotToLua] public static string SaveLastLoginServerURL = "";
    public static string AccountLoginURL = "";
    public static string AccountRegistURL = "";
    public static string AccountBindURL = "";
    [DoNotToLua] public static string ResetPasswordURL = "";
    public static string VerificationCodeURL = "";
    [DoNotToLua] public static string LuaXiaZaiURL = "";
    [DoNotToLua] public static string ShareWebURL = "";
    public static string SharePicURL = "";
    [DoNotToLua] public static string FriendGroupInviteURL = "";
    public static string NoticeStrUrl = "";
    [DoNotToLua] public static string ActivesListUrl = "";
    [DoNotToLua] public static bool _toolSDKInited;
    [DoNotToLua] public static bool _commonSDKInited;
    [DoNotToLua] public static string VersionXMLUrl = "";
    [DoNotToLua] public static string VersionDownloadUrl = "";
    [DoNotToLua] public static string CacheDownloadUrl = "";
    [DoNotToLua] public static string VideoReportUrl = "";
    public static string ADUrl = "";
    public static string RemoteConfigUrl = "";
    public static string AccountOneUrl = "";
    public static string AccountTwoUrl = "";
    public static string MapUploadUrl = "";
    public static string MapDownloadUrl = "";
    public static string BattleReportUrl = "";
    public static string ExcetionReportUrl = "";
    [DoNotToLua] public static string PackageDownloadUrl = "";
    [DoNotToLua] public static string PackageDownloadWeb = "";
    [DoNotToLua] public static string PackageType = "Apk";
    [DoNotToLua] public static string AudioUpUrl = "";
    [DoNotToLua] public static string AudioSaveUrl = "";
    [DoNotToLua] public static string GoToGreenServer = "NO";
    public static string ShowLog = "0";
    public static string ShowFps = "0";
    public static string KeFuUrl = "";
    public static int LoginType = -1;
    [DoNotToLua] public static string API_SERVER = "";
    [DoNotToLua] public static string ReviewServer = "";
    public static string ReviewingVersion = "0.0.0.0";

    private static string _xmlFile = "SDKManager.xml";

    [DoNotToLua] public delegateLoadComplete? loadCallback;
    private ISDKCommonInterfce? _commonSDKInterface;

    static SDKManager()
    {
        ResetToDefaults();
        // Tests start many players in one process; each starts as a fresh program does.
        EnginePlayer.Ended += () =>
        {
            UpdateServerBase = DefaultUpdateServerBase;
            ReportHost = DefaultReportHost;
            NoProgressLimitSeconds = 30;
            LogSys._bEnableLog = true;
            ResetToDefaults();
        };
    }

    /// <summary>The common SDK interface; null before <see cref="initCommonSDK"/>.</summary>
    public ISDKCommonInterfce? CommonSDKInterface => _commonSDKInterface;

    /// <summary>Every static back to its default, the build settings kept; one player per process has this once.</summary>
    [DoNotToLua]
    public static void ResetToDefaults()
    {
        bInited = bUpdateServreTimedOut = bLoadSDKManagerSuccess = bAppStore = bGreenBag = TableApplied = false;
        _toolSDKInited = _commonSDKInited = false;
        Q_ID = S_QID = 0;
        CurSDK = OfficialChannel;
        APKName = "Norvik_Official";
        _xmlFile = "SDKManager.xml";
        FillTemplates(OfficialChannel);
        string login = "http://" + Placeholder;
        FastLoginURL = login + "/api/index/loginByOpenid";
        SaveLastLoginServerURL = login + "/userdata.php?uid=";
        AccountLoginURL = login + "/api/index/loginByOpenid";
        AccountRegistURL = login + "/user/register";
        AccountBindURL = login + "/index/bindWx";
        ResetPasswordURL = login + "/index.php/user/forgetpwd";
        VerificationCodeURL = login + "/api/login/getCode";
        ShareWebURL = login + "/index/getShareUrl?from=1&char_id=";
        SharePicURL = login + "/index/getShareTypeUrl";
        FriendGroupInviteURL = login + "/geturl/quan";
        NoticeStrUrl = login + "/api/boards?type={0}&page={1}&limit={2}";
        ActivesListUrl = login + "/GameAnnounce/actives";
        VideoReportUrl = login + "/ads/otherAdsCallBack";
        RemoteConfigUrl = login + "/api/game/getGameConfigJson/";
        BattleReportUrl = "http://" + ReportHost + "/api/game/uploadMap";
        ExcetionReportUrl = login + "/api/game/clientErrorLogs";
        PackageDownloadUrl = "";
        PackageDownloadWeb = "";
        PackageType = "Apk";
        AudioUpUrl = login + "/user/uploadaudio";
        ADUrl = login + "/GameAnnounce/getAdsKey/qid/";
        AudioSaveUrl = login + "/Uploads/audio";
        ShangHuUrl = login + "/api/game/payConfig";
        ChongZhiCallbackUrl = login + "/api/pay/applePayNotify";
        LoginUrl = login + "/api/index/loginByOpenid";
        ServerListUrl = login + "/api/game/areaList";
        UserListUrl = login + "/api/game/userAreasList";
        ChongZhiUrl = login + "/api/pay/index";
        AutoLoginUrl = login + "/api/index/loginByOpenid";
        RealNameUrl = login + "/api/game/auth";
        AccountOneUrl = login + "/click/adsCallback";
        AccountTwoUrl = login + "/click/areaClick";
        MapUploadUrl = login + "/api/game/uploadMap";
        MapDownloadUrl = login + "/api/game/downloadMap/id/";
        KeFuUrl = login + "/click/adsCallback";
        GoToGreenServer = "NO";
        ShowLog = "0";
        ShowFps = "0";
        LoginType = -1;
        API_SERVER = "";
        ReviewServer = "";
        ReviewingVersion = "0.0.0.0";
    }

    private static void FillTemplates(string k)
    {
        string folder = UpdateServerBase + "/VERSION_PELLIMOR3/" + k + "/";
        url_paths = folder + _xmlFile;
        LuaXiaZaiURL = folder;
        VersionXMLUrl = folder + "version.xml";
        VersionDownloadUrl = folder;
        CacheDownloadUrl = folder;
    }

    private static bool IsDevelopmentChannel(string name) => name is "version_window" or "version_test" or "version_green";

    /// <summary>Chooses the channel from the SDK settings and fills the update-server addresses; once only.</summary>
    [DoNotToLua]
    public static void Init(Zentrova_INIParser ini)
    {
        if (bInited) return;
        bInited = true;
        CurSDK = ini.ReadValue("platform", "name", OfficialChannel);
        Q_ID = ini.ReadValue(CurSDK, "qid", 0);
        S_QID = ini.ReadValue(CurSDK, "sqid", 0);
        APKName = ini.ReadValue(CurSDK, "apkname", "Tarvel_Official");
        _xmlFile = ini.ReadValue(CurSDK, "xmlfile", "SDKManager.xml");
        bAppStore = ini.ReadValue(CurSDK, "appstore", false);
        if (!IsDevelopmentChannel(CurSDK))
        {
            if (JARUtilTools.Channel_Name.Length > 0) CurSDK = JARUtilTools.Channel_Name;
            if (JARUtilTools.Channel_QID.Length > 0) Q_ID = ParseInt(JARUtilTools.Channel_QID);
            if (JARUtilTools.Channel_SQID.Length > 0) S_QID = ParseInt(JARUtilTools.Channel_SQID);
            if (JARUtilTools.Channel_ApkName.Length > 0) APKName = JARUtilTools.Channel_ApkName;
            if (JARUtilTools.Channel_XmlFile.Length > 0) _xmlFile = JARUtilTools.Channel_XmlFile;
        }
        FillTemplates(IsDevelopmentChannel(CurSDK) ? CurSDK : OfficialChannel);
    }

    private static int ParseInt(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    [DoNotToLua] public void init() => initCommonSDK();

    [DoNotToLua] public void initToolSDK() => _toolSDKInited = true;

    [DoNotToLua]
    public void initCommonSDK()
    {
        if (_commonSDKInited) return;
        _commonSDKInterface = new local.LocalSDKInterface(Owner);
        _commonSDKInterface.init();
        _commonSDKInited = true;
    }

    /// <summary>Another implementation in place of the Android one, as if made by <see cref="initCommonSDK"/>.</summary>
    internal void UseCommonSDKInterface(ISDKCommonInterfce sdk)
    {
        _commonSDKInterface = sdk ?? throw new ArgumentNullException(nameof(sdk));
        _commonSDKInited = true;
    }

    public static bool isAppStoreVersion() => bAppStore;

    [DoNotToLua] public static bool needWaitForSDKInitComplete_ToCheckVersion() => false;

    public static void ToCheckVersion() => needWaitForSDKInitComplete_ToCheckVersion();

    /// <summary>The login host is then a name of the shield service, resolved through it.</summary>
    public static bool IsTaiJiDunLoginServer()
    {
        string host = ClientDefine.LOGIN_SERVER_IP ?? "";
        return host.Contains("www_", StringComparison.Ordinal) && host.Contains("_com", StringComparison.Ordinal);
    }

    public static void RequestTaiJiDunLoginIpPort() { }

    /// <summary>The URL with every "%LoginServer%" replaced by the login host of this moment.</summary>
    public static string GetSaveUrl(string url)
    {
        if (url is null || !url.Contains(Placeholder, StringComparison.Ordinal)) return url!;
        string host;
        if (IsTaiJiDunLoginServer())
            host = local.LocalSDKInterface._taijidun_login_ip + ":"
                + local.LocalSDKInterface._taijidun_login_port.ToString(CultureInfo.InvariantCulture);
        else if (UtilTools.IsReviewingVersion())
            host = ClientDefine.LOGIN_SERVER_GREEN ?? "";
        else
            host = ClientDefine.LOGIN_SERVER_IP ?? "";
        return url.Replace(Placeholder, host, StringComparison.Ordinal);
    }

    public static void UpdateAllSaveUrl()
    {
        FastLoginURL = GetSaveUrl(FastLoginURL);
        SaveLastLoginServerURL = GetSaveUrl(SaveLastLoginServerURL);
        AccountLoginURL = GetSaveUrl(AccountLoginURL);
        AccountRegistURL = GetSaveUrl(AccountRegistURL);
        AccountBindURL = GetSaveUrl(AccountBindURL);
        ResetPasswordURL = GetSaveUrl(ResetPasswordURL);
        VerificationCodeURL = GetSaveUrl(VerificationCodeURL);
        ShareWebURL = GetSaveUrl(ShareWebURL);
        SharePicURL = GetSaveUrl(SharePicURL);
        FriendGroupInviteURL = GetSaveUrl(FriendGroupInviteURL);
        NoticeStrUrl = GetSaveUrl(NoticeStrUrl);
        ActivesListUrl = GetSaveUrl(ActivesListUrl);
        VideoReportUrl = GetSaveUrl(VideoReportUrl);
        RemoteConfigUrl = GetSaveUrl(RemoteConfigUrl);
        BattleReportUrl = GetSaveUrl(BattleReportUrl);
        ExcetionReportUrl = GetSaveUrl(ExcetionReportUrl);
        AudioUpUrl = GetSaveUrl(AudioUpUrl);
        ADUrl = GetSaveUrl(ADUrl);
        AudioSaveUrl = GetSaveUrl(AudioSaveUrl);
        ShangHuUrl = GetSaveUrl(ShangHuUrl);
        LoginUrl = GetSaveUrl(LoginUrl);
        ServerListUrl = GetSaveUrl(ServerListUrl);
        UserListUrl = GetSaveUrl(UserListUrl);
        ChongZhiUrl = GetSaveUrl(ChongZhiUrl);
        AutoLoginUrl = GetSaveUrl(AutoLoginUrl);
        RealNameUrl = GetSaveUrl(RealNameUrl);
        AccountOneUrl = GetSaveUrl(AccountOneUrl);
        AccountTwoUrl = GetSaveUrl(AccountTwoUrl);
        MapUploadUrl = GetSaveUrl(MapUploadUrl);
        MapDownloadUrl = GetSaveUrl(MapDownloadUrl);
    }

    /// <summary>The review-date check of the store build: true while now is before the review time.</summary>
    [DoNotToLua]
    public bool isGreenTime()
    {
        if (!bAppStore) return false;
        string text = ObjectCInterface.iosbridge_GetGreenTime();
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            int Part(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? ParseInt(v.GetString()) : 0;
            var review = new DateTime(Part("y"), Part("m"), Part("d"), Part("h"), Part("min"), Part("s"), DateTimeKind.Local);
            double offset = (DeviceTime.LocalNow - review).TotalSeconds;
            EngineLog.Information("green time offset = " + offset.ToString(CultureInfo.InvariantCulture));
            if (root.TryGetProperty("ShowLog", out var log) && log.ValueKind == JsonValueKind.String)
            {
                ShowLog = log.GetString() ?? "0";
                ApplyLogSwitch(clearOtherwise: false);
            }
            return offset < 0;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            EngineLog.Warning("The review date \"" + text + "\" is not understood: " + e.Message);
            return false;
        }
    }

    /// <summary>Starts the load of the server URL table, or reports review mode at once.</summary>
    [DoNotToLua]
    public void LoadUrlXml()
    {
        EngineLog.Information("CurSDK-------------->" + CurSDK);
        if (isGreenTime())
        {
            CopyUpdateUrls();
            bGreenBag = true;
            UpdateAllSaveUrl();
            ExecuteLoadCallback(true, 10);
            return;
        }
        StartTask(nameof(GetUrlXml), GetUrlXml);
    }

    [DoNotToLua]
    public void ExecuteLoadCallback(bool res, int errorCode)
    {
        var callback = loadCallback;
        if (callback is null) return;
        try { callback(res, errorCode); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private static void CopyUpdateUrls()
    {
        AssetLoaderMgr.VersionXMLUrl = VersionXMLUrl;
        AssetLoaderMgr.VersionDownloadUrl = VersionDownloadUrl;
        AssetLoaderMgr.CacheDownloadUrl = CacheDownloadUrl;
    }

    /// <summary>The log switch: the logging front follows ShowLog; the asset log hook and the error console come with it.</summary>
    private static void ApplyLogSwitch(bool clearOtherwise)
    {
        LogSys._bEnableLog = ShowLog == "1";
        if (WXPlayerPrefs.GetInt("OpenLog_FromUIClick", 0) == 1 || LogSys._bEnableLog)
        {
            AssetLoaderMgr.funcLog = asset.AssetManager.logActoin;
            ErrorLogOnGUI.Open();
        }
        else if (clearOtherwise)
        {
            AssetLoaderMgr.funcLog = null;
        }
    }
}
