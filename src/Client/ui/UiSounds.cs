using Engine;

/// <summary>The sound call of the UI components' click feedback.</summary>
public interface IUiSounds
{
    void PlaySoundEffect(string name, float autoDestroyTime, bool bLoop, float fPerTime, SceneObject? taget, int soundType, float delay);
}

/// <summary>Where the UI components reach the facade's sound effects; tests put a recorder in, null puts the facade back.</summary>
public static class UiSounds
{
    private static IUiSounds _current = Facade.Instance;

    public static IUiSounds Current { get => _current; set => _current = value ?? Facade.Instance; }

    static UiSounds() => EnginePlayer.Ended += () => _current = Facade.Instance;

    /// <summary>The click sound every listener plays: 3 s auto-destroy, no loop, once, no target, effect volume, no delay.</summary>
    internal static void PlayClick(string name) => _current.PlaySoundEffect(name, 3, false, 1, null, 1, 0);

    private sealed class Facade : IUiSounds
    {
        public static readonly Facade Instance = new();

        public void PlaySoundEffect(string name, float autoDestroyTime, bool bLoop, float fPerTime, SceneObject? taget, int soundType, float delay) =>
            UtilTools.PlaySoundEffect(name, autoDestroyTime, bLoop, fPerTime, taget, soundType, delay);
    }
}
