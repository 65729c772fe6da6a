using System.Numerics;
using Engine;

/// <summary>Called when a timed move arrives, with the moved object and the number given to the move.</summary>
public delegate void MoveComplete(SceneObject go, int iParam);

/// <summary>The record of one timed move of <see cref="MoveManager"/>, a cell of the pool "moveTargetData".</summary>
[CustomLuaClass]
public sealed class MoveTargetData : PoolsCellBase
{
    public Transform? tfPlayer;
    /// <summary>Moving; false while paused or once done.</summary>
    public bool bStartMove;
    /// <summary>Local coordinates.</summary>
    public Vector3 endPos;
    /// <summary>Units per second.</summary>
    public float speed;
    /// <summary>Seconds left.</summary>
    public float useTime;
    public MoveComplete? onFinish;
    public int iParam;

    /// <summary>The id the record is stored under in the move map; 0 while it is in none.</summary>
    internal int workerId;

    /// <summary>Where the record sits in the manager's walk order.</summary>
    internal int walkIndex = -1;
}
