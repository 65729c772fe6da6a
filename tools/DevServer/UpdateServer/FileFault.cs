namespace DevServer.UpdateServer;

/// <summary>How the update server answers for one path, so tests can make each failure of a download.</summary>
public enum FileFault
{
    None,
    /// <summary>404.</summary>
    NotFound,
    /// <summary>The connection is dropped without an answer.</summary>
    Refused,
    /// <summary>Accepts and never answers.</summary>
    Stall,
    /// <summary>The file's bytes, one at a time with <see cref="DevUpdateServer.TrickleInterval"/> between them.</summary>
    Trickle,
    /// <summary>200 with bytes other than the file's, of the same length.</summary>
    WrongBody,
    /// <summary>200 with no body.</summary>
    Empty,
    /// <summary>200 with XML that is not well-formed.</summary>
    Malformed,
    /// <summary>200 with an XML document that declares a DTD with an external entity.</summary>
    Dtd,
    /// <summary>200 with the first half of the file's bytes only, as if cut mid-element.</summary>
    Cut,
}
