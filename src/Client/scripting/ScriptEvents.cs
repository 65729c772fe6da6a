using Engine;

/// <summary>
/// What the application shell asks of the window manager's script events. The Lua host puts its own
/// implementation in <see cref="ScriptEvents.Host"/>; until then events reach no script and no window is shown.
/// </summary>
public interface IScriptEvents
{
    /// <summary>Runs every script function registered under the name, in registration order, with go.</summary>
    void CallLuaFuncCall(string eventName, SceneObject? go);

    /// <summary>Stores the two values on the UI root's parameter holder and runs the event with the root object.</summary>
    void CallLuaFuncParam(string eventName, string sParam, int iParam);

    /// <summary>True when a window controller of that name exists and its window is shown.</summary>
    bool IsWinShow(string sUIName);
}

/// <summary>Where the shell reaches the script events.</summary>
public static class ScriptEvents
{
    private static IScriptEvents _host = NoScripts.Instance;

    /// <summary>Setting null puts back the stand-in that raises nothing.</summary>
    public static IScriptEvents Host
    {
        get => _host;
        set => _host = value ?? NoScripts.Instance;
    }

    private sealed class NoScripts : IScriptEvents
    {
        public static readonly NoScripts Instance = new();
        public void CallLuaFuncCall(string eventName, SceneObject? go) { }
        public void CallLuaFuncParam(string eventName, string sParam, int iParam) { }
        public bool IsWinShow(string sUIName) => false;
    }
}
