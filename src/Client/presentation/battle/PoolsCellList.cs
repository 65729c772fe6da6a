/// <summary>The cells of one side of a cell pool, in the order they joined.</summary>
public sealed class PoolsCellList : JoinOrderList<PoolsCellBase>;
