namespace Engine;

/// <summary>
/// Frame phase 8, after stepwise tasks and before after-frame calls: whatever moves by itself over time.
/// Timelines run before the sound bookkeeping, so a sound a timeline starts is heard in the same frame.
/// </summary>
internal static class AnimationPhase
{
    internal static void Start(IAudioDevice? device) => AudioSources.Use(device);

    internal static void Run(FrameReport frame)
    {
        TimelinePlayers.Step();
        AudioSources.Step(frame);
    }

    internal static void Reset()
    {
        TimelinePlayers.Reset();
        AudioSources.Reset();
    }
}
