using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>Where log messages are written as they happen. Called under the log's lock, from any thread.</summary>
public interface ILogSink
{
    void Write(string text, string stackTrace, LogKind kind);
}

/// <summary>Standard output; warnings and worse also show their stack trace.</summary>
public sealed class ConsoleSink : ILogSink
{
    public void Write(string text, string stackTrace, LogKind kind) =>
        Console.Out.Write(LogLine.Format(DateTime.Now, text, stackTrace, kind));
}

/// <summary>Appends every message to a text file, flushed line by line so a crash keeps what came before.</summary>
public sealed class FileSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(string text, string stackTrace, LogKind kind) =>
        _writer.Write(LogLine.Format(DateTime.Now, text, stackTrace, kind));

    public void Dispose() => _writer.Dispose();
}

internal static class LogLine
{
    internal static string Format(DateTime time, string text, string stackTrace, LogKind kind)
    {
        var line = new StringBuilder(64 + text.Length);
        line.Append(time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
            .Append(" [").Append(kind).Append("] ").Append(text).Append('\n');
        if (kind != LogKind.Information && stackTrace.Length > 0)
            line.Append(stackTrace).Append('\n');
        return line.ToString();
    }
}
