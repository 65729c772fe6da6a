using Engine;

namespace assetloader;

/// <summary>
/// The asset library's singleton base: one component of type T, adopted from the scene or added to the persistent
/// object "Singleton". Unlike the client's lock-taking singleton it runs on the main thread only and takes no lock.
/// </summary>
public abstract class AssetSingleton<T> : Behaviour where T : AssetSingleton<T>
{
    private static T? _instance;
    private static bool _bDestroyed;

    static AssetSingleton()
    {
        // A process runs one player in the program but many in tests; each player starts without managers.
        EnginePlayer.Ended += SingletonInit;
    }

    /// <summary>The instance, made on first use; null while it cannot be made.</summary>
    public static T? getInstance()
    {
        if (!EngineObject.Live(_instance)) createInstance();
        return EngineObject.Live(_instance) ? _instance : null;
    }

    public static void createInstance()
    {
        if (EngineObject.Live(_instance) || _bDestroyed) return;
        _instance = SceneObject.FindFirst<T>();
        if (_instance is not null) return;
        var holder = SceneObject.Find("Singleton");
        if (holder is null) return;
        _instance = holder.Add<T>();
    }

    /// <summary>Forgets the instance and the destroyed mark, so that the next use makes a new one.</summary>
    public static void SingletonInit()
    {
        _bDestroyed = false;
        _instance = null;
    }

    protected override void OnDestroyed()
    {
        _bDestroyed = true;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
