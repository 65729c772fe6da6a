/// <summary>What a cell is to the town; stored in a cell's first two bytes as pos + state·10000.</summary>
[CustomLuaClass]
public enum TileState
{
    UnSet = 0,
    Normal = 1,
    /// <summary>Part of the map but not usable.</summary>
    UnUse = 2,
    /// <summary>Not part of the map: such a cell has no tile.</summary>
    Hide = 3,
}
