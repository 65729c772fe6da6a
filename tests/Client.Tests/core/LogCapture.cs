/*
 * Subscribes to the engine's log event on construction and unsubscribes on Dispose, so a test
 * holds it in a using and gets the messages raised in between.
 */
using Engine;

namespace Client.Tests;

/// <summary>Collects what reaches the engine's log while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    public List<(string Text, LogKind Kind)> Lines { get; } = new();

    public LogCapture() => EngineLog.MessageReceived += OnMessage;

    public IReadOnlyList<string> Errors
    {
        // Copied under the lock, so the result is a snapshot that later messages leave unchanged.
        get { lock (Lines) return Lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Text).ToList(); }
    }

    private void OnMessage(string text, string stackTrace, LogKind kind)
    {
        lock (Lines) Lines.Add((text, kind));
    }

    public IEnumerable<string> Texts(LogKind kind) => Lines.Where(l => l.Kind == kind).Select(l => l.Text);

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}
