/*
 * Runs a window from the request to open it until its packages are let go. CreateWin starts the
 * extra loads; their completions meet in LoadAppend, which starts the main load once all have
 * reported, and LoadResourceComplete then builds the scene object, sets its depth, runs the
 * callbacks and replays saved events. DestroyWin either only announces the close (by action) or
 * tears the window down. _openSerial ties each completion to its opening, so a late one does not
 * act on a newer window. LuaWinController fills the same path from the script host's window table
 * and forwards the callbacks to scripts.
 */
using System.Numerics;
using asset;
using assetloader;
using Engine;
using Engine.Widgets;
using EventManager;
using Scene;
using sluaAux;
using static EventManager.DelegateType;

namespace UI.Controller;

/// <summary>What the window manager asks of a window's controller.</summary>
[CustomLuaClass]
public interface IController
{
    bool CreateWin(int iDepth, bool byAction);
    bool DestroyWin(bool byAction);
}

/// <summary>
/// Owns one window: loads its extra templates and then its main template, places the copy, gives it its depth,
/// tells the scripts at each step and releases the loaded packages when the window closes.
/// </summary>
[CustomLuaClass]
public class ControllerBase : IController
{
    /// <summary>Atlas keywords that stand in a template list for the paths of their list.</summary>
    public static class AtlasType
    {
        public const string HERO_HEAD = "heroHead";
        public const string EQUIP_ICON = "equipIcon";
        public const string SKILL_ICON = "skillIcon";
        public const string AWARD_ICON = "awardIcon";
        public static readonly List<string> heroHeadAtlas = new();
        public static readonly List<string> equipIconAtlas = new();
        public static readonly List<string> skillIconAtlas = new();
        public static readonly List<string> awardIconAtlas = new();
        public static readonly string[] allIconAtlas =
            ["SkillAtlas", "SkillAtlas2", "ObjAtlas", "HeroAtlas", "PropAtlas", "HeroItemAtlas", "HeroSpecialEquipAtlas"];

        internal static List<string>? ListOf(string keyword) => keyword switch
        {
            HERO_HEAD => heroHeadAtlas,
            EQUIP_ICON => equipIconAtlas,
            SKILL_ICON => skillIconAtlas,
            AWARD_ICON => awardIconAtlas,
            _ => null,
        };
    }

    protected UILevel eLev = UILevel.NORMAL;
    protected string sName = "";
    /// <summary>
    /// Entry 0 is the main template; the entries after it are extra templates or AtlasType
    /// keywords.
    /// </summary>
    protected string?[] prefabsPath = [];
    protected readonly List<string> dependPath = new();
    protected Vector3 _vector3;
    protected readonly List<TaskBase> _loadResTaskList = new();
    protected readonly Dictionary<string, bool> _loadCompleteList = new(StringComparer.Ordinal);
    protected readonly UIEventCachePool eventCachePool = new();
    protected string _resourceSign = "WindowController";
    protected bool _isLoading;
    /// <summary>
    /// True from the moment CreateWin accepts an opening, so before winObject exists, until a plain
    /// DestroyWin; IsActive asks about the object itself.
    /// </summary>
    protected bool _isShow;
    public SceneObject? winObject;
    public int windDepth = 1;
    public bool _bAddToScene;
    protected bool isCreateByAction;
    public EventMultiArgs? _createByActionArgs;
    public EventMultiArgs? _destroyByActionArgs;
    protected bool _isClose;
    public luaBehaviour? luaMono;
    protected bool IsWaitOpenWin;

    // Numbers the accepted openings; a load completion of an earlier opening, or of one closed plainly since,
    // only lets its own package reference go.
    private int _openSerial;
    /// <summary>
    /// Completed tasks of the current opening whose references are still held, compared by
    /// identity; DestroyWin reads it to tell them from tasks still on the way.
    /// </summary>
    private readonly HashSet<TaskBase> _finishedTasks = new(ReferenceEqualityComparer.Instance);

    public bool IsClose => _isClose;
    public bool IsShow => _isShow;
    public bool IsActive => winObject is not null && EngineObject.Live(winObject) && winObject.IsActiveInHierarchy;
    public UILevel ELevel { get => eLev; set => eLev = value; }

    [DoNotToLua] public bool IsLoading => _isLoading;
    [DoNotToLua] public IReadOnlyList<TaskBase> LoadTasks => _loadResTaskList;

    public string getWinName() => sName;

    // ---- opening ----

    public virtual bool CreateWin(int iDepth, bool byAction)
    {
        // Cleared even when the call is then refused: after a close by action _isShow is still
        // true, so CreateWin returns false but IsClose goes back to false.
        _isClose = false;
        if (_isLoading || _isShow) return false;
        UIManager.CallLuaFuncParam("WaitingWin:OpenWin", sName, 0);
        IsWaitOpenWin = true;
        windDepth = iDepth;
        _isLoading = true;
        _isShow = true;
        isCreateByAction = byAction;
        int serial = ++_openSerial;
        // Drops events saved before this opening; those called from here until the object exists
        // are saved and replayed by LoadResourceComplete.
        eventCachePool.ClearAllCacheEvent();
        _loadResTaskList.Clear();
        _finishedTasks.Clear();
        _loadCompleteList.Clear();

        List<string> extras = GetAppendAtlasPrefabs();
        if (extras.Count == 0)
        {
            // With no extras the test 0 < 0 in LoadAppend is false, so the main load starts at
            // once.
            LoadAppend(serial, "");
        }
        else
        {
            var tasks = new TaskBase[extras.Count];
            for (int i = 0; i < extras.Count; i++) _loadResTaskList.Add(tasks[i] = StartLoad(extras[i], out _));
            // Handlers are added once every task is listed: the count of the list is what a completion compares to.
            foreach (var task in tasks)
                task.EventFinished += (_, t) =>
                {
                    if (serial != _openSerial) { t.minusAssetbundleRefCount(); return; }
                    _finishedTasks.Add(t);
                    LoadAppend(serial, t._taskName);
                };
        }
        UILoadCallback();
        return true;
    }

    /// <summary>
    /// Picks a bundle load for a path the asset front counts as a streaming asset and a plain asset
    /// load otherwise. loadedPath returns the path really used, which only the bundle case passes
    /// through PathCheck.
    /// </summary>
    private static TaskBase StartLoad(string path, out string loadedPath)
    {
        var front = AssetManager.getInstance();
        if (front is not null && front.IsStreamingAssets(path))
        {
            loadedPath = UtilTools.PathCheck(path);
            return new AssetBundleLoadTask(loadedPath, null, true, true);
        }
        loadedPath = path;
        return new AssetLoadTask(path, null, true, true);
    }

    /// <summary>Completion of one extra template; the last one starts the main template's load.</summary>
    public void LoadAppendResourceComplete(string path) => LoadAppend(_openSerial, path);

    private void LoadAppend(int serial, string path)
    {
        if (!string.IsNullOrEmpty(path)) _loadCompleteList[path] = true;
        // Compares distinct finished names with listed tasks. With two extras the first completion
        // gives 1 < 2 and returns, while the second gives 2 < 2 and goes on. The main task then
        // makes the list 3 long, so a repeated report of an extra cannot start it again.
        if (_loadCompleteList.Count < _loadResTaskList.Count) return;
        string? main = prefabsPath.Length > 0 ? prefabsPath[0] : null;
        if (main is null) return;
        var task = StartLoad(main, out string loaded);
        prefabsPath[0] = loaded;
        _loadResTaskList.Add(task);
        task.EventFinished += (_, t) =>
        {
            if (serial != _openSerial) { t.minusAssetbundleRefCount(); return; }
            _finishedTasks.Add(t);
            EngineObject? asset = t switch
            {
                AssetBundleLoadTask b => b.getTargetAsset(),
                AssetLoadTask a => a.getTargetAsset(),
                _ => null,
            };
            if (asset is not null) LoadResourceComplete(asset);
        };
    }

    /// <summary>Builds the window from its loaded template.</summary>
    protected void LoadResourceComplete(EngineObject asset)
    {
        _isLoading = false;
        if (!_isShow) return;
        SceneObject? template = asset switch { ObjectTemplate t => t.Root, SceneObject o => o, _ => null };
        if (template is null) return;
        var go = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        winObject = go;
        var canvas = go.Get<Canvas>();
        if (_bAddToScene)
        {
            var world = SceneObject.Find("Scene/World");
            if (world is not null)
            {
                go.Transform.SetParent(world.Transform, false);
                if (canvas is not null && StartUpScene._sceneCamera is { } sceneCamera && EngineObject.Live(sceneCamera))
                    canvas.WorldCamera = sceneCamera;
                go.Transform.LocalPosition = Vector3.Zero;
                // Takes the scale from a child of the UI root, or 1 on each axis without one, and
                // trims x and y: (1, 1, 1) gives (0.999, 0.999, 1).
                Vector3 scale = UIManager.uiRoot?.Transform.Find("SceneCameraScale")?.LocalScale ?? Vector3.One;
                go.Transform.LocalScale = new Vector3(scale.X - 0.001f, scale.Y - 0.001f, scale.Z);
            }
        }
        else if (UIManager.uiRoot is { } root && EngineObject.Live(root))
        {
            go.Transform.SetParent(root.Transform, true);
            if (canvas is not null)
            {
                canvas.Placement = CanvasPlacement.ScreenWithCamera;
                if (StartUpScene._uiCamera is { } uiCamera && EngineObject.Live(uiCamera)) canvas.WorldCamera = uiCamera;
                canvas.PlaneDistance = 1;
            }
        }
        luaMono = go.Get<luaBehaviour>();
        // Needs winObject and luaMono, both assigned above; a depth set during loading replaces
        // the one given to CreateWin.
        SetWinDepth(windDepth);
        UICreateCallback();
        OpenWinCompleteLua();
        // winObject is set by now, so this event runs at once and is not saved; the controller's
        // own UICreateCallback has already had its chance to register handlers.
        if (isCreateByAction) CallUIEvent(UIEventID.CREATE_WIN_ACTION, _createByActionArgs);
        UIManager.CallLuaFuncCall(sName + ":UICreateCallback", winObject);
        isCreateByAction = false;
        // Comes last so that handlers registered in the create callbacks above also receive the
        // events saved during loading.
        CallAllCacheEvent();
    }

    /// <summary>The extra templates to load first: atlas keywords give their lists, then the added dependencies.</summary>
    public List<string> GetAppendAtlasPrefabs()
    {
        // Order is kept and repeats are dropped. Entries [main, heroHead, x] with a, b in
        // heroHeadAtlas and b, c in dependPath give a, b, x, c.
        var extras = new List<string>();
        for (int i = 1; i < prefabsPath.Length; i++)
        {
            string? element = prefabsPath[i];
            if (element is null) continue;
            if (AtlasType.ListOf(element) is { } list) foreach (string p in list) AddOnce(extras, p);
            else AddOnce(extras, element);
        }
        foreach (string p in dependPath) AddOnce(extras, p);
        return extras;
    }

    private static void AddOnce(List<string> list, string path)
    {
        // Repeats must go because LoadAppend counts completions by name: two tasks of one name
        // would make one entry, and the count would never reach the list's.
        if (path is not null && !list.Contains(path)) list.Add(path);
    }

    // ---- closing ----

    public virtual bool DestroyWin(bool byAction)
    {
        _isLoading = false;
        _isClose = true;
        // Ends the waiting window even if loading never got as far as building; the flag makes
        // this do nothing when the wait is already over.
        OpenWinCompleteLua();
        if (!_isShow) return false;
        // A close by action only raises the event: the object, its packages and _isShow stay until
        // a call with byAction false.
        if (byAction)
        {
            CallUIEvent(UIEventID.DESTROY_WIN_ACTION, _destroyByActionArgs);
            return false;
        }
        _isShow = false;
        // Outdates the completions still to come, so they release their own reference instead of
        // building.
        _openSerial++;
        if (winObject is not null && EngineObject.Live(winObject)) EngineObject.Destroy(winObject);
        winObject = null;
        UIDestroyCallback();
        UIManager.CallLuaFuncCall(sName + ":UIDestroyCallback", null);
        UnRegisterAllUIEvent();
        // A task still loading lets its reference go in its own completion, once it holds one.
        foreach (var task in _loadResTaskList)
            if (_finishedTasks.Contains(task)) task.minusAssetbundleRefCount();
        _loadResTaskList.Clear();
        _finishedTasks.Clear();
        return true;
    }

    // ---- depth ----

    public void SetWinDepth(int nDepth)
    {
        windDepth = nDepth;
        if (winObject is null || !EngineObject.Live(winObject)) return;
        UIManager.SetWinDepth(winObject, eLev, nDepth);
        ResetWinSortingOrder();
    }

    public void ResetWinSortingOrder()
    {
        // luaMono is not cleared on closing, so it can point to a destroyed component; hence the
        // Live test.
        if (luaMono is not null && EngineObject.Live(luaMono)) luaMono.ResetWinSortingOrder();
    }

    public void OpenWinCompleteLua()
    {
        // Pairs each WaitingWin:OpenWin from CreateWin with at most one completion, whether
        // building or closing gets here first.
        if (!IsWaitOpenWin) return;
        IsWaitOpenWin = false;
        UIManager.CallLuaFuncParam("WaitingWin:OpenWinComplete", sName, 0);
    }

    // ---- extras added at run time ----

    public void AddAppendPrefab(string path)
    {
        // Takes effect at the next CreateWin and stays for later openings until ClearAppendPrefab;
        // repeats are dropped when the list is gathered.
        if (path is not null) dependPath.Add(path);
    }

    public void ClearAppendPrefab() => dependPath.Clear();

    // ---- UI events ----

    public void RegisterUIEvent(short eventID, UIEventCallback handler) => eventCachePool.RegisterUIEvent(eventID, handler);

    public void UnRegisterUIEvent(short eventID, UIEventCallback handler) => eventCachePool.UnRegisterUIEvent(eventID, handler);

    public void UnRegisterAllUIEvent() => eventCachePool.UnRegisterAllUIEvent();

    public void CallUIEvent(short eventID, EventMultiArgs? args)
    {
        args ??= new EventMultiArgs();
        args.AddArg("UI_EVENT_ID", eventID);
        if (winObject is not null && EngineObject.Live(winObject)) eventCachePool.RunUIEvent(args);
        else eventCachePool.SaveUIEvent(args);
    }

    public void CallAllCacheEvent() => eventCachePool.CallAllCacheEvent();

    public void ClearAllCacheEvent() => eventCachePool.ClearAllCacheEvent();

    // ---- moments a kind of controller fills in ----

    public virtual void UILoadCallback() { }
    /// <summary>
    /// Runs with the object placed and its depth set, before the scripts' UICreateCallback and the
    /// saved events.
    /// </summary>
    public virtual void UICreateCallback() { }
    /// <summary>
    /// winObject is already null when DestroyWin calls this.
    /// </summary>
    public virtual void UIDestroyCallback() { }
    public virtual void ChangeWindowDepth() { }

    public void SetUIPanelDepth(SceneObject? panel, int offset) { }
    public void SelfAdaption() { }
    public void UnloadUnusedResources() { }
}

/// <summary>A script window's controller: layer, template and placement come from the window table.</summary>
[CustomLuaClass]
public class LuaWinController : ControllerBase
{
    public luaBehaviour? monoComponent;

    public LuaWinController(string uiName)
    {
        sName = uiName;
        var host = luaSvrManager.getInstance();
        // Without a host the level is 0, the window goes under the UI root and no path is found.
        eLev = (UILevel)(host?.GetLuaWinLevel(uiName) ?? 0);
        _bAddToScene = host?.GetLuaAddScene(uiName) ?? false;
        string? path = host?.GetLuaWinPrefabPath(uiName);
        prefabsPath = [path];
        if (path is null) EngineLog.Error("prefabsPath is null: luaWinConfig中未找到界面配置 uiName=" + uiName);
    }

    public override void UICreateCallback() => UIManager.CallLuaWinOnCreateFunc(sName, winObject);

    public override void UIDestroyCallback() => UIManager.CallLuaWinOnDestoryFunc(sName, winObject);

    public override void ChangeWindowDepth() => UIManager.CallChangeDepthLuaFunc(sName, winObject);

    public void GoBack() => UIManager.DestroyWin(sName, false, null);

    public void AddDepend(string path) => AddAppendPrefab(path);

    public void ClearDepend() => ClearAppendPrefab();
}
