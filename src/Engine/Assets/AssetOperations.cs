namespace Engine;

/// <summary>
/// An asynchronous package open: the header is read on the frame after the call, the table of contents on the
/// one after that, and <see cref="Package"/> is set (or stays null) when <see cref="IsDone"/> turns true.
/// </summary>
public sealed class PackageOpening : IAsyncOperation
{
    private readonly AssetPackage.FileOpening _opening;

    internal PackageOpening(AssetPackage.FileOpening opening)
    {
        _opening = opening;
        MainThread.Post(ReadHeader);
    }

    public bool IsDone { get; private set; }

    /// <summary>0 before the first step, ½ once the header is read, 1 when done.</summary>
    public float Progress { get; private set; }

    /// <summary>The open package, or null (after a logged error) when none starts at the offset.</summary>
    public AssetPackage? Package => _opening.Result;

    /// <summary>Raised on the main thread when the open is done.</summary>
    public event Action<PackageOpening>? Completed;

    private void ReadHeader()
    {
        _opening.ReadHeader();
        if (_opening.Finished) { Finish(); return; }
        Progress = 0.5f;
        MainThread.Post(ReadTable);
    }

    private void ReadTable()
    {
        _opening.ReadTable();
        Finish();
    }

    private void Finish()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>An asynchronous load of one asset; completes on a later frame than the one that asked.</summary>
public sealed class AssetRequest : IAsyncOperation
{
    private readonly Func<EngineObject?> _load;

    private AssetRequest(Func<EngineObject?> load) => _load = load;

    internal static AssetRequest NextFrame(Func<EngineObject?> load)
    {
        var request = new AssetRequest(load);
        MainThread.Post(request.Run);
        return request;
    }

    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The asset, or null when there was none of that name and type.</summary>
    public EngineObject? Asset { get; private set; }

    /// <summary>Raised on the main thread when the load is done.</summary>
    public event Action<AssetRequest>? Completed;

    private void Run()
    {
        try { Asset = _load(); }
        finally
        {
            IsDone = true;
            Completed?.Invoke(this);
        }
    }
}
