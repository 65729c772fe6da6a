namespace Engine;

/// <summary>
/// Scenes as data: scene JSON (a list of root object trees) found by name through the player's scene sources and
/// loaded at once or over frames, replacing the open scenes or joining them.
/// </summary>
/// <remarks>
/// A replacing load destroys every root object that is not marked to survive scene loads, at once, and only after the
/// new scene has been read: a scene that cannot be read or found changes nothing. The new roots wake in file order.
/// </remarks>
public static class Scenes
{
    /// <summary>The name of the scene that is open before any scene is loaded.</summary>
    public const string InitialSceneName = "Untitled";

    private static readonly List<ISceneSource> Sources = new();
    private static readonly List<LoadedScene> LoadedList = new();
    private static readonly Dictionary<SceneObject, LoadedScene> SceneOf = new(ReferenceEqualityComparer.Instance);
    private static readonly List<SceneLoad> Pending = new();
    private static LoadedScene _active = NewInitial();
    private static bool _advancePosted;

    static Scenes() => Reset();

    /// <summary>The scene that run-time objects belong to; the last scene loaded without adding.</summary>
    public static LoadedScene Active => _active;

    public static IReadOnlyList<LoadedScene> Loaded => LoadedList;

    /// <summary>Looked through in order: the player's configured source, the open asset packages, then any added.</summary>
    public static IReadOnlyList<ISceneSource> SceneSources => Sources;

    /// <summary>A further place to find scenes in, such as an opened asset package.</summary>
    public static void AddSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!Sources.Contains(source)) Sources.Add(source);
    }

    public static bool RemoveSource(ISceneSource source) => Sources.Remove(source);

    /// <summary>Loads the scene inside this call; null (logged) when it cannot be found or read, and then nothing changes.</summary>
    public static LoadedScene? Load(string sceneName, bool additive)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        MainThread.Assert();
        var asset = FindScene(sceneName, out var error);
        if (asset is null) { EngineLog.Error(error); return null; }
        var roots = Read(asset, out var problems, out error);
        if (roots is null) { EngineLog.Error(error); return null; }
        return Activate(asset, roots, problems, additive);
    }

    /// <summary>
    /// Starts loading over frames. A scene that cannot be found gives a load that is already done, with its error
    /// logged and in <see cref="SceneLoad.Error"/>.
    /// </summary>
    public static SceneLoad LoadAsync(string sceneName, bool additive)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        MainThread.Assert();
        var load = new SceneLoad(sceneName, additive);
        load.Asset = FindScene(sceneName, out var error);
        if (load.Asset is null)
        {
            EngineLog.Error(error);
            load.Finish(null, error);
            return load;
        }
        Pending.Add(load);
        PostAdvance();
        return load;
    }

    private static void PostAdvance()
    {
        if (_advancePosted) return;
        _advancePosted = true;
        MainThread.Post(Advance);
    }

    /// <summary>Queue phase: read what was asked for last frame, activate what is allowed, oldest first.</summary>
    private static void Advance()
    {
        _advancePosted = false;
        bool earlierWaiting = false;
        for (int i = 0; i < Pending.Count; i++)
        {
            var load = Pending[i];
            if (load.IsDone) continue;
            if (load.ReadRoots is null)
            {
                var roots = Read(load.Asset!, out var problems, out var error);
                if (roots is null)
                {
                    EngineLog.Error(error);
                    load.Finish(null, error);
                    continue;
                }
                load.ReadRoots = roots;
                load.Problems = problems;
                load.Progress = SceneLoad.ReadProgress;
            }
            if (earlierWaiting || !load.ActivationAllowed) { earlierWaiting = true; continue; }
            var scene = Activate(load.Asset!, load.ReadRoots, load.Problems, load.Additive);
            load.Finish(scene, null);
        }
        Pending.RemoveAll(static l => l.IsDone);
        if (Pending.Count > 0) PostAdvance();
    }

    private static SceneAsset? FindScene(string sceneName, out string error)
    {
        error = "";
        foreach (var source in Sources)
        {
            SceneAsset? found;
            try { found = source.Find(sceneName); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                continue;
            }
            if (found is not null) return found;
        }
        error = $"Scene \"{sceneName}\" was not found in any scene source; nothing was loaded.";
        return null;
    }

    private static List<SceneObject>? Read(SceneAsset asset, out IReadOnlyList<string> problems, out string error)
    {
        string source = asset.Source.Length > 0 ? asset.Source : asset.Name;
        var roots = TemplateReader.ReadScene(asset.Json, asset.Assets, source, out problems);
        error = roots is null ? $"Scene \"{asset.Name}\" could not be read; nothing was loaded." : "";
        return roots;
    }

    private static LoadedScene Activate(SceneAsset asset, List<SceneObject> roots, IReadOnlyList<string> problems, bool additive)
    {
        if (!additive)
        {
            foreach (var root in SceneRegistry.Roots.ToArray())
                if (root.IsAlive && !root.SurvivesSceneLoads) EngineObject.DestroyNow(root);
            foreach (var old in LoadedList) old.IsLoaded = false;
            LoadedList.Clear();
        }
        foreach (var (o, _) in SceneOf.ToArray())
            if (!o.IsAlive) SceneOf.Remove(o);

        var scene = new LoadedScene(asset.Name, asset.Source, problems);
        LoadedList.Add(scene);
        if (!additive) _active = scene;
        foreach (var r in roots)
        {
            SceneOf[r] = scene;
            r.Transform.AttachRaw(null);
        }
        // Every root is in place before the first wakes, so wake-time path finds see the whole scene's shape.
        foreach (var r in roots)
            if (r.IsAlive && r.Transform.Parent is null) r.RefreshActiveState();
        return scene;
    }

    internal static IReadOnlyList<SceneObject> RootsOf(LoadedScene scene)
    {
        var result = new List<SceneObject>();
        if (!scene.IsLoaded) return result;
        foreach (var root in SceneRegistry.Roots)
        {
            if (!root.IsAlive || root.SurvivesSceneLoads) continue;
            bool mine = SceneOf.TryGetValue(root, out var s) ? s == scene : scene == _active;
            if (mine) result.Add(root);
        }
        return result;
    }

    private static LoadedScene NewInitial() => new(InitialSceneName, "", []);

    /// <summary>Player start: the configured source (or the data folder's "Scenes"), then the open packages; one initial scene.</summary>
    internal static void Start(ISceneSource? source)
    {
        Reset();
        Sources.Add(source ?? FolderSceneSource.InDataFolder());
        Sources.Add(OpenPackagesSceneSource.Instance);
    }

    /// <summary>Player end: nothing of the old player's scenes reaches the next one.</summary>
    internal static void Reset()
    {
        Sources.Clear();
        LoadedList.Clear();
        SceneOf.Clear();
        Pending.Clear();
        _advancePosted = false;
        _active = NewInitial();
        LoadedList.Add(_active);
    }
}
