namespace Engine.Web;

public enum WebResult
{
    Running,
    Success,
    /// <summary>No answer: refused, unreachable, name not resolved, timed out, reset, aborted, unsupported scheme, missing file.</summary>
    ConnectionError,
    /// <summary>The server answered with a status outside 2xx; its body is still delivered.</summary>
    ProtocolError,
    /// <summary>An answer arrived but its body could not be read or decoded.</summary>
    ReadError,
}
