namespace Engine;

/// <summary>Engine-wide asset housekeeping.</summary>
public static class Assets
{
    /// <summary>
    /// Frees every loaded asset that nothing outside the asset caches references any more, and gives the count.
    /// </summary>
    /// <remarks>
    /// Open packages and the built-in resources keep what they handed out so that the same name gives the same
    /// object; that hold is what this call lets go of. Each cache keeps only a weak link, a full garbage collection
    /// runs, and every asset that did not survive it has its backend copy (GPU texture, device sound) dropped
    /// through the backend's hook. An asset still held elsewhere stays as it is, and the caches give that same
    /// object again when it is next asked for; one no longer held is read afresh when asked for again.
    /// Assets of closed packages are covered the same way. Main thread; costs a full collection, so callers run
    /// it at natural pauses (a scene change, a clearing).
    /// </remarks>
    public static int ReleaseUnreferenced() => AssetReleasing.Release();
}

/// <summary>Weak records of every asset the caches produced, for <see cref="Assets.ReleaseUnreferenced"/>.</summary>
internal static class AssetReleasing
{
    private sealed class Record(EngineObject asset, object owner, object key)
    {
        public readonly WeakReference<EngineObject> Target = new(asset);
        public readonly object Owner = owner;
        public readonly object Key = key;
        public readonly BackendCopySlot? Slot = SlotOf(asset);
    }

    private static readonly List<Record> All = new();
    private static readonly Dictionary<(object Owner, object Key), Record> ByKey = new();

    static AssetReleasing() => EnginePlayer.Ended += Clear;

    /// <summary>A cache produced <paramref name="asset"/> for (owner, key).</summary>
    private static int _sweepAt = 4096;

    public static void Track(EngineObject asset, object owner, object key)
    {
        var record = new Record(asset, owner, key);
        All.Add(record);
        ByKey[(owner, key)] = record;
        // Destroyed and collected assets leave their records behind; sweeping when the list doubles keeps it
        // in proportion to the live assets without a collection of its own.
        if (All.Count >= _sweepAt)
        {
            Sweep();
            _sweepAt = Math.Max(4096, All.Count * 2);
        }
    }

    /// <summary>The asset a cache let go of for (owner, key) when it is still alive; null otherwise.</summary>
    public static EngineObject? Recall(object owner, object key) =>
        ByKey.TryGetValue((owner, key), out var r) && r.Target.TryGetTarget(out var asset) && asset.IsAlive ? asset : null;

    public static int Release()
    {
        foreach (var p in AssetPackage.AllOpen) p.ForgetTaken();
        BuiltInResources.ForgetLoaded();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return Sweep();
    }

    /// <summary>Drops the records of destroyed and collected assets, freeing the collected ones' backend copies.</summary>
    private static int Sweep()
    {
        int freed = 0;
        for (int i = All.Count - 1; i >= 0; i--)
        {
            var r = All[i];
            bool reachable = r.Target.TryGetTarget(out var asset);
            if (reachable && asset!.IsAlive) continue;
            if (!reachable)
            {
                freed++;
                try { r.Slot?.Release(); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
            All.RemoveAt(i);
            if (ByKey.TryGetValue((r.Owner, r.Key), out var current) && current == r) ByKey.Remove((r.Owner, r.Key));
        }
        return freed;
    }

    public static void Clear()
    {
        All.Clear();
        ByKey.Clear();
        _sweepAt = 4096;
    }

    private static BackendCopySlot? SlotOf(EngineObject asset) => asset switch
    {
        Texture t => t.CopySlot,
        SoundClip c => c.CopySlot,
        _ => null,
    };
}
