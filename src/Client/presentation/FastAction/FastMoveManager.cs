using Engine;
using sluaAux;

namespace FastAction;

/// <summary>
/// Steps many <see cref="FastMove"/>s each frame through a list threaded through the moves themselves, with a
/// budget of steps per frame: past the budget, the walk goes on from the same move in the next frame.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public class FastMoveManager : Behaviour
{
    private const int FirstRenderIndex = 30;
    private const int Unset = 9999;

    internal int _handleFrame = 60;
    public int FrameHandleCount = 600;
    internal int _frameHandleIndex;
    internal bool _toNextFrame;
    internal float _deltaTime;
    internal FastMove? _firstFastMove;
    internal FastMove? _currentFastMove;
    internal FastMove? _endFastMove;
    internal FastMove? _tempFastMove;
    public int _listCount;

    /// <summary>The depth given to coin moves; shared by every manager, one higher per group.</summary>
    public static int RenderIndex = FirstRenderIndex;

    static FastMoveManager()
    {
        EnginePlayer.Ended += () => RenderIndex = FirstRenderIndex;
    }

    public int HandleFrame
    {
        get => _handleFrame;
        set
        {
            _handleFrame = value;
            CancelAllCalls();
            _frameHandleIndex = 0;
        }
    }

    public void ResetRender() => RenderIndex = FirstRenderIndex;

    public void Begin(FastMove fMove)
    {
        if (fMove is null) return;
        if (_firstFastMove is null)
        {
            fMove.Clear();
            _firstFastMove = fMove;
            _currentFastMove = fMove;
        }
        else
        {
            if (ReferenceEquals(fMove, _firstFastMove) || ReferenceEquals(fMove, _endFastMove)
                || (fMove.Previous is not null && fMove.Next is not null))
                return;
            _endFastMove!.Next = fMove;
            fMove.Previous = _endFastMove;
            fMove.Next = null;
        }
        _endFastMove = fMove;
        fMove._queuedBy = this;
        fMove.Prepare();
        _listCount++;
    }

    public void actionBegin(FastMove fm, int renderQueue, float startX, float startY, float startZ,
        float endX, float endY, float endZ, int duration, int delay, bool world, bool noEvt)
    {
        if (fm is null || !Live(fm)) return;
        fm.SetParams(duration, delay, world, noEvt);
        if (renderQueue != Unset) fm._renderQueue = renderQueue;
        if (startX == Unset || startY == Unset || startZ == Unset) fm.SetStartPos();
        else fm.SetStartPos(startX, startY, startZ);
        fm.SetEndPos(endX, endY, endZ);
        Begin(fm);
    }

    /// <summary>
    /// Queues count entries of the table, each a table by position: the move, render queue, start x, y, z,
    /// end x, y, z, duration and delay (ms), world, no event. A malformed entry is logged and skipped.
    /// </summary>
    public void groupActionBegin(LuaTable actionParams, int count)
    {
        if (count <= 0 || actionParams is null) return;
        RenderIndex++;
        Span<double> n = stackalloc double[9];
        for (int i = 1; i <= count; i++)
        {
            if (actionParams[i] is not LuaTable entry)
            {
                EngineLog.Error($"FastMoveManager.groupActionBegin: entry {i} is not a table; skipped.");
                continue;
            }
            using (entry)
            {
                var fm = entry[1] as FastMove;
                bool ok = true;
                for (int k = 0; k < 9 && ok; k++)
                {
                    if (entry[k + 2] is double d) n[k] = d;
                    else ok = false;
                }
                bool world = false, noEvt = false;
                if (ok && entry[11] is bool w) world = w; else ok = false;
                if (ok && entry[12] is bool e) noEvt = e; else ok = false;
                if (!ok)
                {
                    EngineLog.Error($"FastMoveManager.groupActionBegin: entry {i} needs numbers in slots 2 to 10 and booleans in 11 and 12; skipped.");
                    continue;
                }
                actionBegin(fm!, ToInt(n[0]), (float)n[1], (float)n[2], (float)n[3], (float)n[4], (float)n[5], (float)n[6],
                    ToInt(n[7]), ToInt(n[8]), world, noEvt);
            }
        }
    }

    private static int ToInt(double d) => double.IsNaN(d) ? 0 : (int)Math.Clamp(d, int.MinValue, int.MaxValue);

    protected override void OnStart()
    {
        CancelAllCalls();
        _frameHandleIndex = 0;
    }

    protected override void OnFrame()
    {
        if (_currentFastMove is null || _listCount == 0) return;
        _deltaTime = Time.FrameTime;
        while (_currentFastMove is { } move)
        {
            // A move whose object is gone has already asked to be unlinked; this also covers one that was not.
            bool goesOn = Live(move) && move.Doing(_deltaTime);
            bool walkEnds;
            if (goesOn)
            {
                if (move.Next is not null) { _currentFastMove = move.Next; walkEnds = false; }
                else { _currentFastMove = _firstFastMove; walkEnds = true; }
            }
            else if (!ReferenceEquals(move._queuedBy, this))
                walkEnds = _currentFastMove is null; // its callback took it out already; the list is mended
            else
                walkEnds = Remove(move);
            _frameHandleIndex++;
            if (walkEnds || _frameHandleIndex >= FrameHandleCount) break;
        }
        _frameHandleIndex = 0;
    }

    /// <summary>Takes a completed move out of the list; true when the walk ends for this frame.</summary>
    private bool Remove(FastMove move)
    {
        bool first = ReferenceEquals(move, _firstFastMove), last = ReferenceEquals(move, _endFastMove);
        bool walkEnds;
        if (first && last)
        {
            _firstFastMove = _currentFastMove = _endFastMove = null;
            walkEnds = true;
        }
        else if (first)
        {
            _firstFastMove = move.Next;
            _firstFastMove!.Previous = null;
            _currentFastMove = _firstFastMove;
            walkEnds = false;
        }
        else if (last)
        {
            _endFastMove = move.Previous;
            _endFastMove!.Next = null;
            _currentFastMove = _firstFastMove;
            walkEnds = true;
        }
        else
        {
            move.Previous!.Next = move.Next;
            move.Next!.Previous = move.Previous;
            _currentFastMove = move.Next;
            walkEnds = false;
        }
        move.Clear();
        _listCount--;
        return walkEnds;
    }

    /// <summary>Takes a move out without completing it (its object is going away): no callback.</summary>
    internal void Unlink(FastMove move)
    {
        if (!ReferenceEquals(move._queuedBy, this)) return;
        var prev = move.Previous;
        var next = move.Next;
        if (prev is not null) prev.Next = next;
        if (next is not null) next.Previous = prev;
        if (ReferenceEquals(_firstFastMove, move)) _firstFastMove = next;
        if (ReferenceEquals(_endFastMove, move)) _endFastMove = prev;
        if (ReferenceEquals(_currentFastMove, move)) _currentFastMove = next ?? _firstFastMove;
        if (ReferenceEquals(_tempFastMove, move)) _tempFastMove = null;
        move.Clear();
        _listCount--;
    }

    protected override void OnDestroyed()
    {
        _firstFastMove?.Clean();
        _listCount = 0;
        _firstFastMove = _currentFastMove = _endFastMove = _tempFastMove = null;
        CancelAllCalls();
    }
}
