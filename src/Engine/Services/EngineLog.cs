using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Engine;

public enum LogKind { Error, Assertion, Warning, Information, Exception }

/// <summary>
/// The engine's log. Any thread may write; sinks are written at once, listeners hear every message on the
/// main thread (lines from other threads at the next frame's queue phase, in the order they were written).
/// </summary>
/// <remarks>
/// Warnings, errors and assertions carry the caller's stack trace; information lines carry none, because
/// they are the bulk of the log, capturing a trace costs microseconds, and no listener reads theirs.
/// </remarks>
public static class EngineLog
{
    private const int MaxNestedDelivery = 8;

    private static readonly ConcurrentQueue<LogMessage> Queued = new();
    private static readonly object SinkLock = new();
    private static ILogSink[] _sinks = DefaultSinks();
    private static Action<string, string, LogKind>? _listeners;
    private static int _deliveryDepth;

    /// <summary>(text, stack trace, kind) for every message, on the main thread.</summary>
    public static event Action<string, string, LogKind>? MessageReceived
    {
        add { lock (SinkLock) _listeners += value; }
        remove { lock (SinkLock) _listeners -= value; }
    }

    /// <summary>Where every message is written at once, from the writing thread. The log disposes them at player end.</summary>
    public static ILogSink[] Sinks
    {
        get { lock (SinkLock) return _sinks; }
        set { ArgumentNullException.ThrowIfNull(value); lock (SinkLock) _sinks = value; }
    }

    public static void Information(object? message, object? context = null) => Emit(Text(message), "", LogKind.Information);
    public static void Warning(object? message, object? context = null) => Emit(Text(message), CallerTrace(), LogKind.Warning);
    public static void Error(object? message, object? context = null) => Emit(Text(message), CallerTrace(), LogKind.Error);

    public static void Exception(Exception exception, object? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Emit(ExceptionText(exception), ExceptionTrace(exception), LogKind.Exception);
    }

    public static void Assertion(bool condition, object? message, object? context = null)
    {
        if (!condition) Emit(message is null ? "Assertion failed" : Text(message), CallerTrace(), LogKind.Assertion);
    }

    /// <summary>"Type: message", the form the client's report keys are built from.</summary>
    internal static string ExceptionText(Exception e) => $"{e.GetType().Name}: {e.Message}";

    /// <summary>Queue phase: lines written by other threads since the last frame reach the listeners.</summary>
    internal static void DeliverQueued()
    {
        for (int n = Queued.Count; n > 0 && Queued.TryDequeue(out var m); n--)
            Deliver(m.Text, m.StackTrace, m.Kind);
    }

    /// <summary>Player end: listeners and queued lines are dropped, sinks go back to the console.</summary>
    internal static void Reset()
    {
        ILogSink[] old;
        lock (SinkLock)
        {
            _listeners = null;
            old = _sinks;
            _sinks = DefaultSinks();
        }
        Queued.Clear();
        _deliveryDepth = 0;
        foreach (var sink in old)
            if (sink is IDisposable d) try { d.Dispose(); } catch (IOException) { }
    }

    private static ILogSink[] DefaultSinks() => [new ConsoleSink()];

    private static string Text(object? message) => message?.ToString() ?? "Null";

    private static void Emit(string text, string stackTrace, LogKind kind)
    {
        WriteSinks(text, stackTrace, kind);
        // Without a player there is no queue phase to wait for.
        if (MainThread.IsCurrent || EnginePlayer.Current is null) Deliver(text, stackTrace, kind);
        else Queued.Enqueue(new LogMessage(text, stackTrace, kind));
    }

    private static void WriteSinks(string text, string stackTrace, LogKind kind)
    {
        lock (SinkLock)
        {
            foreach (var sink in _sinks)
            {
                // A broken sink must not take the others, or the caller, down with it.
                try { sink.Write(text, stackTrace, kind); }
                catch (Exception) { }
            }
        }
    }

    private static void Deliver(string text, string stackTrace, LogKind kind)
    {
        Action<string, string, LogKind>? listeners;
        lock (SinkLock) listeners = _listeners;
        if (listeners is null) return;
        // Listeners may log in turn; a listener that logs about every message must not overflow the stack.
        if (_deliveryDepth >= MaxNestedDelivery) return;
        _deliveryDepth++;
        try
        {
            foreach (var d in listeners.GetInvocationList())
            {
                try { ((Action<string, string, LogKind>)d)(text, stackTrace, kind); }
                catch (Exception e)
                {
                    // Reported to the sinks only: handing it to the listeners could throw again without end.
                    WriteSinks($"A log listener failed: {ExceptionText(e)}", e.StackTrace ?? "", LogKind.Exception);
                }
            }
        }
        finally { _deliveryDepth--; }
    }

    /// <summary>The caller's stack, in the runtime's "   at ..." form, without the log's own frames.</summary>
    private static string CallerTrace()
    {
        var frames = new StackTrace(1, true).GetFrames();
        int first = 0;
        while (first < frames.Length && frames[first].GetMethod()?.DeclaringType == typeof(EngineLog)) first++;
        return new StackTrace(frames[first..]).ToString().TrimEnd();
    }

    private static string ExceptionTrace(Exception e)
    {
        var trace = new StringBuilder(e.StackTrace ?? "");
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (trace.Length > 0) trace.Append('\n');
            trace.Append("Caused by ").Append(ExceptionText(inner));
            if (inner.StackTrace is { } t) trace.Append('\n').Append(t);
        }
        return trace.ToString();
    }

    private readonly record struct LogMessage(string Text, string StackTrace, LogKind Kind);
}
