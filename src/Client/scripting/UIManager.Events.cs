using Engine;

namespace UI.Controller;

/// <summary>The window manager's script events: scripts register handlers by name, the client fires them.</summary>
[CustomLuaClass]
public static partial class UIManager
{
    /// <summary>A script event handler; the binding turns a script function into one, the same one each time.</summary>
    public delegate void onLuaFuncEventHandle(SceneObject? go);

    // Lists are only ever emptied, never removed: a firing in progress keeps its list.
    [DoNotToLua] public static readonly Dictionary<string, List<onLuaFuncEventHandle?>> _luaFuncCallDict = new(StringComparer.Ordinal);

    // Counts the times the table was emptied, so that a firing looks its list up again only then.
    private static int _luaFuncCallClears;

    static UIManager()
    {
        InitWindowState();
        EnginePlayer.Ended += () =>
        {
            _luaFuncCallDict.Clear();
            _luaFuncCallClears++;
            ForgetWindows();
        };
    }

    /// <summary>The persistent object "UIRoot", null until the start scene stores it.</summary>
    public static SceneObject? uiRoot
    {
        get => LuaHostServices.uiRoot;
        set => LuaHostServices.uiRoot = value;
    }

    public static void RegisterLuaFuncCall(string eventName, onLuaFuncEventHandle? funcCall)
    {
        if (!_luaFuncCallDict.TryGetValue(eventName, out var list))
            _luaFuncCallDict[eventName] = list = new List<onLuaFuncEventHandle?>();
        list.Add(funcCall);
    }

    public static void UnRegisterLuaFuncCall(string eventName, onLuaFuncEventHandle? funcCall)
    {
        if (_luaFuncCallDict.TryGetValue(eventName, out var list)) list.Remove(funcCall);
    }

    /// <summary>
    /// Runs the handlers in registration order. The length is read before each call, so a handler added during
    /// the firing runs in it, and one removed before the current index makes the next one be skipped once.
    /// </summary>
    public static void CallLuaFuncCall(string eventName, SceneObject? go)
    {
        if (!_luaFuncCallDict.TryGetValue(eventName, out var list)) return;
        int clears = _luaFuncCallClears;
        for (int index = 0; index < list.Count; index++)
        {
            var handler = list[index];
            if (handler is null) continue;
            try
            {
                handler(go);
            }
            catch (Exception e)
            {
                // Script handlers report their own errors; this keeps a client-side handler's fault from the caller too.
                EngineLog.Error($"script event {eventName}: {e}");
            }
            if (clears != _luaFuncCallClears)
            {
                // The player ended inside a handler: go on only in a list registered since, as a fresh lookup would.
                clears = _luaFuncCallClears;
                if (!_luaFuncCallDict.TryGetValue(eventName, out list)) return;
            }
        }
    }

    /// <summary>Stores the text and number on the UI root's holder, then fires the event with the root.</summary>
    public static void CallLuaFuncParam(string eventName, string sParam, int iParam)
    {
        var root = uiRoot;
        if (root is null) return;
        var holder = ComponentData.Get(root);
        holder.Text = sParam ?? "";
        holder.Id = iParam;
        CallLuaFuncCall(eventName, root);
    }

    /// <summary>The UI root's parameter holder, null while there is no UI root.</summary>
    public static ComponentData? GetLuaFuncParam() => uiRoot is { } root ? ComponentData.Get(root) : null;

    public static void CallLuaFuncHashtable(string eventName, object? args) { }
}

/// <summary>The shell's route to the script events and the windows' shown state.</summary>
[DoNotToLua]
public sealed class UIManagerScriptEvents : IScriptEvents
{
    public static readonly UIManagerScriptEvents Instance = new();
    public void CallLuaFuncCall(string eventName, SceneObject? go) => UIManager.CallLuaFuncCall(eventName, go);
    public void CallLuaFuncParam(string eventName, string sParam, int iParam) => UIManager.CallLuaFuncParam(eventName, sParam, iParam);
    public bool IsWinShow(string sUIName) => UIManager.IsWinShow(sUIName);
}
