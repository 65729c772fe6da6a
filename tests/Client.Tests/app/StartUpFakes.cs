/*
 * Answers the start-up's service interfaces from one object, so a test can steer the start-up and
 * read back what it did. Install puts the object into the static service slots before the scene
 * runs, and Uninstall empties them afterwards. Most members append a line to Calls, whose order
 * tests compare, while the public flags answer the start-up's polling and hold it at a step until
 * a test flips them. Materials, cached messages and tips also have lists of their own, because
 * tests need their values or callbacks.
 */
using assetloader;
using Engine;
using EventManager;
using network.protobuf;
using Scene;
using sdk;

namespace Client.Tests.App;

/// <summary>
/// Stands in for every later subsystem the start-up calls, writing each call into one ledger, with switches that
/// hold a load back.
/// </summary>
internal sealed class StartUpFakes : IStartupAssets, IStartupData, ILuaStartup, IScriptWindows, IScriptEvents,
    INetworkStartup, IGameServerClient, IHeartBeat, ISdkStartup, IPresentationStartup, IVersionCheckScreen, map.IMapStartup
{
    /// <summary>The start scene's objects as the scene data lays them out; the component wakes last.</summary>
    internal static StartUpScene MakeScene(out SceneObject root)
    {
        // The component is added last because adding it wakes it, and the children it looks up by
        // name must already be in place.
        root = new SceneObject("Scene");
        new SceneObject("VersionCheck").Transform.SetParent(root.Transform);
        var cameras = new SceneObject("Cameras");
        cameras.Transform.SetParent(root.Transform);
        foreach (string name in new[] { "SceneCamera", "UICamera" })
        {
            var camera = new SceneObject(name);
            camera.Add<Camera>();
            camera.Transform.SetParent(cameras.Transform);
        }
        return root.Add<StartUpScene>();
    }

    /// <summary>
    /// Entries are plain strings matched exactly by tests, so changing a prefix or the spacing
    /// breaks them. Tests may clear the list to look only at what follows.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// With the defaults, the tables, manifest and preload are ready at once, but the scripts are
    /// not: the start-up stops at the script step until LuaDone is set.
    /// </summary>
    public bool ManifestDone = true, TablesDone = true, PreloadDone = true, LuaDone, WaitingWinShown;
    public bool HasVersionScreen;
    /// <summary>
    /// When false, loadMaterialAsync keeps the callback in MaterialLoads, and the load stays open
    /// until the test invokes Done itself.
    /// </summary>
    public bool MaterialsAnswerAtOnce = true;
    public readonly List<(string Path, Action<Material?> Done)> MaterialLoads = new();
    public readonly List<(uint Sqno, int Id)> Cached = new();
    public NetworkHooks? Hooks;
    public readonly List<(string Tip, bool Bar, float Progress)> Tips = new();
    public int MaxConcurrencyTask { get; set; } = 10;
    private readonly Shader _shader = new("Sprites/Default");

    /// <summary>
    /// Call this before the scene's component is woken. Each call replaces whatever the slots held,
    /// including another instance of the fakes.
    /// </summary>
    public void Install()
    {
        StartupAssets.Current = this;
        StartupData.Current = this;
        LuaHostServices.Lua = this;
        LuaHostServices.Windows = this;
        ScriptEvents.Host = this;
        NetworkStartup.Current = this;
        NetworkServices.Client = this;
        NetworkServices.HeartBeat = this;
        SdkStartup.Current = this;
        PresentationStartup.Current = this;
        VersionCheckScreens.Current = this;
        map.MapStartup.Current = this;
    }

    /// <summary>
    /// Static, as it clears the slots no matter which instance filled them. Keep it in step with
    /// Install, or a slot added there keeps its fake into later tests.
    /// </summary>
    public static void Uninstall()
    {
        StartupAssets.Current = null!;
        StartupData.Current = null!;
        LuaHostServices.Lua = null!;
        LuaHostServices.Windows = null!;
        ScriptEvents.Host = null!;
        NetworkStartup.Current = null!;
        NetworkServices.Client = null!;
        NetworkServices.HeartBeat = null!;
        SdkStartup.Current = null!;
        PresentationStartup.Current = null!;
        VersionCheckScreens.Current = null!;
        map.MapStartup.Current = null!;
    }

    /// <summary>
    /// Cuts the six characters of "event ", so "event main:GameInitOK" reads as "main:GameInitOK".
    /// The query is lazy: each reading goes through Calls afresh and sees later events.
    /// </summary>
    public IEnumerable<string> Events => Calls.Where(c => c.StartsWith("event ", StringComparison.Ordinal)).Select(c => c[6..]);

    // assets
    public void initPathData() => Calls.Add("initPathData");
    public void initManifest(string programVersion) => Calls.Add("initManifest " + programVersion);
    public bool IsLoadManifestComplete => ManifestDone;
    /// <summary>
    /// With MaterialsAnswerAtOnce the callback runs before this method returns, so the caller must
    /// cope with an answer during its own call.
    /// </summary>
    public void loadMaterialAsync(string path, Action<Material?> done)
    {
        Calls.Add("loadMaterial " + path);
        if (MaterialsAnswerAtOnce) done(new Material(_shader) { Name = path });
        else MaterialLoads.Add((path, done));
    }
    public void PreLoadCommonResources() => Calls.Add("PreLoadCommonResources");
    public bool IsPreLoadComplete => PreloadDone;
    public bool IsCacheGroupBusyOrDone(string group) => false;
    public void LoadCacheGroup(string group, Action done) { Calls.Add("LoadCacheGroup " + group); done(); }
    public string GetLocalVersion() => "1006";
    public string VersionXMLUrl => "http://update.test/version.xml";

    // data
    public void InitGameText() => Calls.Add("InitGameText");
    /// <summary>
    /// Writes down the task limit as it stands at the moment of the call, which shows whether it
    /// was changed before or after the config load: untouched, the entry ends in "limit 10".
    /// </summary>
    public void InitConfigData() => Calls.Add("InitConfigData limit " + MaxConcurrencyTask);
    public bool IsAllConfigLoaded => TablesDone;
    /// <summary>
    /// Not a number, as a progress computed from nothing would be; the tip must still come out as
    /// "initingLoadXml:0".
    /// </summary>
    public float ConfigLoadProgress => float.NaN;
    public void InitGameData() => Calls.Add("InitGameData");
    public void ClearAllGameData() => Calls.Add("ClearAllGameData");
    /// <summary>
    /// Shows key and argument in the result, so a test sees which text was asked for without a text
    /// table: "loadingNotice" with "42" gives "loadingNotice:42".
    /// </summary>
    public string FormatText(string key, string arg) => key + ":" + arg;
    public string GetText(string key) => key;

    // lua and windows
    public void initialize() => Calls.Add("lua initialize");
    public bool Loaded => LuaDone;
    /// <summary>
    /// A fixed value that can be recognised on screen, as "42%" and as a bar filled to 0.42.
    /// </summary>
    public int LoadPercent => 42;
    public bool CallReciveJsonMsg(uint sqno, int id, int result, string text) { Calls.Add($"reciveJsonMsg {sqno} {id} {result} {text}"); return true; }
    public bool CreateLuaWin(string name, bool byAction, EventMultiArgs? actionArgs) { Calls.Add("CreateLuaWin " + name); return true; }
    /// <summary>
    /// Both event calls leave the same kind of entry and drop their arguments, so the ledger proves
    /// that an event was sent and when, not what it carried.
    /// </summary>
    public void CallLuaFuncCall(string eventName, SceneObject? go) => Calls.Add("event " + eventName);
    public void CallLuaFuncParam(string eventName, string sParam, int iParam) => Calls.Add("event " + eventName);
    public bool IsWinShow(string sUIName) => sUIName == "WaitingWin" && WaitingWinShown;

    // network
    public void InstallHooks(NetworkHooks hooks) { Hooks = hooks; Calls.Add("InstallHooks"); }
    /// <summary>
    /// Goes to Cached and not to Calls, and keeps only the numbers; the result and the stream are
    /// dropped.
    /// </summary>
    public void PushStreamCache(uint sqno, int pid, int result, MemoryStream stream) => Cached.Add((sqno, pid));
    public void ProcessCaches() => Calls.Add("ProcessCaches");
    public void ResetAllData() => Calls.Add("ResetAllData");
    public void EnsureHeadLoader(SceneObject uiRoot) => Calls.Add("EnsureHeadLoader " + uiRoot.Name);
    public void Init() => Calls.Add("ClientNetwork.Init");
    public bool IsConnected => false;
    public void Stop() => Calls.Add("HeartBeat.Stop");
    public void ReStart(bool bCheckFirst) => Calls.Add("HeartBeat.ReStart");

    // sdk
    public void ConfigureCrashReporting() => Calls.Add("crash reporting");
    public void CreateManager() => Calls.Add("SDKManager");
    public void initToolSDK() => Calls.Add("initToolSDK");
    public void initCommonSDK() => Calls.Add("initCommonSDK");
    public bool bAppStore { get; set; }

    // presentation
    public void CreateSpriteAtlasTools() => Calls.Add("SpriteAtlasTools");
    public void CreatePoolsMgr() => Calls.Add("PoolsMgr");
    public void CreateEffectManager() => Calls.Add("EffectManager");
    public Component? AddSceneMusic(SceneObject sceneRoot, string clipName) { Calls.Add("music " + clipName); return null; }

    public void CheckToClearFriendMap() => Calls.Add("CheckToClearFriendMap");

    // version check
    public bool Begin(SceneObject versionCheck) { Calls.Add("version check"); return HasVersionScreen; }
    public void ShowLoginBtn(SceneObject versionCheck) => Calls.Add("ShowLoginBtn");
    public void Restart(SceneObject versionCheck) => Calls.Add("version check restart");
    /// <summary>
    /// Kept apart from Calls, so repeated tip updates do not disturb tests that compare the whole
    /// ledger.
    /// </summary>
    public void SetServerListTip(SceneObject versionCheck, string sTip, bool isShowProgress, float process) => Tips.Add((sTip, isShowProgress, process));
}
