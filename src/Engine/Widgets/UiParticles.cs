namespace Engine.Widgets;

/// <summary>
/// Particles drawn inside the interface, stand-in: it keeps whether it plays, whether it was cleared since, and how
/// often it was refreshed; it emits and draws nothing.
/// </summary>
public sealed class UiParticles : Behaviour
{
    public bool IsPlaying { get; private set; }
    public bool IsCleared { get; private set; } = true;
    public int Refreshes { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        IsCleared = false;
    }

    public void Stop() => IsPlaying = false;

    public void Clear() => IsCleared = true;

    /// <summary>Takes up the particle systems below it again.</summary>
    public void Refresh() => Refreshes++;
}
