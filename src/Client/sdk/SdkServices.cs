namespace sdk;

/// <summary>What the client constants ask of the SDK manager.</summary>
public interface ISdkSettings
{
    /// <summary>Reads the section "platform" and the channel's own section of the SDK settings, once.</summary>
    void Init(Zentrova_INIParser ini);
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
/// Where the shell reaches the platform services. Settings and scripts reach the SDK manager. Setting null puts the default back.
/// </summary>
public static class SdkServices
{
    private static ISdkSettings _settings = SdkManagerState.Instance;
    private static IScriptDownload _scripts = SdkManagerState.Instance;

    public static ISdkSettings Settings { get => _settings; set => _settings = value ?? SdkManagerState.Instance; }

    public static IScriptDownload Scripts { get => _scripts; set => _scripts = value ?? SdkManagerState.Instance; }
}

/// <summary>The SDK manager's statics behind the narrow interfaces.</summary>
internal sealed class SdkManagerState : ISdkSettings, IScriptDownload, IErrorReportAddress
{
    public static readonly SdkManagerState Instance = new();
    public void Init(Zentrova_INIParser ini) => SDKManager.Init(ini);
    public string LuaXiaZaiURL => SDKManager.LuaXiaZaiURL;
    public bool bUpdateServreTimedOut => SDKManager.bUpdateServreTimedOut;
    public bool bGreenBag { get => SDKManager.bGreenBag; set => SDKManager.bGreenBag |= value; }
    public string ReviewingVersion => SDKManager.ReviewingVersion;

    // Until the table is applied the address still holds the placeholder, so reports wait.
    public string? ExcetionReportUrl => SDKManager.TableApplied ? SDKManager.ExcetionReportUrl : null;
}
