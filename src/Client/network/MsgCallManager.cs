using System.Collections.Concurrent;

namespace network.protobuf;

/// <summary>A client handler of one message id; gets what the parse hook made of the body.</summary>
public delegate void ProtoCallback(object? proto);

/// <summary>
/// The queue between the reader threads and the main thread. A message's route: the reader's codec cuts it and
/// calls <see cref="addMsgObj"/>; once per frame the scene root's <see cref="Run"/> runs the id's client handler
/// and then the script hand-off, which holds it until the scripts are loaded and then calls "reciveJsonMsg".
/// </summary>
public static class MsgCallManager
{
    public static Func<int, MemoryStream, object?>? funcProtoParse;
    public static Action<uint, int, int, MemoryStream>? funcLuaRunMsg;
    public static Func<int, bool>? funcLuaHasListener;

    // Changed on the main thread, read by the reader threads.
    private static readonly ConcurrentDictionary<int, ProtoCallback?> idToCallback = new();

    // Its own monitor is the queue lock.
    private static readonly Queue<NetThreadMsgPackage> _waitingForRun = new();

    // The queue's length as of its last change, so that an idle frame looks without taking the lock.
    private static volatile int _queued;

    /// <summary>Reader thread: parses the body for ids with a client handler (outside the lock), then enqueues.</summary>
    public static void addMsgObj(uint sqno, int protoType, int result, MemoryStream proto)
    {
        object? parsed = null;
        if (funcProtoParse is { } parse && idToCallback.TryGetValue(protoType, out ProtoCallback? handler) && handler is not null)
            parsed = parse(protoType, proto);
        var package = new NetThreadMsgPackage(sqno, protoType, result, proto, parsed);
        lock (_waitingForRun)
        {
            _waitingForRun.Enqueue(package);
            _queued = _waitingForRun.Count;
            Monitor.PulseAll(_waitingForRun);
        }
    }

    public static void AddCallback(int protoType, ProtoCallback e) =>
        idToCallback.AddOrUpdate(protoType, e, (_, existing) => existing + e);

    /// <summary>
    /// The handler once, last in line, in one step: a reader thread never finds the id without it and so never
    /// leaves a message for it unparsed.
    /// </summary>
    internal static void SetCallbackOnce(int protoType, ProtoCallback e) =>
        idToCallback.AddOrUpdate(protoType, e, (_, existing) => (existing - e) + e);

    public static void RemoveCallback(int protoType, ProtoCallback e)
    {
        if (idToCallback.TryGetValue(protoType, out ProtoCallback? existing)) idToCallback[protoType] = existing - e;
    }

    public static void RemoveAllCallback() => idToCallback.Clear();

    public static void RunCallback(int protoType, object? proto)
    {
        if (!idToCallback.TryGetValue(protoType, out ProtoCallback? handler) || handler is null) return;
        try { handler(proto); }
        catch (Exception)
        {
            // A failing client handler loses nothing else: the scripts still get the message.
        }
    }

    /// <summary>
    /// Main thread, once per frame: hands over the oldest count messages (0: all queued), holding the queue lock
    /// for the whole drain. A frame with nothing queued checks the connection instead.
    /// </summary>
    public static void Run(int count)
    {
        if (_queued > 0)
        {
            lock (_waitingForRun)
            {
                try
                {
                    int n = count == 0 || count > _waitingForRun.Count ? _waitingForRun.Count : count;
                    for (int i = 0; i < n; i++)
                    {
                        NetThreadMsgPackage package = _waitingForRun.Dequeue();
                        try
                        {
                            if (idToCallback.TryGetValue(package.id, out ProtoCallback? handler) && handler is not null)
                                RunCallback(package.id, package.msg_obj);
                            if (package.stream is { } body)
                            {
                                body.Position = 0;
                                funcLuaRunMsg?.Invoke(package.sqno, package.id, package.result, body);
                            }
                        }
                        finally { package.Dispose(); }
                    }
                }
                finally
                {
                    _queued = _waitingForRun.Count;
                    Monitor.PulseAll(_waitingForRun);
                }
            }
            return;
        }
        ClientNetwork.Instance.clientSocket?.CheckIsLostConnect();
    }

    /// <summary>Drops every queued message without disposing them, and the messages held for the scripts.</summary>
    public static void Dispose()
    {
        lock (_waitingForRun)
        {
            _waitingForRun.Clear();
            _queued = 0;
            Monitor.PulseAll(_waitingForRun);
        }
        LuaStreamCache.ClearAll();
    }

    internal static int QueuedCount
    {
        get { lock (_waitingForRun) return _waitingForRun.Count; }
    }
}
