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
    private sealed record Description(int Width, int Height, Circle[] Land, Band[] Bands, Road[]? Roads);

    /// <summary>A cell to paint: its column, row, state and type.</summary>
    public readonly record struct Paint(int X, int Y, TileState State, TileType Type);

    /// <summary>A straight road of a road type from one cell to another along a row or a column.</summary>
    public readonly record struct RoadLine(int Type, int X0, int Y0, int X1, int Y1);

    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    /// <exception cref="InvalidDataException">The description is missing a part or names an unknown type or state.</exception>
    public static worldmap Build(string json)
    {
        var (cells, roads) = Read(json);
        return BaseMapPainter.Paint(cells, roads);
    }

    /// <exception cref="InvalidDataException">The description is missing a part or names an unknown type or state.</exception>
    public static (List<Paint> Cells, List<RoadLine> Roads) Read(string json)
    {
        Description d;
        try
        {
            d = JsonSerializer.Deserialize<Description>(json, Options) ?? throw new InvalidDataException("The base map description is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The base map description does not read: " + e.Message, e);
        }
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

    private static T Parse<T>(string name) where T : struct, Enum =>
        Enum.TryParse(name, ignoreCase: false, out T value) && Enum.IsDefined(value)
            ? value
            : throw new InvalidDataException($"The base map description names no {typeof(T).Name} \"{name}\".");
}
