using System.Numerics;
using System.Text.Json.Nodes;

namespace ContentBuilder;

/// <summary>
/// The terrain's picture sets as the town's tile layers use them: per land layer R full pictures, then the 14
/// partial ones, each covering the quarters of its position whose cells carry the layer; 16 road pieces per road
/// type by which of the four straight neighbours have a road. Written as pictures among the built-in resources,
/// and named in the built start scene's terrain component.
/// </summary>
internal static class TerrainTiles
{
    public const int Width = 100, Height = 50;
    public const string Folder = "Map/Tiles";
    public const string SceneFile = "startUpScene.json";

    /// <summary>A land layer's set: its name, number of full pictures and colours.</summary>
    public sealed record LandSet(string Name, int RandomCount, Rgba Colour, Rgba Detail);

    /// <summary>Water, base (the beach), grass, snow and desert, in the order of their picture set fields.</summary>
    public static readonly LandSet[] Lands =
    [
        new("water", 2, Rgba.Hex(0x2f6fb5), Rgba.Hex(0x5a9bd8)),
        new("beach", 2, Rgba.Hex(0xe3cf8f), Rgba.Hex(0xc9b271)),
        new("grass", 3, Rgba.Hex(0x5d9e3c), Rgba.Hex(0x417c28)),
        new("snow", 2, Rgba.Hex(0xeef3f7), Rgba.Hex(0xc5d3df)),
        new("desert", 2, Rgba.Hex(0xd9a55b), Rgba.Hex(0xb9853f)),
    ];

    /// <summary>The road types with pictures, and their surface colour.</summary>
    public static readonly (int Type, Rgba Colour)[] Roads = [(1, Rgba.Hex(0xa59a88)), (2, Rgba.Hex(0x8c8c8c))];

    /// <summary>Partial picture offset from R by corners a b c d as a binary number, as the terrain reads them.</summary>
    private static readonly int[] PartialOffset = [-1, 8, 10, 0, 11, 3, 13, 5, 9, 12, 2, 7, 1, 6, 4];
    /// <summary>Road picture by left, up, right and down neighbour as a binary number.</summary>
    private static readonly int[] RoadIndex = [15, 12, 11, 2, 14, 13, 1, 7, 9, 0, 10, 5, 3, 6, 8, 4];

    public static string LandName(int layer, int index) => $"land_{Lands[layer].Name}_{index}";
    public static string RoadName(int type, int index) => $"road_{type}_{index}";

    public static IEnumerable<(string Name, Canvas Picture)> All()
    {
        for (int l = 0; l < Lands.Length; l++)
        {
            var set = Lands[l];
            for (int i = 0; i < set.RandomCount; i++) yield return (LandName(l, i), Land(set, 0b1111, i));
            for (int k = 0; k < 14; k++) yield return (LandName(l, set.RandomCount + k), Land(set, Array.IndexOf(PartialOffset, k, 1), 0));
        }
        foreach (var (type, colour) in Roads)
            for (int index = 0; index < 16; index++) yield return (RoadName(type, index), Road(Array.IndexOf(RoadIndex, index), colour));
    }

    // Quarters of a position's diamond: a (left), b (top), c (right), d (bottom), the cells meeting at its centre.
    private static readonly Vector2[][] Quarters =
    [
        [new(0, 25), new(25, 12.5f), new(50, 25), new(25, 37.5f)],
        [new(25, 12.5f), new(50, 0), new(75, 12.5f), new(50, 25)],
        [new(50, 25), new(75, 12.5f), new(100, 25), new(75, 37.5f)],
        [new(25, 37.5f), new(50, 25), new(75, 37.5f), new(50, 50)],
    ];

    private static Canvas Land(LandSet set, int corners, int variant)
    {
        var c = new Canvas(Width, Height);
        for (int q = 0; q < 4; q++)
            if ((corners >> (3 - q) & 1) != 0) c.FillPolygon(Quarters[q], set.Colour);
        // Specks differ per variant; they stay where the picture is filled.
        uint state = (uint)(variant * 7919 + set.Name.Length * 104729 + 1);
        for (int i = 0; i < 24 + variant * 10; i++)
        {
            state = state * 1664525u + 1013904223u;
            int x = (int)(state >> 8) % Width;
            state = state * 1664525u + 1013904223u;
            int y = (int)(state >> 8) % Height;
            if (c.Alpha(x, y) == 0 || c.Alpha(x + 2, y + 1) == 0) continue;
            c.FillRect(x, y, 2, 1, set.Detail);
        }
        return c;
    }

    private static readonly Vector2 Centre = new(50, 25);
    /// <summary>Edge middles towards the left (lower left), up (upper left), right (upper right) and down (lower right) neighbour.</summary>
    private static readonly Vector2[] Arms = [new(25, 37.5f), new(25, 12.5f), new(75, 12.5f), new(75, 37.5f)];

    private static Canvas Road(int mask, Rgba colour)
    {
        var c = new Canvas(Width, Height);
        var edge = colour.Shade(0.75f);
        c.FillCircle(Centre.X, Centre.Y, 9, edge);
        for (int i = 0; i < 4; i++)
            if ((mask >> (3 - i) & 1) != 0) c.Line(Centre, Arms[i], 16, edge);
        c.FillCircle(Centre.X, Centre.Y, 7, colour);
        for (int i = 0; i < 4; i++)
            if ((mask >> (3 - i) & 1) != 0) c.Line(Centre, Arms[i], 11, colour);
        return c;
    }

    /// <summary>The start scene with the picture sets named in its terrain component; other scenes stand as they are.</summary>
    public static byte[] PatchScene(byte[] json)
    {
        var root = JsonNode.Parse(json) as JsonArray ?? throw new InvalidDataException("The start scene is no list of objects.");
        var component = FindTerrain(root) ?? throw new InvalidDataException("The start scene's \"Lands\" has no DrawTiles.");
        var fields = component["fields"] as JsonObject ?? new JsonObject();
        component["fields"] = fields;
        for (int l = 0; l < Lands.Length; l++)
        {
            var set = Lands[l];
            var pictures = new JsonArray();
            for (int i = 0; i < set.RandomCount + 14; i++) pictures.Add(Asset(LandName(l, i)));
            fields[$"bulkTiles_{l + 1}"] = pictures;
            fields[$"bulkTiles_{l + 1}_RnadomCount"] = set.RandomCount;
        }
        foreach (var (type, _) in Roads)
        {
            var pictures = new JsonArray();
            for (int i = 0; i < 16; i++) pictures.Add(Asset(RoadName(type, i)));
            fields[$"roadTiles_{type}"] = pictures;
        }
        return System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    private static JsonObject Asset(string name) => new() { ["asset"] = $"{Folder}/{name}" };

    private static JsonObject? FindTerrain(JsonArray nodes)
    {
        foreach (var node in nodes.OfType<JsonObject>())
        {
            if ((string?)node["name"] == "Lands" && node["components"] is JsonArray components)
                foreach (var c in components.OfType<JsonObject>())
                    if ((string?)c["type"] == "DrawTiles") return c;
            if (node["children"] is JsonArray children && FindTerrain(children) is { } found) return found;
        }
        return null;
    }
}
