using Engine;

/// <summary>The description of a building kind; the map cells read only the fence flag and the base id here.</summary>
public sealed class BuildBaseData
{
    /// <summary>The building kind's id in the game's data tables.</summary>
    public int baseId;
    /// <summary>The building is a fence piece.</summary>
    public bool bFence;
}

/// <summary>One registered building: its id and its kind.</summary>
public sealed class BuildData
{
    public int buildId;
    public BuildBaseData buildBaseData = new();
}

/// <summary>
/// The registry of the town's buildings. Placing and editing buildings come with the buildings manager's own work;
/// until then the registry stays empty, so no cell finds building data. The views the map loader makes and the cells
/// of special-lock buildings are kept here already.
/// </summary>
public sealed class BuildsManager : Utils.Singleton<BuildsManager>
{
    private readonly Dictionary<int, BuildData> _dicBuildData = new();
    private readonly Dictionary<int, SceneObject> _dicCreatingBuilds = new();
    private readonly Dictionary<int, Vector2Int> _dicSpecial = new();

    /// <summary>Keeps the view made by the map loader under its building id; a second view under the id is refused.</summary>
    public void AddCreatingBuild(int id, SceneObject go)
    {
        if (!_dicCreatingBuilds.TryAdd(id, go))
            EngineLog.Error("AddCreatingBuild: the building " + id + " already has a view; the second one is not kept.");
    }

    public SceneObject? GetCreatingBuild(int id) => _dicCreatingBuilds.TryGetValue(id, out var go) ? go : null;

    /// <summary>The first cell given for a special-lock building wins.</summary>
    public void AddSpecialBuild(int buildId, int x, int y) => _dicSpecial.TryAdd(buildId, new Vector2Int(x, y));

    public Vector2Int GetSpecialBuildIndex(int buildId) => _dicSpecial.TryGetValue(buildId, out var cell) ? cell : new Vector2Int(-1, -1);

    /// <summary>The record of a building id; null when none is registered.</summary>
    public BuildData? GetBuildData(int id) => _dicBuildData.TryGetValue(id, out var data) ? data : null;

    /// <summary>Registers a record (tests and the building code).</summary>
    [DoNotToLua]
    public void AddBuildData(BuildData data) => _dicBuildData[data.buildId] = data;
}

/// <summary>The view of a building on the map; only its sorting, for a view without a simplified look, is here yet.</summary>
[TemplateComponent]
public sealed class BuildMono : Component
{
    /// <summary>The sorting order last applied; −1 before any.</summary>
    public int curLayer = -1;

    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<ParticleSystemRenderer> _particles = new();

    public void SetSortingLayer(int layer)
    {
        if (layer == curLayer) return;
        curLayer = layer;
        Owner.GetAllInChildren(_sprites, includeInactive: true);
        foreach (var r in _sprites) r.SortingOrder = layer;
        Owner.GetAllInChildren(_meshes, includeInactive: true);
        foreach (var r in _meshes) r.SortingOrder = layer + 1;
        Owner.GetAllInChildren(_particles, includeInactive: true);
        foreach (var r in _particles) r.SortingOrder = layer + 1;
    }
}
