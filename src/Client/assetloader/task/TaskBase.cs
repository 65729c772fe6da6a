using System.Collections;
using Engine;

namespace assetloader;

/// <summary>
/// Base of every asynchronous operation of the asset library: a stepwise body, state and outcome flags and a
/// completion event. Queued tasks (kind 0) run through <see cref="TaskManager"/>; nothing of a task runs in the
/// frame in which it was made.
/// </summary>
public class TaskBase
{
    private FinishedHandler[] _eventFinished = [];

    public string _taskName = "";
    public IEnumerator? e;
    public bool _bSuccess;
    public int _iType;
    public int _iParam;
    public string _sParam = "";
    public bool _bNeedLoad;
    public bool _bAddRef = true;
    public bool _bRunning;
    public bool _bPaused;
    public bool _bStoped;
    public int id;
    public static int cound;
    public float downloadSize;

    /// <summary>Where tasks of the cache queues (kinds 1 and 2) go when set; otherwise the cache task manager.</summary>
    public static ICacheTaskQueue? CacheTaskQueue;

    static TaskBase()
    {
        EnginePlayer.Ended += () => CacheTaskQueue = null;
    }

    public TaskBase(bool bAutoStart, int iType)
    {
        _iType = iType;
        if (bAutoStart) start();
        cound++;
        id = cound;
    }

    /// <summary>Handlers run in the order they were added. Adding and removing swap the whole list atomically.</summary>
    public event FinishedHandler EventFinished
    {
        add
        {
            if (value is null) return;
            FinishedHandler[] before, after;
            do
            {
                before = Volatile.Read(ref _eventFinished);
                after = [.. before, value];
            } while (Interlocked.CompareExchange(ref _eventFinished, after, before) != before);
        }
        remove
        {
            if (value is null) return;
            FinishedHandler[] before, after;
            do
            {
                before = Volatile.Read(ref _eventFinished);
                int at = Array.LastIndexOf(before, value);
                if (at < 0) return;
                after = [.. before[..at], .. before[(at + 1)..]];
            } while (Interlocked.CompareExchange(ref _eventFinished, after, before) != before);
        }
    }

    public bool Paused => _bPaused;
    public bool Running => _bRunning;

    // ----- overridable operations -----

    public virtual IEnumerator taskExec() => WaitOneFrame();

    public virtual float getProgress() => 0f;

    public virtual AssetPackage? getTargetAssetbundle() => null;

    public virtual void minusAssetbundleRefCount() { }

    public virtual void ToShowScene(bool value) { }

    /// <summary>The legacy download object of a download task; no task of this library has one.</summary>
    public virtual object? GetWWW() => null;

    public virtual Engine.Web.WebRequest? GetWebRequest() => null;

    // ----- control -----

    public void start()
    {
        _bRunning = true;
        switch (_iType)
        {
            case 0: TaskManager.getInstance()?.startTask(this); break;
            case 1: (CacheTaskQueue ?? TaskCacheManager.getInstance())?.startTask(this, false); break;
            case 2: (CacheTaskQueue ?? TaskCacheManager.getInstance())?.startTask(this, true); break;
        }
    }

    public void pause() => _bPaused = true;
    public void unPause() => _bPaused = false;

    public void stop()
    {
        _bStoped = true;
        _bRunning = false;
    }

    /// <summary>Runs the handlers, unless the library is gone (shutting down). Composite tasks end themselves here.</summary>
    public void finishExec()
    {
        if (AssetSingleton<AssetLoaderMgr>.getInstance() is null) return;
        RunHandlers();
    }

    /// <summary>The driver the queue runs: one body step per resumption, never in the frame the task was made.</summary>
    public IEnumerator<object?> coroutineWrapper()
    {
        yield return null;

        try { e = taskExec(); }
        catch (Exception ex)
        {
            EngineLog.Error("LoadAssetBundleError path = " + _taskName);
            EngineLog.Error("LoadAssetBundleError info: " + ex.Message);
            e = null;
        }

        var body = new BodyStepper(e);
        while (_bRunning)
        {
            if (_bPaused) { yield return null; continue; }
            if (e is null) { _bRunning = false; break; }
            object? wait;
            try
            {
                _bRunning = body.Step(out wait);
            }
            catch (Exception ex)
            {
                // The running flag stays as it was; the body is spent and ends at the next resumption.
                EngineLog.Error(id + " TaskBase LoadAssetBundleError catch path = " + _taskName + "\n" + ex.Message + "\n" + ex.StackTrace);
                body.Spend();
                wait = null;
            }
            if (_bRunning) yield return wait;
        }
        RunHandlers();
    }

    private void RunHandlers()
    {
        var handlers = Volatile.Read(ref _eventFinished);
        foreach (var handler in handlers)
        {
            try { handler(_bStoped, this); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    private static IEnumerator WaitOneFrame()
    {
        yield return null;
    }

    /// <summary>
    /// Advances a body and the routines it yields, each nested routine to its end before the body goes on, so that a
    /// throw anywhere inside is the task's to log rather than the engine's.
    /// </summary>
    private sealed class BodyStepper(IEnumerator? body)
    {
        private readonly Stack<IEnumerator> _stack = body is null ? new() : new([body]);

        public bool Step(out object? wait)
        {
            while (_stack.Count > 0)
            {
                var top = _stack.Peek();
                if (!top.MoveNext())
                {
                    _stack.Pop();
                    continue;
                }
                if (top.Current is IEnumerator nested)
                {
                    _stack.Push(nested);
                    continue;
                }
                wait = top.Current;
                return true;
            }
            wait = null;
            return false;
        }

        public void Spend() => _stack.Clear();
    }
}

/// <summary>The cache task manager's side of <see cref="TaskBase.start"/> for the cache queues.</summary>
public interface ICacheTaskQueue
{
    void startTask(TaskBase task, bool preload);
}
