using Engine;

namespace sluaAux;

/// <summary>
/// What the asset front's preload asks of the script host: run a script file by name, then read a global list.
/// The host's implementation reads the lists with <see cref="LuaState.GetTable"/>.
/// </summary>
public interface IScriptGlobals
{
    /// <summary>Runs the script file in the host's state; false when it could not be run.</summary>
    bool DoFile(string path);

    /// <summary>The elements 1 to the length of the global table, as texts (null where an element is not one); null when there is no such table.</summary>
    IReadOnlyList<string?>? GetTextList(string name);
}

/// <summary>The script host's state; null before its virtual machine exists.</summary>
public static class ScriptGlobals
{
    public static IScriptGlobals? Current { get; set; }

    static ScriptGlobals()
    {
        EnginePlayer.Ended += () => Current = null;
    }
}
