/// <summary>The search bookkeeping each cell carries for the path finder.</summary>
public sealed class AStarNode
{
    /// <summary>The score the open list is ordered by.</summary>
    public float f;
    /// <summary>Steps from the start.</summary>
    public float g;
    /// <summary>Estimated steps to the goal.</summary>
    public float h;
    /// <summary>The cell the search came from.</summary>
    public Tile? father;

    public void Clear()
    {
        f = g = h = 0;
        father = null;
    }
}

/// <summary>The town's path finder; its searches come with the walkers.</summary>
public sealed class AStar
{
}
