namespace sdk;

/// <summary>What the error console asks of the SDK manager: the server URL table's error-report address.</summary>
public interface IErrorReportAddress
{
    /// <summary>
    /// The address, or null while the URL table is not read yet. It still holds "%LoginServer%" until the
    /// login host is known.
    /// </summary>
    string? ExcetionReportUrl { get; }
}

/// <summary>Where the error console reaches the report address: the SDK manager's URL table.</summary>
public static class ErrorReportAddress
{
    private static IErrorReportAddress _source = SdkManagerState.Instance;

    /// <summary>Setting null puts back the SDK manager.</summary>
    public static IErrorReportAddress Source { get => _source; set => _source = value ?? SdkManagerState.Instance; }
}
