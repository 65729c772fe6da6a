/*
 * Runs a town walker as a small state machine that RoleUpdate steps once per frame. Idle counts
 * down a wait and then rolls for a walk, a flight or another wait; walking alternates between
 * choosing a neighbouring cell and moving to it; flying follows one circle back to its start.
 * Cells are changed through StandIndex and NextIndex, whose setters keep the marks in TilesManager
 * in step, so roleId has to be set before them. One of the Init methods prepares the walker,
 * ChangeState carries out each transition, and Remove releases the marks and hands the object to
 * its pool or destroys it.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Utils;

/// <summary>
/// A walker of the town: it waits, rolls the dice, walks cell by cell to a random building and back, may fly a
/// circle, or follows a route the scripts give it. It marks the cell it stands on and the one it is entering.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed partial class RoleMono : Behaviour
{
    /// <summary>
    /// Stands for "no cell". IsCell tests only for X &gt;= 0, so the code relies on this value
    /// having a negative X.
    /// </summary>
    [DoNotToLua] public static readonly Vector3Int NoCell = AStar.NoCell;

    internal int baseId;
    internal int roleId;
    internal int discipleId;
    public WalkOverCallback? walkOverCallback;
    public int belongToSpecialBuild;
    internal bool isBattle;
    /// <summary>
    /// While true, movePaths supplies the cells instead of the path search, walkPathSpeed replaces
    /// speed, and a pause does not stop the walker.
    /// </summary>
    internal bool bRoute;
    /// <summary>
    /// Blocks RolePlan until RoleCompleteTalk clears it.
    /// </summary>
    internal bool bTalking;
    internal bool bCanFly;
    internal RoleType roleType;
    internal RoleState roleState;
    /// <summary>
    /// originIndex and targetIndex are the two ends of a walk and swap when it ends. preIndex is
    /// the cell left last, handed to the path search together with the current one.
    /// </summary>
    internal Vector3Int originIndex = NoCell, standIndex = NoCell, preIndex = NoCell, nextIndex = NoCell, targetIndex = NoCell;
    internal Vector3 flyCircleCenter;
    internal float flyRadius, flyAngle, flyOriginAngle;
    internal float flyOriginScale, flyCurrentScale, flyGoalScale, flyAverageScale;
    /// <summary>
    /// 1 grows, 2 holds the size, 3 shrinks, 4 is back at the starting size.
    /// </summary>
    internal int flyChangeScaleState;
    /// <summary>
    /// speed and walkPathSpeed are divided by 1000 to give distance per unit of frame time;
    /// flySpeed is in degrees per the same unit.
    /// </summary>
    internal float speed, flySpeed, walkPathSpeed;
    internal float waitMaxTime = 5;
    internal float waitTime;
    /// <summary>
    /// Set by Move when the position reaches the goal and cleared when the next cell is chosen. It
    /// is separate from standIndex, which can change to the new cell earlier.
    /// </summary>
    internal bool bArrived;
    /// <summary>
    /// Counts down during a step; until it runs out, Move does not read the standing cell from the
    /// position.
    /// </summary>
    internal float lastTime;
    internal readonly List<Vector3Int> movePaths = new();
    internal bool bPause;

    public int BaseID => baseId;
    public int DiscipleID => discipleId;
    public RoleType Type => roleType;
    public bool CanFly { get => bCanFly; set => bCanFly = value; }
    public Transform CachTransform => cachTransform ??= Transform;
    [DoNotToLua] public int RoleID => roleId;
    [DoNotToLua] public RoleState State => roleState;

    /// <summary>
    /// Moves this walker's standing mark: the old cell is released first, then the new one is
    /// marked with roleId.
    /// </summary>
    public Vector3Int StandIndex
    {
        get => standIndex;
        set
        {
            var tm = Tiles;
            if (IsCell(standIndex)) tm?.RemoveRole(standIndex);
            standIndex = value;
            if (IsCell(value)) tm?.AddRole(value, roleId);
        }
    }

    /// <summary>The cell being entered; leaving it behind clears its arriving mark when the mark is still this walker's.</summary>
    public Vector3Int NextIndex
    {
        get => nextIndex;
        set
        {
            var tm = Tiles;
            // Another walker may have marked the cell since, so only a mark carrying this roleId
            // is removed. A roleId of 0, which ClearData leaves, owns no mark.
            if (value != nextIndex && IsCell(nextIndex) && tm?.GetTile(nextIndex.X, nextIndex.Y) is { } old && old.ComeRoleId == roleId && roleId != 0)
                tm.RemoveComeRole(nextIndex);
            nextIndex = value;
            if (IsCell(value)) tm?.AddComeRole(value, roleId);
        }
    }

    private static TilesManager? Tiles => TilesManager.getInstance();
    private static bool IsCell(Vector3Int c) => c.X >= 0;

    private static Vector3 CellPos(Vector3Int c, float z)
    {
        var p = Tiles?.GetPosByTile(c.X, c.Y) ?? Vector2.Zero;
        return new Vector3(p.X, p.Y, z);
    }

    protected override void OnWake()
    {
        cachTransform = Transform;
        FindParts();
        Init();
    }

    /// <summary>
    /// Writes the fields directly and not through the setters, so no tile marks are touched.
    /// </summary>
    private void Init()
    {
        roleDirection = RoleDirection.Left;
        originIndex = standIndex = preIndex = nextIndex = targetIndex = NoCell;
        movePaths.Clear();
    }

    protected override void OnFrame() => RoleUpdate();

    [DoNotToLua]
    public void RoleUpdate()
    {
        // A pause holds back plans, ordinary walks and flights, but a scripted route keeps going.
        // States without a case below do nothing per frame.
        if (bPause && !bRoute) return;
        switch (roleState)
        {
            case RoleState.Fly: FlyStep(); break;
            case RoleState.Walking: WalkStep(); break;
            case RoleState.Idel: RolePlan(); break;
        }
    }

    // ---- set-up ----

    public void InitData(int roleid, int baseid, int discipleid, int x, int y, RoleType type, bool canFly, float speed, float flySpeed)
    {
        // Comes before the cell setters, which write this id into the tile marks.
        roleId = roleid;
        baseId = baseid;
        discipleId = discipleid;
        var cell = new Vector3Int(x, y, 0);
        originIndex = cell;
        NextIndex = cell;
        StandIndex = cell;
        bCanFly = canFly;
        bArrived = false;
        isBattle = false;
        roleType = type;
        CachTransform.Position = CellPos(cell, BuildingOn(cell) is { } view ? view.CachTransfrom.Position.Z : 0);
        this.speed = speed;
        this.flySpeed = flySpeed;
        ChangeRoleLayer(CellLayer(cell));
        // Entering Idel drops the arriving mark set above, leaving the standing one. No talk is
        // rolled here.
        ChangeState(RoleState.Idel, false);
    }

    /// <summary>
    /// Gives an existing walker a new role without moving it: position and standing cell stay. With
    /// the target cleared, the next walk picks a fresh random one, and the new origin is where it
    /// will return to.
    /// </summary>
    public void UpdateData(int roleid, int originX, int originY, RoleType type, float speed, float flySpeed)
    {
        roleId = roleid;
        originIndex = new Vector3Int(originX, originY, 0);
        bArrived = false;
        isBattle = false;
        roleType = type;
        targetIndex = NoCell;
        this.speed = speed;
        this.flySpeed = flySpeed;
        ChangeRoleLayer(CellLayer(standIndex));
        bPause = false;
    }

    /// <summary>
    /// Takes no cell and starts paused, so the walker makes no plans of its own. isBattle also
    /// rules out talking and puts the shadow on the body's layer.
    /// </summary>
    public void InitBattleData(int baseid)
    {
        baseId = baseid;
        bArrived = false;
        isBattle = true;
        bPause = true;
        ChangeState(RoleState.Idel, false);
    }

    /// <summary>
    /// Marks a cell as stood on but does not move the transform; the pause keeps the walker from
    /// wandering off.
    /// </summary>
    public void InitGateData(int baseid, int discipleid, int x, int y)
    {
        baseId = baseid;
        discipleId = discipleid;
        StandIndex = new Vector3Int(x, y, 0);
        bArrived = false;
        isBattle = false;
        bPause = true;
        ChangeRoleLayer(CellLayer(standIndex));
        ChangeState(RoleState.Idel, false);
    }

    public void InitSingleData(int baseid)
    {
        baseId = baseid;
        bPause = true;
        ChangeState(RoleState.Idel, false);
    }

    public void InitTestData(int baseid)
    {
        baseId = baseid;
        ChangeState(RoleState.Idel, true);
    }

    // ---- states and plans ----

    public void ChangeState(RoleState state, bool needCheck)
    {
        // Repeating the current state does nothing, so the effects below run only on a real
        // transition.
        if (state == roleState) return;
        roleState = state;
        if (state == RoleState.Idel)
        {
            // A walker that stops gives up the cell it was entering, so its arriving mark does not
            // linger.
            NextIndex = NoCell;
            if (roleType != RoleType.Unknow && needCheck && !isBattle) TalkCheck();
        }
        flyEffect?.Owner.SetActive(state == RoleState.Fly);
        ChangeRoleAnimation();
    }

    private void TalkCheck()
    {
        // Only the walker that RolesManager holds under this id may talk.
        if (bTalking || RolesManager.getInstance() is not { } roles || roles.GetRole(roleId) != this) return;
        if (UtilTools.BestFloatRandom(0, 1) <= roles.TalkPro())
        {
            // Set before the script runs, so a script that calls RoleCompleteTalk straight away is
            // not overruled afterwards.
            bTalking = true;
            ScriptEvents.Host.CallLuaFuncParam("Role:Talk", baseId.ToString(CultureInfo.InvariantCulture), roleId);
        }
        else bTalking = false;
    }

    public void RolePlan()
    {
        if (bTalking) return;
        waitTime -= Time.FrameTime;
        if (waitTime > 0) return;
        // About half the rolls wait another waitMaxTime. Of the rest, a walker that can fly does
        // so about a quarter of the time and otherwise walks.
        if (UtilTools.BestIntRandom(0, 100) >= 50)
        {
            if (bCanFly && UtilTools.BestIntRandom(0, 100) <= 24) RandomFly();
            else RamdomWalk();
        }
        else waitTime = waitMaxTime;
    }

    public void RamdomWalk()
    {
        var tm = Tiles;
        // A target left from the previous walk is kept, which is how the walker returns to where
        // it came from.
        if (!IsCell(targetIndex)) targetIndex = tm?.RandomTile() ?? NoCell;
        if (!IsCell(targetIndex))
        {
            waitTime = waitMaxTime;
            // Matters after a flight, when the state is still Fly; an idle walker is unaffected.
            ChangeState(RoleState.Idel, true);
            return;
        }
        // Only tests that a first step exists. WalkStep asks again and takes the step itself.
        if (tm is not null && IsCell(tm.FindNextTile(preIndex, standIndex, targetIndex, bCanFly))) ChangeState(RoleState.Walking, true);
    }

    private float StepSpeed => bRoute ? walkPathSpeed : speed;

    private void WalkStep()
    {
        // A step is over only when both the position has arrived and standIndex has become the new
        // cell; until then Move continues.
        if (IsCell(nextIndex) && (standIndex != nextIndex || !bArrived))
        {
            Move();
            return;
        }
        if (!IsCell(targetIndex))
        {
            ChangeState(RoleState.Idel, true);
            return;
        }
        bArrived = false;
        RoleFindNextTile();
        // The search ended the walk or found no way, and has already changed the state.
        if (!IsCell(nextIndex)) return;
        // Updated after the search, which still needed the cell before this one.
        preIndex = standIndex;
        var standView = BuildingOn(standIndex);
        var nextView = BuildingOn(nextIndex);
        // Between a building and bare ground the walker takes the building's depth at once,
        // whichever side it is on. Between two buildings the depth is left to Move.
        if ((standView is null) != (nextView is null))
        {
            var p = CachTransform.Position;
            CachTransform.Position = p with { Z = (standView ?? nextView)!.CachTransfrom.Position.Z };
        }
        int dx = nextIndex.X - standIndex.X, dy = nextIndex.Y - standIndex.Y;
        // A step such as (1,0) gives d = 1 and lastTime 0, so Move samples the cell from its first
        // frame. Diagonals give d = 2 and a delay: h is 0.5 for (1,-1) and 0.25 for (1,1), making
        // the first twice as long.
        int d = Math.Abs(dx) + Math.Abs(dy);
        float h = dx > 0 && dy < 0 || dx < 0 && dy > 0 ? 0.5f : 0.25f;
        lastTime = h * (d - 1) * StepSpeed / 1000;
        CheckDirection();
    }

    /// <summary>
    /// Advances towards nextIndex by one frame. The standing cell is taken from the actual
    /// position, so its mark follows where the walker really is; depth and layer change once it is
    /// the goal cell.
    /// </summary>
    private void Move()
    {
        var tm = Tiles;
        if (tm is null) return;
        var t = CachTransform;
        if (standIndex != nextIndex)
        {
            lastTime -= Time.FrameTime;
            if (lastTime <= 0)
            {
                StandIndex = tm.GetTileIndexByPos(t.Position);
                if (standIndex == nextIndex) TakeCellDepth(standIndex);
            }
        }
        // The building on the goal cell may shift the point and sets its depth; otherwise the
        // depth of the building being left is kept. Depth counts in the distance below, so it has
        // to agree with the walker's own.
        var goal = CellPos(nextIndex, 0);
        if (BuildingOn(nextIndex) is { } view)
        {
            var data = BuildsManager.getInstance()?.GetBuildData(view.BuildID);
            if (data is not null) goal += data.GetPosOffset(new Vector2Int(nextIndex.X, nextIndex.Y)) with { Z = 0 };
            goal.Z = view.CachTransfrom.Position.Z;
        }
        else if (BuildingOn(standIndex) is { } standView) goal.Z = standView.CachTransfrom.Position.Z;
        float step = StepSpeed / 1000 * Time.FrameTime;
        var at = t.Position;
        var to = goal - at;
        float distance = to.Length();
        // Lands exactly on the goal instead of overshooting: with a step of 0.05 and 0.03 left,
        // the position becomes the goal.
        t.Position = distance <= step || distance == 0 ? goal : at + to / distance * step;
        if (Vector3.Distance(t.Position, goal) <= 0.01f) bArrived = true;
    }

    /// <summary>
    /// Sets nextIndex for the coming step, or ends the walk with nextIndex at NoCell. After an
    /// ordinary walk from (2,3) to (8,5) the ends swap, so the next one leads back to (2,3), and
    /// the one after that to (8,5) again.
    /// </summary>
    public void RoleFindNextTile()
    {
        // A route ends when its points run out, or as soon as the walker stands on its last point,
        // even if that cell comes up earlier; remaining points are dropped.
        if (standIndex == targetIndex || bRoute && movePaths.Count == 0)
        {
            waitTime = waitMaxTime;
            preIndex = NoCell;
            ChangeState(RoleState.Idel, true);
            if (bRoute)
            {
                // The route is cleared before the callback, so the callback can start a new one
                // with SetWalkPaths without it being wiped.
                bRoute = false;
                targetIndex = NoCell;
                movePaths.Clear();
                if (walkOverCallback is { } done)
                {
                    // An error in the callback is logged and does not break the frame.
                    try { done(this); }
                    catch (Exception e) { EngineLog.Error("RoleMono walkOverCallback: " + e.Message); }
                }
            }
            else (originIndex, targetIndex) = (targetIndex, originIndex);
            return;
        }
        if (bRoute)
        {
            // Route points are taken in order as they stand, without a path search between them.
            NextIndex = movePaths[0];
            movePaths.RemoveAt(0);
            return;
        }
        NextIndex = Tiles?.FindNextTile(preIndex, standIndex, targetIndex, bCanFly) ?? NoCell;
        if (IsCell(nextIndex)) return;
        // No way forward: the walker waits, and the swapped ends let its next walk try the other
        // direction.
        waitTime = waitMaxTime;
        ChangeState(RoleState.Idel, true);
        (originIndex, targetIndex) = (targetIndex, originIndex);
        preIndex = NoCell;
    }

    // ---- flight ----

    public void RandomFly()
    {
        var t = CachTransform;
        // A mirrored walker has a negative X scale, so the size is its absolute value.
        float a = Math.Abs(t.LocalScale.X);
        flyOriginScale = flyCurrentScale = a;
        flyGoalScale = a + 0.4f;
        // 0.4 * 1.25 = 0.5 per unit of time, so growing by 0.4 takes 0.8.
        flyAverageScale = 0.4f * 1.25f;
        flyChangeScaleState = 1;
        flyRadius = GameDefine.ROLE_FLY_MAX_DISTANCE * 0.5f;
        // The centre lies one radius away at a random angle, which puts the walker's present
        // position on the circle.
        float theta = UtilTools.BestFloatRandom(0, 6.2831855f);
        var p = t.Position;
        flyCircleCenter = new Vector3(p.X + flyRadius * MathF.Cos(theta), p.Y + flyRadius * MathF.Sin(theta), p.Z);
        var off = new Vector2(p.X - flyCircleCenter.X, p.Y - flyCircleCenter.Y);
        // Finds the walker's angle as seen from the centre, so the flight starts without a jump.
        // Acos covers only 0 to 180, hence the mirroring for points below the centre: straight
        // below gives 90, then 360 - 90 = 270. The clamp keeps rounding from pushing Acos out of
        // range.
        float angle = MathF.Acos(Math.Clamp(off.X / off.Length(), -1, 1)) * 180 / MathF.PI;
        if (p.Y < flyCircleCenter.Y) angle = 360 - angle;
        flyAngle = flyOriginAngle = angle;
        // One above the top building layer, so the walker is drawn over the buildings.
        ChangeRoleLayer(GameDefine.TOPBUILD_LAYER + 1);
        ChangeState(RoleState.Fly, true);
    }

    private void FlyStep()
    {
        var t = CachTransform;
        // standIndex did not change during the flight, so after a full circle the walker is set
        // back on that cell with its size, depth and layer restored.
        if (flyAngle - flyOriginAngle >= 360)
        {
            var p = CellPos(standIndex, t.Position.Z);
            t.Position = p;
            SetScale(flyOriginScale);
            TakeCellDepth(standIndex);
            // The old trail is dropped once the walker has been placed on its cell.
            if (flyEffect is not null) EngineTools.ClearTrail(flyEffect.Owner);
            RamdomWalk();
            return;
        }
        float dt = Time.FrameTime;
        var before = t.Position;
        flyAngle += flySpeed * dt;
        float rad = flyAngle * MathF.PI / 180;
        t.Position = new Vector3(flyCircleCenter.X + flyRadius * MathF.Cos(rad), flyCircleCenter.Y + flyRadius * MathF.Sin(rad), flyCircleCenter.Z);
        switch (flyChangeScaleState)
        {
            case 1:
                flyCurrentScale = Math.Min(flyCurrentScale + flyAverageScale * dt, flyGoalScale);
                if (flyCurrentScale >= flyGoalScale) flyChangeScaleState = 2;
                break;
            case 2:
                // Shrinking begins when one unit of time or less remains, enough for the 0.8 it
                // takes. At flySpeed 90 that is after 270 degrees.
                if ((flyOriginAngle - flyAngle + 360) / flySpeed <= 1)
                {
                    flyChangeScaleState = 3;
                    flyCurrentScale = flyGoalScale;
                    flyGoalScale = flyOriginScale;
                }
                break;
            case 3:
                flyCurrentScale = Math.Max(flyCurrentScale - flyAverageScale * dt, flyGoalScale);
                if (flyCurrentScale <= flyGoalScale) flyChangeScaleState = 4;
                break;
        }
        SetScale(flyCurrentScale);
        float dx = t.Position.X - before.X, dy = t.Position.Y - before.Y;
        bool noX = LocalMathf.Approximately(dx, 0), noY = LocalMathf.Approximately(dy, 0);
        // The facing comes from the distance really covered this frame; a nearly zero X or Y picks
        // a straight direction over a diagonal.
        ChangeRoleDirection(noX ? (dy < 0 ? RoleDirection.Down : RoleDirection.Up)
            : noY ? (dx < 0 ? RoleDirection.Left : RoleDirection.Right)
            : dx < 0 ? (dy < 0 ? RoleDirection.DownLeft : RoleDirection.UpLeft)
            : dy < 0 ? RoleDirection.DownRight : RoleDirection.UpRight);
    }

    private void SetScale(float s)
    {
        var t = CachTransform;
        // Keeps the sign of X, which carries the mirroring.
        t.LocalScale = new Vector3(t.LocalScale.X < 0 ? -s : s, s, s);
    }

    // ---- routes and re-routing ----

    public void SetWalkPaths(string paths, float walkSpeed)
    {
        if (string.IsNullOrEmpty(paths)) return;
        // Parsed first, so a malformed text throws while the old route is still whole.
        var points = ParsePath(paths);
        // A speed of 0 means the walker's own.
        walkPathSpeed = walkSpeed == 0 ? speed : walkSpeed;
        movePaths.Clear();
        movePaths.AddRange(points);
        if (points.Count == 0) return;
        targetIndex = points[^1];
        bRoute = true;
        // A walker already under way first finishes its current step, then takes the first point.
        ChangeState(RoleState.Walking, true);
    }

    /// <summary>The points of a route text "x:y;x:y"; a malformed entry fails the call before the route changes.</summary>
    private static List<Vector3Int> ParsePath(string paths)
    {
        var points = new List<Vector3Int>();
        foreach (var entry in paths.Split(';'))
        {
            // Tolerates a trailing separator: "3:4;5:6;" gives (3,4) and (5,6). Spaces are not
            // accepted, a leading sign is.
            if (entry.Length == 0) continue;
            var xy = entry.Split(':');
            if (xy.Length != 2 || !int.TryParse(xy[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int x)
                || !int.TryParse(xy[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int y))
                throw new FormatException("RoleMono.SetWalkPaths: \"" + entry + "\" is not a cell x:y");
            points.Add(new Vector3Int(x, y, 0));
        }
        return points;
    }

    public bool HasRoute() => bRoute;

    /// <summary>The point halfway between the cell stood on and the cell being entered.</summary>
    public Vector3 GetMiddlePosition()
    {
        // Without a cell the transform's own position is returned, depth included; the results
        // from cells have z 0.
        if (!IsCell(standIndex)) return CachTransform.Position;
        var a = CellPos(standIndex, 0);
        return IsCell(nextIndex) ? (a + CellPos(nextIndex, 0)) * 0.5f : a;
    }

    /// <summary>
    /// Moves the walker to a cell supplied by RolesManager, giving up its arriving mark first. When
    /// no cell can be had, the walker is removed altogether.
    /// </summary>
    public void ChangeRoad()
    {
        var tm = Tiles;
        if (IsCell(nextIndex) && tm?.GetTile(nextIndex.X, nextIndex.Y) is { } next && next.ComeRoleId == roleId) tm.RemoveComeRole(nextIndex);
        var roles = RolesManager.getInstance();
        var cell = roles?.InitStandTile() ?? NoCell;
        if (!IsCell(cell))
        {
            roles?.DelRole(roleId);
            return;
        }
        CachTransform.Position = CellPos(cell, 0);
        StandIndex = cell;
    }

    /// <summary>
    /// Gives up the cell being entered; a walking walker chooses again from its standing cell on
    /// the next frame.
    /// </summary>
    public void ChangeComeRoad() => NextIndex = NoCell;

    public void Hide()
    {
        var ani = bTurnaround ? aniBack : aniFace;
        if (ani is not null) ani.Enabled = false;
        Owner.SetActive(false);
        var t = CachTransform;
        // Snaps back to the standing cell, so the walker is not left between two cells or out on
        // its circle.
        if (IsCell(standIndex)) t.Position = CellPos(standIndex, t.Position.Z);
        // Undoes what the flight did to size and depth, since the landing in FlyStep will not run.
        // The state itself stays Fly until Show changes it to Idel.
        if (roleState == RoleState.Fly)
        {
            if (BuildingOn(standIndex, includeFloor: true) is not { } view) t.Position = t.Position with { Z = 0 };
            else if (view.BaseData.type != BuildType.FloorTile)
            {
                t.Position = t.Position with { Z = view.CachTransfrom.Position.Z };
                curLayer = view.curLayer;
            }
            SetScale(flyOriginScale);
            ChangeSortingLayer();
        }
        bPause = true;
    }

    public void Show()
    {
        Owner.SetActive(true);
        bPause = false;
        ChangeState(RoleState.Idel, false);
    }

    public void Pause(bool isPause) => bPause = isPause;

    public void RoleCompleteTalk() => bTalking = false;

    public void Remove()
    {
        var pools = ObjectPools.getInstance();
        // The pool is keyed by baseId, so the name is built before ClearData sets that to 0.
        string pool = baseId.ToString(CultureInfo.InvariantCulture);
        if (pools?.HasPool(pool) == true)
        {
            pools.RecycleObj(pool, Owner);
            ClearData();
        }
        else
        {
            ClearData();
            Destroy(Owner);
        }
    }

    [DoNotToLua]
    public void ClearData()
    {
        // The setters come first because they need roleId, zeroed just below, to recognise and
        // release this walker's marks.
        NextIndex = NoCell;
        StandIndex = NoCell;
        roleId = baseId = discipleId = 0;
        curLayer = 0;
        isBattle = bRoute = bPause = false;
        roleDirection = RoleDirection.Left;
        roleType = RoleType.Unknow;
        // Written directly, so a reused walker's first change to Idel counts as a transition. With
        // Unset, the TurnAround below also starts no animation.
        roleState = RoleState.Unset;
        originIndex = preIndex = targetIndex = NoCell;
        movePaths.Clear();
        Rotate(false);
        TurnAround(false);
    }

    // ---- cells and depth ----

    /// <summary>The view of the building on the cell, unless it is a floor (which walkers walk over).</summary>
    private static BuildMono? BuildingOn(Vector3Int cell, bool includeFloor = false)
    {
        // No cell, no tile or a BuildID that is not positive all count as no building, and so does
        // a view that is no longer live.
        if (!IsCell(cell) || Tiles?.GetTile(cell.X, cell.Y) is not { BuildID: > 0 } tile) return null;
        if (BuildsManager.getInstance()?.GetBuildData(tile.BuildID) is not { buildObj: { } view } data || !EngineObject.Live(view)) return null;
        return includeFloor || data.baseData.type != BuildType.FloorTile ? view : null;
    }

    /// <summary>
    /// Uses the building's layer, else the tile's, else the present one when there is no cell,
    /// which makes ChangeRoleLayer do nothing.
    /// </summary>
    private int CellLayer(Vector3Int cell) =>
        BuildingOn(cell) is { } view ? view.curLayer : IsCell(cell) ? Tiles?.GetTileSortingLayer(cell.X, cell.Y) ?? 0 : curLayer;

    /// <summary>Depth and order from the cell: a building's view gives both, a bare cell z 0 and its order, a floor neither.</summary>
    private void TakeCellDepth(Vector3Int cell)
    {
        var t = CachTransform;
        var view = BuildingOn(cell, includeFloor: true);
        if (view is null)
        {
            t.Position = t.Position with { Z = 0 };
            ChangeRoleLayer(IsCell(cell) ? Tiles?.GetTileSortingLayer(cell.X, cell.Y) ?? 0 : curLayer);
        }
        else if (view.BaseData.type != BuildType.FloorTile)
        {
            t.Position = t.Position with { Z = view.CachTransfrom.Position.Z };
            ChangeRoleLayer(view.curLayer);
        }
    }
}
