using System.Text.Json;

namespace DevServer.WebServer;

/// <summary>
/// The reports received, in memory and, when given a file, appended to it as one JSON line each. Safe for the
/// server's request threads.
/// </summary>
public sealed class ErrorReportStore
{
    private readonly object _gate = new();
    private readonly List<ErrorReport> _reports = new();
    private readonly string? _file;

    public ErrorReportStore(string? file = null) => _file = file;

    public IReadOnlyList<ErrorReport> All
    {
        get { lock (_gate) return _reports.ToArray(); }
    }

    public bool Has(string hashKey)
    {
        lock (_gate) return _reports.Exists(r => r.HashKey == hashKey);
    }

    /// <summary>False when a report of that key is kept already: the first one stays.</summary>
    /// <exception cref="IOException">The reports file could not be written; the report is not kept either.</exception>
    public bool Add(ErrorReport report)
    {
        lock (_gate)
        {
            if (_reports.Exists(r => r.HashKey == report.HashKey)) return false;
            if (_file is not null)
            {
                // One write per line, so a line is never left half in the file.
                var bytes = System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(report, JsonOptions) + "\n");
                using var stream = new FileStream(_file, FileMode.Append, FileAccess.Write, FileShare.Read);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            _reports.Add(report);
            return true;
        }
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower };
}
