using Engine;

/// <summary>
/// The pictures of one land layer: indices 0 to R − 1 are the full pictures, R to R + 13 the fourteen partial ones.
/// </summary>
public sealed class BulkTiles
{
    /// <summary>R, the number of full pictures.</summary>
    public int randomCount;
    public TilePicture?[] bulkTiles;

    public BulkTiles(int randomCount, TilePicture?[]? bulkTiles)
    {
        this.randomCount = randomCount;
        this.bulkTiles = bulkTiles ?? [];
    }

    public TilePicture? this[int index] => (uint)index < (uint)bulkTiles.Length ? bulkTiles[index] : null;
}
