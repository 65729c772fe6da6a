namespace DevServer.WebServer;

/// <summary>One error report as the client uploaded it.</summary>
public sealed record ErrorReport(string HashKey, int Platform, string Content, DateTimeOffset Received);
