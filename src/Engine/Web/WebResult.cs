namespace Engine.Web;

public enum WebResult
{
    Running,
    Success,
    /// <summary>No whole answer: refused, unreachable, name not resolved, timed out, reset or cut short, aborted, unsupported scheme, missing file.</summary>
    ConnectionError,
    /// <summary>The server answered with a status outside 2xx; its body is still delivered.</summary>
    ProtocolError,
    /// <summary>An answer arrived but its body could not be decoded (or a local file could not be read).</summary>
    ReadError,
}
