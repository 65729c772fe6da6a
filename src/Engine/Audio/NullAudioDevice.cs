namespace Engine;

/// <summary>
/// No sound out: every play, stop, pause, volume and mute change is listed in the frame's
/// <see cref="FrameReport.Sounds"/>, so tests see what would have been heard.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private FrameReport? _frame;

    public void BeginFrame(FrameReport frame) => _frame = frame;

    public void Play(int voice, SoundClip clip, float position, bool loop, float volume, bool mute) =>
        List(SoundEventKind.Play, voice, clip, position);

    public void Stop(int voice) => List(SoundEventKind.Stop, voice, null, 0);
    public void Pause(int voice) => List(SoundEventKind.Pause, voice, null, 0);
    public void Resume(int voice) => List(SoundEventKind.Resume, voice, null, 0);
    public void SetVolume(int voice, float volume) => List(SoundEventKind.Volume, voice, null, volume);
    public void SetMute(int voice, bool mute) => List(SoundEventKind.Mute, voice, null, mute ? 1 : 0);
    public void EndFrame() { }
    public void Dispose() => _frame = null;

    private void List(SoundEventKind kind, int voice, SoundClip? clip, float value)
    {
        var frame = _frame ?? EnginePlayer.Current?.LastFrame;
        if (frame is null || !AudioSources.TryGet(voice, out var source)) return;
        frame.Sounds.Add(new SoundEvent(kind, source, clip ?? source.DeviceClip, value));
    }
}
