/*
 * Brings the client from waking to login and later back to the login screen. OnWake prepares
 * objects that outlive scene loads, OnStart finds the cameras and offers control to the version
 * check, and StartUp opens the gate that lets OnFrame work. OnFrame then waits for ApplicationMgr
 * to finish initialising before it walks its steps. Calls into the SDK, asset, data and script
 * services mostly pass through Guard, Ask or Text, which log an exception and let the sequence
 * continue. The cameras are static state, so they are cleared when the player ends.
 */
using System.Xml;
using assetloader;
using Engine;
using Engine.Web;
using EventManager;
using network.protobuf;
using sdk;
using Utils;

namespace Scene;

/// <summary>
/// Receives the end of a CheckFileExist wait. The flag is the caller's own value handed back, not a
/// statement that the file exists.
/// </summary>
public delegate void FileCheckCallback(bool bValue, string filePath);

/// <summary>
/// The root component of the client's one scene. Waking creates the persistent objects and the first managers and
/// switches the version check on; <see cref="StartUp"/>, run once the check has handed over, starts the staged
/// initialisation and a small step machine that ends by handing control to the scripts. From then on its
/// per-frame call is the main loop.
/// </summary>
[TemplateComponent]
[CustomLuaClass]
public sealed class StartUpScene : BaseScene, IVersionCheckState
{
    public const string CheckUpdateKey = "check_update";
    public const string WaitingWin = "WaitingWin";
    public const string UnusefullGroup = "unusefull";

    /// <summary>
    /// Gate for OnFrame: nothing there runs, not even the base class's frame work, until StartUp
    /// sets it.
    /// </summary>
    private bool _bStartUp;
    /// <summary>
    /// 0 before StartUp, 1 to start the preload, 2 while it runs, 3 while the waiting window is
    /// opening, 4 when there is nothing left to do.
    /// </summary>
    private int _startUpStep;
    private ApplicationMgr? _applicationMgr;
    public Component? adManager;
    public string _tmpLoginUrl = "";

    public static Transform? _tfCamerasPanel;
    public static Transform? _tfSceneCamera;
    public static Camera? _uiCamera;
    public static Camera? _sceneCamera;
    public static SceneObject? _listenerObject;
    public static string bindString = "";
    /// <summary>
    /// The last non-zero culling mask taken from the scene camera when it was blanked; 0 means
    /// nothing has been saved to restore.
    /// </summary>
    public static int sceneCameraCullMask;

    // Kept so that registering again replaces rather than adds.
    private DelegateType.EventCallback? _onConnect;
    private DelegateType.EventCallback? _onChange;

    static StartUpScene()
    {
        // Static fields outlive the scene's objects, so without this a later run in the same
        // process would begin with references to dead cameras and an old mask.
        EnginePlayer.Ended += () =>
        {
            _tfCamerasPanel = null;
            _tfSceneCamera = null;
            _uiCamera = null;
            _sceneCamera = null;
            _listenerObject = null;
            bindString = "";
            sceneCameraCullMask = 0;
        };
    }

    public bool IsStartedUp => _bStartUp;
    public int StartUpStep => _startUpStep;
    public ApplicationMgr? ApplicationManager => _applicationMgr;

    protected override void OnWake()
    {
        // Each service call has its own Guard, so one that throws is logged and the objects after
        // it are still created.
        Guard(static () => SdkStartup.Current.ConfigureCrashReporting());
        App.FullScreen = true;
        bCanClick = false;

        _listenerObject = SceneObject.Find("Listener") ?? NewListener();
        _listenerObject.MarkSurviveSceneLoads();

        SceneObject singleton = FindOrCreate("Singleton");
        singleton.MarkSurviveSceneLoads();

        SceneObject uiRoot = FindOrCreate("UIRoot");
        LuaHostServices.uiRoot = uiRoot;
        // An ad manager assigned beforehand is kept; only an empty field takes the component from
        // the UI root.
        adManager ??= uiRoot.GetOrAdd<TopOnAdManager>();
        uiRoot.MarkSurviveSceneLoads();

        Guard(static () => SdkStartup.Current.CreateManager());
        Guard(static () => PresentationStartup.Current.CreateSpriteAtlasTools());
        Guard(static () => PresentationStartup.Current.CreatePoolsMgr());

        if (SdkStartup.Current.bAppStore)
        {
            // The log line appears only when the component was really added, since AddWhenMissing
            // returns false for one already on the object.
            if (AddWhenMissing<ObjectCCallback>(singleton))
                LogSys.Log("XXXXXXXXXXXXXXXX--Add ObjectCCallback--XXXXXXXXXXXXXXXX");
            if (AddWhenMissing<IOSPurchase>(singleton))
                LogSys.Log("XXXXXXXXXXXXXXXX--Add IOSPurchase--XXXXXXXXXXXXXXXX");
        }

        // Only the first object tagged "uiroot" is kept across scene loads. The others are
        // destroyed, so three tagged objects leave one.
        List<SceneObject> tagged = SceneObject.FindAllTagged("uiroot");
        for (int i = 0; i < tagged.Count; i++)
        {
            if (i == 0) tagged[i].MarkSurviveSceneLoads();
            else EngineObject.Destroy(tagged[i]);
        }

        SceneObject? versionCheck = Transform.Find("VersionCheck")?.Owner;
        // The head loader is ensured before the version check object is activated, so it is
        // already there when that screen wakes.
        Guard(() => NetworkStartup.Current.EnsureHeadLoader(uiRoot));
        versionCheck?.SetActive(true);

        // Registering here lets StartUp see that a live start scene is already in charge and skip
        // adopting it a second time.
        var manager = GameSceneManager.getInstance();
        if (manager is not null) manager.SceneMono = this;

        RegisterSocketHandlers();
    }

    /// <summary>
    /// Returns true only when it added the component, which keeps a repeated wake from putting two
    /// of them on the singleton.
    /// </summary>
    private static bool AddWhenMissing<T>(SceneObject singleton) where T : Component
    {
        if (singleton.Get<T>() is not null) return false;
        singleton.Add<T>();
        return true;
    }

    /// <summary>The logout tear-down drops every bus handler, so this runs again at each start-up; twice adds nothing.</summary>
    private void RegisterSocketHandlers()
    {
        // The delegate is created once and reused, so the removal below names the same handler
        // that an earlier registration put on the bus.
        _onConnect ??= OnEventSocketConnectOK;
        _onChange ??= OnEventSocketChangeOK;
        EventSystem.RemoveEvent(EventID.SOKECT_CONNECT_RESULT, _onConnect);
        EventSystem.RegisterEvent(EventID.SOKECT_CONNECT_RESULT, _onConnect);
        EventSystem.RemoveEvent(EventID.SOKECT_CHANGE_RESULT, _onChange);
        EventSystem.RegisterEvent(EventID.SOKECT_CHANGE_RESULT, _onChange);
    }

    protected override void OnStart()
    {
        Guard(static () => SdkStartup.Current.initToolSDK());
        Guard(static () => SdkStartup.Current.initCommonSDK());

        // Each lookup tolerates a missing parent: without "Cameras" all four fields become null,
        // and the camera methods below check for that before switching anything off.
        _tfCamerasPanel = Transform.Find("Cameras");
        _tfSceneCamera = _tfCamerasPanel?.Find("SceneCamera");
        _uiCamera = _tfCamerasPanel?.Find("UICamera")?.Owner.Get<Camera>();
        _sceneCamera = _tfSceneCamera?.Owner.Get<Camera>();
        Guard(static () => map.MapStartup.Current.CheckToClearFriendMap());

        // Without a version-check screen the check is skipped and the start scene hands over itself, as in review mode.
        SceneObject? versionCheck = Transform.Find("VersionCheck")?.Owner;
        // Stays false when there is no check screen or when Begin throws, so a broken check leads
        // straight to StartUp instead of a stuck scene. The second test keeps StartUp from running
        // twice if Begin has already called it.
        bool checking = false;
        if (versionCheck is not null) Guard(() => checking = VersionCheckScreens.Current.Begin(versionCheck));
        if (!checking && !_bStartUp) StartUp();
    }

    /// <summary>
    /// Finds or creates the application holder, makes sure the scene manager has a live start
    /// scene, then sets the step machine to 1. A later call reuses the existing holder and its
    /// ApplicationMgr but goes through the steps again.
    /// </summary>
    public void StartUp()
    {
        _bStartUp = true;

        SceneObject? holder = SceneObject.Find(ApplicationMgr.ObjectName);
        if (holder is null)
        {
            holder = new SceneObject(ApplicationMgr.ObjectName);
            _applicationMgr = holder.Add<ApplicationMgr>();
        }
        else
        {
            _applicationMgr = holder.Get<ApplicationMgr>() ?? holder.Add<ApplicationMgr>();
        }
        holder.MarkSurviveSceneLoads();
        // The interface's pointer events live with the application holder, so every later scene has them.
        if (Engine.Widgets.PointerEventSystem.Current is null) holder.Add<Engine.Widgets.PointerEventSystem>();

        var manager = GameSceneManager.getInstance();
        // Adoption is needed only when the manager has no start scene or holds one that has been
        // destroyed; the one registered in OnWake normally passes this test.
        if (manager is not null && !(manager.SceneMono is StartUpScene live && EngineObject.Live(live)))
        {
            // Adopting the scene must never destroy this root, which is the live start scene itself.
            if (ReferenceEquals(manager.CurSceneObject, Owner)) manager.CurSceneObject = null;
            manager.sceneLoadCompleteAndInit(SceneName.s_StartupScene, new SceneConfig());
        }

        RegisterSocketHandlers();
        // The base class's start is held back until here, so it does not run while the version
        // check is still in charge.
        base.OnStart();
        _startUpStep = 1;
        SetServerListTip("检查资源中...", false, 0f);
    }

    protected override void OnFrame()
    {
        if (!_bStartUp) return;
        base.OnFrame();

        // Progress is shown only between the first reported step and the end of initialisation; -1
        // means there is no step to show.
        if (_applicationMgr is not null && EngineObject.Live(_applicationMgr)
            && _applicationMgr.InitOkStep != -1 && !ApplicationMgr._bInitOK)
            ShowInitProgress(_applicationMgr.InitOkStep);

        if (!ApplicationMgr._bInitOK) return;

        // At most one step is taken per frame, and each moves the counter on before doing its
        // work, so the work is started once. Steps 2 and 3 poll and stay where they are until the
        // answer is true. There is no case for 4, so the machine then rests.
        switch (_startUpStep)
        {
            case 1:
                _startUpStep = 2;
                Guard(static () => StartupAssets.Current.PreLoadCommonResources());
                SetServerListTip(Text(static d => d.GetText("preloadSource")), false, 0f);
                break;
            case 2:
                if (Ask(static () => StartupAssets.Current.IsPreLoadComplete))
                {
                    _startUpStep = 3;
                    Guard(static () => LuaHostServices.Windows.CreateLuaWin(WaitingWin, false, null));
                }
                break;
            case 3:
                // Login starts only after the scripts report the waiting window as shown, so the
                // player has something on screen while it loads.
                if (Ask(static () => ScriptEvents.Host.IsWinShow(WaitingWin)))
                {
                    _startUpStep = 4;
                    Guard(static () => ScriptEvents.Host.CallLuaFuncCall("LoginController:StartLogin", null));
                    StartUnpackAndPreload();
                }
                break;
        }
    }

    /// <summary>
    /// Only steps 5 and 1 have a text; during the others the last tip stays. In step 5 a script
    /// load of 40 percent gives the text "40" and a bar at 0.4. In step 1 a progress of 0.5 gives
    /// "50" and no bar.
    /// </summary>
    private static void ShowInitProgress(int step)
    {
        if (step == 5)
        {
            int percent = 0;
            Guard(() => percent = LuaHostServices.Lua.LoadPercent);
            SetServerListTip(Text(d => d.FormatText("loadingNotice", percent.ToString())), true, percent / 100f);
        }
        else if (step == 1)
        {
            float progress = float.NaN;
            Guard(() => progress = StartupData.Current.ConfigLoadProgress);
            // No tables registered: the progress is not a number, shown as 0.
            int whole = float.IsFinite(progress) ? (int)(progress * 100) : 0;
            SetServerListTip(Text(d => d.FormatText("initingLoadXml", whole.ToString())), false, 0f);
        }
    }

    /// <summary>
    /// Loads the cache group in the background, and only when the client constants ask for it and
    /// the group is neither loading nor loaded. If that question itself fails, Ask answers false
    /// and the load is attempted.
    /// </summary>
    private void StartUnpackAndPreload()
    {
        if (!ClientDefine._IsFirstUseStreamingAssets) return;
        if (Ask(static () => StartupAssets.Current.IsCacheGroupBusyOrDone(UnusefullGroup))) return;
        EngineLog.Information("CacheResourcesManager Preload Start!");
        Guard(static () => StartupAssets.Current.LoadCacheGroup(UnusefullGroup,
            static () => EngineLog.Information("CacheResourcesManager Preload Complete!")));
    }

    /// <summary>
    /// Passes the bus result on to the login scripts, choosing the success or failure function. It
    /// is not guarded here, so a script exception reaches the event system.
    /// </summary>
    public void OnEventSocketConnectOK(EventMultiArgs args) =>
        ScriptEvents.Host.CallLuaFuncCall(args.GetArg("result", true)
            ? "LoginController:SocketConnectOK" : "LoginController:SocketConnectFailed", null);

    public void OnEventSocketChangeOK(EventMultiArgs args) =>
        ScriptEvents.Host.CallLuaFuncCall(args.GetArg("result", true)
            ? "LoginController:SocketChangeOK" : "LoginController:SocketChangeFailed", null);

    /// <summary>
    /// Sets the step to 4 so that OnFrame does not preload or start login again, then shows the
    /// login button on the check screen. The loading window, if there is one, covers the change for
    /// half a second.
    /// </summary>
    public void ReturnToLogin()
    {
        _startUpStep = 4;
        SceneObject? versionCheck = Transform.Find("VersionCheck")?.Owner;
        if (versionCheck is not null)
        {
            versionCheck.SetActive(true);
            Guard(() => VersionCheckScreens.Current.ShowLoginBtn(versionCheck));
        }
        SceneObject? loading = SceneObject.Find("UIRoot")?.Transform.Find("LoadingWin")?.Owner;
        if (loading is null) return;
        loading.SetActive(true);
        CallLater(nameof(HideWaitWin), 0.5f);
    }

    public void HideWaitWin()
    {
        SceneObject? loading = SceneObject.Find("UIRoot")?.Transform.Find("LoadingWin")?.Owner;
        if (loading is null) return;
        loading.SetActive(false);
        // Drops a call still pending from ReturnToLogin, so that hiding the window by hand is not
        // followed by a late call that hides a newer showing.
        CancelCall(nameof(HideWaitWin));
    }

    public void RestartVersionUpdate()
    {
        SceneObject? versionCheck = Transform.Find("VersionCheck")?.Owner;
        if (versionCheck is null) return;
        versionCheck.SetActive(true);
        Guard(() => VersionCheckScreens.Current.Restart(versionCheck));
    }

    /// <summary>
    /// Stops the network traffic first, then clears the game data, tells the scripts, and last
    /// restarts the check. The restart needs an object named "Scene" that carries this component;
    /// without it only the tear-down happens.
    /// </summary>
    public static void ReturnToLoginAndUpdate()
    {
        Guard(static () => { NetworkServices.Client.Init(); NetworkServices.HeartBeat.Stop(); });
        Guard(static () => StartupData.Current.ClearAllGameData());
        Guard(static () => ScriptEvents.Host.CallLuaFuncCall("ReturnToLoginScene", null));
        SceneObject? scene = SceneObject.Find("Scene");
        scene?.Get<StartUpScene>()?.RestartVersionUpdate();
    }

    public bool VersionCheckIsShow => Transform.Find("VersionCheck")?.Owner.IsActiveInHierarchy == true;

    // ---- cameras ----

    public static void ChangeModeCamera(Camera scenecamera, Camera uicamera)
    {
        // The old cameras go off before the new ones come on, so a camera that is passed in again
        // ends up active. One camera may serve both roles, and the reference tests then switch it
        // only once.
        if (_sceneCamera is not null && EngineObject.Live(_sceneCamera)) _sceneCamera.Owner.SetActive(false);
        if (_uiCamera is not null && EngineObject.Live(_uiCamera) && !ReferenceEquals(_uiCamera, _sceneCamera)) _uiCamera.Owner.SetActive(false);
        _sceneCamera = scenecamera;
        _tfSceneCamera = scenecamera.Transform;
        _uiCamera = uicamera;
        scenecamera.Owner.SetActive(true);
        if (!ReferenceEquals(uicamera, scenecamera)) uicamera.Owner.SetActive(true);
    }

    public static void SceneCameraCullMaskSwitch(bool bFlag)
    {
        if (_sceneCamera is null || !EngineObject.Live(_sceneCamera)) return;
        if (!bFlag)
        {
            // A second blanking finds the mask already 0 and must not save it, or the real mask
            // would be lost. For example, mask 5 blanked twice is still restored as 5.
            if (_sceneCamera.CullingMask != 0) sceneCameraCullMask = _sceneCamera.CullingMask;
            _sceneCamera.CullingMask = 0;
        }
        else if (sceneCameraCullMask != 0)
        {
            _sceneCamera.CullingMask = sceneCameraCullMask;
        }
    }

    // ---- version comparison and the update check ----

    /// <summary>Dotted three-part versions compared part by part as numbers; missing parts count as 0.</summary>
    public static int CompareProgramVersion(string sVersion1, string sVersion2) => VersionData.CompareProgramVersion(sVersion1, sVersion2);

    /// <summary>
    /// Compares single whole numbers, not dotted versions: "12" against "9" gives 1. Text that does
    /// not parse counts as 0, so "1.2" equals "0".
    /// </summary>
    public static int CompareVersion(string sVersionSrc, string sVersionDes)
    {
        int x = int.TryParse(sVersionSrc, out int a) ? a : 0;
        int y = int.TryParse(sVersionDes, out int b) ? b : 0;
        return x.CompareTo(y) switch { < 0 => -1, > 0 => 1, _ => 0 };
    }

    public void CheckIsNeedUpdate() => StartTask(GetVersionXml());

    private IEnumerator<object?> GetVersionXml()
    {
        string url = "";
        Guard(() => url = StartupAssets.Current.VersionXMLUrl);
        // The client time in the query changes the address between requests, so a cache keyed by
        // address does not keep answering with an old version file.
        using var request = WebRequest.Get(url + "?p=" + UtilTools.GetClientTime());
        yield return Wait.For(request.Send());
        if (request.Result != WebResult.Success) yield break;
        string body = request.Text;
        if (body.Length == 0) yield return null;
        int? value = CheckUpdateFrom(body);
        if (value is int v) WXPlayerPrefs.SetInt(CheckUpdateKey, v);
    }

    /// <summary>
    /// The "check_update" value a version file gives, or null when the file does not parse: a truncated or foreign
    /// answer is no statement that there is no update, so the stored value stays as a failed request leaves it.
    /// </summary>
    public static int? CheckUpdateFrom(string body)
    {
        XmlDocument doc = new();
        try
        {
            // A document type declaration makes the reader throw, so such a file returns null like
            // any other that does not parse, and no external entity is fetched.
            using var reader = XmlReader.Create(new StringReader(body),
                new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
        }
        catch (XmlException)
        {
            return null;
        }
        XmlElement? root = doc.DocumentElement;
        if (root is null) return null;

        // The result is 2 when the program itself is older, 1 when only its resources are, and 0
        // otherwise, including when there is no programVersion element. Only the first such
        // element counts.
        int result = 0;
        XmlElement? program = null;
        foreach (XmlNode n in root.ChildNodes)
            if (n is XmlElement e && e.Name == "programVersion") { program = e; break; }
        if (program is null) return result;

        // A missing version attribute counts as equal, so the resource versions below are still
        // compared. Local 1.2.0 against 1.3.0 returns 2 at once; a newer local program skips the
        // resources and gives 0.
        int cmp = program.HasAttribute("version")
            ? CompareProgramVersion(ClientDefine.LOCAL_PROGRAM_VERSION, program.GetAttribute("version")) : 0;
        if (cmp == -1) return 2;
        if (cmp == 0 && program.HasChildNodes)
        {
            // The constant is the fallback when the asset service cannot tell the local version.
            string local = ClientDefine.LOCAL_SOURCE_VERSION;
            Guard(() => local = StartupAssets.Current.GetLocalVersion());
            foreach (XmlNode n in program.ChildNodes)
            {
                if (n is not XmlElement child) continue;
                string version = child.GetAttribute("version");
                // One newer child is enough: local "105" against children "104" and "106" gives 1.
                // Children without a version are passed over.
                if (version.Length > 0 && CompareVersion(local, version) == -1) result = 1;
            }
        }
        return result;
    }

    // ---- files and fire-and-forget requests ----

    public void CheckFileExist(bool bValue, string filePath, FileCheckCallback? func) => StartTask(WaitForFile(bValue, filePath, func));

    /// <summary>
    /// Polls every 0.1 seconds until the file exists or the client time has moved on by more than
    /// 10. The callback runs in both cases, so it must check for the file itself.
    /// </summary>
    private static IEnumerator<object?> WaitForFile(bool bValue, string filePath, FileCheckCallback? func)
    {
        int began = UtilTools.GetClientTime();
        yield return Wait.Seconds(0.1f);
        while (!File.Exists(filePath) && UtilTools.GetClientTime() - began <= 10)
            yield return Wait.Seconds(0.1f);
        if (func is null) yield break;
        // A further pause after the file appears, before the callback may open it.
        yield return Wait.Seconds(0.2f);
        try { func(bValue, filePath); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>
    /// Takes "a=1,b=2" and posts two form fields. Only the first equals sign splits a pair, so
    /// "a=1=2" gives the value "1=2". A pair without one, including empty text, ends the call with
    /// nothing sent.
    /// </summary>
    public void PostHttpMessage(string targetUrl, string sPostParam)
    {
        var fields = new List<(string, string)>();
        foreach (string pair in (sPostParam ?? "").Split(','))
        {
            int eq = pair.IndexOf('=');
            if (eq < 0) return;
            fields.Add((pair[..eq], pair[(eq + 1)..]));
        }
        StartTask(Send(WebRequest.PostForm(targetUrl, fields)));
    }

    public void SendHttpMessage(string targetUrl) => StartTask(Send(WebRequest.Get(targetUrl)));

    private static IEnumerator<object?> Send(WebRequest request)
    {
        // The request is disposed only after the wait ends, and its result is not looked at.
        using (request) yield return Wait.For(request.Send());
    }

    // ---- helpers ----

    private static void SetServerListTip(string sTip, bool isShowProgress, float process)
    {
        LoadingTipCanvas.SetTip(sTip, isShowProgress, process);
        // The tip also goes to the check screen of the scene manager's current scene, when that
        // scene has one; otherwise only the canvas shows it.
        SceneObject? versionCheck = GameSceneManager.getInstance()?.CurSceneObject?.Transform.Find("VersionCheck")?.Owner;
        if (versionCheck is null) return;
        Guard(() => VersionCheckScreens.Current.SetServerListTip(versionCheck, sTip, isShowProgress, process));
    }

    /// <summary>
    /// A failing text lookup gives an empty string, so the tip goes blank while the start-up
    /// carries on.
    /// </summary>
    private static string Text(Func<IStartupData, string> get)
    {
        try { return get(StartupData.Current); }
        catch (Exception e) { EngineLog.Exception(e); return ""; }
    }

    /// <summary>
    /// A failing test counts as "not yet", so the polling steps simply ask again on the next frame.
    /// </summary>
    private static bool Ask(Func<bool> test)
    {
        try { return test(); }
        catch (Exception e) { EngineLog.Exception(e); return false; }
    }

    private static SceneObject FindOrCreate(string name) => SceneObject.Find(name) ?? new SceneObject(name);

    /// <summary>"Listener" with the scene's ears; the sound effects' sources live on it too.</summary>
    internal static SceneObject NewListener()
    {
        var listener = new SceneObject("Listener");
        listener.Add<AudioListener>();
        return listener;
    }

    /// <summary>
    /// Callers that assign a local inside the action rely on its starting value surviving an
    /// exception, so that value must be a usable default.
    /// </summary>
    private static void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
