namespace network.protobuf;

/// <summary>
/// One inbound message held for the scripts while they are still loading; the held ones are replayed in arrival
/// order the moment loading completes. Main thread only.
/// </summary>
public sealed class LuaStreamCache
{
    /// <summary>The replay target: the same hand-off that the dispatcher calls.</summary>
    public static Action<uint, int, int, MemoryStream>? funcLuaRunMsg;

    public uint sqno;
    public int id;
    public int result;
    public MemoryStream? stream;

    private static readonly List<LuaStreamCache> _luaStreamCaches = new();

    // Tests start many players in one process; each starts with nothing held.
    static LuaStreamCache() => Engine.EnginePlayer.Ended += ClearAll;

    /// <summary>Keeps a copy of the body: the dispatcher disposes its own once the hand-off returns.</summary>
    public LuaStreamCache(uint sqno, int id, int result, MemoryStream body)
    {
        this.sqno = sqno;
        this.id = id;
        this.result = result;
        byte[] copy = body.ToArray();
        stream = new MemoryStream(copy, 0, copy.Length, writable: false, publiclyVisible: true);
    }

    public static int Count => _luaStreamCaches.Count;

    public static void PushStreamCache(uint sqno, int pid, int result, MemoryStream stream) =>
        _luaStreamCaches.Add(new LuaStreamCache(sqno, pid, result, stream));

    public static void PushStreamCache(LuaStreamCache cache)
    {
        ArgumentNullException.ThrowIfNull(cache);
        _luaStreamCaches.Add(cache);
    }

    /// <summary>
    /// Replays every held message in order. The length is read again after each one, so a message held during the
    /// replay is replayed too; a hand-off that fails loses its own message only.
    /// </summary>
    public static void ProcessCaches()
    {
        if (_luaStreamCaches.Count == 0) return;
        try
        {
            for (int i = 0; i < _luaStreamCaches.Count; i++)
            {
                LuaStreamCache entry = _luaStreamCaches[i];
                try
                {
                    if (funcLuaRunMsg is { } run && entry.stream is { } body)
                    {
                        body.Position = 0;
                        run(entry.sqno, entry.id, entry.result, body);
                    }
                }
                catch (Exception e)
                {
                    Engine.EngineLog.Exception(e);
                }
                finally { entry.Release(); }
            }
        }
        finally { _luaStreamCaches.Clear(); }
    }

    public static void ClearAll()
    {
        foreach (LuaStreamCache entry in _luaStreamCaches) entry.Release();
        _luaStreamCaches.Clear();
    }

    public void Release()
    {
        stream?.Dispose();
        stream = null;
    }
}
