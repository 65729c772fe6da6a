using Engine;

/// <summary>A walker on the map; only whether it may fly is here yet.</summary>
public sealed class RoleMono : Component
{
    /// <summary>The walker may fly and cross the sea.</summary>
    public bool bCanFly;

    public bool CanFly { get => bCanFly; set => bCanFly = value; }
}

/// <summary>
/// The registry of the town's walkers. Walkers and their routes come with the walkers' own work; until then the
/// registry stays empty and a re-route has nothing to move.
/// </summary>
public sealed class RolesManager : Utils.Singleton<RolesManager>
{
    private readonly Dictionary<int, RoleMono> _dicRoles = new();

    public RoleMono? GetRole(int id) => _dicRoles.TryGetValue(id, out var role) && EngineObject.Live(role) ? role : null;

    /// <summary>Registers a walker (tests and the walker code).</summary>
    [DoNotToLua]
    public void AddRole(int id, RoleMono role) => _dicRoles[id] = role;

    /// <summary>Asks the walker standing on a cell that is no longer walkable to go elsewhere.</summary>
    public void ChangeRoad(int roleId) => Reroute(roleId, false);

    /// <summary>Asks the walker about to enter such a cell to go elsewhere.</summary>
    public void ChangeComeRoad(int roleId) => Reroute(roleId, true);

    private static bool _reportedReroute;

    private void Reroute(int roleId, bool arriving)
    {
        if (!_reportedReroute) EngineLog.Information("RolesManager: walkers have no routes yet; a walker sent off a cell stays where it is.");
        _reportedReroute = true;
        RerouteAsked?.Invoke(roleId, arriving);
    }

    /// <summary>Tells tests which walker was sent away (true: the arriving one).</summary>
    [DoNotToLua]
    internal event Action<int, bool>? RerouteAsked;
}
