using Engine;

/// <summary>What the start-up asks of the presentation managers.</summary>
public interface IPresentationStartup
{
    /// <summary>Fetches the sprite atlas tools, creating them on "Singleton".</summary>
    void CreateSpriteAtlasTools();

    /// <summary>Fetches the cell pools, creating them on "Singleton".</summary>
    void CreatePoolsMgr();

    /// <summary>Creates the effect manager and initialises it.</summary>
    void CreateEffectManager();

    /// <summary>Adds the background music component to the scene root with the clip to loop; returns it.</summary>
    Component? AddSceneMusic(SceneObject sceneRoot, string clipName);
}

/// <summary>Where the shell reaches the presentation: the scene music, the cell pools and the atlas tools are real; the effect manager does not exist yet.</summary>
public static class PresentationStartup
{
    private static IPresentationStartup _current = Default.Instance;

    public static IPresentationStartup Current { get => _current; set => _current = value ?? Default.Instance; }

    private sealed class Default : IPresentationStartup
    {
        public static readonly Default Instance = new();
        public void CreateSpriteAtlasTools() => SpriteAtlasTools.getInstance();
        public void CreatePoolsMgr() => PoolsMgr.getInstance();
        public void CreateEffectManager() { }

        public Component? AddSceneMusic(SceneObject sceneRoot, string clipName)
        {
            ArgumentNullException.ThrowIfNull(sceneRoot);
            var music = sceneRoot.Add<Zentrova_BGM>();
            music.strAudioClipName = clipName ?? "";
            return music;
        }
    }
}
