using Engine;

namespace Client.Tests.core;

/// <summary>Collects the engine log's error lines while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> _errors = [];

    public LogCapture() => EngineLog.MessageReceived += OnMessage;

    public IReadOnlyList<string> Errors => _errors;

    private void OnMessage(string text, string stack, LogKind kind)
    {
        if (kind == LogKind.Error)
            _errors.Add(text);
    }

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}
