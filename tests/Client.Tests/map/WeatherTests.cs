/*
 * Drives the weather through its batches: each one draws cells as x, y pairs from the map's queue,
 * keeps the free ones as pending drops keyed by x * 100 + y, and turns them into pooled effects
 * when their delay runs down. The constructor registers the pools and fixes the float draws before
 * it starts the weather. A test that expects drops has to aim the camera first, because the batch
 * is drawn around the view's centre.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.Map;

/// <summary>The weather's objects and drops with the draws fixed, and the effects going back to their pools.</summary>
public sealed class WeatherTests : IDisposable
{
    private readonly TownMap _t = new(TownMap.AllGrass());
    private static WeatherCtrl Weather => WeatherCtrl.getInstance()!;
    private static ObjectPools Pools => ObjectPools.getInstance()!;

    public WeatherTests()
    {
        // Each float draw gives 1.0 whatever its range, so a pending drop starts with a delay of
        // one second.
        UtilTools.FloatDraws = (_, _) => 1.0f;
        foreach (string pool in new[] { "drop", "ripple" })
        {
            var effect = new SceneObject(pool);
            effect.Add<SpriteRenderer>();
            Pools.InitObj(pool, effect, null, true, 0, null);
        }
        Weather.Init();
    }

    public void Dispose()
    {
        // The camera is held in a static field, so it is cleared to keep the next test from seeing
        // this map's view.
        global::Scene.StartUpScene._sceneCamera = null;
        _t.Dispose();
    }

    private void LookAt(int x, int y)
    {
        var cam = new SceneObject("SceneCamera").Add<Camera>();
        var p = Tiles.GetPosByTile(x, y);
        cam.Transform.Position = new Vector3(p.X, p.Y, -10);
        global::Scene.StartUpScene._sceneCamera = cam;
    }

    private TilesManager Tiles => _t.Tiles;

    /// <summary>
    /// An object can be in the pool's active list and yet be switched off, so both are required to
    /// count as shown.
    /// </summary>
    private List<SceneObject> Shown(string pool) => Pools.pool[pool].list_active.Where(o => o.IsSwitchedOn).ToList();

    [Fact]
    public void A_sea_drop_ripples_when_its_delay_reaches_three_tenths_and_drops_at_zero_and_land_only_drops()
    {
        Tiles.GetTile(40, 40)!.ChangeType(TileType.Sea);
        LookAt(40, 40);
        // The 2 is the number of cells tried in a batch, which matches the two pairs queued below.
        Weather.InitWeather(1, new SceneObject("rain"), Vector3.Zero, "ripple", "drop", 2);
        _t.Draws.Enqueue(40); _t.Draws.Enqueue(40);   // the sea cell
        _t.Draws.Enqueue(41); _t.Draws.Enqueue(40);   // a land cell
        Weather.WeatherChange(1);
        _t.W.World.Step();   // the batch
        var drops = Weather.Registered[1].waitRipple;
        // The keys are 40 * 100 + 40 = 4040 for the sea cell and 41 * 100 + 40 = 4140 for the land
        // cell.
        Assert.Equal([4040, 4140], drops.Keys.Order());
        Assert.Equal(("ripple", ""), (drops[4040].otherPoolName, drops[4140].otherPoolName));
        float elapsed = 0;
        // The two-second limit ends the loop if no ripple ever comes; the range check below then
        // fails.
        while (Shown("ripple").Count == 0 && elapsed < 2)
        {
            _t.W.World.Step();
            elapsed += Time.FrameTime;
        }
        Assert.InRange(elapsed, 0.68f, 0.72f);   // 1.0 − 0.3, to the frame
        Assert.Empty(Shown("drop"));
        // Counts on from the same elapsed time, so the drops are timed from the batch: both come
        // at about 1.0 second.
        while (Shown("drop").Count < 2 && elapsed < 2)
        {
            _t.W.World.Step();
            elapsed += Time.FrameTime;
        }
        Assert.InRange(elapsed, 0.98f, 1.02f);
        Assert.Single(Shown("ripple"));
        var drop = Shown("drop")[0];
        Assert.Equal(GameDefine.DECORATION_LAYER + 1, drop.Get<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(GameDefine.DECORATION_LAYER + 1, drop.Get<LayerChange>()!.curLayer);
        _t.W.World.StepSeconds(5.1f);
        Assert.DoesNotContain(drop, Shown("drop"));   // back in its pool after the effect's five seconds
    }

    [Fact]
    public void A_batch_around_the_view_centre_is_cut_at_the_map_edge_and_skips_cells_that_are_not_free()
    {
        LookAt(2, 3);
        Weather.InitWeather(1, new SceneObject("rain"), Vector3.Zero, "ripple", "drop", 3);
        Weather.WeatherChange(1);
        BuildsManager.getInstance()!.AddBuild(5, 4, 4, BuildKit.View(1001, 1, 1));
        // Draws made while setting up are forgotten, so the list below holds those of the one
        // direct ShowRipple call.
        _t.DrawCalls.Clear();
        _t.Draws.Enqueue(4); _t.Draws.Enqueue(4);   // the building's cell
        _t.Draws.Enqueue(7); _t.Draws.Enqueue(8);
        _t.Draws.Enqueue(7); _t.Draws.Enqueue(8);   // already pending
        Weather.ShowRipple();
        // The window reaches 5 cells from the centre (2, 3): its upper ends are 2 + 5 = 7 and 3 +
        // 5 = 8, while -3 and -2 are cut to 0. Three tries make exactly six draws, so a skipped
        // cell is not drawn again.
        Assert.Equal([(0, 7), (0, 8), (0, 7), (0, 8), (0, 7), (0, 8)], _t.DrawCalls);
        Assert.Equal([708], Weather.Registered[1].waitRipple.Keys);
    }

    [Fact]
    public void Changing_the_weather_switches_the_objects_and_a_weather_without_ripples_drops_nothing()
    {
        var rain = new SceneObject("rain");
        var snow = new SceneObject("snow");
        // The ripple pool's name is empty here although a drop pool is given, and that alone must
        // keep the batches from starting.
        Weather.InitWeather(1, rain, new Vector3(1, 2, 0), "", "drop", 5);
        Weather.InitWeather(2, snow, Vector3.Zero, "ripple", "drop", 5);
        Assert.False(rain.IsSwitchedOn);
        Assert.Equal(new Vector3(1, 2, 0), rain.Transform.Position);
        Assert.Throws<ArgumentException>(() => Weather.InitWeather(2, new SceneObject("again"), Vector3.Zero, "", "", 1));
        Weather.WeatherChange(1);
        Assert.True(rain.IsSwitchedOn);
        _t.W.World.Step(5);
        Assert.Empty(Weather.Registered[1].waitRipple);
        Assert.Empty(Pools.pool["drop"].list_active);
        // Choosing the current weather again must leave its object on, not toggle it.
        Weather.WeatherChange(1);
        Assert.True(rain.IsSwitchedOn);
        // No weather 9 is registered, so this switches the current one off and puts nothing in its
        // place.
        Weather.WeatherChange(9);
        Assert.False(rain.IsSwitchedOn);
        Assert.False(snow.IsSwitchedOn);
        var parent = new SceneObject("Weathers");
        // The parent is set after the weathers were registered, so the setter has to move the
        // existing objects under it.
        Weather.WeatherParent = parent;
        Assert.Same(parent.Transform, snow.Transform.Parent);
        Weather.ClearData();
        Assert.Empty(Weather.Registered);
        Assert.Equal(0, Weather.Weather);
    }
}
