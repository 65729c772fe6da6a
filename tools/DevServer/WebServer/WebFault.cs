namespace DevServer.WebServer;

/// <summary>The transfer routes of the local web server, each with a fault mode of its own.</summary>
public enum WebRoute
{
    /// <summary>POST /api/game/uploadMap</summary>
    UploadMap,
    /// <summary>GET /files/{name}</summary>
    Files,
    /// <summary>GET /img/{name}</summary>
    Img,
    /// <summary>GET /api/game/downloadMap/id/{id}</summary>
    DownloadMap,
}

public enum WebFaultKind
{
    None,
    /// <summary>404 with an HTML page.</summary>
    NotFound,
    /// <summary>500 with an HTML page.</summary>
    ServerError,
    /// <summary>200 with no body.</summary>
    Empty,
    /// <summary>The usual answer after <see cref="WebFault.Delay"/>.</summary>
    Slow,
    /// <summary>The usual length announced, half of the body sent, then the connection dropped.</summary>
    Truncated,
}

/// <summary>How one route misbehaves; a refused connection is a closed port, not a mode.</summary>
public sealed record WebFault(WebFaultKind Kind, TimeSpan Delay = default)
{
    public static readonly WebFault None = new(WebFaultKind.None);
}
