/*
 * Carries a message from the reader thread that queues it to the main thread, which disposes it
 * right after the hand-off; a receiver that needs the body later must copy it first.
 */
namespace network.protobuf;

/// <summary>One inbound message waiting in the dispatcher's queue.</summary>
public sealed class NetThreadMsgPackage : IDisposable
{
    public uint sqno;
    public int id;
    public int result;
    public MemoryStream? stream;
    /// <summary>
    /// Null when the id had no client handler or no parse hook at queueing time.
    /// </summary>
    public object? msg_obj;
    public bool _disposed;

    public NetThreadMsgPackage(uint sqno, int id, int result, MemoryStream stream, object? msgObj)
    {
        this.sqno = sqno;
        this.id = id;
        this.result = result;
        this.stream = stream;
        msg_obj = msgObj;
    }

    ~NetThreadMsgPackage() => Dispose(false);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    private void Dispose(bool disposing)
    {
        if (_disposed) return;
        if (disposing) id = 0;
        stream?.Dispose();
        stream = null;
        msg_obj = null;
        _disposed = true;
    }
}
