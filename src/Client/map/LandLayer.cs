/// <summary>The terrain's tile layers; a land layer's byte in the cell record is its number + 4.</summary>
public enum LandLayer
{
    Water = 0,
    Base = 1,
    Grass = 2,
    Snow = 3,
    Desert = 4,
    Road = 5,
}
