using Engine;

/// <summary>What the start-up asks of the presentation managers.</summary>
public interface IPresentationStartup
{
    /// <summary>Fetches the sprite atlas tools, creating them on "Singleton".</summary>
    void CreateSpriteAtlasTools();

    void CreatePoolsMgr();

    /// <summary>Creates the effect manager and initialises it.</summary>
    void CreateEffectManager();

    /// <summary>Adds the background music component to the scene root with the clip to loop; returns it.</summary>
    Component? AddSceneMusic(SceneObject sceneRoot, string clipName);
}

/// <summary>Where the shell reaches the presentation: the scene music is real; the managers do not exist yet and nothing is created for them.</summary>
public static class PresentationStartup
{
    private static IPresentationStartup _current = Default.Instance;

    public static IPresentationStartup Current { get => _current; set => _current = value ?? Default.Instance; }

    private sealed class Default : IPresentationStartup
    {
        public static readonly Default Instance = new();
        public void CreateSpriteAtlasTools() { }
        public void CreatePoolsMgr() { }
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
