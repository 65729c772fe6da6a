using System.Diagnostics;
using Engine;
using Engine.Testing;
using sdk;

namespace Client.Tests.App;

/// <summary>The report address as a test sets it.</summary>
internal sealed class SetAddress : IErrorReportAddress
{
    public string? Url;
    public string? ExcetionReportUrl => Url;
}

/// <summary>A world with the error console on a scene object, a settable report address and a log capture.</summary>
internal sealed class ErrorReportWorld : IDisposable
{
    public readonly TestWorld World;
    public readonly SetAddress Address = new();
    public readonly LogCapture Log;
    private SceneObject? _console;

    public ErrorReportWorld(string? persistentFolder = null)
    {
        World = persistentFolder is null ? new TestWorld() : new TestWorld(c => c.PersistentDataPath = persistentFolder);
        ErrorReportAddress.Source = Address;
        Log = new LogCapture();
    }

    public ErrorLogOnGUI Console => _console?.Get<ErrorLogOnGUI>() ?? throw new InvalidOperationException("no console yet");

    /// <summary>A new console, as at a start: the one before goes first.</summary>
    public ErrorLogOnGUI Wake()
    {
        if (_console is not null) EngineObject.DestroyNow(_console);
        _console = new SceneObject("ErrorLog", typeof(ErrorLogOnGUI));
        return Console;
    }

    public static string Pending => WXPlayerPrefs.GetString(ErrorLogOnGUI.HashKey, "");

    /// <summary>Logs an exception with a real stack trace; the report text it makes.</summary>
    public static string LogException(string message)
    {
        try { throw new InvalidOperationException(message); }
        catch (InvalidOperationException e)
        {
            EngineLog.Exception(e);
            return $"InvalidOperationException: {message}\n{e.StackTrace}";
        }
    }

    public int Count(string fragment) => Log.Messages.Count(m => m.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Steps frames until the condition holds; answers come from other threads, so it gives them a moment.</summary>
    public void StepUntil(Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the condition did not come true");
            World.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        ErrorReportAddress.Source = null!;
        Log.Dispose();
        World.Dispose();
    }
}
