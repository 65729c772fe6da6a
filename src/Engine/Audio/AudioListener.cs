namespace Engine;

/// <summary>The ears of the scene: one volume and one pause switch over every source.</summary>
public sealed class AudioListener : Behaviour
{
    private static float _volume = 1f;

    /// <summary>0 to 1; multiplies every source's volume.</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While true every source holds its place; playback and delays resume where they stood.</summary>
    public static bool Paused { get; set; }

    internal static void Reset()
    {
        _volume = 1f;
        Paused = false;
    }
}
