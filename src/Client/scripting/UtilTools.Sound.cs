using Engine;
using Scene;

// The facade's sound and music members.
public static partial class UtilTools
{
    /// <summary>Plays the sound once as an effect, at once; the other arguments have no effect. Always null.</summary>
    public static SceneObject? PlaySoundEffect(string name, float autoDestroyTime = 0, bool bLoop = false, float fPerTime = 0,
        SceneObject? taget = null, int soundType = 1, float delay = 0)
    {
        Zentrova_SoundEffect.Play(name, 1, 1, 0);
        return null;
    }

    /// <summary>Plays the sound the given number of times, each one clip length after the last; <paramref name="fPerTime"/> has no effect.</summary>
    public static void PlaySoundEffectLoop(string name, int nLoopCount, float fPerTime = 0) => Zentrova_SoundEffect.Play(name, nLoopCount, 1, 0);

    public static void CloseAudioByName(string name) => Zentrova_SoundEffect.CloseAudio(name);

    public static void CloseAllSoundEffect() => Zentrova_SoundEffect.CloseAllAudio();

    public static Zentrova_BGM? SetBgm(string path) => Zentrova_BGM.SetBgm(path);

    public static Zentrova_BGM? GetBGM() => Zentrova_BGM._instance;

    /// <summary>Stops the music of the current scene root ("Scene"), when it has any.</summary>
    public static void StopBGM()
    {
        var root = GameSceneManager.getInstance()?.CurSceneObject;
        if (root?.Get<Zentrova_BGM>() is { } music) music.Stop();
    }
}
