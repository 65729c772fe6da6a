using System.Collections.Concurrent;

namespace Engine;

/// <summary>The one thread that may touch scene objects; other threads hand work over through its queue.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Pending = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == _mainThreadId;

    public static void Assert()
    {
        if (!IsCurrent) throw new InvalidOperationException("This engine call is allowed on the main thread only.");
    }

    /// <summary>Runs the action at the next frame's queue phase, on the main thread. Any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Pending.Enqueue(action);
    }

    /// <summary>The thread that creates the player becomes the main thread.</summary>
    internal static void Claim()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        Pending.Clear();
    }

    /// <summary>Player disposal: nothing posted for the old player reaches the next one.</summary>
    internal static void Reset() => Pending.Clear();

    /// <summary>Queue phase. Actions posted while draining wait for the next frame.</summary>
    internal static void RunPending()
    {
        for (int n = Pending.Count; n > 0 && Pending.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
