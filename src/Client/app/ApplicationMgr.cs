/*
 * Brings the client from an empty scene to running scripts without blocking a frame. OnWake starts
 * step 0, and OnFrame polls the current step and starts the next one when its work is done:
 * manifest (0), data tables (1), default materials (3), scripts (5), ready (6). Steps 2 and 4 are
 * passed within a single call. Most outside calls go through Guard or Done, so a failing service
 * is logged and the frame goes on. The static members serve the rest of the client: frame rate,
 * exit, and the callbacks the network library is given in step 0.
 */
using System.Text;
using assetloader;
using Engine;
using EventManager;
using network.protobuf;
using Scene;
using sdk;
using Utils;

/// <summary>
/// The staged initialisation on the persistent object "ApplicationMgr": each step starts work that finishes on later
/// frames, and the per-frame call moves on when it is done. Also owns the frame rate, the back key, the default
/// sprite materials and the hooks that join the network library to the client.
/// </summary>
public sealed class ApplicationMgr : Behaviour
{
    public const string ObjectName = "ApplicationMgr";
    public const string DefaultMatPath = "Shaders/SpritesDefault.mat";
    public const string DefaultMatLightPath = "Shaders/SpritesDefault_Light.mat";
    public const int NormalFPS = 60;
    /// <summary>Steps have no time limit; a load still waiting after this long is named once in the log.</summary>
    public const float WatchdogSeconds = 120f;
    public const string WatchdogLine = "ApplicationMgr watchdog: still waiting at step ";
    /// <summary>Ids of the heartbeat request and reply, whose bodies the client reads itself.</summary>
    public static readonly int[] ProtoIDs = [10103, 10104];
    public static readonly string[] LandsWithDefaultMat = ["Land_2", "Land_3", "Land_4", "Land_5", "Land_6"];

    private bool _bIsMgrObjCreate;
    /// <summary>
    /// Minus one means not started. OnFrame and Watch do nothing for that value, and only SetStep
    /// changes it.
    /// </summary>
    private int _initOKStep = -1;
    private float _lastLogTime;
    /// <summary>
    /// The loader's normal concurrency, read in OnStart before step 1 lowers it to 2 and put back
    /// once the tables are loaded.
    /// </summary>
    private int temp_task_count;
    private float _stepSince;
    private bool _watchdogLogged;
    public string noticeUrl = "";
    public bool isReGet;

    /// <summary>
    /// The lasting frame rate, to which a temporary one set by SetFPSByTime returns.
    /// </summary>
    public static int _curFPS = 40;
    /// <summary>
    /// Seconds left of a temporary frame rate; a negative value means that none is running.
    /// </summary>
    public static float _fFPSTime = -1f;
    public static bool _bInitOK;
    public static Material? defaultMat;
    public static Material? defaultMat_Light;
    public static int _OpenGuideFlag;
    public static int _ShowGuideSwitch;
    public static int _OpenNotice;
    public static bool _DoNotCheckVersion;

    /// <summary>
    /// Runs once per process, so there is a single subscription however many players start and end.
    /// </summary>
    static ApplicationMgr()
    {
        CopyConstants();
        // Tests start many players in one process; each starts as a fresh program does.
        EnginePlayer.Ended += () =>
        {
            _curFPS = 40;
            _fFPSTime = -1f;
            _bInitOK = false;
            defaultMat = null;
            defaultMat_Light = null;
            CopyConstants();
        };
    }

    /// <summary>
    /// Copies the flags into fields that may be changed at run time; the end of a player brings
    /// back the defined values.
    /// </summary>
    private static void CopyConstants()
    {
        _OpenGuideFlag = ClientDefine._OpenGuideFlag;
        _ShowGuideSwitch = ClientDefine._ShowGuideSwitch;
        _OpenNotice = ClientDefine._OpenNotice;
        _DoNotCheckVersion = ClientDefine._DoNotCheckVersion;
    }

    public int InitOkStep => _initOKStep;

    protected override void OnWake()
    {
        if (_bIsMgrObjCreate) return;
        LogSys.Log("ApplicationMgr Awake");
        InitData_Step1();
        // Set on the instance, so the guard stops a second waking of this component, not a new
        // component.
        _bIsMgrObjCreate = true;
    }

    /// <summary>A second waking of the same component starts nothing.</summary>
    public void WakeAgain() => OnWake();

    protected override void OnStart()
    {
        temp_task_count = StartupAssets.Current.MaxConcurrencyTask;
        LogSys._bEnableScreenLog = false;
    }

    protected override void OnDestroyed()
    {
        // Guarded separately, so the heartbeat is still stopped when the reset throws.
        Guard(static () => NetworkStartup.Current.ResetAllData());
        Guard(static () => NetworkServices.HeartBeat.Stop());
    }

    protected override void OnFrame()
    {
        // With 0.5 s left and frames of 0.2 s the rest goes 0.3, 0.1, -0.1, and the third frame
        // restores the lasting rate.
        if (_fFPSTime > 0)
        {
            _fFPSTime -= Time.FrameTime;
            if (_fFPSTime < 0) App.TargetFrameRate = _curFPS;
        }

        switch (_initOKStep)
        {
            case 0:
                if (Done(static () => StartupAssets.Current.IsLoadManifestComplete))
                {
                    LogStep("ApplicationMgr DataInit Step1 OK----->");
                    // The step is set before its work starts, so the watchdog's clock covers the
                    // whole wait.
                    SetStep(1);
                    InitData_Step2();
                }
                break;
            case 1:
                if (Done(static () => StartupData.Current.IsAllConfigLoaded))
                {
                    LogStep("ApplicationMgr DataInit Step2 OK----->");
                    SetStep(2);
                    Guard(() => StartupAssets.Current.MaxConcurrencyTask = temp_task_count);
                    InitData_Step3();
                }
                break;
            case 3:
                // Both loads must have delivered a material. A callback with null keeps the client
                // at this step, and the watchdog then names it.
                if (defaultMat is not null && defaultMat_Light is not null) InitData_Step4();
                break;
            case 5:
                if (Done(static () => LuaHostServices.Lua.Loaded))
                {
                    InitData_Complete();
                    SetStep(6);
                }
                break;
        }
        // Comes after the switch, so a step that has just advanced is judged by its new start
        // time.
        Watch();

        // The back key counts only once start-up is complete, and the SDK layer decides what
        // leaving means.
        if (_initOKStep >= 6 && App.Platform == DevicePlatform.Android && Input.KeyWentDown(Key.Escape))
            Guard(static () => SdkStartup.Current.Exit());
    }

    private void SetStep(int step)
    {
        _initOKStep = step;
        _stepSince = Time.RealTimeSinceStartup;
        _watchdogLogged = false;
    }

    /// <summary>A load that never finishes would otherwise hold the client at its step in silence.</summary>
    private void Watch()
    {
        // Reports once per step: SetStep clears the flag, so a later step that hangs gets a line
        // of its own. A stuck manifest logs "still waiting at step 0 (the manifest) after 120 s".
        if (_watchdogLogged || _initOKStep >= 6 || _initOKStep < 0) return;
        if (Time.RealTimeSinceStartup - _stepSince < WatchdogSeconds) return;
        _watchdogLogged = true;
        EngineLog.Warning(WatchdogLine + _initOKStep + " (" + StepWaitsFor(_initOKStep) + ") after " + (int)WatchdogSeconds + " s");
    }

    private static string StepWaitsFor(int step) => step switch
    {
        0 => "the manifest",
        1 => "the data tables",
        3 => "the default materials",
        5 => "the scripts",
        _ => "step " + step,
    };

    /// <summary>
    /// A test that throws counts as not done. The step keeps waiting and the test runs again next
    /// frame, logging the exception each time.
    /// </summary>
    private static bool Done(Func<bool> test)
    {
        try { return test(); }
        catch (Exception e) { EngineLog.Exception(e); return false; }
    }

    private void Mark() => _lastLogTime = Time.RealTimeSinceStartup;

    /// <summary>
    /// Appends the seconds since the previous mark and sets a new one, so each line shows the
    /// length of its own stage.
    /// </summary>
    private void LogStep(string text)
    {
        float now = Time.RealTimeSinceStartup;
        LogSys.Log(text + (now - _lastLogTime));
        _lastLogTime = now;
    }

    private void InitData_Step1()
    {
        SetStep(0);
        Mark();
        // The hooks go in first, so they are in place before step 4 initialises the network
        // client.
        Guard(InstallNetworkHooks);
        Guard(static () => StartupAssets.Current.initPathData());
        Guard(static () => StartupAssets.Current.initManifest(ClientDefine.LOCAL_PROGRAM_VERSION));
        Guard(static () => StartupData.Current.InitGameText());
    }

    private void InitData_Step2()
    {
        Guard(static () => StartupAssets.Current.MaxConcurrencyTask = 2);
        Guard(static () => StartupData.Current.InitConfigData());
    }

    private void InitData_Step3()
    {
        LogStep("ApplicationMgr DataInit Step3 OK----->");
        SetStep(3);
        // Cleared before the loads are requested; clearing afterwards would wipe a material whose
        // callback ran at once.
        defaultMat = null;
        defaultMat_Light = null;
        Guard(() => StartupAssets.Current.loadMaterialAsync(DefaultMatPath, OnDefaultMat));
        Guard(() => StartupAssets.Current.loadMaterialAsync(DefaultMatLightPath, m => defaultMat_Light = m));
    }

    /// <summary>
    /// Besides storing the material, hands it to the land layers already in the scene. A missing
    /// parent, child or renderer is passed over.
    /// </summary>
    private static void OnDefaultMat(Material? material)
    {
        defaultMat = material;
        if (material is null) return;
        SceneObject? lands = SceneObject.Find("Scene/World/Lands");
        if (lands is null) return;
        foreach (string name in LandsWithDefaultMat)
            if (lands.Transform.Find(name)?.Owner.Get<TileLayerRenderer>() is { } layer) layer.SharedMaterial = material;
    }

    private void InitData_Step4()
    {
        // Engine settings.
        UtilTools.SetFPS(FPSLevel.Normal);
        // The settings and services run in this order within one frame. Each guarded call that
        // fails is logged, and the later ones still run.
        App.NeverSleep = true;
        Guard(static () => SdkStartup.Current.InitAudioManager());
        App.QualityLevel = 1;
        // Game services.
        Guard(static () => StartupData.Current.InitGameData());
        Guard(static () => PresentationStartup.Current.CreateEffectManager());
        Guard(static () => NetworkServices.Client.Init());
        Guard(static () => BigNumberPool.getInstance());

        LogStep("ApplicationMgr DataInit Step4 OK----->");
        SetStep(4);
        InitData_Step5();
    }

    private void InitData_Step5()
    {
        // Skips a host that is already loaded. Step 5 follows in either case, and OnFrame polls
        // the same Loaded flag there.
        if (ClientDefine.LUA_MODULE && !Done(static () => LuaHostServices.Lua.Loaded))
            Guard(static () => LuaHostServices.Lua.initialize());
        SetStep(5);
    }

    private void InitData_Complete()
    {
        // Set before the scripts are called, so code they run already sees the client as
        // initialised.
        _bInitOK = true;
        LogStep("ApplicationMgr DataInit Step All OK----->");
        // These calls are guarded because the caller sets step 6 only afterwards: an exception
        // passing through would leave step 5 in place and run the completion again next frame.
        Guard(static () => ScriptEvents.Host.CallLuaFuncCall("main:GameInitOK", null));
        Guard(static () => ScriptEvents.Host.CallLuaFuncCall("GameNoticeWin:NoticeOpen", null));
        Guard(static () =>
        {
            string shots = AppPaths.PersistentData + "/ScreenShot";
            if (Directory.Exists(shots)) Directory.Delete(shots, recursive: true);
        });
    }

    public static void SetFPS(int fps)
    {
        _curFPS = fps;
        App.TargetFrameRate = fps;
    }

    /// <summary>
    /// Leaves _curFPS alone, which is how OnFrame knows the rate to go back to. A SetFPS call
    /// during the countdown applies at once and is also the rate restored at its end.
    /// </summary>
    public static void SetFPSByTime(int fps, float time)
    {
        _fFPSTime = time;
        App.TargetFrameRate = fps;
    }

    public static void showExitDialog() => ScriptEvents.Host.CallLuaFuncCall("main:ExitGame", null);

    /// <summary>
    /// Destroys the object immediately, not at the end of the frame, and clears the ready flag even
    /// when no such object exists.
    /// </summary>
    public static void KillSelf()
    {
        SceneObject? holder = SceneObject.Find(ObjectName);
        if (holder is not null) EngineObject.DestroyNow(holder);
        _bInitOK = false;
    }

    public static void makeSureExit() => App.Quit();

    public static void exit() => App.Quit();

    public static void makeSureCancel() { }

    // ---- network hooks ----

    private static void InstallNetworkHooks()
    {
        NetworkStartup.Current.InstallHooks(new NetworkHooks
        {
            Log = MsgLogFunc,
            ConnectCallback = ConnectSocketCallback,
            ChangeCallback = ChangeSocketCallback,
            GetIpv6Addr = GetIpv6Addr,
            IsAppStoreVersion = SdkStartup.Current.bAppStore,
            ProtoParse = ClientDefine.iMessageType switch { 1 => JsonParse, 0 => ProtoParse, _ => null },
            ProtoSerialize = ClientDefine.iMessageType switch { 1 => JsonSerilize, 0 => ProtoSerilize, _ => null },
            LuaRunMsg = LuaRunMsg,
            LuaHasListener = LuaHasListener,
        });
    }

    public static void MsgLogFunc(string sLog) => LogSys.Log("<color=yellow>" + sLog + "</color>");

    /// <summary>Runs on a worker thread: builds the arguments and queues them, nothing more.</summary>
    public static void ConnectSocketCallback(bool rlt) => PostResult(EventID.SOKECT_CONNECT_RESULT, rlt);

    public static void ChangeSocketCallback(bool rlt) => PostResult(EventID.SOKECT_CHANGE_RESULT, rlt);

    /// <summary>
    /// Both callbacks share this path, and listeners read the outcome under the key "result".
    /// Anything that touches the scene belongs in the listener, not here.
    /// </summary>
    private static void PostResult(uint id, bool rlt)
    {
        var args = new EventMultiArgs();
        args.AddArg("result", rlt);
        EventSystem.CallEvent(id, args, false);
    }

    public static string GetIpv6Addr(string ip, string port) => SdkStartup.Current.GetIpv6(ip, port);

    public static bool LuaHasListener(int id) => false;

    /// <summary>
    /// Messages that arrive before the scripts are loaded go to the network layer's cache with
    /// their number, id and result. After that, only message type 1 is passed on; other types end
    /// here.
    /// </summary>
    public static void LuaRunMsg(uint sqno, int id, int result, MemoryStream stream)
    {
        if (!LuaHostServices.Lua.Loaded)
        {
            NetworkStartup.Current.PushStreamCache(sqno, id, result, stream);
            return;
        }
        if (ClientDefine.iMessageType != 1) return;
        // The codec hands each body in an array of its own; a valid UTF-8 body goes to the script as it stands,
        // without a round trip through a client string. Anything else is decoded, bad bytes replaced.
        byte[] body = stream.TryGetBuffer(out ArraySegment<byte> bytes) && bytes.Offset == 0 && bytes.Count == bytes.Array!.Length
                      && stream.Position == 0
            ? bytes.Array
            : stream.ToArray();
        // A script error is logged here and does not reach the network code that delivered the
        // message.
        try
        {
            if (System.Text.Unicode.Utf8.IsValid(body)) LuaHostServices.Lua.CallReciveJsonMsg(sqno, id, result, body);
            else LuaHostServices.Lua.CallReciveJsonMsg(sqno, id, result, Encoding.UTF8.GetString(body));
        }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>
    /// Returns text only for the two heartbeat ids; null for any other id means the client has not
    /// read the body itself.
    /// </summary>
    public static object? JsonParse(int id, MemoryStream stream) =>
        Array.IndexOf(ProtoIDs, id) >= 0 ? Encoding.UTF8.GetString(stream.ToArray()) : null;

    public static void JsonSerilize(int id, MemoryStream stream, object? proto)
    {
        // Leaves the stream untouched for other ids and for bodies that are not strings.
        if (Array.IndexOf(ProtoIDs, id) < 0 || proto is not string text) return;
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        // Writing starts at the beginning and leaves the position just after the last byte of the
        // text.
        stream.Position = 0;
        stream.Write(bytes, 0, bytes.Length);
    }

    public static object? ProtoParse(int id, MemoryStream stream) => null;

    public static void ProtoSerilize(int id, MemoryStream stream, object? proto) { }

    /// <summary>
    /// Keeps one failing call from stopping the calls after it; the exception is logged and the
    /// caller is not told.
    /// </summary>
    private static void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
