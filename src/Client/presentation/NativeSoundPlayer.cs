using Engine;
using sdk;

/// <summary>The Android plugin's own sound player: it plays a sound it preloaded, by its id.</summary>
public interface INativeSoundPlayer
{
    void PlaySound(int soundId, float volume);
}

/// <summary>
/// Where the sound effects find the native player on first native use: the plugin bridge when it plays sounds,
/// else a stand-in that plays nothing, as the desktop's plugin does (it gives no sound a native id).
/// </summary>
public static class NativeSoundPlayer
{
    private static Func<INativeSoundPlayer> _find = FindDefault;

    static NativeSoundPlayer()
    {
        EnginePlayer.Ended += () => NoPlayer.Instance.Told = false;
    }

    public static Func<INativeSoundPlayer> Find { get => _find; set => _find = value ?? FindDefault; }

    private static INativeSoundPlayer FindDefault() => JARUtilBridge.Current as INativeSoundPlayer ?? NoPlayer.Instance;

    private sealed class NoPlayer : INativeSoundPlayer
    {
        public static readonly NoPlayer Instance = new();
        public bool Told;

        public void PlaySound(int soundId, float volume)
        {
            if (Told) return;
            Told = true;
            EngineLog.Information("No native sound player here: native sound " + soundId + " and any later ones play nowhere.");
        }
    }
}
