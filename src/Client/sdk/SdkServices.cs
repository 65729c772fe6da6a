namespace sdk;

/// <summary>What the client constants ask of the SDK manager.</summary>
public interface ISdkSettings
{
    /// <summary>Reads the section "platform" and the channel's own section of the SDK settings, once.</summary>
    void Init(Zentrova_INIParser ini);
}

/// <summary>What the shell asks of the device's plugin bridge.</summary>
public interface IDeviceNetwork
{
    /// <summary>0 when there is no network or no plugin; 1 Wi-Fi; any other value a mobile network.</summary>
    int GetCurrentNetworkType();
}

/// <summary>What the script loader and the review test ask of the SDK manager and its server URL table.</summary>
public interface IScriptDownload
{
    /// <summary>The script download base of the server URL table; empty when there is no update server.</summary>
    string LuaXiaZaiURL { get; }

    /// <summary>Abandons the downloads of hot-updated scripts.</summary>
    bool bUpdateServreTimedOut { get; }

    /// <summary>Review mode is on.</summary>
    bool bGreenBag { get; set; }

    /// <summary>The program and resource version under review, "1.0.1.1006"; empty when none is named.</summary>
    string ReviewingVersion { get; }
}

/// <summary>
/// Where the shell reaches the platform services. The stand-ins read nothing and answer as a device
/// without the plugin does (network type 0).
/// </summary>
public static class SdkServices
{
    private static ISdkSettings _settings = NoPlatform.Instance;
    private static IDeviceNetwork _device = NoPlatform.Instance;
    private static IScriptDownload _scripts = NoPlatform.Instance;

    public static ISdkSettings Settings { get => _settings; set => _settings = value ?? NoPlatform.Instance; }

    public static IDeviceNetwork Device { get => _device; set => _device = value ?? NoPlatform.Instance; }

    /// <summary>The stand-in has no update server and is no review build.</summary>
    public static IScriptDownload Scripts { get => _scripts; set => _scripts = value ?? NoPlatform.Instance; }

    private sealed class NoPlatform : ISdkSettings, IDeviceNetwork, IScriptDownload
    {
        public static readonly NoPlatform Instance = new();
        public void Init(Zentrova_INIParser ini) { }
        public int GetCurrentNetworkType() => 0;
        public string LuaXiaZaiURL => "";
        public bool bUpdateServreTimedOut => false;
        public bool bGreenBag { get; set; }
        public string ReviewingVersion => "";
    }
}
