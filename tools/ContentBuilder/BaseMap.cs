using System.Text.Json;
using Google.Protobuf;

namespace ContentBuilder;

/// <summary>
/// The shipped base map from its description: a grid of cells, each in the first band whose distance outside the
/// land (the union of the circles) it lies within. A cell carries its state and terrain type; its land-layer
/// pieces stay empty.
/// </summary>
internal static class BaseMap
{
    public const string Source = "map/map_base.json";
    /// <summary>Where the client asks for the base map, lower-case, as the package's path.</summary>
    public const string PackagePath = "resources/config/map_base.bytes";

    private sealed record Circle(float X, float Y, float R);
    private sealed record Band(float? UpTo, string Type, string State);
    private sealed record Description(int Width, int Height, Circle[] Land, Band[] Bands);

    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    /// <exception cref="InvalidDataException">The description is missing a part or names an unknown type or state.</exception>
    public static worldmap Build(string json)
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
        var record = MapData.NewRecord();
        for (int x = 0; x < d.Width; x++)
            for (int y = 0; y < d.Height; y++)
            {
                float outside = d.Land.Min(c => MathF.Sqrt((x - c.X) * (x - c.X) + (y - c.Y) * (y - c.Y)) - c.R);
                var band = bands.First(b => b.UpTo is null || outside <= b.UpTo);
                record.ListCell.Add(Cell(x * 100 + y, band.State, band.Type));
            }
        return record;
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
