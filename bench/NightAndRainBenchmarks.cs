/*
 * Builds one crowded town and uses it for two measurements: recolouring its sprites, and running a
 * frame with or without rain and growing crops. FullTown.Build works on tiles that GrassTown has
 * made, within a live TestWorld, and records the renderers it creates in a static list. The tint
 * rows compare a plain loop over that list with the game's own call. The rain class adds sea, a
 * camera, effect pools and fields, then lets the scene run for a while before it is timed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;

namespace Bench;

/// <summary>A grass town with 2,000 fences, 500 buildings whose pictures take the tint and 200 walkers, for the night tint and the rain.</summary>
internal static class FullTown
{
    /// <summary>
    /// Shared by all users of the town and refilled by Build, so it describes only the latest town:
    /// 2,000 fences, 500 buildings and 200 walkers make 2,700 renderers.
    /// </summary>
    public static readonly List<SpriteRenderer> Tinted = new();

    public static void Build(TilesManager tiles)
    {
        // The list is static, so without this a second Build would leave renderers of an earlier
        // world in it.
        Tinted.Clear();
        for (int i = 0; i < 2000; i++)
        {
            var fence = new SceneObject("fence");
            Tinted.Add(fence.Add<SpriteRenderer>());
            // Fills columns 0 to 19 over rows 0 to 99; i = 250 lands on (2, 50). These stay clear
            // of the buildings, which start at column 30.
            tiles.GetTile(i / 100, i % 100)!.AddFence(1, fence, 9105);
        }
        var builds = BuildsManager.getInstance()!;
        for (int i = 0; i < 500; i++)
        {
            var root = new SceneObject("build");
            var normal = new SceneObject("normal");
            normal.Transform.SetParent(root.Transform, keepWorld: false);
            var picture = normal.Add<SpriteRenderer>();
            var view = root.Add<BuildMono>();
            view._listOtherSprite.Add(picture);
            Tinted.Add(picture);
            view.InitDataByLua(i + 1, 1001, BuildType.Functional, 1, false, false, SubgradeType.Land, "", 0, 0, 1, 1, 1001, false, true, true, true);
            // Fifty buildings to a row, with a row left between: i = 120 gives (50, 34). Ids run
            // from 1 to 500, and callers look buildings up by them.
            builds.AddBuild(i + 1, 30 + i % 50, 30 + i / 50 * 2, view);
        }
        var roles = RolesManager.getInstance()!;
        for (int i = 0; i < 200; i++)
        {
            var root = new SceneObject("walker");
            Tinted.Add(root.Add<SpriteRenderer>());
            var w = root.Add<RoleMono>();
            // Seventy walkers to a row from column 25, on rows 90 to 92; i = 150 gives (35, 92).
            w.InitData(i + 1, 1201, 0, 25 + i % 70, 90 + i / 70, RoleType.Pedestrian, false, 1000, 60);
            w.Pause(true);
            roles.AddRole(i + 1, w);
        }
    }
}

/// <summary>
/// `UtilTools.SetAllSpriteColor` over the full town, alternating between two colours so every call re-colours;
/// against a plain loop setting the same colour on the same renderers.
/// </summary>
[MemoryDiagnoser]
public class NightTintBenchmarks
{
    private TestWorld _world = null!;
    /// <summary>
    /// Flipped at each call, so consecutive calls never set the same colour and no call can profit
    /// from finding its colour already in place.
    /// </summary>
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        FullTown.Build(GrassTown.Build());
        UtilTools.seaMat = new Material(Shaders.Find("Sprites/Default")!);
        _world.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop: the colour on the same 2,700 renderers")]
    public void Plain()
    {
        _flip = !_flip;
        var c = _flip ? new Color(0.4f, 0.4f, 0.6f, 1) : Color.White;
        foreach (var sr in FullTown.Tinted) sr.Color = c;
    }

    [Benchmark(Description = "UtilTools.SetAllSpriteColor")]
    public void SetAllSpriteColor()
    {
        _flip = !_flip;
        // The bytes match the plain loop's colour: 102 / 255 is 0.4 and 153 / 255 is 0.6.
        if (_flip) UtilTools.SetAllSpriteColor(102, 102, 153, 255);
        else UtilTools.SetAllSpriteColor(255, 255, 255, 255);
    }
}

/// <summary>
/// One frame of the full town with the rain falling (batches of 20 drops, ripples on the sea) and 100 crop fields
/// followed, against the same frame with weather 0 and no field followed.
/// </summary>
[MemoryDiagnoser]
public class RainAndFieldsBenchmarks
{
    private TestWorld _world = null!;

    [Params(false, true)]
    public bool RainAndFields { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        var tiles = GrassTown.Build();
        FullTown.Build(tiles);
        // Turns 20 by 5 cells, 100 in all, into sea near the camera's cell (50, 45), giving the
        // ripples water to appear on.
        for (int x = 40; x < 60; x++)
            for (int y = 40; y < 45; y++) tiles.GetTile(x, y)!.ChangeType(TileType.Sea);
        var cam = new SceneObject("SceneCamera").Add<Camera>();
        var centre = tiles.GetPosByTile(50, 45);
        cam.Transform.Position = new Vector3(centre.X, centre.Y, -10);
        global::Scene.StartUpScene._sceneCamera = cam;
        var pools = ObjectPools.getInstance()!;
        foreach (string pool in new[] { "drop", "ripple" })
        {
            var effect = SceneObject.CreateTemplate(pool);
            effect.Add<SpriteRenderer>();
            effect.Add<AutoReceivePool>().Duration = 0.3f;
            effect.Add<LayerChange>();
            // InitWeather below refers to these pools by name, so the names must agree.
            pools.InitObj(pool, effect, null, true, 40, null);
        }
        var weather = WeatherCtrl.getInstance()!;
        weather.Init();
        weather.InitWeather(1, new SceneObject("rain"), Vector3.Zero, "ripple", "drop", 20);
        var texture = new Texture2D(4, 4, "crop");
        var pictures = Enumerable.Range(0, 4).Select(i => new Sprite("crop" + i, texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f))).ToArray();
        for (int i = 0; i < 100; i++)
        {
            var seed = new SceneObject("seed");
            seed.Add<SpriteRenderer>();
            var field = seed.Add<Field>();
            // The seed objects exist in both runs and only this call differs, so the comparison
            // does not include the cost of having 100 more objects.
            if (RainAndFields) field.UpdateData(1, false, UtilTools.GetServerTime() + 100000, 100000, null, pictures);
        }
        if (RainAndFields) weather.WeatherChange(1);
        _world.StepSeconds(10);   // batches have come and gone, pools grown: steady state
        int played = 0;
        for (int i = 0; i < 120; i++)
        {
            _world.Step();
            // Adds up what is active in each frame, so an effect that stays for 18 frames counts
            // 18 times. Dividing by 120.0 gives the average on show, not the number started.
            played += pools.pool["drop"].list_active.Count + pools.pool["ripple"].list_active.Count;
        }
        Console.WriteLine($"// effects shown per frame over 2 s: {played / 120.0:0.0}, drops pending now: {weather.Registered[1].waitRipple.Count}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        global::Scene.StartUpScene._sceneCamera = null;
        _world.Dispose();
    }

    [Benchmark(Description = "EnginePlayer.RunFrame of the full town")]
    public void RunFrame() => _world.Step();
}
