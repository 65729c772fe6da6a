using Engine;

namespace Utils;

/// <summary>
/// Base of the client's managers: one component of type T, adopted from the scene or added to the
/// persistent object "Singleton" on first use. Once any T is destroyed no instance is made again.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static T? _instance;
    private static bool _bDestroyed;
    private static readonly object _lock = new();

    static Singleton()
    {
        // One player per process in the program; tests start many, and each starts with no managers.
        EnginePlayer.Ended += () =>
        {
            _instance = null;
            _bDestroyed = false;
        };
    }

    /// <summary>The single instance, or null before "Singleton" exists and after a T was destroyed.</summary>
    public static T? getInstance()
    {
        if (_instance is null || !EngineObject.Live(_instance))
        {
            lock (_lock)
            {
                Create();
            }
        }
        return EngineObject.Live(_instance) ? _instance : null;
    }

    private static void Create()
    {
        if (EngineObject.Live(_instance) || _bDestroyed) return;
        _instance = SceneObject.FindFirst<T>();
        if (_instance is not null) return;
        SceneObject? holder = SceneObject.Find("Singleton");
        if (holder is null) return;
        _instance = holder.Add<T>();
    }

    protected override void OnDestroyed()
    {
        _bDestroyed = true;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
