namespace Engine;

/// <summary>
/// The one scene's bookkeeping: roots in order, lookups by name and tag, the behaviours the frame phases call,
/// and the deferred destruction queue. Process-wide, like the player; reset when the player is disposed.
/// </summary>
internal static class SceneRegistry
{
    internal static readonly List<SceneObject> Roots = new();
    internal static readonly List<SceneObject> TemplateRoots = new();

    /// <summary>Live objects active in the hierarchy, by name and by tag, kept up to date as they change.</summary>
    private static readonly Dictionary<string, List<SceneObject>> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<SceneObject>>.AlternateLookup<ReadOnlySpan<char>> ByNameSpan =
        ByName.GetAlternateLookup<ReadOnlySpan<char>>();
    private static readonly Dictionary<string, List<SceneObject>> ByTag = new(StringComparer.Ordinal);

    /// <summary>Behaviours in first-enable order; destroyed ones leave a null until the destruction phase compacts.</summary>
    internal static readonly List<Behaviour?> FrameList = new();
    private static bool _frameListHasHoles;

    /// <summary>Woken behaviours that have not started yet, in wake order.</summary>
    internal static readonly List<Behaviour?> PendingStart = new();

    private struct PendingDestroy { public EngineObject Target; public float DueGameTime; }
    private static readonly List<PendingDestroy> DestroyQueue = new();

    // ----- names and tags -----

    internal static void AddName(SceneObject o) => GetOrCreate(ByName, o.Name).Add(o);
    internal static void RemoveName(SceneObject o, string name)
    {
        if (ByName.TryGetValue(name, out var list)) list.Remove(o);
    }

    internal static void AddTag(SceneObject o, string tag) => GetOrCreate(ByTag, tag).Add(o);
    internal static void RemoveTag(SceneObject o, string tag)
    {
        if (ByTag.TryGetValue(tag, out var list)) list.Remove(o);
    }

    private static List<SceneObject> GetOrCreate(Dictionary<string, List<SceneObject>> map, string key)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<SceneObject>(1);
        return list;
    }

    /// <summary>First live object of that name active in the hierarchy, optionally only roots.</summary>
    internal static SceneObject? FirstActiveNamed(ReadOnlySpan<char> name, bool rootsOnly)
    {
        if (!ByNameSpan.TryGetValue(name, out var list)) return null;
        if (!rootsOnly) return list.Count > 0 ? list[0] : null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Transform.Parent is null) return list[i];
        return null;
    }

    internal static List<SceneObject>? Named(ReadOnlySpan<char> name) => ByNameSpan.TryGetValue(name, out var l) ? l : null;

    internal static List<SceneObject>? Tagged(string tag) => ByTag.TryGetValue(tag, out var l) ? l : null;

    // ----- behaviours -----

    internal static int AddToFrameList(Behaviour b) { FrameList.Add(b); return FrameList.Count - 1; }

    internal static void RemoveFromFrameList(int index)
    {
        if (index < 0 || index >= FrameList.Count) return;
        FrameList[index] = null;
        _frameListHasHoles = true;
    }

    internal static void CompactFrameList()
    {
        if (!_frameListHasHoles) return;
        _frameListHasHoles = false;
        int w = 0;
        for (int r = 0; r < FrameList.Count; r++)
        {
            var b = FrameList[r];
            if (b is null) continue;
            b.FrameIndex = w;
            FrameList[w++] = b;
        }
        FrameList.RemoveRange(w, FrameList.Count - w);
    }

    /// <summary>Start phase: every woken, enabled, unstarted behaviour starts; those woken meanwhile too.</summary>
    internal static void RunStarts()
    {
        bool removed = false;
        for (int i = 0; i < PendingStart.Count; i++)
        {
            var b = PendingStart[i];
            if (b is null) continue;
            if (!b.IsAlive || b.HasStarted) { PendingStart[i] = null; removed = true; continue; }
            if (!b.IsEnabledAndActive) continue;
            PendingStart[i] = null;
            removed = true;
            b.RunStart();
        }
        if (removed) PendingStart.RemoveAll(static b => b is null);
    }

    // ----- deferred destruction -----

    internal static void ScheduleDestroy(EngineObject o, float delaySeconds)
    {
        o.DestroyPending = true;
        float due = delaySeconds > 0 ? Time.GameTime + delaySeconds : float.NegativeInfinity;
        DestroyQueue.Add(new PendingDestroy { Target = o, DueGameTime = due });
    }

    /// <summary>Destruction phase: objects whose delay has passed go, including those destroyed by their own destruction moments.</summary>
    internal static void RunDestructions()
    {
        if (DestroyQueue.Count > 0)
        {
            float now = Time.GameTime;
            for (int i = 0; i < DestroyQueue.Count; i++)
            {
                var entry = DestroyQueue[i];
                if (entry.DueGameTime > now) continue;
                DestroyQueue[i] = default;
                if (entry.Target.IsAlive) entry.Target.DestroyCore();
            }
            DestroyQueue.RemoveAll(static e => e.Target is null || !e.Target.IsAlive);
        }
        CompactFrameList();
    }

    /// <summary>Player disposal: everything goes at once, then every table is emptied.</summary>
    internal static void DestroyEverything()
    {
        for (int guard = 0; Roots.Count > 0 && guard < 1_000_000; guard++)
        {
            var root = Roots[^1];
            if (root.IsAlive) root.DestroyCore(); else Roots.RemoveAt(Roots.Count - 1);
        }
        for (int guard = 0; TemplateRoots.Count > 0 && guard < 1_000_000; guard++)
        {
            var root = TemplateRoots[^1];
            if (root.IsAlive) root.DestroyCore(); else TemplateRoots.RemoveAt(TemplateRoots.Count - 1);
        }
        Roots.Clear(); TemplateRoots.Clear();
        ByName.Clear(); ByTag.Clear();
        FrameList.Clear(); _frameListHasHoles = false;
        PendingStart.Clear();
        DestroyQueue.Clear();
        TaskScheduler.Clear();
        DelayedCalls.Clear();
    }
}
