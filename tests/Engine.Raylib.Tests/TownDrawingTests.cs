/*
 * Draws a whole small scene and checks its pixels, its draw order and its number of draw calls.
 * BuildTown sets up the camera, tile layer, sea mesh, building and walker, with the sprites cut
 * from one atlas so that they can share a batch. The first test then darkens the default material,
 * and the second swaps the building's material for content shaders. Near compares the colours, and
 * the captured log shows whether a shader that can't be used was reported.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Raylib.Tests;

/// <summary>
/// A small town on a real window: a 20 × 20 isometric tile layer (cells 1 × 0.5) with a pond of sea cells, a
/// building over a tile and a mirrored walker. The camera shows 100 pixels a unit with world (0, 5) at the
/// middle of the 1136 × 640 screen, so world (x, y) is window pixel (568 + 100x, 320 − 100(y − 5)).
/// </summary>
public sealed class TownDrawingTests : WindowPlayerTest
{
    private const uint Background = 0x004000FF;
    /// <summary>
    /// Field initialisers run before the base constructor, so the capture already exists while the
    /// base sets itself up.
    /// </summary>
    private readonly LogCapture _log = new();

    public TownDrawingTests()
        : base(temp => new WindowBackend { ShaderFolder = temp.File("shaders") })
    {
    }

    protected override void Dispose(bool disposing)
    {
        // The base goes first, so the capture is still there during its teardown.
        base.Dispose(disposing);
        if (disposing) _log.Dispose();
    }

    /// <summary>One atlas for all: a green tile 100 × 50, a red building 60 × 80, a walker 40 × 40 yellow on its left, magenta on its right.</summary>
    private static (Sprite Tile, Sprite Building, Sprite Walker) Atlas()
    {
        // Point filtering keeps neighbouring areas of the atlas from bleeding into each other at
        // their edges. What no sprite uses stays transparent.
        var t = new Texture2D(256, 128, "atlas_town") { Filter = TextureFilter.Point };
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 256; x++)
                t.SetPixel32(x, y, x < 100 && y < 50 ? new Color32(0, 255, 0)
                    : x is >= 100 and < 160 && y < 80 ? new Color32(255, 0, 0)
                    : x is >= 160 and < 180 && y < 40 ? new Color32(255, 255, 0)
                    : x is >= 180 and < 200 && y < 40 ? new Color32(255, 0, 255)
                    : new Color32(0, 0, 0, 0));
        t.Apply();
        return (new Sprite("tile", t, new Rect(0, 0, 100, 50), new Vector2(0.5f, 0.5f)),
            new Sprite("building", t, new Rect(100, 0, 60, 80), new Vector2(0.5f, 0)),
            new Sprite("walker", t, new Rect(160, 0, 40, 40), new Vector2(0.5f, 0.5f)));
    }

    /// <summary>
    /// Both ends are included, which makes 5 × 5 = 25 cells. The sea mesh in BuildTown loops over
    /// the same ranges, so change them together or there will be holes or hidden water.
    /// </summary>
    private static bool Pond(int x, int y) => x is >= 4 and <= 8 && y is >= 8 and <= 12;

    /// <summary>
    /// Returns the building's renderer so that a test can give it another material.
    /// </summary>
    private SpriteRenderer BuildTown()
    {
        var camera = new SceneObject("SceneCamera").Add<Camera>();
        camera.Transform.Position = new Vector3(0, 5, -10);
        camera.OrthographicSize = 3.2f;
        camera.Background = new Color(0, 64 / 255f, 0);
        var (tile, building, walker) = Atlas();

        var grid = new SceneObject("Lands").Add<Grid>();
        grid.Shape = GridShape.Isometric;
        grid.CellSize = new Vector3(1, 0.5f, 1);
        var land = new SceneObject("Land_2");
        land.Transform.SetParent(grid.Transform, keepWorld: false);
        var layer = land.Add<TileLayer>();
        land.Add<TileLayerRenderer>();
        var picture = new TilePicture("grass", tile);
        // Pond cells get no tile, because an opaque tile would cover the sea that is drawn behind
        // the layer.
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 20; x++)
                if (!Pond(x, y)) layer.SetTile(new Vector3Int(x, y), picture);

        // the pond: one blue diamond per sea cell, behind the map
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int y = 8; y <= 12; y++)
            for (int x = 4; x <= 8; x++)
            {
                // The middle of an isometric cell of 1 × 0.5: cell (6, 10) lies at (−2, 4), which
                // is window pixel (368, 420), where the test looks for water.
                var c = new Vector3((x - y) * 0.5f, (x + y) * 0.25f, 0);
                int first = vertices.Count;
                // Corners in the order left, top, right, bottom. The two triangles below share the
                // line from left to right, and their indices start at this cell's first vertex.
                vertices.AddRange([c + new Vector3(-0.5f, 0, 0), c + new Vector3(0, 0.25f, 0), c + new Vector3(0.5f, 0, 0), c + new Vector3(0, -0.25f, 0)]);
                triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
            }
        var mesh = new Mesh("WaterMesh") { Vertices = vertices.ToArray() };
        mesh.Triangles = triangles.ToArray();
        mesh.Colors = Enumerable.Repeat(Color.Blue, vertices.Count).ToArray();
        var sea = new SceneObject("Sea");
        // Further from the camera than the rest and with the lowest sorting order, so the sea
        // comes first in the draw list.
        sea.Transform.Position = new Vector3(0, 0, 10);
        sea.Add<MeshFilter>().Mesh = mesh;
        sea.Add<MeshRenderer>().SortingOrder = -208;

        var house = new SceneObject("House");
        house.Transform.Position = new Vector3(0, 5, 0);   // on cell (10, 10)
        var houseRenderer = house.Add<SpriteRenderer>();
        houseRenderer.Sprite = building;
        houseRenderer.SortingOrder = 100;

        var role = new SceneObject("Walker");
        role.Transform.Position = new Vector3(3, 5, 0);
        role.Transform.LocalScale = new Vector3(-1, 1, 1);   // facing the other way
        var walkerRenderer = role.Add<SpriteRenderer>();
        walkerRenderer.Sprite = walker;
        walkerRenderer.SortingOrder = 200;
        return houseRenderer;
    }

    private static void Near(uint expected, uint actual, string where)
    {
        // Starts at 8 to skip alpha and compares blue, green and red. The tolerance of 2 takes up
        // rounding: 255 × 0.5 = 127.5 may come out as 0x7F or 0x80.
        for (int shift = 8; shift < 32; shift += 8)
            Assert.True(Math.Abs((int)((expected >> shift) & 255) - (int)((actual >> shift) & 255)) <= 2, $"{where}: expected {expected:X8}, got {actual:X8}");
    }

    [WindowFact]
    public void TheTownDrawsInOrderMirroredAndDarkenedByTheDefaultMaterialInItsPlannedDrawCalls()
    {
        BuildTown();
        var shot = Shot("town");

        // The building's pivot is at its bottom middle on pixel (568, 320), so it covers x
        // 538..598 and rows 240..320. Pixel x 610 is just past its right edge.
        Near(0xFF0000FF, shot[568, 300], "the building over its tile");
        Near(0x00FF00FF, shot[610, 330], "the tile beside the building");
        // The walker covers x 848..888 around its pivot at 868. Unmirrored, x 853 would be yellow
        // and x 883 magenta.
        Near(0xFF00FFFF, shot[853, 320], "the walker's right half, on its left");
        Near(0xFFFF00FF, shot[883, 320], "the walker's left half, on its right");
        Near(0x0000FFFF, shot[368, 420], "the sea in the pond");
        Assert.Equal(2, Player.LastFrame.BatchCount);   // the sea; one atlas with the default material
        Assert.Equal(Player.LastFrame.BatchCount, Player.LastFrame.DrawCalls);

        // No renderer in the town was given a material, so this one tints them all, the sea mesh
        // included. The camera's background isn't drawn with it and keeps its colour.
        Material.DefaultSprite.Color = new Color(0.5f, 0.5f, 0.5f, 1);
        shot = Shot("night");

        Near(0x800000FF, shot[568, 300], "the darkened building");
        Near(0x008000FF, shot[610, 330], "the darkened tile");
        Near(0x800080FF, shot[853, 320], "the darkened walker");
        Near(0x000080FF, shot[368, 420], "the darkened sea");
        Assert.Equal(Background, shot[2, 2]);
        Assert.Equal(Player.LastFrame.BatchCount, Player.LastFrame.DrawCalls);
    }

    [WindowFact]
    public void AContentShaderIsFoundByNameAndAMissingOrBrokenOneDrawsWithTheDefaultWarnedOnce()
    {
        // The name "Custom/Inverse" maps to this folder and file, which must exist before the
        // shader is looked up.
        Directory.CreateDirectory(Temp.File("shaders", "Custom"));
        File.WriteAllText(Temp.File("shaders", "Custom", "Inverse.fs"), """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform float _Strength;
            out vec4 finalColor;
            void main() { vec4 t = texture(texture0, fragTexCoord); finalColor = vec4(vec3(_Strength) - t.rgb, t.a); }
            """);
        File.WriteAllText(Temp.File("shaders", "Custom", "Broken.fs"), "#version 330\nvoid main() { this is not glsl }\n");
        var house = BuildTown();

        var inverse = new Material(Shaders.Find("Custom/Inverse")!);
        // With a strength of 1 the shader gives 1 − colour, so the red building (1, 0, 0) becomes
        // cyan (0, 1, 1). At 0 the result would be black.
        inverse.SetFloat("_Strength", 1);
        house.SharedMaterial = inverse;
        var shot = Shot("inverse");
        Near(0x00FFFFFF, shot[568, 300], "the building drawn inverted");
        Near(0x00FF00FF, shot[610, 330], "the tile, drawn by the default shader");
        Assert.Equal(4, Player.LastFrame.DrawCalls);   // sea, tiles, building, walker: the material splits the atlas's run

        // One shader that doesn't compile, one without a file and one whose name points above the
        // shader folder. Find must still return a shader for each of them.
        foreach (string name in new[] { "Custom/Broken", "Custom/Missing", "../escape" })
        {
            house.SharedMaterial = new Material(Shaders.Find(name)!);
            shot = Shot("fallback");
            Near(0xFF0000FF, shot[568, 300], $"{name} draws as the default");
            // Another frame with the same material, so a warning repeated on each draw would break
            // the Single check below.
            Player.RunFrame();
            Assert.Single(_log.Texts(LogKind.Warning), w => w.Contains($"\"{name}\""));
        }
    }
}
