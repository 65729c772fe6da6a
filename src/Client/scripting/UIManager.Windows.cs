/*
 * Keeps the window manager's books: which controller stands behind a window name, which windows
 * are shown and in what order, and how far each layer's depth counter has climbed. CreateLuaWin
 * makes sure a controller exists, then CreateWin recomputes the depths, offers the controller the
 * next one and records the window if the controller accepts. DestroyWin undoes the record and then
 * fires a script event. The counters may run ahead of the shown windows for a while, and
 * autoResetAllDepth rebuilds them from the order of showingWindows. The static constructor sets up
 * this state, and ForgetWindows resets it when the player ends.
 */
using Engine;
using Engine.Widgets;
using EventManager;
using Utils;

namespace UI.Controller;

/// <summary>The window layers, lowest first.</summary>
[CustomLuaClass]
public enum UILevel
{
    BACKGROUND = 0,
    NORMAL = 1,
    HIGHT = 2,
    TOP = 3,
    TOP_HIGHT = 4,
    TOP_TOP = 5,
}

/// <summary>The base sorting depth of each layer; depths step by 10 within a layer.</summary>
public static class UIDepth
{
    /// <summary>
    /// The bases lie 100 apart and windows step by 10, so ten windows fit in a layer: the tenth
    /// NORMAL window gets 20100, still under the first HIGHT window at 20110. An eleventh would tie
    /// with that one.
    /// </summary>
    public const int BACKGROUND = 19900;
    public const int NORMAL = 20000;
    public const int HIGHT = 20100;
    public const int TOP = 20200;
    public const int TOP_HIGHT = 20300;
    public const int TOP_TOP = 20400;

    internal static int Base(UILevel level) => level switch
    {
        UILevel.BACKGROUND => BACKGROUND,
        UILevel.NORMAL => NORMAL,
        UILevel.HIGHT => HIGHT,
        UILevel.TOP => TOP,
        UILevel.TOP_HIGHT => TOP_HIGHT,
        _ => TOP_TOP,
    };
}

// The window registry: controllers by name, the shown windows in the order they were opened or raised, and the
// depth counters of the layers.
public static partial class UIManager
{
    [DoNotToLua] public static readonly Dictionary<string, onLuaFuncEventHandle?> _luaOnCreateFuncDict = new(StringComparer.Ordinal);
    [DoNotToLua] public static readonly Dictionary<string, onLuaFuncEventHandle?> _luaChangeDepthFuncDict = new(StringComparer.Ordinal);
    [DoNotToLua] public static readonly Dictionary<string, onLuaFuncEventHandle?> _luaOnDestroyFuncDict = new(StringComparer.Ordinal);
    [DoNotToLua] public static readonly Dictionary<string, bool> _luaIsFullScreen = new(StringComparer.Ordinal);
    /// <summary>
    /// The last depth handed out in the layer, or its base when none was. ResetDepths fills in all
    /// the layers before first use, so the indexer finds any defined level.
    /// </summary>
    [DoNotToLua] public static readonly Dictionary<UILevel, int> curDepth = new();
    /// <summary>
    /// RecordShowingWin keeps a name from entering twice. The position decides the depth among
    /// windows of the same layer, later meaning higher; the order between different layers has no
    /// effect.
    /// </summary>
    [DoNotToLua] public static readonly List<string> showingWindows = new();
    [DoNotToLua] public static Dictionary<string, ControllerBase>? _components = new(StringComparer.Ordinal);
    [DoNotToLua] public static readonly Dictionary<string, string> CtrlMonoDic = new(StringComparer.Ordinal);

    private static readonly UIManagerInstance instance = new();

    public static UIManagerInstance Instance => instance;

    public static int TopDepth => 0;

    private static readonly UILevel[] Levels = Enum.GetValues<UILevel>();

    private static void InitWindowState()
    {
        ResetDepths();
        InitAllControllers();
    }

    /// <summary>
    /// Empties the tables without closing windows through their controllers. The list goes before
    /// InitWindowState so that fresh counters never stand beside old names. CtrlMonoDic is kept.
    /// </summary>
    private static void ForgetWindows()
    {
        _luaOnCreateFuncDict.Clear();
        _luaChangeDepthFuncDict.Clear();
        _luaOnDestroyFuncDict.Clear();
        _luaIsFullScreen.Clear();
        showingWindows.Clear();
        InitWindowState();
    }

    private static void ResetDepths()
    {
        foreach (var level in Levels) curDepth[level] = UIDepth.Base(level);
    }

    // ---- registry ----

    [DoNotToLua]
    public static ControllerBase? GetControler(string name)
    {
        // The null table is tested before the name, so it is logged even for a null name. An
        // unknown or null name gives null without a log entry.
        if (_components is null)
        {
            LogSys.LogError("编辑器代码已修改，需重新运行游戏");
            return null;
        }
        return name is not null && _components.TryGetValue(name, out var c) ? c : null;
    }

    /// <summary>The registered controller, else a new script window controller for the name, registered under it.</summary>
    public static ControllerBase GetLuaControler(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _components ??= new Dictionary<string, ControllerBase>(StringComparer.Ordinal);
        if (_components.TryGetValue(name, out var c)) return c;
        // Construction fails for a malformed table entry; nothing is registered then.
        var made = new LuaWinController(name);
        _components[name] = made;
        return made;
    }

    public static void InitAllControllers()
    {
        // Clears the dictionary in place, so code holding a reference to it sees it empty too. The
        // list of shown windows is not touched here.
        if (_components is null) _components = new Dictionary<string, ControllerBase>(StringComparer.Ordinal);
        else _components.Clear();
    }

    public static void ReInit() => InitAllControllers();

    // ---- opening and closing ----

    /// <summary>Creates the named window's controller on first use and opens the window.</summary>
    public static bool CreateLuaWin(string uiName, bool byAction, EventMultiArgs? actionArgs)
    {
        if (uiName is null) return false;
        // Called for its side effect: it registers a controller, so the lookup in CreateWin
        // succeeds. A constructor failure passes through to the caller.
        GetLuaControler(uiName);
        return CreateWin(uiName, byAction, actionArgs);
    }

    public static bool CreateWin(string name, bool byAction, EventMultiArgs? actionArgs)
    {
        var controller = GetControler(name);
        if (controller is null)
        {
            LogSys.LogError("CreateWin Error: ‘" + name + "’cannot find controller");
            return false;
        }
        controller._createByActionArgs = actionArgs;
        // Closes the gaps left by closed windows before the next depth is read. With NORMAL
        // windows at 20010 and 20030, the second drops to 20020 and the new one is offered 20030.
        autoResetAllDepth();
        int depth = GetNextDepth(controller.ELevel);
        // A refusal leaves the list and the counter alone, though the arguments stay stored on the
        // controller and the depth reset above has already happened.
        if (!controller.CreateWin(depth, byAction)) return false;
        RecordShowingWin(name, controller.ELevel);
        return true;
    }

    public static bool CreateWinByAction(string name, EventMultiArgs? actionArgs) => CreateWin(name, true, actionArgs);

    public static void DestroyWin(string name, bool byAction, EventMultiArgs? actionArgs)
    {
        var controller = GetControler(name);
        if (controller is null) return;
        // Read before the controller is torn down, because the level is needed afterwards to clean
        // the right counter.
        UILevel level = controller.ELevel;
        controller._destroyByActionArgs = actionArgs;
        if (!controller.DestroyWin(byAction)) return;
        // Comes before the event, so its handlers already find the window gone from the shown
        // list. The event carries the window's name as its text and does not fire while there is
        // no UI root.
        UnRecordShowingWin(name, level);
        CallLuaFuncParam("WaitingWin:CloseWin", name, 0);
        controller.UnloadUnusedResources();
    }

    public static void DestroyWinByAction(string name, EventMultiArgs? actionArgs) => DestroyWin(name, true, actionArgs);

    public static void RemoveAllWin()
    {
        // Walks a copy, because DestroyWin removes names from the list and changing it during a
        // foreach would throw. A window opened by a handler meanwhile is not in the copy and stays
        // open.
        foreach (string name in showingWindows.ToArray()) DestroyWin(name, false, null);
    }

    public static void RemoveAllWinExpect(string expectName)
    {
        foreach (string name in showingWindows.ToArray())
            if (name != expectName) DestroyWin(name, false, null);
    }

    public static void RemoveAllWinExpect(string[]? expectNames)
    {
        // A null array spares nothing, so all the listed windows are asked to close.
        foreach (string name in showingWindows.ToArray())
            if (expectNames is null || Array.IndexOf(expectNames, name) < 0) DestroyWin(name, false, null);
    }

    public static void RemoveAllWinExpectForLua(string? names)
    {
        // The text is a comma-separated list such as "ChatWin,MessageWin". Pieces are not trimmed
        // and must match exactly, so a space after the comma makes a name match nothing.
        if (string.IsNullOrEmpty(names)) RemoveAllWin();
        else RemoveAllWinExpect(names.Split(','));
    }

    public static bool IsAllWinClosedExpectForLua(string? names)
    {
        // A null or empty text gives false whatever is showing. With names given, the result is
        // true when no window outside them is shown, including when nothing is shown at all.
        if (string.IsNullOrEmpty(names)) return false;
        string[] parts = names.Split(',');
        foreach (string name in showingWindows)
            if (Array.IndexOf(parts, name) < 0) return false;
        return true;
    }

    public static bool IsWinShow(string uiName) => uiName is not null && GetControler(uiName) is { IsShow: true };

    // ---- depths ----

    public static int GetNextDepth(UILevel level) => curDepth[level] + 10;

    public static int AddCurDepth(UILevel level)
    {
        // The TOP_TOP counter stays at its base, so windows there share one depth: GetNextDepth
        // answers 20410 however many are open, while this method returns 20400.
        if (level != UILevel.TOP_TOP) curDepth[level] += 10;
        return curDepth[level];
    }

    public static void RecordShowingWin(string name, UILevel level)
    {
        // Opening a window that is already shown keeps its place in the list but still raises the
        // counter; the next autoResetAllDepth takes that extra step out again.
        if (!showingWindows.Contains(name)) showingWindows.Add(name);
        AddCurDepth(level);
    }

    public static void UnRecordShowingWin(string name, UILevel level)
    {
        // The counter is cleaned only when the name was really listed, so closing an unrecorded
        // window does not disturb the layer.
        if (showingWindows.Remove(name)) CleanCurDepth(level);
    }

    public static void CleanCurDepth(UILevel level)
    {
        // One remaining window of the layer is enough to keep the counter. With two NORMAL windows
        // and a counter of 20020, closing one leaves 20020; closing the other brings it back to
        // 20000.
        foreach (string name in showingWindows)
            if (GetControler(name) is { } c && c.ELevel == level) return;
        curDepth[level] = UIDepth.Base(level);
    }

    public static void autoResetAllDepth()
    {
        // Counting restarts from the bases, so the depths depend on list order alone. With three
        // NORMAL windows, closing the middle one moves the third from 20030 to 20020.
        ResetDepths();
        // Indexed: a depth-change script callback may open or close windows.
        for (int i = 0; i < showingWindows.Count; i++)
        {
            var controller = GetControler(showingWindows[i]);
            // A listed name without a controller is passed over and takes up no depth.
            if (controller is null) continue;
            int d = AddCurDepth(controller.ELevel);
            // A window already at its depth is left alone, which spares it the sorting work and
            // the depth-change callback.
            if (d == controller.windDepth) continue;
            controller.SetWinDepth(d);
            controller.ResetWinSortingOrder();
            controller.ChangeWindowDepth();
        }
    }

    public static void changeToTopInUILevel(string name)
    {
        // Moving the name to the end gives it the highest depth in its own layer; other layers
        // keep theirs, since they count separately. Raising the first of A, B, C in NORMAL gives B
        // 20010, C 20020 and A 20030. A window that is not shown is ignored.
        if (!showingWindows.Remove(name)) return;
        showingWindows.Add(name);
        autoResetAllDepth();
    }

    public static void SetWinDepth(SceneObject? windowObject, UILevel level, int depth)
    {
        if (windowObject is null || !EngineObject.Live(windowObject)) return;
        // Writes the canvas's sorting order and nothing else; the layer's counter does not learn
        // of this depth.
        if (windowObject.Get<Canvas>() is { } canvas) canvas.SortingOrder = depth;
    }

    // ---- full screen and listing ----

    public static void SetFullScreen(string uiName, bool flag)
    {
        if (uiName is null) return;
        _luaIsFullScreen[uiName] = flag;
    }

    [DoNotToLua] public static bool IsFullScreen(string uiName) => uiName is not null && _luaIsFullScreen.GetValueOrDefault(uiName);

    public static bool HasFullScreenWin()
    {
        // A flag can be set for a window that is not shown, so only names in the shown list count
        // here.
        foreach (string name in showingWindows)
            if (_luaIsFullScreen.GetValueOrDefault(name)) return true;
        return false;
    }

    public static string GetShowingWinForLua() => string.Join(",", showingWindows);

    // ---- per-window script callbacks ----

    public static void RegisterLuaWinFunc(string winName, onLuaFuncEventHandle? onCreate, onLuaFuncEventHandle? onDestroy)
    {
        if (winName is null) return;
        // The first registration for a name wins, and even a null handler holds the place.
        // RegisterChangeDepthLuaFunc differs: there the latest handler replaces the earlier one.
        _luaOnCreateFuncDict.TryAdd(winName, onCreate);
        _luaOnDestroyFuncDict.TryAdd(winName, onDestroy);
    }

    public static void RegisterChangeDepthLuaFunc(string winName, onLuaFuncEventHandle? handler)
    {
        if (winName is null) return;
        _luaChangeDepthFuncDict[winName] = handler;
    }

    public static void UnRegisterChangeDepthLuaFunc(string winName)
    {
        if (winName is not null) _luaChangeDepthFuncDict.Remove(winName);
    }

    public static void CallLuaWinOnCreateFunc(string winName, SceneObject? go) => CallWinFunc(_luaOnCreateFuncDict, winName, go);

    public static void CallLuaWinOnDestoryFunc(string winName, SceneObject? go) => CallWinFunc(_luaOnDestroyFuncDict, winName, go);

    public static void CallChangeDepthLuaFunc(string winName, SceneObject? go) => CallWinFunc(_luaChangeDepthFuncDict, winName, go);

    private static void CallWinFunc(Dictionary<string, onLuaFuncEventHandle?> dict, string winName, SceneObject? go)
    {
        // A window without a handler is normal and passes silently. An exception from a handler is
        // logged and goes no further, so the code that made the call carries on.
        if (winName is null || !dict.TryGetValue(winName, out var handler) || handler is null) return;
        try
        {
            handler(go);
        }
        catch (Exception e)
        {
            EngineLog.Error($"window callback {winName}: {e}");
        }
    }

    private static readonly HashSet<string> GuideUnLess = new(StringComparer.Ordinal)
    {
        "FastBuyWin", "ChatWin", "GetAwardWin", "MessageWin", "RechargeWin", "LevelGuide", "PlayerInfoWin", "DetialTipsWin",
    };

    public static bool isWinLevelGuideUnLess(string name) => name is not null && GuideUnLess.Contains(name);

    [DoNotToLua]
    public static T GetControler<T>(string name) where T : ControllerBase
    {
        string typeName = typeof(T).FullName!;
        // Goes from the type's full name to a window name, then to the controller. An unmapped
        // type throws; a mapped one whose window has no controller yet gives null despite the
        // non-null return type, and a controller of another type fails the cast.
        if (!CtrlMonoDic.TryGetValue(typeName, out string? winName))
            throw new InvalidOperationException("UIManager.GetControler Not Find" + typeName);
        return (T)GetControler(winName)!;
    }
}

/// <summary>The window manager's one object; it holds no state.</summary>
[CustomLuaClass]
public sealed class UIManagerInstance
{
    internal UIManagerInstance() { }
}
