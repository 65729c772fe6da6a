using Engine;
using EventManager;

/// <summary>What the start-up asks of the Lua host.</summary>
public interface ILuaStartup
{
    /// <summary>Starts the script machine and loads the start-up scripts over the following frames.</summary>
    void initialize();

    /// <summary>The start-up scripts are loaded.</summary>
    bool Loaded { get; }

    /// <summary>Script-load percentage, 0 to 100.</summary>
    int LoadPercent { get; }

    /// <summary>Calls the script global "reciveJsonMsg", when there is one, in protected mode; false without a script machine.</summary>
    bool CallReciveJsonMsg(uint sqno, int id, int result, string text);

    /// <summary>The same with the text as valid UTF-8 bytes, which reach the script unchanged.</summary>
    bool CallReciveJsonMsg(uint sqno, int id, int result, byte[] utf8) =>
        CallReciveJsonMsg(sqno, id, result, System.Text.Encoding.UTF8.GetString(utf8));
}

/// <summary>What the start scene asks of the window manager beyond the script events.</summary>
public interface IScriptWindows
{
    /// <summary>Creates the named window's controller on first use and opens the window.</summary>
    bool CreateLuaWin(string name, bool byAction, EventMultiArgs? actionArgs);
}

/// <summary>
/// Where the start-up reaches the Lua host and the window manager: by default the script host on "Singleton" and
/// the window manager; setting null puts them back.
/// </summary>
public static class LuaHostServices
{
    private static ILuaStartup _lua = ScriptHost.Instance;
    private static IScriptWindows _windows = ScriptHost.Instance;

    public static ILuaStartup Lua { get => _lua; set => _lua = value ?? ScriptHost.Instance; }

    public static IScriptWindows Windows { get => _windows; set => _windows = value ?? ScriptHost.Instance; }

    /// <summary>The persistent object "UIRoot", stored by the start scene when it wakes.</summary>
    public static SceneObject? uiRoot;

    static LuaHostServices() => EnginePlayer.Ended += () => uiRoot = null;

    private sealed class ScriptHost : ILuaStartup, IScriptWindows
    {
        public static readonly ScriptHost Instance = new();
        public void initialize() => sluaAux.luaSvrManager.getInstance()?.initialize();
        public bool Loaded => sluaAux.luaSvrManager.getInstance()?.IsLoaded ?? false;
        public int LoadPercent => sluaAux.luaSvrManager._loadLuaPercent;
        public bool CallReciveJsonMsg(uint sqno, int id, int result, string text) =>
            sluaAux.luaSvrManager.getInstance()?.CallReciveJsonMsg(sqno, id, result, text) ?? false;
        public bool CallReciveJsonMsg(uint sqno, int id, int result, byte[] utf8) =>
            sluaAux.luaSvrManager.getInstance()?.CallReciveJsonMsg(sqno, id, result, utf8) ?? false;
        public bool CreateLuaWin(string name, bool byAction, EventMultiArgs? actionArgs) =>
            UI.Controller.UIManager.CreateLuaWin(name, byAction, actionArgs);
    }
}
