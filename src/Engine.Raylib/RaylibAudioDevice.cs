/*
 * Plays clips under voice numbers chosen by the caller. Play picks a sound or a stream: SoundOf
 * decodes a clip once and keeps the copy on the clip and in a list, while OpenMusic gives each
 * stream its own native memory. EndFrame must be called every frame to keep the streams fed. Stop,
 * Drop and Dispose all end a voice through Release, which frees by kind, and aliases must go
 * before the copy whose samples they share. Once disposed, the voice calls do nothing.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Sound out through raylib's audio device. A clip plays as a sound (one decoded copy per clip, an alias per voice,
/// so several sources share it) or, when it is streamed, looping or entered part way, as a music stream of its own
/// that is refilled every frame. A clip that cannot be decoded is logged once and plays nothing.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// One clip's decoded samples. A failed decode is kept as well, with Failed set, and Unloaded
    /// tells SoundOf that a copy still held by a clip can no longer be used.
    /// </summary>
    private sealed class LoadedSound
    {
        public Sound Sound;
        public bool Failed;
        public bool Unloaded;
    }

    /// <summary>
    /// IsMusic decides which fields count: Music and Memory for a stream, Base and Alias for a
    /// sound. Volume is kept while muted so that unmuting restores it.
    /// </summary>
    private sealed class Voice
    {
        public bool IsMusic;
        public LoadedSound? Base;
        public Sound Alias;
        public Music Music;
        public void* Memory;
        public bool Paused;
        public float Volume;
        public bool Mute;
    }

    /// <summary>
    /// A voice that plays to its end stays here, holding its resources, until it is stopped,
    /// replaced, dropped or the device is disposed.
    /// </summary>
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<(SoundClip Clip, LoadedSound Copy)> _loaded = new();
    /// <summary>
    /// Nothing takes a clip out again, so a refused clip stays silent for the life of the device.
    /// </summary>
    private readonly HashSet<SoundClip> _refused = new();
    private bool _disposed;

    private RaylibAudioDevice()
    {
        // A static hook through which a clip's device copy is released; the latest device opened
        // holds it.
        SoundClip.DropDeviceCopy = Drop;
    }

    /// <summary>Opens raylib's audio device; null, with the reason, when there is none to open.</summary>
    public static RaylibAudioDevice? TryOpen(out string? problem)
    {
        problem = null;
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
            problem = "raylib found no audio device to open";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = $"the audio library could not be loaded ({e.Message})";
        }
        return null;
    }

    internal int VoiceCount => _voices.Count;

    /// <summary>True while the voice is heard (or would be, at volume 0); false once it ended or was stopped.</summary>
    internal bool IsSounding(int voice)
    {
        if (_disposed || !_voices.TryGetValue(voice, out var v)) return false;
        return v.IsMusic ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Alias);
    }

    internal bool IsMusic(int voice) => _voices.TryGetValue(voice, out var v) && v.IsMusic;

    public void BeginFrame(FrameReport frame) { }

    public void Play(int voice, SoundClip clip, float position, bool loop, float volume, bool mute)
    {
        if (_disposed) return;
        // Frees what the number held before. It comes ahead of the refusal check, so asking for an
        // undecodable clip still silences the old sound.
        Stop(voice);
        if (_refused.Contains(clip)) return;
        var v = new Voice { Volume = volume, Mute = mute };
        // A raylib sound can neither loop nor seek, so an unstreamed clip started at 1.5 seconds
        // also becomes a stream.
        if (clip.Streamed || loop || position > 0)
        {
            if (!OpenMusic(clip, v)) return;
            v.IsMusic = true;
            v.Music.Looping = loop;
            // Set before playback starts, so a muted voice is not heard for a moment.
            Raylib.SetMusicVolume(v.Music, mute ? 0 : volume);
            Raylib.PlayMusicStream(v.Music);
            if (position > 0) Raylib.SeekMusicStream(v.Music, position);
        }
        else
        {
            var loaded = SoundOf(clip);
            if (loaded is null) return;
            v.Base = loaded;
            v.Alias = Raylib.LoadSoundAlias(loaded.Sound);
            Raylib.SetSoundVolume(v.Alias, mute ? 0 : volume);
            Raylib.PlaySound(v.Alias);
        }
        // Stored only once it is playing; after a failed open the number stays unknown and later
        // calls on it are ignored.
        _voices[voice] = v;
    }

    public void Stop(int voice)
    {
        if (_disposed || !_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    public void Pause(int voice)
    {
        if (_disposed || !_voices.TryGetValue(voice, out var v)) return;
        v.Paused = true;
        if (v.IsMusic) Raylib.PauseMusicStream(v.Music); else Raylib.PauseSound(v.Alias);
    }

    public void Resume(int voice)
    {
        if (_disposed || !_voices.TryGetValue(voice, out var v)) return;
        v.Paused = false;
        if (v.IsMusic) Raylib.ResumeMusicStream(v.Music); else Raylib.ResumeSound(v.Alias);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_disposed || !_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        Apply(v);
    }

    public void SetMute(int voice, bool mute)
    {
        if (_disposed || !_voices.TryGetValue(voice, out var v)) return;
        v.Mute = mute;
        Apply(v);
    }

    public void EndFrame()
    {
        if (_disposed) return;
        // A stream that is not refilled runs out of decoded samples; a paused one uses none.
        foreach (var v in _voices.Values)
            if (v.IsMusic && !v.Paused) Raylib.UpdateMusicStream(v.Music);
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Voices go first because aliases use the samples of the copies unloaded below, and the
        // device closes last.
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var (clip, copy) in _loaded)
        {
            Unload(copy);
            // The clip may by now hold another copy, which is not this device's to clear.
            if (ReferenceEquals(clip.DeviceCopy, copy)) clip.DeviceCopy = null;
        }
        _loaded.Clear();
        // Delegates are equal only for the same target and method, so a hook set by a later device
        // is left alone.
        if (SoundClip.DropDeviceCopy == Drop) SoundClip.DropDeviceCopy = null;
        Raylib.CloseAudioDevice();
        _disposed = true;
    }

    private static void Apply(Voice v)
    {
        // Muting is volume 0, not a stop, so playback moves on in silence.
        float volume = v.Mute ? 0 : v.Volume;
        if (v.IsMusic) Raylib.SetMusicVolume(v.Music, volume); else Raylib.SetSoundVolume(v.Alias, volume);
    }

    private LoadedSound? SoundOf(SoundClip clip)
    {
        // An unloaded copy does not match, so the clip is decoded afresh.
        if (clip.DeviceCopy is LoadedSound { Unloaded: false } known) return known.Failed ? null : known;
        var loaded = new LoadedSound();
        Wave wave = LoadWave(clip);
        if (!Raylib.IsWaveValid(wave)) loaded.Failed = true;
        else
        {
            loaded.Sound = Raylib.LoadSoundFromWave(wave);
            // The sound has its own copy of the samples, so the wave can go at once.
            Raylib.UnloadWave(wave);
            loaded.Failed = !Raylib.IsSoundValid(loaded.Sound);
        }
        if (loaded.Failed) Refuse(clip);
        clip.DeviceCopy = loaded;
        _loaded.Add((clip, loaded));
        return loaded.Failed ? null : loaded;
    }

    private static Wave LoadWave(SoundClip clip)
    {
        var bytes = clip.Bytes;
        fixed (byte* type = Extension(clip))
        fixed (byte* data = bytes)
            return Raylib.LoadWaveFromMemory((sbyte*)type, data, bytes.Length);
    }

    private bool OpenMusic(SoundClip clip, Voice v)
    {
        // The decoder reads the file from memory while it plays: the bytes live outside the managed heap until then.
        var bytes = clip.Bytes;
        void* memory = NativeMemory.Alloc((nuint)Math.Max(1, bytes.Length));
        bytes.AsSpan().CopyTo(new Span<byte>(memory, bytes.Length));
        Music music;
        fixed (byte* type = Extension(clip))
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)memory, bytes.Length);
        if (!Raylib.IsMusicValid(music))
        {
            // No voice owns the memory yet, so it is freed here; on success it passes to the voice
            // and Release frees it.
            NativeMemory.Free(memory);
            Refuse(clip);
            return false;
        }
        v.Music = music;
        v.Memory = memory;
        return true;
    }

    /// <summary>
    /// raylib reads the type as a C string, hence the closing zero; any format but Ogg is passed as
    /// wav.
    /// </summary>
    private static ReadOnlySpan<byte> Extension(SoundClip clip) => clip.Format == SoundFormat.Ogg ? ".ogg\0"u8 : ".wav\0"u8;

    private void Refuse(SoundClip clip)
    {
        if (_refused.Add(clip)) EngineLog.Error($"Sound \"{clip.Name}\" could not be decoded by the sound device; it plays nothing.");
    }

    private static void Release(Voice v)
    {
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            // The stream is unloaded before its memory is freed, since its decoder reads from
            // there.
            Raylib.UnloadMusicStream(v.Music);
            NativeMemory.Free(v.Memory);
            v.Memory = null;
        }
        else
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
    }

    private void Drop(object copy)
    {
        if (_disposed || copy is not LoadedSound loaded) return;
        // Aliases share the clip's samples: they go first.
        List<int>? sharing = null;
        // Stop removes from _voices, so the numbers are gathered first. Streams have a null Base,
        // never match and play on from their own bytes.
        foreach (var (id, v) in _voices) if (v.Base == loaded) (sharing ??= new()).Add(id);
        if (sharing is not null) foreach (int id in sharing) Stop(id);
        Unload(loaded);
        _loaded.RemoveAll(e => ReferenceEquals(e.Copy, loaded));
    }

    private static void Unload(LoadedSound loaded)
    {
        // Keeps a second call from freeing the samples twice.
        if (loaded.Unloaded) return;
        loaded.Unloaded = true;
        if (!loaded.Failed) Raylib.UnloadSound(loaded.Sound);
    }
}
