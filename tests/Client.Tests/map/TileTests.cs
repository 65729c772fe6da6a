/*
 * Checks the state a Tile keeps for one cell and what it writes through to the map bytes.
 * Buildings and locks share one stack of ids, with BuildID as its top and BuildIds holding the
 * rest. Fences, locks and occupancy are changed through the tile's methods and read back both from
 * the tile and from the bytes. Scenery hangs on SceneItemParent, and the object's name decides
 * whether it ends in a pool or is destroyed. The pool tests must set up their pools with InitObj
 * before any scenery is cleared.
 */
using Engine;
using UI.Controller;

namespace Client.Tests.Map;

/// <summary>The cell: its occupant stack and locks, the bytes it writes, its fences, its key and the scenery's pools.</summary>
public sealed class TileTests : IDisposable
{
    private readonly TownMap _t = new(TownMap.AllGrass());
    private TilesManager Tiles => _t.Tiles;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The whole stack from the top down. An empty cell reads as a single 0, and -999 is the id of
    /// a plain lock.
    /// </summary>
    private static int[] Stack(Tile t) => [t.BuildID, .. t.BuildIds];

    [Fact]
    public void Buildings_stack_over_a_lock_and_removing_the_top_brings_back_the_one_below()
    {
        var t = Tiles.GetTile(10, 20)!;
        t.SetLock(true, false);
        t.AddBuild(5, true);
        t.AddBuild(7, false);
        Assert.Equal([7, 5, -999], Stack(t));
        // DelBuild looks for the given id, so 0 removes nothing; setting BuildID to 0 is what
        // takes the top off.
        t.DelBuild(0);
        Assert.Equal([7, 5, -999], Stack(t));
        t.BuildID = 0;
        Assert.Equal([5, -999], Stack(t));
        t.BuildID = 0;
        Assert.Equal([-999], Stack(t));
        Assert.True(t.Locked);
        // The map still knows where building 5 stood after it has left the stack.
        _t.W.Map.GetBuildPos(5, out int x, out int y);
        Assert.Equal((10, 20), (x, y));
    }

    [Fact]
    public void Removing_a_building_from_under_another_leaves_the_top_one()
    {
        var t = Tiles.GetTile(10, 20)!;
        t.SetLock(true, false);
        t.AddBuild(5, true);
        t.AddBuild(7, false);
        t.DelBuild(5);
        Assert.Equal([7, -999], Stack(t));
        // An id that is not in the stack changes nothing.
        t.DelBuild(9);
        Assert.Equal([7, -999], Stack(t));
        t.DelBuild(7);
        Assert.Equal([-999], Stack(t));
    }

    [Fact]
    public void Unlocking_removes_every_lock_id_and_keeps_a_building_that_stood_on_the_lock()
    {
        var t = Tiles.GetTile(10, 20)!;
        t.SetIsNearlyLock(true);
        t.SceneItemModId = 5;
        Assert.Equal(134, _t.Byte(10, 20, ByteDataType.Lock));
        t.SetLock(true, false);
        t.SetLocking();
        Assert.True(t.IsLocking);
        // Unlocking clears all lock state at once: the ids in the stack, the scenery model id and
        // the lock byte.
        t.SetLock(false, false);
        Assert.Equal([0], Stack(t));
        Assert.False(t.Locked);
        Assert.Equal(0, t.SceneItemModId);
        Assert.Equal(0, _t.Byte(10, 20, ByteDataType.Lock));

        var u = Tiles.GetTile(11, 20)!;
        // Two kinds of lock are set one after the other, so unlocking has to clear everything
        // below building 5 and not just one id.
        u.SetLock(true, true);
        Assert.True(u.SpecialLock);
        u.SetLock(true, false);
        u.AddBuild(5, true);
        u.SetLock(false, false);
        Assert.Equal([5], Stack(u));
    }

    [Fact]
    public void Fence_models_write_their_variant_and_type_and_read_back()
    {
        var t = Tiles.GetTile(10, 20)!;
        t.AddFence(2, null, 9105);
        // Value is the byte minus one, so byte 22 is value 21. The cases here fit the model's last
        // two digits, plus 16 for fence type 2: 9105 gives 5 + 16 = 21, 9116 gives 32, and 9001 of
        // type 1 gives 1.
        Assert.Equal(22, _t.Byte(10, 20, ByteDataType.Fence));
        Assert.True(Tile.FenceFromValue(21, out int id, out int model));
        Assert.Equal((2, 9105), (id, model));
        // Only the model changes; the fence type stays 2.
        t.ForceUpdateFencePerfab(9116);
        Assert.Equal(32, _t.Value(10, 20, ByteDataType.Fence));
        Assert.True(Tile.FenceFromValue(32, out id, out model));
        Assert.Equal((2, 9116), (id, model));
        Assert.True(t.HasFence());
        Assert.False(t.IsFree(0));
        t.AddFence(1, null, 9001);
        Assert.Equal(1, _t.Value(10, 20, ByteDataType.Fence));
        t.DelFence();
        Assert.Equal(0, _t.Byte(10, 20, ByteDataType.Fence));
        Assert.True(Tile.FenceFromValue(17, out id, out model));
        Assert.Equal((2, 9101), (id, model));
        // 0 holds no fence, so reading it back reports failure.
        Assert.False(Tile.FenceFromValue(0, out _, out _));
    }

    [Fact]
    public void A_cell_has_its_key_text_geometry_and_area_sorting()
    {
        var t = Tiles.GetTile(12, 7)!;
        Assert.Equal(1207, t.Key);
        Assert.Equal("12-7", TilesManager.PosText(12, 7));
        Assert.Equal(new System.Numerics.Vector2(-5, 8), TilesManager.CellCentre(10, 20));
        Assert.Equal(340, Tiles.GetTileSortingLayer(10, 20));
        var origin = Tiles.GetTile(10, 20)!;
        origin.TileLockedWidth = 3;
        origin.TileLockedHeight = 2;
        // The locked area of 3 by 2 sorts three below the cell's own 340; with a width of 0 there
        // is no area and the result is 0.
        Assert.Equal(337, origin.GetSpecialLockedSortingLayer());
        origin.TileLockedWidth = 0;
        Assert.Equal(0, origin.GetSpecialLockedSortingLayer());
    }

    [Fact]
    public void Occupancy_and_coast_follow_the_cell_and_its_neighbours()
    {
        var t = Tiles.GetTile(10, 20)!;
        Assert.True(t.IsFree(0) && t.CanStand());
        // A walker keeps others from standing on the cell, but leaves it free for building.
        t.RoleId = 3;
        Assert.False(t.CanStand());
        Assert.True(t.IsFree(0));
        t.AddBuild(4, false);
        // A building does not block itself: the cell counts as free for id 4, which already stands
        // there, and as taken for id 5.
        Assert.True(t.IsFree(4));
        Assert.False(t.IsFree(5));
        Assert.False(t.IsCoast());
        // (11, 21) is a diagonal neighbour, so coast is judged over all eight cells around; the
        // sea cell itself is no coast.
        Tiles.GetTile(11, 21)!.Init_FromMapData(TileState.Normal, TileType.Sea, -1, false);
        Assert.True(t.IsCoast());
        Assert.False(Tiles.GetTile(11, 21)!.IsCoast());
        Assert.Equal(8, t.GetNeighbours().Count);
        Assert.Equal(3, Tiles.GetTile(0, 0)!.GetNeighbours().Count);
    }

    [Fact]
    public void The_scenery_goes_to_the_pool_its_name_says()
    {
        var events = new List<(string, string, int)>();
        var root = new SceneObject("UIRoot");
        UIManager.uiRoot = root;
        UIManager.RegisterLuaFuncCall("Tile:SpecialDestroy", go => events.Add(("Tile:SpecialDestroy", ComponentData.Get(go!).Text, ComponentData.Get(go!).Id)));
        var pools = ObjectPools.getInstance()!;
        // The last part of a name such as mod_3_4_12 picks the pool lockmod_12, whereas 8001_2
        // goes by its first part to the pool 8001.
        pools.InitObj("lockmod_12", new SceneObject("lock template"), null, true, 0, null);
        pools.InitObj("8001", new SceneObject("special template"), null, true, 0, null);

        var a = Tiles.GetTile(3, 4)!;
        var lockModel = new SceneObject("mod_3_4_12");
        a.SceneItemParent = lockModel;
        Assert.Equal("3-4", lockModel.Get<ComponentData>()!.Text);
        a.ClearSceneItems();
        Assert.Null(a.SceneItemParent);
        Assert.Contains(lockModel, pools.pool["lockmod_12"].list_unactive);

        var special = new SceneObject("8001_2");
        a.SceneItemParent = special;
        a.ClearSceneItems();
        // Only the special model tells the scripts, and it does so with the cell key 3 * 100 + 4 =
        // 304; the lock model before it raised no event.
        Assert.Equal([("Tile:SpecialDestroy", "", 304)], events);
        Assert.Contains(special, pools.pool["8001"].list_unactive);

        var tree = new SceneObject("tree");
        a.SceneItemParent = tree;
        a.ClearSceneItems();
        // An object whose name fits no pool is destroyed, which takes effect by the next step of
        // the world.
        _t.W.World.Step();
        Assert.False(tree.IsAlive);
        Assert.Single(events);
    }

    [Fact]
    public void A_recycled_lock_model_gets_the_common_colour_back_and_a_missing_sign_is_logged()
    {
        var pools = ObjectPools.getInstance()!;
        pools.InitObj("lockmod_12", new SceneObject("lock template"), null, true, 0, null);
        var t = Tiles.GetTile(3, 4)!;
        var model = new SceneObject("mod_3_4_12");
        var sprite = TownMap.Child(model, "tree").Add<SpriteRenderer>();
        // Alpha 0 stands for a model left faded out; without the reset it would come out of the
        // pool invisible.
        sprite.Color = new Color(1, 1, 1, 0);
        t.SceneItemParent = model;
        t.SetIsNearlyLock(true);
        // The model has no child named sign yet, so the call logs the cell and goes on. The text
        // must match the logged message exactly.
        Assert.Contains("策划编辑地图忘记添加sign木牌  posX=3,  posY=4", _t.W.Log.Errors);
        var sign = TownMap.Child(model, "sign");
        t.SetIsNearlyLock(false);
        Assert.False(sign.IsSwitchedOn);
        t.RecycleSceneItems();
        Assert.Equal(Color.White, sprite.Color);
        Assert.Contains(model, pools.pool["lockmod_12"].list_unactive);
    }

    [Fact]
    public void An_unlocked_lock_model_fades_out_and_goes_back_to_its_pool_with_full_alpha()
    {
        var pools = ObjectPools.getInstance()!;
        pools.InitObj("lockmod_12", new SceneObject("lock template"), null, true, 0, null);
        var t = Tiles.GetTile(3, 4)!;
        var model = new SceneObject("mod_3_4_12");
        var tree = TownMap.Child(model, "tree").Add<SpriteRenderer>();
        var sign = TownMap.Child(model, "sign").Add<SpriteRenderer>();
        t.SceneItemParent = model;
        var bare = Tiles.GetTile(5, 5)!;
        var empty = new SceneObject("mod_5_5_12");
        bare.SceneItemParent = empty;

        t.HideAndDestorySceneItems();
        bare.HideAndDestorySceneItems();
        _t.W.World.StepSeconds(0.4f);
        Assert.InRange(tree.Color.A, 0.01f, 0.99f);
        // The cell keeps its scenery during the fade and lets it go only at the end, which comes
        // between 0.4 and 0.85 seconds.
        Assert.Same(model, t.SceneItemParent);
        _t.W.World.StepSeconds(0.45f);
        Assert.Null(t.SceneItemParent);
        Assert.Contains(model, pools.pool["lockmod_12"].list_unactive);
        // Alpha is put back to 1 on the way to the pool, so the next user gets a visible model.
        Assert.Equal((1f, 1f), (tree.Color.A, sign.Color.A));
        // Without sprites there is nothing to fade: the scenery stays.
        Assert.Same(empty, bare.SceneItemParent);
        Assert.DoesNotContain(empty, pools.pool["lockmod_12"].list_unactive);
    }

    [Fact]
    public void Scenery_particles_take_the_sorting_order()
    {
        var t = Tiles.GetTile(3, 4)!;
        var model = new SceneObject("mod_3_4_12");
        var smoke = TownMap.Child(model, "smoke");
        smoke.Add<ParticleSystem>();
        var particles = smoke.Add<ParticleSystemRenderer>();
        // Switched off on purpose: the search for renderers must reach inactive children too.
        smoke.SetActive(false);
        t.SceneItemParent = model;
        t.SetTreeSortingOrder(77);
        Assert.Equal(77, particles.SortingOrder);
    }

    [Fact]
    public void Scenery_sorting_keeps_the_layering_relative_to_the_reference_sprite()
    {
        var t = Tiles.GetTile(3, 4)!;
        var model = new SceneObject("mod_3_4_12");
        var back = TownMap.Child(model, "back").Add<SpriteRenderer>();
        var front = TownMap.Child(model, "front").Add<SpriteRenderer>();
        back.SortingOrder = 10;
        front.SortingOrder = 12;
        t.SceneItemParent = model;
        // Records the orders 10 and 12 before they are changed. With back as the reference, a
        // target of 100 moves both by 90, so front gets 102 and stays two above.
        t.RecordTreeSprite();
        t._signSprite = back;
        t.SetTreeSortingOrder(100);
        Assert.Equal((100, 102), (back.SortingOrder, front.SortingOrder));
        // Without a reference sprite there is nothing to measure from, so every sprite takes the
        // given order as it is.
        t._signSprite = null;
        t.SetTreeSortingOrder(50);
        Assert.Equal((50, 50), (back.SortingOrder, front.SortingOrder));
    }
}
