using Engine;

public static partial class EngineTools
{
    /// <summary>The persistent data folder as the engine reports it; callers turn backslashes into "/" where they need.</summary>
    public static string PersistentPath() => AppPaths.PersistentData;
}
