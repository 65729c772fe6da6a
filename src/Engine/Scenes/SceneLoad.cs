namespace Engine;

/// <summary>
/// A scene loading over frames. It reads the scene on the frame after it was asked for and holds at 0.9 while
/// <see cref="ActivationAllowed"/> is off; once allowed, the scene replaces (or joins) the open ones at a later frame's
/// queue phase and the load is done. Loads activate in the order they were asked for.
/// </summary>
public sealed class SceneLoad : IAsyncOperation
{
    internal const float ReadProgress = 0.9f;

    internal SceneLoad(string sceneName, bool additive)
    {
        SceneName = sceneName;
        Additive = additive;
    }

    public string SceneName { get; }
    public bool Additive { get; }

    /// <summary>On by default; a load asked for with it off waits at 0.9 until it is switched on.</summary>
    public bool ActivationAllowed { get; set; } = true;

    public bool IsDone { get; private set; }
    public float Progress { get; internal set; }

    /// <summary>The scene once the load is done; null when it failed.</summary>
    public LoadedScene? Scene { get; private set; }

    /// <summary>Why the load failed; null while it runs and when it succeeded.</summary>
    public string? Error { get; private set; }

    /// <summary>Raised once when the load is done, successful or not.</summary>
    public event Action<SceneLoad>? Completed;

    internal SceneAsset? Asset;
    internal List<SceneObject>? ReadRoots;
    internal IReadOnlyList<string> Problems = [];

    internal void Finish(LoadedScene? scene, string? error)
    {
        Scene = scene;
        Error = error;
        Progress = 1f;
        IsDone = true;
        ReadRoots = null;
        Asset = null;
        var completed = Completed;
        Completed = null;
        if (completed is null) return;
        try { completed(this); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
