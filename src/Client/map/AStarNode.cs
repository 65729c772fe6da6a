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

    // Which search last put the cell on a list, which list, and when it joined the open list: the open and closed
    // marks of a search are its stamp, so no search has to empty them.
    internal int stamp;
    internal bool closed;
    internal int order;

    public void Clear()
    {
        f = g = h = 0;
        father = null;
    }
}
