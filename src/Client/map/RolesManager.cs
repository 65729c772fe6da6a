/*
 * Keeps the town's walkers in two linked tables, one from id to walker and one from kind to the
 * ids of that kind. AddRole and DelRole change both together, while the counts per kind and the
 * pupil searches start from the kind table. An entry can outlast its walker's engine object, so
 * lookups and bulk calls test EngineObject.Live first. Special monsters sit in a list of their
 * own, which shares the recolouring and is emptied by ClearData.
 */
using Engine;

/// <summary>The registry of the town's walkers by id and by kind, and the chance that a stopping walker talks.</summary>
[CustomExLuaClass]
public sealed class RolesManager : Utils.Singleton<RolesManager>
{
    private readonly Dictionary<int, RoleMono> dicRoles = new();
    private List<RoleMono>? listSpecialMonster;
    private readonly Dictionary<RoleType, List<int>> dicRoleTypes = new();
    private static int autoId;
    private float talkPro;

    /// <summary>
    /// The counter is static and so not tied to one manager instance; it is set back when the
    /// player ends.
    /// </summary>
    static RolesManager() => EnginePlayer.Ended += () => autoId = 0;

    protected override void OnWake()
    {
        // Unknow gets no list, which is why KindList rejects it. TryAdd leaves an existing list
        // alone, so a second run loses no ids.
        foreach (var t in new[] { RoleType.Pedestrian, RoleType.Pupil, RoleType.NPC, RoleType.Trader })
            dicRoleTypes.TryAdd(t, new List<int>());
    }

    private List<int> KindList(RoleType type)
    {
        if (dicRoleTypes.Count == 0) OnWake();
        return dicRoleTypes.TryGetValue(type, out var list) ? list
            : throw new ArgumentOutOfRangeException(nameof(type), type, "RolesManager: a walker is a Pedestrian, Pupil, NPC or Trader");
    }

    public void AddRole(int id, RoleMono roleMono)
    {
        ArgumentNullException.ThrowIfNull(roleMono);
        // Looked up before anything changes, so an unsupported kind throws with both tables
        // intact.
        var kind = KindList(roleMono.Type);
        if (dicRoles.Remove(id, out var old))
        {
            if (dicRoleTypes.TryGetValue(old.Type, out var oldKind)) oldKind.Remove(id);
            // A different walker under this id has to give way, while re-adding the same one only
            // renews its entries. The id is already out of the registry here, so a DelRole for it
            // made from within Remove would find nothing.
            if (old != roleMono && EngineObject.Live(old)) old.Remove();
        }
        dicRoles[id] = roleMono;
        kind.Add(id);
    }

    public RoleMono? GetRole(int id) => dicRoles.TryGetValue(id, out var role) && EngineObject.Live(role) ? role : null;

    public void DelRole(int id)
    {
        if (!dicRoles.Remove(id, out var role)) return;
        if (dicRoleTypes.TryGetValue(role.Type, out var kind)) kind.Remove(id);
        if (EngineObject.Live(role)) role.Remove();
    }

    /// <summary>
    /// Unknow means the whole registry: 3 pupils and 2 traders give 5. Entries that are no longer
    /// live count until they are deleted.
    /// </summary>
    public int RoleCount(RoleType type) => type == RoleType.Unknow ? dicRoles.Count : GetRoleTypeCount(type);

    public int GetRoleTypeCount(RoleType type) => dicRoleTypes.TryGetValue(type, out var list) ? list.Count : 0;

    public bool DiscipleHasCreated(int discipleId)
    {
        if (!dicRoleTypes.TryGetValue(RoleType.Pupil, out var pupils)) return false;
        // For a pupil that is no longer live the comparison is null against a number, which is
        // false, so it is passed over.
        foreach (int id in pupils)
            if (GetRole(id)?.DiscipleID == discipleId) return true;
        return false;
    }

    public RoleMono? GetDiscipleByBaseId(int baseId)
    {
        if (!dicRoleTypes.TryGetValue(RoleType.Pupil, out var pupils)) return null;
        foreach (int id in pupils)
            if (GetRole(id) is { } role && role.BaseID == baseId) return role;
        return null;
    }

    /// <summary>A free stand cell of a random building walkers can reach, or (−1, 0, 0).</summary>
    public Vector3Int InitStandTile()
    {
        var builds = BuildsManager.getInstance();
        if (builds is null) return RoleMono.NoCell;
        int id = builds.RandomBuild();
        if (id < 0 || builds.GetBuildData(id) is not { } data || !data.CheckBuildCanArrived()) return RoleMono.NoCell;
        return data.GetRandomStandTile();
    }

    public void HideAllRole()
    {
        foreach (var role in dicRoles.Values)
            if (EngineObject.Live(role)) role.Hide();
    }

    public void ShowAllRole()
    {
        foreach (var role in dicRoles.Values)
            if (EngineObject.Live(role)) role.Show();
    }

    /// <summary>Asks the walker standing on a cell that was covered to go elsewhere.</summary>
    public void ChangeRoad(int roleId) => GetRole(roleId)?.ChangeRoad();

    /// <summary>Asks the walker about to enter such a cell to pick another step.</summary>
    public void ChangeComeRoad(int roleId) => GetRole(roleId)?.ChangeComeRoad();

    public void ClearData()
    {
        // Loops over a copy, so a Remove that edits the registry cannot break the enumeration.
        foreach (var role in dicRoles.Values.ToArray())
            if (EngineObject.Live(role)) role.Remove();
        dicRoles.Clear();
        foreach (var list in dicRoleTypes.Values) list.Clear();
        autoId = 0;
        listSpecialMonster?.Clear();
    }

    public void AddSpecialMonster(int buildid, RoleMono role)
    {
        role.belongToSpecialBuild = buildid;
        (listSpecialMonster ??= new List<RoleMono>()).Add(role);
    }

    /// <summary>
    /// Entries that are no longer live go too, whichever building they had. The walkers only leave
    /// this list; Remove is not called on them.
    /// </summary>
    public void DelSpecialMonster(int buildid) =>
        listSpecialMonster?.RemoveAll(r => !EngineObject.Live(r) || r.belongToSpecialBuild == buildid);

    public void UpdateAllSpriteColor()
    {
        foreach (var role in dicRoles.Values)
            if (EngineObject.Live(role)) role.UpdateSpriteColor();
        if (listSpecialMonster is null) return;
        foreach (var role in listSpecialMonster)
            if (EngineObject.Live(role)) role.UpdateSpriteColor();
    }

    public void UpdateTalkPro(float pro) => talkPro = pro;

    public float TalkPro() => talkPro;

    public void RoleCompleteTalk(int roleId) => GetRole(roleId)?.RoleCompleteTalk();

    public int NextAutoId() => ++autoId;
}
