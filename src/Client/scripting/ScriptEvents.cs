using Engine;

/// <summary>
/// What the application shell asks of the window manager's script events. By default <see cref="ScriptEvents.Host"/> is the window
/// manager's script events; tests put their own in.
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
    private static IScriptEvents _host = UI.Controller.UIManagerScriptEvents.Instance;

    /// <summary>Setting null puts back the window manager's script events.</summary>
    public static IScriptEvents Host
    {
        get => _host;
        set => _host = value ?? UI.Controller.UIManagerScriptEvents.Instance;
    }
}
