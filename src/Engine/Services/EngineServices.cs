// STUB: owned by the services work; replaced whole.
namespace Engine;

/// <summary>The player's calls into the process-wide services, at the frame phases that own them.</summary>
internal static class EngineServices
{
    /// <summary>Player construction: paths, settings, log, screen, device, app state.</summary>
    internal static void Start(EngineConfig config) { }
    /// <summary>Player disposal: saves what must survive, resets every static.</summary>
    internal static void Stop() { }
    /// <summary>Queue phase: log lines posted from other threads reach the listeners.</summary>
    internal static void DeliverQueuedLog() { }
    /// <summary>Input phase: the frame's input is taken once and fixed until the next frame.</summary>
    internal static void SnapshotInput(IInputSource? source) { }
    /// <summary>Quitting: stored settings are saved.</summary>
    internal static void OnQuit() { }
}
