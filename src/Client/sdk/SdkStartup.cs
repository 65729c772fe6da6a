using Engine;

namespace sdk;

/// <summary>What the start scene and the staged initialisation ask of the SDK manager.</summary>
public interface ISdkStartup
{
    /// <summary>Sets up the crash-reporting service: debug output off, reports from the exception level, its handler on.</summary>
    void ConfigureCrashReporting();

    /// <summary>Fetches the manager, creating it on "Singleton".</summary>
    void CreateManager();

    void initToolSDK();

    void initCommonSDK();

    /// <summary>The iOS store build.</summary>
    bool bAppStore { get; }
}

/// <summary>
/// Where the shell reaches the SDK manager: its creation, the two SDK steps and the store flag.
/// </summary>
public static class SdkStartup
{
    private static ISdkStartup _current = LocalSdk.Instance;

    public static ISdkStartup Current { get => _current; set => _current = value ?? LocalSdk.Instance; }

    private sealed class LocalSdk : ISdkStartup
    {
        public static readonly LocalSdk Instance = new();
        public void ConfigureCrashReporting() { }
        public void CreateManager() => SDKManager.getInstance();
        public void initToolSDK() => SDKManager.getInstance()?.initToolSDK();
        public void initCommonSDK() => SDKManager.getInstance()?.initCommonSDK();
        public bool bAppStore => SDKManager.bAppStore;
    }
}
