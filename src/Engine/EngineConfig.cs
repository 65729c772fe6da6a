using Engine.Web;

namespace Engine;

/// <summary>Everything a player needs to know before its first frame. Tests redirect every folder.</summary>
public sealed class EngineConfig
{
    public string PersistentDataPath { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "TownClient");
    public string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    public string DataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Data");
    public string BuiltInResourcesPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");
    public string TemporaryCachePath { get; set; } = Path.Combine(Path.GetTempPath(), "TownClient");

    /// <summary>The client takes its phone code paths; the desktop emulates Android by default.</summary>
    public DevicePlatform EmulatedPlatform { get; set; } = DevicePlatform.Android;
    public int ScreenWidth { get; set; } = 1136;
    public int ScreenHeight { get; set; } = 640;
    public float ScreenDpi { get; set; } = 160f;
    public string DeviceModel { get; set; } = "Desktop";
    public string DeviceUniqueId { get; set; } = "desktop-0";
    public string AppVersion { get; set; } = "1.0.0";

    public IFrameClock? Clock { get; set; }             // null: the real clock
    public IDeviceClock? DeviceClock { get; set; }      // null: the system's local time
    public string[]? LayerNames { get; set; }           // null: the default table
    public float PhysicsStep { get; set; } = 0.02f;
    public float MaxFrameTime { get; set; } = 1f / 3;
    public int TargetFrameRate { get; set; } = -1;

    public IJavaBridge? Java { get; set; }              // null: no native side
    public INativeBridge? Native { get; set; }
    public IWebTransport? Web { get; set; }             // null: HttpClient
    public IInputSource? Input { get; set; }            // null: the backend's own polling, or none
    public IAudioDevice? Audio { get; set; }            // null: the backend's own device, or the null device
    public ISceneSource? SceneSource { get; set; }      // null: the "Scenes" folder in the data folder
}
