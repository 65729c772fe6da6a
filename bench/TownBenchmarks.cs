/*
 * Turns the built content atlases into sprites, builds a town scene from them and times a frame of
 * it twice over: headless through a test world, and in a window through the Raylib backend. Each
 * plain counterpart works from the scene's own Quads list, so both sides cover the same sprites.
 * Both setups run three frames before anything is measured, and the windowed one also needs them
 * before it can read texture ids. Without a display its fields stay null or empty, and its methods
 * check the player for that.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Engine;
using Engine.RaylibBackend;
using Engine.Testing;
using Raylib_cs;
using Color32 = Engine.Color32;

namespace Bench;

/// <summary>The sample content's atlases as sprites: "atlas_terrain" for the tile layers, "atlas_town" for buildings and walkers.</summary>
internal static class ContentAtlases
{
    /// <summary>
    /// Pixels of an atlas rectangle to one world unit, so a sprite 97 pixels wide is meant to cover
    /// half a unit.
    /// </summary>
    public const float MapPixelsPerUnit = 194;

    public static (Sprite[] Terrain, Sprite[] Town) Load()
    {
        var atlases = ContentBuild.Atlases();
        // Terrain sprites pivot on their centre and town sprites on the middle of their lower
        // edge, so a building's or walker's position is the point it stands on. First throws when
        // the build has no atlas of that name.
        return (Sprites(atlases.First(a => a.Name == "atlas_terrain"), new Vector2(0.5f, 0.5f)),
            Sprites(atlases.First(a => a.Name == "atlas_town"), new Vector2(0.5f, 0)));
    }

    private static Sprite[] Sprites(BuiltAtlas atlas, Vector2 pivot)
    {
        var canvas = atlas.Texture;
        var texture = new Engine.Texture2D(canvas.Width, canvas.Height, atlas.Name);
        var pixels = new Color32[canvas.Width * canvas.Height];
        // The canvas is a flat array of four bytes a pixel, so pixel 10 is read from bytes 40 to
        // 43. Row order is carried over unchanged.
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32(canvas.Pixels[4 * i], canvas.Pixels[4 * i + 1], canvas.Pixels[4 * i + 2], canvas.Pixels[4 * i + 3]);
        texture.SetPixels32(pixels);
        texture.Apply();
        // One texture serves the whole atlas and the sprites differ only in their rectangles,
        // which lets neighbours from the same atlas share a batch.
        return atlas.Sprites.Select(r => new Sprite(r.Name, texture, new Rect(r.X, r.Y, r.Width, r.Height), pivot, MapPixelsPerUnit)).ToArray();
    }
}

/// <summary>
/// A headless frame of the full town (six 100 × 100 tile layers, the sea mesh, 500 buildings, 200 walkers, one
/// camera seeing it all) against a plain loop writing the same 60,700 quads into a preallocated array.
/// </summary>
[MemoryDiagnoser]
public class TownListBenchmarks
{
    private TestWorld? _world;
    private TownScene? _town;
    private Vector3[] _plain = [];

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        var (terrain, town) = ContentAtlases.Load();
        _town = new TownScene(terrain, town);
        // Four corners a quad, sized from the finished scene: the loop in Plain writes up to index
        // Count * 4 - 1 and allocates nothing itself.
        _plain = new Vector3[_town.Quads.Count * 4];
        _world.Step(3);   // chunks built, lists grown: steady state
        Console.WriteLine($"// planned batches per frame: {_world.LastFrame.BatchCount}, items: {_world.LastFrame.Cameras[0].Items.Count}");
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true, Description = "plain quads of 60,700 tiles and sprites into an array")]
    public void Plain()
    {
        var quads = _town!.Quads;
        var into = _plain;
        for (int i = 0, o = 0; i < quads.Count; i++, o += 4)
        {
            var (sprite, at) = quads[i];
            var size = sprite.Size;
            // The position is where the pivot lies, and the pivot is a fraction of the size. A
            // sprite of 2 × 1 units with pivot (0.5, 0) at (10, 4) gets left 9 and bottom 4; the
            // corners then run clockwise from the lower left.
            float left = at.X - sprite.Pivot.X * size.X, bottom = at.Y - sprite.Pivot.Y * size.Y;
            into[o] = new Vector3(left, bottom, at.Z);
            into[o + 1] = new Vector3(left, bottom + size.Y, at.Z);
            into[o + 2] = new Vector3(left + size.X, bottom + size.Y, at.Z);
            into[o + 3] = new Vector3(left + size.X, bottom, at.Z);
        }
    }

    [Benchmark(Description = "EnginePlayer.RunFrame with the town's list and batches")]
    public void RunFrame() => _world!.Step();
}

/// <summary>
/// The full town drawn on a window (run under Xvfb; without a display both benchmarks do nothing): a frame of
/// the engine's batched drawing against drawing each tile and sprite with a textured-quad call of its own.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 6)]
public class TownDrawBenchmarks
{
    /// <summary>
    /// A fresh name for each instance keeps runs from finding one another's data, and lets Cleanup
    /// delete the whole folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "townclient-bench-" + Guid.NewGuid().ToString("N"));
    private RaylibBackend? _backend;
    private EnginePlayer? _player;
    private (uint Texture, Vector2 Tl, Vector2 Bl, Vector2 Br, Vector2 Tr, Vector4 Uv)[] _quads = [];

    /// <summary>
    /// Judged by the DISPLAY variable alone, so a system that does not set it counts as having no
    /// display.
    /// </summary>
    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [GlobalSetup]
    public void Setup()
    {
        if (!HasDisplay) { Console.WriteLine("// no display: the drawn benchmarks are skipped"); return; }
        _backend = new RaylibBackend();
        _player = new EnginePlayer(new EngineConfig
        {
            PersistentDataPath = Path.Combine(_folder, "persistent"),
            StreamingAssetsPath = Path.Combine(_folder, "streaming"),
            DataPath = Path.Combine(_folder, "data"),
            BuiltInResourcesPath = Path.Combine(_folder, "resources"),
            TemporaryCachePath = Path.Combine(_folder, "cache"),
        }, _backend);
        App.TargetFrameRate = -1;
        var (terrain, townSprites) = ContentAtlases.Load();
        var town = new TownScene(terrain, townSprites);
        for (int i = 0; i < 3; i++) _player.RunFrame();   // textures uploaded, chunks built, stream grown
        Console.WriteLine($"// draw calls per frame: {_player.LastFrame.DrawCalls} (planned batches {_player.LastFrame.BatchCount})");

        var camera = town.Camera;
        // World points come back with y counted from the bottom, while the window counts from the
        // top. On a screen 640 high, a y of 600 becomes 40.
        Vector2 Window(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            return new Vector2(p.X, Screen.Height - p.Y);
        }
        // Corners are projected once, here, so the plain benchmark pays for drawing only. They
        // keep the camera's view as it was at this moment.
        _quads = town.Quads.Select(q =>
        {
            var s = q.Sprite;
            var size = s.Size;
            float left = q.At.X - s.Pivot.X * size.X, bottom = q.At.Y - s.Pivot.Y * size.Y;
            var t = s.Texture;
            // The id belongs to the copy the backend made while drawing the frames above, so this
            // must stay after them.
            uint id = ((SpriteTextures.Copy)t.GpuCopy!).Texture.Id;
            return (id, Window(new(left, bottom + size.Y, 0)), Window(new(left, bottom, 0)), Window(new(left + size.X, bottom, 0)),
                Window(new(left + size.X, bottom + size.Y, 0)),
                new Vector4(s.Rect.X / t.Width, s.Rect.Y / t.Height, s.Rect.XMax / t.Width, s.Rect.YMax / t.Height));
        }).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The player was built on the backend, so it goes first. When setup was skipped the folder
        // does not exist, and the exception for that is an IOException, which the catch absorbs.
        _player?.Dispose();
        _backend?.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "each of 60,700 tiles and sprites as its own textured-quad draw call")]
    public void EachOnItsOwn()
    {
        if (_player is null) return;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(48, 76, 120, 255));
        foreach (var q in _quads)
        {
            Rlgl.SetTexture(q.Texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            // Corners go top left, bottom left, bottom right, top right, counter-clockwise on the
            // screen, which rlgl takes as the front face. Uv holds the rectangle's minimum in X
            // and Y and its maximum in Z and W; the top corners take the smaller v.
            Rlgl.TexCoord2f(q.Uv.X, q.Uv.Y); Rlgl.Vertex2f(q.Tl.X, q.Tl.Y);
            Rlgl.TexCoord2f(q.Uv.X, q.Uv.W); Rlgl.Vertex2f(q.Bl.X, q.Bl.Y);
            Rlgl.TexCoord2f(q.Uv.Z, q.Uv.W); Rlgl.Vertex2f(q.Br.X, q.Br.Y);
            Rlgl.TexCoord2f(q.Uv.Z, q.Uv.Y); Rlgl.Vertex2f(q.Tr.X, q.Tr.Y);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();   // one draw call per quad
        }
        Rlgl.SetTexture(0);
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "EnginePlayer.RunFrame drawing the town's batches")]
    public void Batched() => _player?.RunFrame();
}
