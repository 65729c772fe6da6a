/// <summary>One named pool of <see cref="PoolsMgr"/>: its functions, its fill level and its cells out and free.</summary>
public sealed class PoolsOnePool
{
    public string poolName = "";
    public CreateCellDelegate? createCellFunc;
    public DeleteCellDelegate? deleteCellFunc;
    /// <summary>The requested fill level; the per-frame fill stops at half of it.</summary>
    public int count;
    public int poolSize;
    public bool createComplete;
    /// <summary>Cells handed out.</summary>
    public readonly PoolsCellList list_active = new();
    /// <summary>Free cells, in the order they became free.</summary>
    public readonly PoolsCellList list_unactive = new();
}
