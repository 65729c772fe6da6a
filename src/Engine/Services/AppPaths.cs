// STUB: owned by the services work; replaced whole. The public members below are pinned: keep them.
namespace Engine;

public static class AppPaths
{
    public static string PersistentData { get; internal set; } = Path.GetTempPath();
    public static string StreamingAssets { get; internal set; } = Path.GetTempPath();
    public static string Data { get; internal set; } = Path.GetTempPath();
    public static string TemporaryCache { get; internal set; } = Path.GetTempPath();
    public static string BuiltInResources { get; internal set; } = Path.GetTempPath();
}
