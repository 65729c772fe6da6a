using asset;
using assetloader;
using Engine;

/// <summary>
/// The music looping behind a scene. Every ordinary scene root gets one; the most recently woken one is current and
/// the static operations act on it. The volume and the on/off switch live in the stored settings.
/// </summary>
/// <remarks>
/// Switching the music off only sets the volume to 0: the track runs on silently and is heard again at its current
/// place when switched on.
/// </remarks>
[CustomLuaClass]
public sealed class Zentrova_BGM : Behaviour
{
    public const string BGMVolumeKey = "bgmValue";
    public const string BGMSwitchKey = "bgmValueSwitch";

    /// <summary>The current music component; it may be a destroyed one between a scene's end and the next scene's wake.</summary>
    [DoNotToLua] public static Zentrova_BGM? _instance;

    /// <summary>Path of the music clip, empty for none.</summary>
    public string strAudioClipName = "";
    public bool _bPlay = true;
    [DoNotToLua] public AudioSource? _csAudio;
    public float _fVolume = 1f;

    static Zentrova_BGM()
    {
        EnginePlayer.Ended += () => _instance = null;
    }

    public float Volume
    {
        get => _fVolume;
        set
        {
            _fVolume = value;
            if (EngineObject.Live(_csAudio)) _csAudio!.Volume = value;
        }
    }

    public static Zentrova_BGM? Instance() => _instance;

    private static Zentrova_BGM? Current => EngineObject.Live(_instance) ? _instance : null;

    /// <summary>Changes the current component's track: the old one stops, the new one starts a second after its clip is there.</summary>
    public static Zentrova_BGM? SetBgm(string path)
    {
        var current = Current;
        if (current is null) return null;
        current.Stop();
        current.strAudioClipName = path ?? "";
        current._fVolume = GetLocalBGMSwitch() ? GetLocalBGMVolume() : 0f;
        current.StartPlay();
        return current;
    }

    public static void CloseBgm() => Current?.Stop();

    public static void SetLocalBGMVolume(float value)
    {
        if (Current is { } current) current.Volume = GetLocalBGMSwitch() ? value : 0f;
        WXPlayerPrefs.SetFloat(BGMVolumeKey, value);
    }

    public static float GetLocalBGMVolume() => WXPlayerPrefs.GetFloat(BGMVolumeKey, 1f);

    public static void SetLocalBGMSwitch(bool isOpen)
    {
        if (Current is { } current) current.Volume = isOpen ? GetLocalBGMVolume() : 0f;
        WXPlayerPrefs.SetInt(BGMSwitchKey, isOpen ? 1 : 0);
    }

    public static bool GetLocalBGMSwitch() => WXPlayerPrefs.GetInt(BGMSwitchKey, 1) == 1;

    /// <summary>A packaged clip's path ends in ".ogg"; so does every path of one to four characters. An empty path stays empty.</summary>
    [DoNotToLua]
    public static string CheckSoundPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return path ?? "";
        return path.Length <= 4 || !path.EndsWith(".ogg", StringComparison.Ordinal) ? path + ".ogg" : path;
    }

    /// <summary>(Re)starts the current clip: at once for a built-in clip, after its load for a packaged one; it sounds a second later.</summary>
    public void StartPlay()
    {
        if (!IsAlive) return;
        var source = EngineObject.Live(_csAudio) ? _csAudio! : Owner.Get<AudioSource>();
        if (source is null)
        {
            source = Owner.Add<AudioSource>();
            source.PlayOnWake = false;
            source.Loop = true;
            source.Volume = _fVolume;
        }
        _csAudio = source;
        if (source.Volume != _fVolume) source.Volume = _fVolume;
        if (string.IsNullOrEmpty(strAudioClipName)) return;

        string path = CheckSoundPath(strAudioClipName);
        var front = AssetManager.getInstance();
        if (front is not null && front.IsStreamingAssets(path))
        {
            front.loadAssetAsync(path, (_, _) => ClipLoaded(front, path));
            return;
        }
        source.Clip = BuiltInResources.Load<SoundClip>(strAudioClipName);
        if (_bPlay) CallLater(nameof(playBGM), 1f);
    }

    // A load finishing after the track changed (or stopped) must not bring the old track back.
    private void ClipLoaded(AssetManager front, string path)
    {
        if (!IsAlive || !EngineObject.Live(_csAudio) || CheckSoundPath(strAudioClipName) != path) return;
        _csAudio!.Clip = front.getAsset(path, true) as SoundClip;
        if (_bPlay) CallLater(nameof(playBGM), 1f);
    }

    /// <summary>Stops the track and forgets its clip name, so a later <see cref="StartPlay"/> is silent.</summary>
    public void Stop()
    {
        StopSource();
        strAudioClipName = "";
    }

    [DoNotToLua]
    public void playBGM()
    {
        if (IsAlive && Owner.IsActiveInHierarchy && EngineObject.Live(_csAudio) && !string.IsNullOrEmpty(strAudioClipName))
            _csAudio!.Play();
    }

    [DoNotToLua]
    public void onBGMSwitchEventHandle(bool enable)
    {
        _bPlay = enable;
        if (!EngineObject.Live(_csAudio)) return;
        if (enable) _csAudio!.Play(); else _csAudio!.Stop();
    }

    private void StopSource()
    {
        if (EngineObject.Live(_csAudio) && _csAudio!.IsEnabledAndActive) _csAudio.Stop();
    }

    protected override void OnWake() => _instance = this;

    protected override void OnStart() => StartPlay();

    protected override void OnEnabled()
    {
        if (EngineObject.Live(_csAudio) && _bPlay) CallLater(nameof(playBGM), 1f);
    }

    protected override void OnDisabled() => StopSource();

    protected override void OnDestroyed() => StopSource();
}
