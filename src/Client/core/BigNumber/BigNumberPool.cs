using Engine;
using Utils;

/// <summary>
/// Reusable <see cref="BigNumber"/>s for the economy arithmetic: made 1024 at a time, each with a
/// fixed 256-character digit buffer, handed out and returned explicitly or at the next frame. The lists
/// are class-wide; the component only runs the per-frame return. Main thread only.
/// </summary>
[CustomLuaClass]
public sealed class BigNumberPool : Singleton<BigNumberPool>
{
    internal const int BatchSize = 1024;
    internal const string LeakWarning = "严重警告！！ 又申请了1024个大数,  请检查内存泄露， 有大数没有回收";

    // Free numbers in the order they became free; handed out from the front.
    private static readonly Queue<BigNumber> _unAcitvePool = new(BatchSize);

    // Whether a number is handed out is kept on the number (and the count here), so that a return
    // costs the same however many numbers the scripts hold.
    private static int _acitveCount;

    // Numbers to return at the next step. A number returned early keeps a stale entry here that the
    // step skips, because it no longer carries the due mark.
    private static readonly List<BigNumber> _recycleNextFrame = new(BatchSize);

    // Numbers from an earlier player run are not this pool's any more.
    private static int _generation = 1;

    static BigNumberPool()
    {
        EnginePlayer.Ended += Reset;
    }

    // The component only runs the per-frame return; scripts reach the pool through its static operations alone.
    [DoNotToLua] public static new BigNumberPool? getInstance() => Singleton<BigNumberPool>.getInstance();

    internal static int FreeCount => _unAcitvePool.Count;
    internal static int ActiveCount => _acitveCount;
    internal static int DueCount => _recycleNextFrame.Count;

    /// <summary>Adds a batch of 1024 free numbers of value 0.</summary>
    public static void NewTargetToPool()
    {
        for (int i = 0; i < BatchSize; i++)
        {
            var n = BigNumber.NewPooled();
            n.SetValue("0");
            n.poolGeneration = _generation;
            n.poolState = BigNumber.PoolState.Free;
            _unAcitvePool.Enqueue(n);
        }
    }

    /// <summary>Hands out a number as it was returned (a reused one keeps its old value).</summary>
    public static BigNumber GetOne(bool bRecycleNextFrame)
    {
        if (_unAcitvePool.Count == 0)
        {
            if (_acitveCount > 0)
                EngineLog.Error(LeakWarning);
            NewTargetToPool();
        }
        BigNumber n = _unAcitvePool.Dequeue();
        n.poolState = BigNumber.PoolState.Active;
        _acitveCount++;
        if (bRecycleNextFrame)
        {
            n.recycleDue = true;
            _recycleNextFrame.Add(n);
        }
        return n;
    }

    public static BigNumber New(bool bRecycleNextFrame, string value)
    {
        BigNumber n = GetOne(bRecycleNextFrame);
        n.SetValue(value);
        return n;
    }

    public static BigNumber Copy(bool bRecycleNextFrame, BigNumber value)
    {
        BigNumber n = GetOne(bRecycleNextFrame);
        n.SetValue(value);
        return n;
    }

    /// <summary>Returns a handed-out number; any other number (free, or not from the pool) is ignored.</summary>
    public static void Recycle(BigNumber big)
    {
        if (big is null || big.poolState != BigNumber.PoolState.Active || big.poolGeneration != _generation)
            return;
        // Also cancels a pending next-frame return, so the number cannot be returned a second time
        // after someone else has been handed it.
        big.recycleDue = false;
        big.poolState = BigNumber.PoolState.Free;
        _acitveCount--;
        _unAcitvePool.Enqueue(big);
    }

    /// <summary>The per-frame return of the numbers marked to come back.</summary>
    internal static void RecycleDue()
    {
        if (_recycleNextFrame.Count == 0)
            return;
        for (int i = 0; i < _recycleNextFrame.Count; i++)
        {
            BigNumber n = _recycleNextFrame[i];
            if (n.recycleDue)
                Recycle(n);
        }
        _recycleNextFrame.Clear();
    }

    protected override void OnFrame() => RecycleDue();

    internal static void Reset()
    {
        _unAcitvePool.Clear();
        _recycleNextFrame.Clear();
        _acitveCount = 0;
        _generation++;
    }
}
