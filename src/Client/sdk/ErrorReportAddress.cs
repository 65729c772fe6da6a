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

/// <summary>Where the error console reaches the report address. The stand-in knows none yet, so reports wait.</summary>
public static class ErrorReportAddress
{
    private static IErrorReportAddress _source = Unknown.Instance;

    /// <summary>Setting null puts back the stand-in that knows no address.</summary>
    public static IErrorReportAddress Source { get => _source; set => _source = value ?? Unknown.Instance; }

    private sealed class Unknown : IErrorReportAddress
    {
        public static readonly Unknown Instance = new();
        public string? ExcetionReportUrl => null;
    }
}
