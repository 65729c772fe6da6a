namespace DevServer.GameServer;

/// <summary>How the local game server misbehaves; read at every write and read, so a test may change it at any time.</summary>
public sealed class GameServerFaults
{
    /// <summary>Answers nothing and pushes nothing on accept.</summary>
    public volatile bool Silent;

    /// <summary>Reads nothing more, so the client's writes back up.</summary>
    public volatile bool StopReading;

    /// <summary>Waits this long before every write.</summary>
    public TimeSpan Delay;

    /// <summary>When set, every write goes out a byte at a time with this pause between bytes.</summary>
    public TimeSpan? Trickle;

    /// <summary>When set, the next write is cut after this many bytes; the connection is then held or closed.</summary>
    public int? CutAfter;

    /// <summary>After a cut, keep the connection open and write nothing more on it (else close it).</summary>
    public bool HoldAfterCut = true;

    /// <summary>When set, every write goes out in pieces cut at these offsets, with a short pause between pieces.</summary>
    public int[]? SplitAt;

    public TimeSpan SplitPause = TimeSpan.FromMilliseconds(15);

    /// <summary>When set, heartbeats from this one on (counted from 1 over the server's run) get no answer; 1 is all.</summary>
    public int? BeatsUnansweredFrom;

    /// <summary>Heartbeat answers go out this long after their beat; reading goes on meanwhile.</summary>
    public TimeSpan BeatDelay;

    /// <summary>When set, heartbeat answers carry this body in place of the server time.</summary>
    public string? BeatBody;
}
