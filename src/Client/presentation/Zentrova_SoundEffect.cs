using asset;
using assetloader;
using Engine;
using Scene;
using Utils;

/// <summary>
/// Short sounds by name. A sound the Android plugin preloaded plays on the plugin's own player, which spares the
/// engine's latency; every other one plays through a pool of sources on the persistent "Listener" object. Sounds
/// repeat, wait, fall silent by name or all at once; the effect volume and switch live in the stored settings.
/// </summary>
[CustomLuaClass]
public sealed class Zentrova_SoundEffect : Behaviour
{
    public const string SoundEffectVolumeKey = "gameValue";
    public const string SoundEffectSwitchKey = "gameValueSwitch";
    private const string GunVolumeKey = "gunValue";
    private const string RepetitionTask = "repetition";
    private const int WarnAbove = 9;

    /// <summary>One pool entry: its source, and the seconds until it may be reused.</summary>
    [DoNotToLua]
    public sealed class AutoDestroyAudioData
    {
        public AudioSource source;
        public float lastTime;

        public AutoDestroyAudioData(AudioSource source) => this.source = source;

        public void UpdateTime(float dt) => lastTime -= dt;
    }

    // What a name means on the engine path, worked out once: the lower-case name the native ids are kept by, the
    // packaged path, whether that path lies in a package under the current path registry, and the built-in clip.
    private sealed class SoundName(string name)
    {
        public readonly string Lower = name.ToLowerInvariant();
        public readonly string Path = Zentrova_BGM.CheckSoundPath(name);
        public object? CheckedWith;
        public bool CheckedPackaged;
        public bool Packaged;
        public SoundClip? BuiltIn;
    }

    internal static readonly List<AutoDestroyAudioData> _usingList = new();
    internal static readonly List<AutoDestroyAudioData> _unUseList = new();
    internal static readonly Dictionary<AudioSource, string> _dicName = new();
    internal static readonly Dictionary<string, int> _dicCount = new();
    internal static Zentrova_SoundEffect? curSoundEffect;
    internal static sdk.JARUtilTools? jarTools;
    internal static readonly Dictionary<AudioSource, AutoDestroyAudioData> en = new();
    private AutoDestroyAudioData? toRecovery;
    private float _volume = 1f;
    private int _tmpCount;
    internal static readonly Dictionary<int, string> _loopSound = new();
    internal static int _loopIdCount;
    internal static readonly Dictionary<int, bool> _loopSoundToClose = new();

    private static readonly Dictionary<string, SoundName> Names = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, string> IdLines = new();

    static Zentrova_SoundEffect()
    {
        EnginePlayer.Ended += () =>
        {
            _usingList.Clear();
            _unUseList.Clear();
            _dicName.Clear();
            _dicCount.Clear();
            curSoundEffect = null;
            jarTools = null;
            en.Clear();
            _loopSound.Clear();
            _loopIdCount = 0;
            _loopSoundToClose.Clear();
            Names.Clear();
        };
    }

    public float Volume
    {
        get => _volume;
        set => _volume = value;
    }

    /// <summary>Entries in use at the start of this frame.</summary>
    internal int InUseAtFrameStart => _tmpCount;

    /// <summary>
    /// Plays a sound: type 1 at the effect volume (0 while effects are off), type 2 at "gunValue" / 100 whatever the
    /// switch, any other at 1. Nothing plays before the client's initialisation is done. The native player plays a
    /// sound once: the count and the delay apply on the engine path only.
    /// </summary>
    public static void Play(string strAudioClipName, int loopCount, int soundType, float delay)
    {
        if (!ApplicationMgr._bInitOK) return;
        var name = NameOf(strAudioClipName ?? "");
        int id = AssetManager.GetSoundID(name.Lower);
        LogSys.Log(IdLine(id));

        float volume = soundType switch
        {
            2 => WXPlayerPrefs.GetFloat(GunVolumeKey, 70f) / 100f,
            1 => GetLocalVoiceSwitch() ? GetLocalVoiceVolume() : 0f,
            _ => 1f,
        };

        if (id < 0 || AssetManager.IsDownloadAsset(name.Lower))
        {
            if (Component() is not { } component) return;
            component.Volume = volume;
            component.PlaySound(strAudioClipName ?? "", loopCount, delay);
            return;
        }
        if (!EngineObject.Live(jarTools)) jarTools = UtilTools.GetJARUtilTools();
        jarTools?.PlaySound(id, volume);
    }

    /// <summary>Silences every pool source whose last sound was this one and stops its repetitions before their next play.</summary>
    public static void CloseAudio(string name)
    {
        foreach (var (source, played) in _dicName)
            if (played == name && EngineObject.Live(source)) source.Volume = 0f;
        foreach (var (id, repeated) in _loopSound)
            if (repeated == name) _loopSoundToClose[id] = true;
    }

    /// <summary>Silences every pool source, free or in use, and stops every repetition at once.</summary>
    public static void CloseAllAudio()
    {
        foreach (var e in _usingList) if (EngineObject.Live(e.source)) e.source.Volume = 0f;
        foreach (var e in _unUseList) if (EngineObject.Live(e.source)) e.source.Volume = 0f;
        if (EngineObject.Live(curSoundEffect)) curSoundEffect!.StopTask(RepetitionTask);
        _loopSound.Clear();
        _loopSoundToClose.Clear();
    }

    public static void SetLocalVoiceVolume(float value)
    {
        if (EngineObject.Live(curSoundEffect)) curSoundEffect!.Volume = GetLocalVoiceSwitch() ? value : 0f;
        WXPlayerPrefs.SetFloat(SoundEffectVolumeKey, value);
    }

    public static float GetLocalVoiceVolume() => WXPlayerPrefs.GetFloat(SoundEffectVolumeKey, 1f);

    public static void SetLocalVoiceSwitch(bool isOpen)
    {
        if (EngineObject.Live(curSoundEffect)) curSoundEffect!.Volume = isOpen ? GetLocalVoiceVolume() : 0f;
        WXPlayerPrefs.SetInt(SoundEffectSwitchKey, isOpen ? 1 : 0);
    }

    public static bool GetLocalVoiceSwitch() => WXPlayerPrefs.GetInt(SoundEffectSwitchKey, 1) == 1;

    /// <summary>The engine path: a packaged sound plays once loaded, a built-in one at once; a count of 0 or less plays nothing.</summary>
    public void PlaySound(string strSoundName, int loopCount, float fDelay)
    {
        if (string.IsNullOrEmpty(strSoundName) || !IsAlive) return;
        var name = NameOf(strSoundName);
        var front = AssetManager.getInstance();
        if (front is not null && IsPackaged(front, name))
        {
            PlayPackaged(front, name.Path, strSoundName, loopCount, fDelay);
            return;
        }
        if (!EngineObject.Live(name.BuiltIn)) name.BuiltIn = BuiltInResources.Load<SoundClip>(strSoundName);
        Continue(strSoundName, name.BuiltIn, loopCount, fDelay);
    }

    // Apart, so that the built-in path does not pay for the completion's closure.
    private void PlayPackaged(AssetManager front, string path, string name, int loopCount, float delay) =>
        front.loadAssetAsync(path, (_, _) =>
        {
            if (IsAlive) Continue(name, front.getAsset(path, true) as SoundClip, loopCount, delay);
        });

    /// <summary>Stops every pool source, free and in use.</summary>
    public void Stop()
    {
        foreach (var e in _usingList) if (EngineObject.Live(e.source)) e.source.Stop();
        foreach (var e in _unUseList) if (EngineObject.Live(e.source)) e.source.Stop();
    }

    private void Continue(string name, SoundClip? clip, int loopCount, float delay)
    {
        if (loopCount == 1)
        {
            PlayOnece(name, clip, delay);
        }
        else if (loopCount > 1)
        {
            StartRepetition(name, loopCount, clip, delay);
        }
    }

    private void StartRepetition(string name, int count, SoundClip? clip, float delay)
    {
        int id = ++_loopIdCount;
        _loopSound[id] = name;
        StartTask(RepetitionTask, () => Repeat(id, name, count, clip, delay));
    }

    // Each repetition starts one clip length after the previous one was asked for; only the first waits the delay.
    private IEnumerator<object?> Repeat(int id, string name, int count, SoundClip? clip, float delay)
    {
        try
        {
            for (int i = 0; i < count && clip is not null; i++)
            {
                if (_loopSoundToClose.Remove(id)) yield break;
                PlayOnece(name, clip, delay);
                delay = 0;
                yield return Wait.Seconds(clip.Length);
            }
        }
        finally
        {
            _loopSound.Remove(id);
        }
    }

    private void PlayOnece(string name, SoundClip? clip, float delay)
    {
        if (clip is null || !clip.IsAlive) return;
        AutoDestroyAudioData entry;
        if (_unUseList.Count > 0)
        {
            entry = _unUseList[0];
            _unUseList.RemoveAt(0);
        }
        else
        {
            entry = new AutoDestroyAudioData(Owner.Add<AudioSource>());
        }
        _usingList.Add(entry);

        // A delayed sound keeps its entry until it has played, or a later sound would take its source and cut it.
        entry.lastTime = clip.Length + 0.1f + (delay > 0.001f ? delay : 0f);
        if (_usingList.Count > WarnAbove)
            EngineLog.Warning("Sound effect warning: the sound effect played at the same time reaches" + _usingList.Count + "。");

        var source = entry.source;
        _dicName[source] = name;
        source.Volume = _volume;
        source.Rolloff = Rolloff.Linear;
        source.PlayOnWake = false;
        source.Loop = false;
        source.Clip = clip;
        if (delay > 0.001f) source.Play(delay); else source.Play();
    }

    /// <summary>At most one expired entry returns to the free list per frame: the last in list order.</summary>
    protected override void OnFrame()
    {
        _tmpCount = _usingList.Count;
        if (_tmpCount == 0) return;
        float dt = Time.FrameTime;
        int at = -1;
        for (int i = 0; i < _usingList.Count; i++)
        {
            var e = _usingList[i];
            e.lastTime -= dt;
            if (e.lastTime <= 0f) { toRecovery = e; at = i; }
        }
        if (at < 0) return;
        _usingList.RemoveAt(at);
        _unUseList.Add(toRecovery!);
        toRecovery = null;
    }

    protected override void OnDestroyed() => Stop();

    /// <summary>The component on the listener object, added on first use; null while there is no listener object.</summary>
    private static Zentrova_SoundEffect? Component()
    {
        if (EngineObject.Live(curSoundEffect)) return curSoundEffect;
        var listener = EngineObject.Live(StartUpScene._listenerObject) ? StartUpScene._listenerObject : SceneObject.Find("Listener");
        if (listener is null) return null;
        return curSoundEffect = listener.GetOrAdd<Zentrova_SoundEffect>();
    }

    private static SoundName NameOf(string name)
    {
        if (!Names.TryGetValue(name, out var found)) Names[name] = found = new SoundName(name);
        return found;
    }

    // The answer holds as long as the path registry and the packaged mode it was asked under.
    private static bool IsPackaged(AssetManager front, SoundName name)
    {
        object? registry = AssetLoaderMgr._objPathData;
        bool packagedMode = AssetLoaderMgr._isFirstUseStreamingAssets;
        if (registry is null || !ReferenceEquals(name.CheckedWith, registry) || name.CheckedPackaged != packagedMode)
        {
            name.Packaged = front.IsStreamingAssets(name.Path);
            name.CheckedWith = registry;
            name.CheckedPackaged = packagedMode;
        }
        return name.Packaged;
    }

    private static string IdLine(int id)
    {
        if (!IdLines.TryGetValue(id, out var line)) IdLines[id] = line = "PlaySoundEffect by android:-->" + id;
        return line;
    }
}
