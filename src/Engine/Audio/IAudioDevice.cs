namespace Engine;

/// <summary>
/// Where sources' sound goes. The engine keeps each source's playback clock itself (on unscaled time), so a device
/// only mirrors what the sources ask for; all calls come from the main thread, in the frame's animation phase
/// (and on a source's disable or destruction).
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>The animation phase's sound bookkeeping begins; the frame's report takes what the device lists.</summary>
    void BeginFrame(FrameReport frame);

    /// <summary>Starts a voice (a source's id) at a position in its clip; a voice already sounding is restarted.</summary>
    void Play(int voice, SoundClip clip, float position, bool loop, float volume, bool mute);

    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);

    /// <summary>The source's volume times the listener's.</summary>
    void SetVolume(int voice, float volume);
    void SetMute(int voice, bool mute);

    /// <summary>After the frame's calls: streams are refilled here.</summary>
    void EndFrame();
}

public enum SoundEventKind { Play, Stop, Pause, Resume, Volume, Mute }

/// <summary>One change the null device was asked for: the position played from, the new volume, or 1/0 for mute.</summary>
public readonly record struct SoundEvent(SoundEventKind Kind, AudioSource Source, SoundClip? Clip, float Value);
