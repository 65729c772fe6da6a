/*
 * Covers the path of a log line from any thread to listeners and sinks. With a player running,
 * listeners hear main-thread lines at once and lines from other threads in the next frame, whereas
 * sinks get theirs without waiting. The tests attach recorders or sinks, log from main and worker
 * threads, join the workers and run a frame where the queue has to be emptied. The helpers at the
 * end supply predictable stack traces and an in-memory sink.
 */
using System.Runtime.CompilerServices;

namespace Engine.Tests.Services;

public sealed class EngineLogTests : IDisposable
{
    private readonly PlayerSandbox _sandbox = new();

    public void Dispose() => _sandbox.Dispose();

    [Fact]
    public void LinesFromAnotherThreadReachListenersOnlyAtTheNextFramesQueuePhaseInOrder()
    {
        var player = _sandbox.Start();
        var log = new LogRecorder();
        int listenerThread = -1;
        EngineLog.MessageReceived += (_, _, _) => listenerThread = Environment.CurrentManagedThreadId;

        var worker = new Thread(() =>
        {
            for (int i = 0; i < 50; i++) EngineLog.Information("socket " + i);
            EngineLog.Error("socket failed");
        });
        worker.Start();
        // After the join all 51 worker lines have been logged, so hearing "main" first proves that
        // they were held back and not just slow.
        worker.Join();
        EngineLog.Information("main");

        Assert.Equal(["main"], log.Messages.Select(m => m.Text));
        player.RunFrame();

        // 50 numbered lines, one error and "main" make 52. The second frame further down must not
        // raise the count, which shows that the queue was emptied.
        Assert.Equal(52, log.Messages.Count);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "socket " + i), log.Messages.Skip(1).Take(50).Select(m => m.Text));
        Assert.Equal(("socket failed", LogKind.Error), (log.Messages[^1].Text, log.Messages[^1].Kind));
        Assert.Equal(Environment.CurrentManagedThreadId, listenerThread);
        player.RunFrame();
        Assert.Equal(52, log.Messages.Count);
    }

    [Fact]
    public void WithNoPlayerALineFromAnyThreadReachesTheListenersAtOnce()
    {
        // The sandbox exists but was never started, so there is no frame to wait for and the
        // worker delivers the line itself.
        var log = new LogRecorder();
        var worker = new Thread(() => EngineLog.Warning("no frames to wait for"));
        worker.Start();
        worker.Join();

        Assert.Equal(["no frames to wait for"], log.Messages.Select(m => m.Text));
    }

    [Fact]
    public void EachKindCarriesTheRightTextAndStackTrace()
    {
        _sandbox.Start();
        var log = new LogRecorder();

        EngineLog.Information("info");
        WarnFromHere();
        // A null message is logged as the text "Null". The assertion that holds leaves no entry,
        // so five entries come from these six calls.
        EngineLog.Error(null);
        EngineLog.Assertion(true, "holds");
        EngineLog.Assertion(false, "broken");
        EngineLog.Exception(Thrown());

        Assert.Equal(
            [("info", LogKind.Information), ("warn", LogKind.Warning), ("Null", LogKind.Error), ("broken", LogKind.Assertion),
             ("InvalidOperationException: outer", LogKind.Exception)],
            log.Messages.Select(m => (m.Text, m.Kind)));
        Assert.Equal("", log.Messages[0].Trace);
        var warnTrace = log.Messages[1].Trace;
        Assert.StartsWith("   at ", warnTrace);
        // The trace must begin with the method that logged; the log's own frames are cut off the
        // top.
        Assert.Contains(nameof(WarnFromHere), warnTrace.Split('\n')[0]);
        Assert.DoesNotContain("at Engine.EngineLog.", warnTrace);
        var exceptionTrace = log.Messages[4].Trace;
        Assert.Contains(nameof(Thrown), exceptionTrace);
        Assert.Contains("Caused by FormatException: inner", exceptionTrace);
    }

    [Fact]
    public void AThrowingListenerNeitherStopsOthersNorLosesItsPlace()
    {
        var player = _sandbox.Start();
        var sunk = new List<string>();
        EngineLog.Sinks = [new ListSink(sunk)];
        int throwerCalls = 0;
        // Subscribed before the recorder, so its exception strikes before the recorder has had its
        // turn.
        EngineLog.MessageReceived += (_, _, _) => { throwerCalls++; throw new InvalidOperationException("listener broke"); };
        var log = new LogRecorder();

        EngineLog.Warning("one");
        // The first line goes out directly and this one through the frame's queue, so both ways of
        // delivery meet the throwing listener.
        var worker = new Thread(() => EngineLog.Warning("two"));
        worker.Start();
        worker.Join();
        player.RunFrame();

        Assert.Equal(["one", "two"], log.Messages.Select(m => m.Text));
        Assert.Equal(2, throwerCalls);
        // The failure is reported to the sinks alone; the recorder heard just "one" and "two", so
        // a broken listener cannot set off further listener calls.
        Assert.Equal(2, sunk.Count(s => s.Contains("A log listener failed: InvalidOperationException: listener broke")));
    }

    [Fact]
    public void AListenerThatLogsAboutEveryMessageEndsInsteadOfOverflowing()
    {
        _sandbox.Start();
        int heard = 0;
        // Each echo is itself a message that calls this listener again, which would recurse until
        // the stack overflowed if the log did not cut it off.
        EngineLog.MessageReceived += (text, _, _) => { heard++; EngineLog.Information("echo of " + text); };
        EngineLog.Information("start");
        // At least the start and one echo are heard, and at most 64 calls. The second round below
        // doubles both bounds.
        Assert.InRange(heard, 2, 64);
        EngineLog.Information("again");   // logging still works after the cut-off
        Assert.InRange(heard, 4, 128);
    }

    [Fact]
    public void TheFileSinkAppendsWholeLinesFromAnyThreadAtOnce()
    {
        _sandbox.Start();
        string path = Path.Combine(_sandbox.Root, "logs", "engine.log");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Existing content must survive as the first line, which shows that the sink appends
        // instead of truncating.
        File.WriteAllText(path, "earlier run\n");
        var sink = new FileSink(path);
        EngineLog.Sinks = [sink];

        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 100; i++) EngineLog.Information($"thread {t} line {i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        EngineLog.Error("main failed");

        // No frame has run: the lines are on the disk already.
        var lines = File.ReadAllLines(path);
        Assert.Equal("earlier run", lines[0]);
        var info = lines.Where(l => l.Contains("[Information] thread ")).ToList();
        Assert.Equal(400, info.Count);
        for (int t = 0; t < 4; t++)
        {
            // Takes the number after the last space. Each thread's lines must run from 0 to 99 in
            // order, but how the threads interleave is left open.
            var own = info.Where(l => l.Contains($"thread {t} line ")).Select(l => l[(l.LastIndexOf(' ') + 1)..]).ToList();
            Assert.Equal(Enumerable.Range(0, 100).Select(i => i.ToString()), own);
        }
        int error = Array.FindIndex(lines, l => l.EndsWith("[Error] main failed"));
        // FindIndex gives -1 when nothing matches, and index 0 is the earlier run's line, so a
        // real hit is above 0.
        Assert.True(error > 0);
        Assert.StartsWith("   at ", lines[error + 1]);

        _sandbox.Stop();   // the player's end closes the sink
        File.Delete(path);
    }

    /// <summary>
    /// If the JIT inlined this method, its name would vanish from the stack trace that the test
    /// looks for.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WarnFromHere() => EngineLog.Warning("warn");

    /// <summary>
    /// Really throws and catches, because an exception that is only constructed has no stack trace.
    /// The inner one is wrapped so that the "Caused by" part can be checked.
    /// </summary>
    private static Exception Thrown()
    {
        try
        {
            try { throw new FormatException("inner"); }
            catch (FormatException e) { throw new InvalidOperationException("outer", e); }
        }
        catch (InvalidOperationException e) { return e; }
    }

    private sealed class ListSink(List<string> into) : ILogSink
    {
        /// <summary>
        /// Sinks are written to from whichever thread logs, and List is not made for concurrent
        /// writes, hence the lock.
        /// </summary>
        public void Write(string text, string stackTrace, LogKind kind) { lock (into) into.Add(text); }
    }
}
