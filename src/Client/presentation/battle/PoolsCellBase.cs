/// <summary>Makes one cell of a pool; the scripts give their own functions.</summary>
public delegate PoolsCellBase? CreateCellDelegate();

/// <summary>Called for each cell of a pool that is deleted.</summary>
public delegate void DeleteCellDelegate(PoolsCellBase cell);

/// <summary>A plain data cell of a <see cref="PoolsMgr"/> pool; it knows the pool it belongs to.</summary>
[CustomLuaClass]
public class PoolsCellBase
{
    public string poolName = "";
}
