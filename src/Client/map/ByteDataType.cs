/// <summary>The byte positions of a cell's 11-byte info in the map record.</summary>
[CustomLuaClass]
public enum ByteDataType
{
    /// <summary>With <see cref="UnUse"/>: one big-endian 16-bit value, pos + state·10000.</summary>
    State = 0,
    UnUse = 1,
    /// <summary>Lock id + 1, with 128 added for a cell at the edge of a locked area.</summary>
    Lock = 2,
    TileType = 3,
    Water = 4,
    Beach = 5,
    Grass = 6,
    Snow = 7,
    Desert = 8,
    Road = 9,
    Fence = 10,
}
