/*
 * Drives the building of a town from a map record, one frame at a time. Record makes the cells and
 * buildings, Open starts the fixture and hooks the loads, the creations and the script events, and
 * CreateTile_FromMapData(0) then runs the first phase, which creates the cells and asks for the
 * models that have no pool. Once those are answered, the second phase creates the objects group by
 * group, and World.Step carries it past its pauses. The end is read from the
 * LoadingWin:OnCreatedComplete event, whose number is the count of groups. Pools and hooks have to
 * be set up after Open and before the creation call.
 */
using System.Numerics;
using asset;
using Engine;
using Google.Protobuf;
using Xunit;

namespace Client.Tests.Map;

/// <summary>
/// The town built from the map data on a manual clock: the model loads are recorded and completed by hand, the
/// script events recorded, and every object the second phase creates and every pause it makes are counted.
/// </summary>
public sealed class TownCreationTests : IDisposable
{
    private sealed class Events : IScriptEvents
    {
        public readonly List<(string Name, string S, int I)> Raised = new();
        /// <summary>
        /// Runs inside the raising call, after the event has been recorded. This lets a test answer
        /// an event while the manager is still in the middle of its first phase.
        /// </summary>
        public Action<string, string, int>? OnRaise;
        public void CallLuaFuncCall(string eventName, SceneObject? go) { }
        public void CallLuaFuncParam(string eventName, string sParam, int iParam)
        {
            Raised.Add((eventName, sParam, iParam));
            OnRaise?.Invoke(eventName, sParam, iParam);
        }
        public bool IsWinShow(string sUIName) => false;
    }

    /// <summary>A cell of the fixture: its key and its lock, road and fence bytes.</summary>
    private readonly record struct Cell(int Key, byte Lock = 0, byte Road = 0, byte Fence = 0, TileState State = TileState.Normal);

    private readonly Events _events = new();
    /// <summary>
    /// Done is the manager's own callback. A test calls it with a model to finish the load, or with
    /// null to make the load fail.
    /// </summary>
    private readonly List<(string Path, AssetManager.PrefabDelegate Done, int Model)> _loads = new();
    /// <summary>Per pause (frame break) the objects the second phase created before it; the last entry is still open.</summary>
    private readonly List<List<SceneObject>> _batches = [[]];
    /// <summary>
    /// Null until Open has run. Town, Tiles and Pool read through it, so a test has to call Open
    /// before using them.
    /// </summary>
    private TownMap? _town;

    private TownMap Town => _town!;
    private TilesManager Tiles => Town.Tiles;
    private ObjectPools Pools => ObjectPools.getInstance()!;

    /// <summary>
    /// Builds a record from the given cells only; other positions do not exist in the town. The
    /// road and fence bytes have to be set before CopyFrom, which copies the array, so later
    /// changes to info would not reach the record.
    /// </summary>
    private static worldmap Record(IEnumerable<Cell> cells, params (int Id, int Pos, int Prefab)[] builds)
    {
        var record = MapData.NewRecord();
        foreach (var c in cells)
        {
            var info = MapWorld.Info(c.Key, c.State, c.Lock, 3);
            info[(int)ByteDataType.Road] = c.Road;
            info[(int)ByteDataType.Fence] = c.Fence;
            record.ListCell.Add(new map_cell { Info = ByteString.CopyFrom(info) });
        }
        foreach (var b in builds) record.ListBuild.Add(new map_build { Id = b.Id, Pos = b.Pos, Model = 1, Prefabid = b.Prefab });
        return record;
    }

    /// <summary>
    /// Replaces the real loader, so no model arrives until a test delivers it. This must happen
    /// before CreateTile_FromMapData, which requests models straight away.
    /// </summary>
    private void Open(worldmap record)
    {
        _town = new TownMap(record, fromBase: false);
        ScriptEvents.Host = _events;
        Tiles.loadPrefab = (path, done, model) => _loads.Add((path, done, model));
        Tiles.onCreated = go =>
        {
            // A null object stands for a pause and opens a new batch. The list starts with one
            // empty batch, so there is a last entry to add to from the beginning.
            if (go is null) _batches.Add([]);
            else _batches[^1].Add(go);
        };
    }

    /// <summary>
    /// The null check covers a test that fails before Open has built a town.
    /// </summary>
    public void Dispose()
    {
        ScriptEvents.Host = null!;
        _town?.Dispose();
    }

    /// <summary>
    /// The optional child named sign is what the near flag of a locked cell switches on.
    /// </summary>
    private static SceneObject Model(string name, bool sign = false)
    {
        var go = new SceneObject(name);
        go.Add<SpriteRenderer>();
        if (sign) TownMap.Child(go, "sign").Add<SpriteRenderer>();
        return go;
    }

    /// <summary>
    /// Fills a pool in advance under the name the second phase looks up, so the model needs no load
    /// and its group can be created without waiting.
    /// </summary>
    private void Pool(string name, bool sign = false) => Pools.InitObj(name, Model(name, sign), Tiles.SceneItemsLand, true, 1, null);

    private void CompleteLoads()
    {
        // Works on a copy, because a callback may request another load, and adding to the list
        // during the loop would throw.
        foreach (var (_, done, model) in _loads.ToArray()) done(Model(model.ToString()), model, "");
        _loads.Clear();
    }

    private int Completions => _events.Raised.Count(e => e.Name == "LoadingWin:OnCreatedComplete");

    private static IEnumerable<Cell> Keys(IEnumerable<int> keys, byte lockByte = 0, byte road = 0, byte fence = 0) =>
        keys.Select(k => new Cell(k, lockByte, road, fence));

    /// <summary>
    /// Without groups there is nothing to divide by, and the progress has to read 0 and not NaN.
    /// The completion event still comes, with number 0, and the seven step messages appear in
    /// order. The split at three spaces cuts off what follows the step number in the log text.
    /// </summary>
    [Fact]
    public void AnEmptyMapCompletesAtOnceWithNumberZero()
    {
        Open(MapData.NewRecord());
        Tiles.CreateTile_FromMapData(0);
        Town.W.World.Step();
        Assert.Equal(0f, Tiles.GetCreateMapProcess());
        Assert.Equal([("LoadingWin:OnCreatedComplete", "", 0)], _events.Raised);
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "CreateTile_FromMapData " + i),
            Town.W.Log.Texts(LogKind.Information).Where(t => t.StartsWith("CreateTile_FromMapData")).Select(t => t.Split("   ")[0]));
    }

    [Fact]
    public void ThreeHundredFencesShareOneLoadAndAreAllCreatedBeforeTheFirstPause()
    {
        // Spreads the 300 fences over 15 columns of 20 rows; i = 25, for example, gives key 105.
        var keys = Enumerable.Range(0, 300).Select(i => (i / 20) * 100 + i % 20).ToArray();
        Open(Record(Keys(keys, fence: 22)));
        Tiles.CreateTile_FromMapData(0);

        // Fence byte 22 means model 9105. All 300 cells form one group, and a group asks for its
        // model once.
        var load = Assert.Single(_loads);
        Assert.Equal(("Prefabs/Buildings/9105.prefab", 9105), (load.Path, load.Model));
        Assert.Equal(0f, Tiles.GetCreateMapProcess());
        Town.W.World.Step();
        CompleteLoads();
        // Progress is (loaded + created) / (2 * groups). With one group it is 1 / 2 once the model
        // is there and 2 / 2 once the fences are.
        Assert.Equal(0.5f, Tiles.GetCreateMapProcess());
        Town.W.World.Step();

        Assert.Equal(1f, Tiles.GetCreateMapProcess());
        Assert.Equal(300, Assert.Single(_batches, b => b.Count > 0).Count);
        Assert.All(keys, k => Assert.NotNull(Tiles.GetTileByPos(k)!.FencePrefab));
        Town.W.World.Step();   // 300 is past the fences' limit: a pause before the end
        Assert.Equal([("LoadingWin:OnCreatedComplete", "", 1)], _events.Raised);
    }

    /// <summary>
    /// Fence bytes 22 and 4 name models 9105 and 9003, hence two groups and a divisor of 4. One
    /// model loaded gives 1 / 4, both loaded and one group created gives 3 / 4.
    /// </summary>
    [Fact]
    public void TwoGroupsReadAQuarterWhenOneIsLoadedAndThreeQuartersWhenOneIsCreated()
    {
        Open(Record([new Cell(101, Fence: 22), new Cell(102, Fence: 4)]));
        Tiles.CreateTile_FromMapData(0);
        Assert.Equal(2, _loads.Count);
        var (_, done, model) = _loads[0];
        done(Model(model.ToString()), model, "");
        Assert.Equal(0.25f, Tiles.GetCreateMapProcess());

        float? afterFirst = null;
        // The callback comes once per object, but createdCount rises only when a group is
        // finished. It is 0 at the first fence and 1 at the second, so the value is taken there,
        // and ??= keeps it from being overwritten.
        Tiles.onCreated = go => afterFirst ??= Tiles.createdCount == 1 ? Tiles.GetCreateMapProcess() : null;
        var second = _loads[1];
        second.Done(Model(second.Model.ToString()), second.Model, "");
        Town.W.World.Step();
        Assert.Equal(0.75f, afterFirst);
        Assert.Equal(1f, Tiles.GetCreateMapProcess());
    }

    /// <summary>
    /// A failed load still counts as answered, otherwise the town would wait for it forever. The
    /// cells keep their fence id from the record but have no object, and the completion still
    /// reports one group.
    /// </summary>
    [Fact]
    public void AModelLoadWithoutAnObjectIsLoggedAndTheTownStillCompletes()
    {
        Open(Record(Keys([101, 102, 103], fence: 4)));
        Tiles.CreateTile_FromMapData(0);
        var (_, done, model) = Assert.Single(_loads);
        Assert.Equal(9003, model);

        done(null, model, "");
        Town.W.World.Step(3);

        // Take(1) lets the message appear more than once; the test fixes its text, not how often
        // it is logged.
        Assert.Equal(["model 9003 could not be loaded"], Town.W.Log.Errors.Where(e => e.Contains("9003")).Take(1));
        Assert.False(Pools.HasPool("9003"));
        Assert.All([101, 102, 103], k => Assert.Equal((1, (SceneObject?)null), (Tiles.GetTileByPos(k)!.FenceId, Tiles.GetTileByPos(k)!.FencePrefab)));
        Assert.Equal([("LoadingWin:OnCreatedComplete", "", 1)], _events.Raised);
    }

    [Fact]
    public void ABuildingRecordPoolsItsUnrotatedModelAndParksItsViewFarAway()
    {
        // The negative prefab id marks a rotated building, and the model is loaded under its
        // absolute value, 1205. The second building stands on a hidden cell, which is not created,
        // so model 1300 is never requested.
        Open(Record([new Cell(1020), new Cell(505, State: TileState.Hide)], (77, 1020, -1205), (78, 505, 1300)));
        Tiles.CreateTile_FromMapData(0);
        var (path, done, model) = Assert.Single(_loads);
        Assert.Equal(("Prefabs/Buildings/1205.prefab", 1205), (path, model));
        Assert.Null(Tiles.GetTileByPos(505));
        Assert.Equal(77, Tiles.GetTileByPos(1020)!.BuildID);

        done(Model("1205"), model, "");
        Town.W.World.Step();

        Assert.True(Pools.HasPool("1205"));
        var view = BuildsManager.getInstance()!.GetCreatingBuild(77);
        Assert.NotNull(view);
        // The view is created switched on but placed at farawayPos, and can be fetched from
        // BuildsManager by its building id 77.
        Assert.Equal((TilesManager.farawayPos, TilesManager.defaultScale), (view!.Transform.Position, view.Transform.LocalScale));
        Assert.True(view.IsSwitchedOn);
        Assert.Single(_events.Raised);
    }

    [Fact]
    public void ABuildingWithoutAPoolAtCreationIsLoggedAndGetsNoView()
    {
        Open(Record([new Cell(1020)], (77, 1020, 1205)));
        Tiles.CreateTile_FromMapData(0);
        var (_, done, model) = Assert.Single(_loads);
        // The failed load leaves no pool for 1205. The building is therefore skipped with an error
        // when its turn comes, one phase later than the load.
        done(null, model, "");
        Town.W.World.Step();

        Assert.Contains("CreateBuild Error: not found Object go  modelid=1205, pos=1020", Town.W.Log.Errors);
        Assert.Null(BuildsManager.getInstance()!.GetCreatingBuild(77));
    }

    [Fact]
    public void LockGroupsPauseAfterTwentyThenSpecialAreasPauseOnceAndFloorsContinueTheCount()
    {
        // 25 cells of lock model 3 (byte 4) and 10 of model 4 on even cells, so every one is a block origin.
        var three = Enumerable.Range(0, 25).Select(i => (i / 5) * 200 + (i % 5) * 2);
        // Column 40, rows 0 to 18 in steps of two. Ten cells stay below the limit of twenty, so
        // this group causes no pause of its own.
        var four = Enumerable.Range(0, 10).Select(i => 4000 + i * 2);
        // Eleven columns of ten rows from (60, 0) on, the first 60 cells with floor 7001 and the
        // other 50 with 7002.
        var floors = Enumerable.Range(0, 110).Select(i => 6000 + (i / 10) * 100 + i % 10).ToArray();
        var cells = Keys(three, lockByte: 4).Concat(Keys(four, lockByte: 5))
            .Concat(floors.Take(60).Select(k => new Cell(k, Road: 2)))     // floor 7001
            .Concat(floors.Skip(60).Select(k => new Cell(k, Road: 3)));    // floor 7002
        Open(Record(cells));
        Pool("lockmod_3");
        Pool("lockmod_4");
        Pool("7001");
        Pool("7002");
        Tiles.CreateTile_FromMapData(0);

        Assert.Empty(_loads);
        // With every pool present the second phase starts inside the creation call, so the first
        // 25 objects exist before any step. The second batch is already open because 25 is past
        // the limit of twenty.
        Assert.Equal((25, 2), (_batches[0].Count, _batches.Count));
        Town.W.World.Step();
        Assert.Equal((10, 3), (_batches[1].Count, _batches.Count));   // the second lock group, then the pause after the special areas
        Town.W.World.Step();
        Assert.Equal(110, _batches[2].Count);  // 10 + 60 stays below 100, so both floor groups come before a pause
        Town.W.World.Step(2);
        // Two lock groups and two floor groups make 4. The pass over the special areas pauses but
        // does not count as a group.
        Assert.Equal([("LoadingWin:OnCreatedComplete", "", 4)], _events.Raised);
        Assert.Equal(4, Tiles.createdCount);
        Assert.Empty(Tiles._dicLockWait);
    }

    [Fact]
    public void FloorsAreAttachedToTheCellsOfTheirSizeAndWithoutSizeToNone()
    {
        Open(Record([new Cell(1020, Road: 2), new Cell(1021), new Cell(1120), new Cell(1121), new Cell(3030, Road: 3)]));
        Pool("7001");
        Pool("7002");
        // The size is 2 by 2 with an offset of (0.5, 0.25) from the centre of the origin cell. It
        // has to be known before creation, because the floor is attached to its cells as it is
        // placed.
        Tiles.AddFloorConfig(7001, 2, 2, 0.5f, 0.25f);
        Tiles.CreateTile_FromMapData(0);
        Town.W.World.Step();

        var origin = Tiles.GetTile(10, 20)!;
        var floor = origin.DecorationPrefab!;
        Assert.Equal(new Vector3(TilesManager.CellCentre(10, 20).X + 0.5f, TilesManager.CellCentre(10, 20).Y + 0.25f, 0), floor.Transform.LocalPosition);
        Assert.All([(11, 20), (10, 21), (11, 21)], c => Assert.Equal((7001, new Vector2Int(10, 20)),
            (Tiles.GetTile(c.Item1, c.Item2)!.DecorationId, Tiles.GetTile(c.Item1, c.Item2)!.DecorationOrigionIndex)));
        Assert.Equal(GameDefine.DECORATION_LAYER, floor.Get<SpriteRenderer>()!.SortingOrder);

        // Floor 7002 has no configured size. Its object is taken from the pool and placed, but no
        // cell refers to it.
        var bare = Tiles.GetTile(30, 30)!;
        Assert.Null(bare.DecorationPrefab);
        Assert.False(bare.IsDecorationBaseTile);
        Assert.Single(Pools.pool["7002"].list_active);   // placed, attached to no cell
    }

    [Fact]
    public void ALockedCellWithTheNearFlagShowsItsSignAndAFriendsTownShowsNone()
    {
        // 134 is 128 + 6: the near flag and model 5 stored plus one. The neighbour holds a plain
        // 6, the same model without the flag, so only the sign differs.
        Open(Record([new Cell(3012, 134), new Cell(3013, 6)]));
        Pool("lockmod_5", sign: true);
        Tiles.CreateTile_FromMapData(0);

        var tile = Tiles.GetTile(30, 12)!;
        Assert.Equal((5, true, -999), (tile.SceneItemModId, tile.IsNearlyLock, tile.BuildID));
        var go = tile.SceneItemParent!;
        Assert.Equal("mod_30_12_5", go.Name);
        Assert.Equal(-140, go.Transform.LocalPosition.Z);
        Assert.Equal(Tiles.GetTileSortingLayer(30, 12), go.Get<SpriteRenderer>()!.SortingOrder);
        Assert.True(go.Transform.Find("sign")!.Owner.IsSwitchedOn);
        Assert.False(Tiles.GetTile(30, 13)!.SceneItemParent!.Transform.Find("sign")!.Owner.IsSwitchedOn);

        Tiles.ClearDataForFriend();
        // Set before the map is built again, since the signs are decided during creation. The
        // record still carries the flag, but in a friend's town the sign stays hidden.
        Town.W.Map.bFriendMap = true;
        Tiles.InitMap(100, 100);
        Tiles.CreateTile_FromMapData(0);
        Assert.False(Tiles.GetTile(30, 12)!.SceneItemParent!.Transform.Find("sign")!.Owner.IsSwitchedOn);
    }

    /// <summary>
    /// The model has no child named sign although the cell asks for one. The Chinese message says
    /// that the sign is missing and ends with the model number, and creation carries on.
    /// </summary>
    [Fact]
    public void ALockModelWithTheNearFlagAndNoSignIsLogged()
    {
        Open(Record([new Cell(3012, 134)]));
        Pool("lockmod_5");
        Tiles.CreateTile_FromMapData(0);
        Assert.Contains("牌子缺失：5", Town.W.Log.Errors);
    }

    [Fact]
    public void ABlockBeingUnlockedShowsTheExpansionModelAndUnlocksToFreeCells()
    {
        // A locked 2 by 2 block: the origin (10, 20) holds 7 for model 6, and the other three
        // cells hold 1, which locks them without a model of their own.
        Open(Record([new Cell(1020, 7), new Cell(1021, 1), new Cell(1120, 1), new Cell(1121, 1)]));
        Pool("kuojian");
        Pool("lockmod_6");
        // Has to be registered before creation. The origin then takes its object from the kuojian
        // pool and not from lockmod_6, and gets -1000 as its BuildID where an ordinary lock has
        // -999.
        Tiles.AddUnlockingCell(1020);
        Tiles.CreateTile_FromMapData(0);

        var origin = Tiles.GetTile(10, 20)!;
        Assert.Equal(-1000, origin.BuildID);
        Assert.Equal("mod_10_20_999990", origin.SceneItemParent!.Name);
        Assert.Single(Pools.pool["kuojian"].list_active);
        Assert.Empty(Pools.pool["lockmod_6"].list_active);
        // The corner opposite the origin shows no object but knows the origin and the size of its
        // block, which is how a later step can get from any of the cells to the whole block.
        var far = Tiles.GetTile(11, 21)!;
        Assert.Equal((10, 20, 2, 2), (far.OriginLockedTileX, far.OriginLockedTileY, far.TileLockedWidth, far.TileLockedHeight));
        Assert.Null(far.SceneItemParent);

        // In spite of its name this call releases the block: the four cells become free and their
        // lock bytes go back to 0.
        Tiles.TilesLocked(10, 20);
        Assert.All([(10, 20), (11, 20), (10, 21), (11, 21)], c =>
        {
            Assert.True(Tiles.GetTile(c.Item1, c.Item2)!.IsFree(0));
            Assert.Equal(0, Town.Byte(c.Item1, c.Item2, ByteDataType.Lock));
        });
    }

    [Fact]
    public void ASpecialAreaIsConfiguredPerCellAndShowsOneModelOnItsOrigin()
    {
        var keys = new[] { 1020, 1021, 1120, 1121, 1220, 1221 };
        Open(Record(Keys(keys, lockByte: 126).Append(new Cell(4040, 126))));
        Pool("8001");
        // Three cells along x and two along y from (10, 20) on give exactly the six keys above.
        // Each key maps to the origin and the model, packed as (10, 20, 8001).
        Tiles.AddSpecialBuildConfig(1020, 3, 2, 8001);
        Assert.Equal(keys, Tiles._listSpecialBuild.Keys.Order());
        Assert.All(Tiles._listSpecialBuild.Values, o => Assert.Equal(new Vector3Int(10, 20, 8001), o));

        Tiles.CreateTile_FromMapData(0);

        var origin = Tiles.GetTile(10, 20)!;
        var go = origin.SceneItemParent!;
        // The object hangs on the origin alone, so code that starts from another cell of the area
        // has to look the origin up first.
        Assert.All(keys.Skip(1), k => Assert.Null(Tiles.GetTileByPos(k)!.SceneItemParent));
        Assert.Equal(new Vector2Int(10, 20), BuildsManager.getInstance()!.GetSpecialBuildIndex(8001));
        Assert.Contains(("LoadingWin:OnCreateSpecialBuildComplete", go.Name, 1020), _events.Raised);
        Assert.Equal(337, go.Get<SpriteRenderer>()!.SortingOrder);
        // Cell (40, 40) carries the special byte 126 but belongs to no configured area. The
        // Chinese message reports the wrong configuration, and the cell stays locked with a block
        // width of 0.
        Assert.Contains("LockMapInitConfig.lua配置错误，没有找到特殊解锁地块  pos = 4040,  主pos = ", Town.W.Log.Errors);
        var bare = Tiles.GetTile(40, 40)!;
        Assert.Equal((-999, 0), (bare.BuildID, bare.TileLockedWidth));
    }

    [Fact]
    public void ALockModelTheScriptsLoadGetsAPlaceholderAndItsPoolFromTheReport()
    {
        // Lock byte 8 means model 7, for which there is no pool. The two cells share the model, so
        // the scripts are asked only once, with the key of the first cell.
        Open(Record([new Cell(406, 8), new Cell(3012, 8)]));
        Tiles.CreateTile_FromMapData(0);

        var placeholder = Tiles.GetTile(4, 6)!.SceneItemParent!;
        Assert.Equal("mod_4_6_7", placeholder.Name);
        var c = TilesManager.CellCentre(4, 6);
        Assert.Equal(new Vector3(c.X, c.Y, 0), placeholder.Transform.LocalPosition);
        Assert.Equal([("LoadingWin:OnStartLoadLock", "7", 406)], _events.Raised);
        Assert.Equal("4-6", ComponentData.Get(placeholder).Text);

        // The report turns the delivered model into the pool lockmod_7. Placeholders already
        // standing are not exchanged; only a later CreateLock takes its object from the pool.
        Tiles.LoadLockCompletForLua(Model("lock7"), 7);
        Assert.True(Pools.HasPool("lockmod_7"));
        Assert.Same(placeholder, Tiles.GetTile(4, 6)!.SceneItemParent);   // kept, although its model came
        Tiles.CreateLock(7, 3012);
        Assert.Equal(-140, Tiles.GetTile(30, 12)!.SceneItemParent!.Transform.LocalPosition.Z);

        // Torn down, the placeholder goes, and does not join the lock pool.
        Tiles.ClearDataForFriend();
        Town.W.World.Step();
        // A placeholder did not come from the pool, so the teardown destroys it. Were it put into
        // the pool, it would later be handed out as if it were the real lock model.
        Assert.False(placeholder.IsAlive);
        Assert.DoesNotContain(placeholder, Pools.pool["lockmod_7"].list_unactive);
    }

    [Fact]
    public void ALockReportOnALaterFrameStartsTheSecondPhaseOnce()
    {
        Open(Record([new Cell(406, 8)]));
        Tiles.CreateTile_FromMapData(0);
        Assert.Equal(0, Completions);
        Town.W.World.Step();

        // A report without a model still counts as the answer for model 7, so the second phase
        // runs and completes once.
        Tiles.LoadLockCompletForLua(null, 7);
        Town.W.World.Step(3);

        Assert.Equal(1, Completions);
        Assert.Contains(("LoadingWin:OnCreatedComplete", "", 1), _events.Raised);
    }

    [Fact]
    public void ALockReportInsideTheStartHandlerStartsTheSecondPhaseOnceAfterTheFirstPhase()
    {
        Open(Record([new Cell(406, 8), new Cell(2020, Road: 2)]));
        Pool("7001");
        bool firstPhaseOver = false;
        _events.OnRaise = (name, s, i) =>
        {
            // Answers from within the event, while the first phase is still going through the
            // cells. Starting the second phase at that point would miss the floor group, which is
            // why the report may only be noted.
            if (name == "LoadingWin:OnStartLoadLock") Tiles.LoadLockCompletForLua(Model("lock7"), int.Parse(s));
            // Looks for the log message of step 5 at the moment of completion, as proof that the
            // first phase had ended by then.
            if (name == "LoadingWin:OnCreatedComplete") firstPhaseOver = Town.W.Log.Has(LogKind.Information, "CreateTile_FromMapData 5");
        };
        Tiles.CreateTile_FromMapData(0);
        Town.W.World.Step(3);

        Assert.Equal(1, Completions);
        Assert.True(firstPhaseOver);
        Assert.Contains(("LoadingWin:OnCreatedComplete", "", 2), _events.Raised);
        Assert.Single(Pools.pool["7001"].list_active);
    }

    [Fact]
    public void WithEveryPoolThereTheSecondPhaseWaitsForTheWholeFirstPhase()
    {
        Open(Record([new Cell(406, 8), new Cell(2020, Road: 2), new Cell(3030, Fence: 22), new Cell(5050)], (77, 5050, 1205)));
        Pool("lockmod_7");
        Pool("7001");
        Pool("9105");
        Pool("1205");
        bool? afterFirstPhase = null;
        // Keeps the answer for the first real object and passes over pauses. It is true only if
        // step 5 had been logged before anything was created.
        Tiles.onCreated = go => afterFirstPhase ??= go is null ? null : Town.W.Log.Has(LogKind.Information, "CreateTile_FromMapData 5");
        Tiles.CreateTile_FromMapData(0);
        Town.W.World.Step(3);

        Assert.Equal(1, Completions);
        // One lock, one floor, one fence and one building: four groups, although each has a single
        // object.
        Assert.Equal(4, Tiles.createdCount);
        Assert.True(afterFirstPhase);   // the lock pool's report during the first phase started nothing
        Assert.Contains(("LoadingWin:OnCreatedComplete", "", 4), _events.Raised);
        Assert.NotNull(BuildsManager.getInstance()!.GetCreatingBuild(77));
    }

    /// <summary>
    /// The fence model arrives, but nobody reports lock model 7. The number of answers stays below
    /// the number of groups, so the second phase does not start and no completion is raised.
    /// </summary>
    [Fact]
    public void WhenTheCountsNeverMeetTheProgressStaysBelowOne()
    {
        Open(Record([new Cell(406, 8), new Cell(101, Fence: 4)]));
        Tiles.CreateTile_FromMapData(0);
        CompleteLoads();
        Town.W.World.Step(3);
        Assert.True(Tiles.GetCreateMapProcess() < 1);
        Assert.Equal(0, Completions);
    }

    [Fact]
    public void TheEditorLockToolsWorkOnTheAlignedBlock()
    {
        // The first four keys are the complete block with origin (4, 6). The others are the block
        // at (8, 8) without its fourth cell (9, 9).
        Open(Record(Keys([406, 407, 506, 507, 808, 809, 908])));
        GameDefine.IS_EDITOR = true;   // the fixture puts back what it found
        Tiles.Init();
        Tiles.InitTile_FromMapBase();
        // The tools round a cell down to even coordinates, so (5, 7) stands for the block at (4,
        // 6) and (9, 9) for the one at (8, 8). One missing or occupied cell is enough to refuse
        // the whole block.
        Assert.True(Tiles.CheckTilesCanBeLock(new Vector3Int(5, 7, 0)));
        Assert.False(Tiles.CheckTilesCanBeLock(new Vector3Int(9, 9, 0)));   // (9, 9) does not exist
        Tiles.GetTile(5, 6)!.AddRoad(1);
        Assert.False(Tiles.CheckTilesCanBeLock(new Vector3Int(4, 6, 0)));
        Tiles.GetTile(5, 6)!.DelRoad();

        Tiles.SetTilesLock(new Vector3Int(5, 7, 0), true, false);
        foreach (int k in new[] { 406, 506, 407, 507 })
        {
            var t = Tiles.GetTileByPos(k)!;
            Assert.True(t.Locked);
            // Assigning the model also writes the lock byte, as the model plus one: 9 becomes 10.
            t.SceneItemModId = 9;
        }
        Assert.All(new[] { (4, 6), (5, 6), (4, 7), (5, 7) }, c => Assert.Equal(10, Town.Byte(c.Item1, c.Item2, ByteDataType.Lock)));

        var cursor = Tiles.LockCursor!;
        // The first argument shows or hides the cursor, the second picks red for true and green
        // for false. The colour changes even when the cursor is being hidden.
        Tiles.ChangeEditorTileState(true, true);
        Assert.Equal((true, new Color(1, 0, 0, 0.5f)), (cursor.Owner.IsSwitchedOn, cursor.Color));
        Tiles.ChangeEditorTileState(false, false);
        Assert.Equal((false, new Color(0, 1, 0, 0.5f)), (cursor.Owner.IsSwitchedOn, cursor.Color));
        Tiles.MoveLockTile(new Vector3Int(5, 7, 0));
        var c = TilesManager.CellCentre(4, 6);
        Assert.Equal(new Vector3(c.X, c.Y, 0), cursor.Owner.Transform.LocalPosition);
    }

    [Fact]
    public void TileIsNearlyTogglesTheFlagOfALockedCellOnly()
    {
        Open(Record([new Cell(3012, 6), new Cell(3013)]));
        Pool("lockmod_5", sign: true);
        Tiles.CreateTile_FromMapData(0);
        // Toggling adds 128 to the stored 6, giving 134, and switches the sign on at once. The
        // unlocked cell (30, 13) is left unchanged.
        Tiles.TileIsNearly(30, 12);
        Tiles.TileIsNearly(30, 13);
        Assert.Equal(134, Town.Byte(30, 12, ByteDataType.Lock));
        Assert.True(Tiles.GetTile(30, 12)!.SceneItemParent!.Transform.Find("sign")!.Owner.IsSwitchedOn);
        Assert.False(Tiles.GetTile(30, 13)!.IsNearlyLock);
    }

    /// <summary>
    /// Runs creation, teardown and creation again on the same fixture. After the teardown the pools
    /// must have no active objects, and after the second run exactly one each; two would mean that
    /// something of the first town had stayed behind.
    /// </summary>
    [Fact]
    public void ASecondTownInTheSameSceneLeavesNothingOfTheFirstAndOneSea()
    {
        Open(Record([new Cell(3012, 6), new Cell(1010, Fence: 22), new Cell(2020, Road: 2)]));
        Tiles.AddFloorConfig(7001, 1, 1, 0, 0);
        Pool("lockmod_5");
        Pool("9105");
        Pool("7001");
        Tiles.CreateTile_FromMapData(0);
        Town.W.World.Step(3);

        Tiles.ClearDataForFriend();
        Town.W.World.Step();
        Assert.All(new[] { "lockmod_5", "9105", "7001" }, p => Assert.Empty(Pools.pool[p].list_active));
        Tiles.InitMap(100, 100);
        Tiles.CreateTile_FromMapData(0);
        Town.W.World.Step(3);

        Assert.All(new[] { "lockmod_5", "9105", "7001" }, p => Assert.Single(Pools.pool[p].list_active));
        var seaLand = Town.Draw.SeaLand!;
        Assert.Single(Enumerable.Range(0, seaLand.ChildCount).Select(seaLand.GetChild), t => t.Owner.Name == "Sea");
        Assert.Equal(2, Completions);
    }
}
