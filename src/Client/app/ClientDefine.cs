using System.Diagnostics.CodeAnalysis;
using assetloader;
using Engine;
using sdk;
using Utils;

/// <summary>
/// The build's constants, as static fields the scripts read and most of them write. As a component of the first
/// scene it reads the SDK settings once, stores the version code and configures the asset front when it wakes.
/// </summary>
[CustomLuaClass]
public sealed class ClientDefine : Behaviour
{
    public const string PROJECT_NAME = "VERSION_PELLIMOR3";
    /// <summary>The built-in settings text read once per process.</summary>
    public const string SettingsResource = "SDKManager";
    public const string VersionCodeKey = "versionCode";

    public static bool bInited;
    public static string APP_NAME;
    public static string LUA_NAME;
    public static string LOCAL_PROGRAM_VERSION;
    public static string LOCAL_SOURCE_VERSION;
    public static int VERSION_CODE;
    /// <summary>Replaces "%LoginServer%" in server addresses; the server URL table's "LoginServer" entry sets it.</summary>
    public static string LOGIN_SERVER_IP;
    /// <summary>The login host of the store-review mode; the local servers by default.</summary>
    public static string LOGIN_SERVER_GREEN;
    public static int GAME_IN_DEVELOPING;
    public static bool THIRD_PARTY_SDK;
    /// <summary>The script machine is started only when set.</summary>
    public static bool LUA_MODULE;
    [DoNotToLua] public static string EditorAuthor;
    public static bool bEnableLog;
    /// <summary>Message bodies: 1 text (JSON), 0 Protocol Buffers.</summary>
    [DoNotToLua] public static int iMessageType;
    [DoNotToLua] public static bool _IsLoadResourcesFromCDN;
    public static bool _IsFirstUseStreamingAssets;
    public static int _OpenGuideFlag;
    public static int _ShowGuideSwitch;
    public static int _OpenNotice;
    public static bool _DoNotCheckVersion;
    public static int _LoginType;

    static ClientDefine()
    {
        SetDefaults();
        // Tests start many players in one process; each starts with the build's values, as a fresh program does.
        EnginePlayer.Ended += SetDefaults;
    }

    [MemberNotNull(nameof(APP_NAME), nameof(LUA_NAME), nameof(LOCAL_PROGRAM_VERSION), nameof(LOCAL_SOURCE_VERSION),
        nameof(LOGIN_SERVER_IP), nameof(LOGIN_SERVER_GREEN), nameof(EditorAuthor))]
    private static void SetDefaults()
    {
        bInited = false;
        APP_NAME = "Vashmere";
        LUA_NAME = "Pellimor_";
        LOCAL_PROGRAM_VERSION = "1.0.1";
        LOCAL_SOURCE_VERSION = "1006";
        VERSION_CODE = 6;
        LOGIN_SERVER_IP = "";
        LOGIN_SERVER_GREEN = "127.0.0.1";
        GAME_IN_DEVELOPING = 0;
        THIRD_PARTY_SDK = false;
        LUA_MODULE = true;
        EditorAuthor = "client-tools";
        bEnableLog = false;
        iMessageType = 1;
        _IsLoadResourcesFromCDN = true;
        _IsFirstUseStreamingAssets = true;
        _OpenGuideFlag = 1;
        _ShowGuideSwitch = 0;
        _OpenNotice = 1;
        _DoNotCheckVersion = false;
        _LoginType = 1;
    }

    protected override void OnWake()
    {
        InitFromIni();
        WXPlayerPrefs.SetInt(VersionCodeKey, VERSION_CODE);
        try { AssetFrontServices.Config.InitConfig(); }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }

    /// <summary>Reads the SDK settings once per process.</summary>
    public static void InitFromIni()
    {
        if (bInited) return;
        bInited = true;

        var asset = BuiltInResources.Load<TextAsset>(SettingsResource);
        if (asset is null)
            LogSys.LogWarning("ClientDefine: the built-in settings \"" + SettingsResource + "\" are missing; defaults are kept.");
        var ini = new Zentrova_INIParser();
        ini.Open(asset);
        try
        {
            if (ini.ReadValue("client_define", "enableLog", 0) == 1) bEnableLog = true;
            try { SdkServices.Settings.Init(ini); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        finally
        {
            ini.Close();
        }
    }
}
