using asset;
using Engine;

// Video clips played into a render texture that the object's raw image shows.
public static partial class UtilTools
{
    private const int VideoWidth = 1400, VideoHeight = 640;

    /// <summary>
    /// Loads the clip, then adds a video player to the object (covering a temporary 1400 × 640 target, no looping),
    /// plays and switches the object on. Each call adds another player. Our raw images show pictures only, so the
    /// target is not put on the object's raw image.
    /// </summary>
    public static void AddVideo(SceneObject go, string path)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(path);
        var front = Front();
        front.loadAssetAsync(path, (_, _) => Guarded(() =>
        {
            if (front.getAsset(path, false) is not VideoClip clip || !EngineObject.Live(go)) return;
            var player = go.Add<VideoPlayer>();
            player.Fit = VideoFit.FitOutside;
            player.Loops = false;
            player.Clip = clip;
            player.Target = RenderTexture.Borrow(VideoWidth, VideoHeight, 0);
            player.Play();
            go.SetActive(true);
        }));
    }

    /// <exception cref="InvalidOperationException">The object has no video player.</exception>
    public static void PlayVideo(SceneObject go) => PlayerOf(go).Play();

    /// <summary>Gives back the first player's temporary target; the playback itself is left as it is.</summary>
    public static void StopVideo(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.Get<VideoPlayer>() is { Target: { } target }) RenderTexture.GiveBack(target);
    }

    /// <exception cref="InvalidOperationException">The object has no video player.</exception>
    public static void SetVideoSpeed(SceneObject go, float value) => PlayerOf(go).Speed = value;

    public static bool IsVideoPlaying(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.Get<VideoPlayer>() is { IsPlaying: true };
    }

    private static VideoPlayer PlayerOf(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.Get<VideoPlayer>() ?? throw new InvalidOperationException("'" + go.Name + "' has no video player.");
    }
}
