using asset;
using Engine;

/// <summary>How the timeline manager and its environment load their assets.</summary>
public interface ITimelineLoader
{
    /// <summary>Starts an asynchronous load; <paramref name="onLoaded"/> runs on a later frame, loaded or not.</summary>
    void LoadAsync(string path, Action onLoaded);

    /// <summary>What the load left under the path, or null.</summary>
    EngineObject? Get(string path);
}

/// <summary>
/// Where the timelines load from: the asset front, unless a test puts a double in its place to choose the frame a
/// load completes on.
/// </summary>
public static class TimelineLoader
{
    private static ITimelineLoader? _current;

    static TimelineLoader()
    {
        EnginePlayer.Ended += () => _current = null;
    }

    public static ITimelineLoader Current { get => _current ?? Front.Instance; set => _current = value; }

    private sealed class Front : ITimelineLoader
    {
        public static readonly Front Instance = new();

        public void LoadAsync(string path, Action onLoaded)
        {
            if (AssetManager.getInstance() is not { } front)
            {
                EngineLog.Error("The asset front is missing; \"" + path + "\" is not loaded.");
                onLoaded();
                return;
            }
            front.loadAssetAsync(path, (_, _) => onLoaded());
        }

        public EngineObject? Get(string path) => AssetManager.getInstance()?.getAsset(path, true);
    }
}
