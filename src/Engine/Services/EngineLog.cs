// STUB: owned by the services work; replaced whole. The public members below are pinned: keep them.
namespace Engine;

public enum LogKind { Error, Assertion, Warning, Information, Exception }

public static class EngineLog
{
    /// <summary>(text, stack trace, kind) for every message, on the main thread.</summary>
    public static event Action<string, string, LogKind>? MessageReceived;

    public static void Information(object? message, object? context = null) => Emit(message, LogKind.Information);
    public static void Warning(object? message, object? context = null) => Emit(message, LogKind.Warning);
    public static void Error(object? message, object? context = null) => Emit(message, LogKind.Error);
    public static void Exception(Exception exception, object? context = null) => Emit(exception, LogKind.Exception);
    public static void Assertion(bool condition, object? message, object? context = null) { if (!condition) Emit(message, LogKind.Assertion); }

    private static void Emit(object? message, LogKind kind) => MessageReceived?.Invoke(message?.ToString() ?? "Null", "", kind);
}
