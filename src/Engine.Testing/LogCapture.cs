namespace Engine.Testing;

/// <summary>Collects the engine's log messages while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, LogKind Kind)> _messages = new();

    public LogCapture() => EngineLog.MessageReceived += OnMessage;

    public IReadOnlyList<(string Text, LogKind Kind)> Messages => _messages;

    public IEnumerable<string> Errors => _messages.Where(m => m.Kind is LogKind.Error or LogKind.Exception).Select(m => m.Text);

    public IEnumerable<string> Texts(LogKind kind) => _messages.Where(m => m.Kind == kind).Select(m => m.Text);

    public bool Has(LogKind kind, string fragment) => _messages.Any(m => m.Kind == kind && m.Text.Contains(fragment, StringComparison.Ordinal));

    private void OnMessage(string text, string stack, LogKind kind)
    {
        lock (_messages) _messages.Add((text, kind));
    }

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}
