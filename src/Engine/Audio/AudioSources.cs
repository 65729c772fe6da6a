namespace Engine;

/// <summary>The woken sound sources by id, the enabled ones in step order, and the device they play on.</summary>
internal static class AudioSources
{
    private static readonly Dictionary<int, AudioSource> ById = new();
    private static readonly List<AudioSource> Enabled = new();
    private static IAudioDevice _device = new NullAudioDevice();

    internal static IAudioDevice Device => _device;

    /// <summary>At the player's start: the configured device, else the backend's, else the null device.</summary>
    internal static void Use(IAudioDevice? device) => _device = device ?? new NullAudioDevice();

    internal static bool TryGet(int id, out AudioSource source) => ById.TryGetValue(id, out source!);

    internal static void Add(AudioSource s) => ById[s.InstanceId] = s;

    internal static void Remove(AudioSource s)
    {
        Disable(s);
        ById.Remove(s.InstanceId);
    }

    internal static void Enable(AudioSource s)
    {
        if (s.StepIndex >= 0) return;
        s.StepIndex = Enabled.Count;
        Enabled.Add(s);
    }

    internal static void Disable(AudioSource s)
    {
        int i = s.StepIndex;
        if (i < 0) return;
        int last = Enabled.Count - 1;
        if (i != last) { Enabled[i] = Enabled[last]; Enabled[i].StepIndex = i; }
        Enabled.RemoveAt(last);
        s.StepIndex = -1;
    }

    internal static void StepFrame()
    {
        if (EnginePlayer.Current is { } player) Step(player.LastFrame);
    }

    /// <summary>Animation phase: every enabled source's clock moves and the device hears the frame's changes.</summary>
    internal static void Step(FrameReport frame)
    {
        var device = _device;
        try { device.BeginFrame(frame); }
        catch (Exception e) { EngineLog.Exception(e); }
        double dt = Time.UnscaledFrameTime;
        bool paused = AudioListener.Paused;
        float volume = AudioListener.Volume;
        for (int i = 0; i < Enabled.Count; i++)
        {
            var s = Enabled[i];
            try { s.Step(device, dt, paused, volume); }
            catch (Exception e) { EngineLog.Exception(e, s); }
        }
        try { device.EndFrame(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal static void Reset()
    {
        ById.Clear();
        Enabled.Clear();
        _device = new NullAudioDevice();
        AudioListener.Reset();
    }
}
