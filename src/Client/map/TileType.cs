/// <summary>A cell's terrain; stored + 1 in its <see cref="ByteDataType.TileType"/> byte.</summary>
[CustomLuaClass]
public enum TileType
{
    UnSet = -1,
    Sea = 0,
    Beach = 1,
    Grass = 2,
    Snow = 3,
    Desert = 4,
}
