using System.Text;

namespace Engine.Testing;

/// <summary>What a <see cref="LoopbackHttpServer"/> route answers, including its fault modes.</summary>
public sealed class LoopbackResponse
{
    public int Status { get; init; } = 200;
    public byte[] Body { get; init; } = [];
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];
    /// <summary>Waits this long after reading the request before answering.</summary>
    public int DelayMs { get; init; }
    /// <summary>Reads the request, then closes the connection without a byte of answer.</summary>
    public bool CloseWithoutAnswer { get; init; }
    /// <summary>When above 0, the body goes out in pieces of this size with <see cref="SlowChunkDelayMs"/> between them.</summary>
    public int SlowChunkBytes { get; init; }
    public int SlowChunkDelayMs { get; init; }
    /// <summary>Sends no Content-Length: the body ends when the connection closes, so its length is unknown in advance.</summary>
    public bool OmitContentLength { get; init; }
    /// <summary>Announces this many more bytes than it sends, then closes: a body cut short.</summary>
    public int TruncateBy { get; init; }

    public static LoopbackResponse Text(int status, string text, string contentType = "text/plain; charset=utf-8") =>
        Bytes(status, Encoding.UTF8.GetBytes(text), contentType);

    public static LoopbackResponse Bytes(int status, byte[] body, string contentType = "application/octet-stream") =>
        new() { Status = status, Body = body, Headers = [new("Content-Type", contentType)] };
}
