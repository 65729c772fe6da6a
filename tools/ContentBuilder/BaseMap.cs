using System.Text.Json;
using Google.Protobuf;

namespace ContentBuilder;

/// <summary>
/// The shipped base map from its description: a grid of cells, each in the first band whose distance outside the
/// land (the union of the circles) it lies within, and roads along the description's lines. The cells' state and
/// terrain type are painted with the client's map editor (<see cref="BaseMapPainter"/>), which chooses and stores
/// each position's terrain picture.
/// </summary>
internal static class BaseMap
{
    public const string Source = "map/map_base.json";
    /// <summary>Where the client asks for the base map, lower-case, as the package's path.</summary>
    public const string PackagePath = "resources/config/map_base.bytes";

    private sealed record Circle(float X, float Y, float R);
    private sealed record Band(float? UpTo, string Type, string State);
    private sealed record Road(int Type, int[] From, int[] To);
    private sealed record Fence(int Value, int[] From, int[] To);
    private sealed record Floor(int Model, int[] At);
    private sealed record Lock(int Model, int[] At, bool Near);
    private sealed record Special(int[] At, int Width, int Height);
    private sealed record Building(int Id, int[] At, int Prefab);
    private sealed record Description(int Width, int Height, Circle[] Land, Band[] Bands, Road[]? Roads,
        Fence[]? Fences = null, Floor[]? Floors = null, Lock[]? Locks = null, Special[]? Specials = null, Building[]? Builds = null);

    /// <summary>A cell to paint: its column, row, state and type.</summary>
    public readonly record struct Paint(int X, int Y, TileState State, TileType Type);

    /// <summary>A straight road of a road type from one cell to another along a row or a column.</summary>
    public readonly record struct RoadLine(int Type, int X0, int Y0, int X1, int Y1);

    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    /// <exception cref="InvalidDataException">The description is missing a part or names an unknown type or state.</exception>
    public static worldmap Build(string json)
    {
        var (cells, roads) = Read(json);
        var painted = BaseMapPainter.Paint(cells, roads);
        AddTown(painted, Describe(json));
        return painted;
    }

    /// <summary>
    /// What the town shows on the painted terrain: fence lines (fence byte = value + 1), floors (road byte = model −
    /// 6999), locked 2 × 2 blocks (the origin carries the model, the others model 0; the near flag adds 128; lock
    /// byte = value + 1), special areas (every cell value 125) and building records.
    /// </summary>
    private static void AddTown(worldmap map, Description d)
    {
        var index = new Dictionary<int, int>();
        for (int i = 0; i < map.ListCell.Count; i++) index[(map.ListCell[i].Info[0] * 256 + map.ListCell[i].Info[1]) % 10000] = i;
        void Set(int x, int y, ByteDataType type, int value)
        {
            if ((uint)x >= 100 || (uint)y >= 100 || !index.TryGetValue(x * 100 + y, out int i))
                throw new InvalidDataException($"The town names the cell ({x}, {y}), which the base map does not have.");
            var info = map.ListCell[i].Info.ToByteArray();
            info[(int)type] = (byte)value;
            map.ListCell[i] = new map_cell { Info = ByteString.CopyFrom(info) };
        }
        foreach (var f in d.Fences ?? [])
        {
            if (f.Value is < 1 or > 254 || f.From is not { Length: 2 } || f.To is not { Length: 2 })
                throw new InvalidDataException("A fence line has a value from 1 to 254 and runs from one cell to another.");
            for (int x = Math.Min(f.From[0], f.To[0]); x <= Math.Max(f.From[0], f.To[0]); x++)
                for (int y = Math.Min(f.From[1], f.To[1]); y <= Math.Max(f.From[1], f.To[1]); y++)
                    Set(x, y, ByteDataType.Fence, f.Value + 1);
        }
        foreach (var f in d.Floors ?? [])
        {
            if (f.Model is < 7000 or > 7038 || f.At is not { Length: 2 }) throw new InvalidDataException("A floor is a model from 7000 to 7038 at a cell.");
            Set(f.At[0], f.At[1], ByteDataType.Road, f.Model - 6999);
        }
        foreach (var l in d.Locks ?? [])
        {
            if (l.Model is < 1 or > 124 || l.At is not { Length: 2 } || l.At[0] % 2 != 0 || l.At[1] % 2 != 0)
                throw new InvalidDataException("A locked block has a model from 1 to 124 and its origin on an even column and row.");
            int near = l.Near ? 128 : 0;
            for (int i = 0; i < 2; i++)
                for (int j = 0; j < 2; j++)
                    Set(l.At[0] + i, l.At[1] + j, ByteDataType.Lock, (i == 0 && j == 0 ? l.Model : 0) + near + 1);
        }
        foreach (var sp in d.Specials ?? [])
        {
            if (sp.At is not { Length: 2 } || sp.Width < 1 || sp.Height < 1) throw new InvalidDataException("A special area has an origin and a size.");
            for (int i = 0; i < sp.Width; i++)
                for (int j = 0; j < sp.Height; j++)
                    Set(sp.At[0] + i, sp.At[1] + j, ByteDataType.Lock, 125 + 1);
        }
        foreach (var b in d.Builds ?? [])
        {
            if (b.Id == 0 || b.Prefab == 0 || b.At is not { Length: 2 }) throw new InvalidDataException("A building record has an id, a view template and a cell.");
            map.ListBuild.Add(new map_build { Id = b.Id, Pos = b.At[0] * 100 + b.At[1], Model = Math.Abs(b.Prefab), Prefabid = b.Prefab });
        }
    }

    /// <exception cref="InvalidDataException">The description is missing a part or names an unknown type or state.</exception>
    public static (List<Paint> Cells, List<RoadLine> Roads) Read(string json)
    {
        var d = Describe(json);
        if (d.Width is < 1 or > 100 || d.Height is < 1 or > 100) throw new InvalidDataException("The base map is 1 to 100 cells wide and high.");
        if (d.Land is not { Length: > 0 } || d.Bands is not { Length: > 0 } || d.Bands[^1].UpTo is not null)
            throw new InvalidDataException("The base map needs land circles and bands, the last band without a bound.");

        var bands = d.Bands.Select(b => (b.UpTo, Type: Parse<TileType>(b.Type), State: Parse<TileState>(b.State))).ToArray();
        var cells = new List<Paint>(d.Width * d.Height);
        for (int x = 0; x < d.Width; x++)
            for (int y = 0; y < d.Height; y++)
            {
                float outside = d.Land.Min(c => MathF.Sqrt((x - c.X) * (x - c.X) + (y - c.Y) * (y - c.Y)) - c.R);
                var band = bands.First(b => b.UpTo is null || outside <= b.UpTo);
                cells.Add(new Paint(x, y, band.State, band.Type));
            }
        var roads = new List<RoadLine>();
        foreach (var r in d.Roads ?? [])
        {
            if (r.Type is < 1 or > 6 || r.From is not { Length: 2 } || r.To is not { Length: 2 } || r.From[0] != r.To[0] && r.From[1] != r.To[1])
                throw new InvalidDataException("A road has a type from 1 to 6 and runs along a row or a column from one cell to another.");
            if (r.From.Concat(r.To).Any(v => v < 0 || v >= 100)) throw new InvalidDataException("A road runs inside the 100 × 100 cells.");
            roads.Add(new RoadLine(r.Type, r.From[0], r.From[1], r.To[0], r.To[1]));
        }
        return (cells, roads);
    }

    /// <summary>The 11 bytes: pos + state·10000 big-endian, then the terrain type + 1; the rest none.</summary>
    public static map_cell Cell(int pos, TileState state, TileType type)
    {
        var info = new byte[MapData.BYTE_SIZE];
        int v = pos + (int)state * 10000;
        info[(int)ByteDataType.State] = (byte)(v >> 8);
        info[(int)ByteDataType.UnUse] = (byte)v;
        info[(int)ByteDataType.TileType] = (byte)((int)type + 1);
        return new map_cell { Info = ByteString.CopyFrom(info) };
    }

    private static Description Describe(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<Description>(json, Options) ?? throw new InvalidDataException("The base map description is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The base map description does not read: " + e.Message, e);
        }
    }

    private static T Parse<T>(string name) where T : struct, Enum =>
        Enum.TryParse(name, ignoreCase: false, out T value) && Enum.IsDefined(value)
            ? value
            : throw new InvalidDataException($"The base map description names no {typeof(T).Name} \"{name}\".");
}
