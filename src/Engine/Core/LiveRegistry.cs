namespace Engine;

/// <summary>An item of a <see cref="LiveRegistry{T}"/>: it carries its own slot so removal needs no search.</summary>
internal interface IRegistryItem
{
    /// <summary>The item's slot in its registry, or -1 while it is not in one.</summary>
    int RegistryIndex { get; set; }
}

/// <summary>
/// Every live item of one kind, in no particular order: removal swaps the last item into the freed slot.
/// Process-wide, like the player; emptied when the player ends.
/// </summary>
internal static class LiveRegistry<T> where T : class, IRegistryItem
{
    internal static readonly List<T> All = new();

    static LiveRegistry() => EnginePlayer.Ended += () =>
    {
        foreach (var item in All) item.RegistryIndex = -1;
        All.Clear();
    };

    internal static void Add(T item)
    {
        item.RegistryIndex = All.Count;
        All.Add(item);
    }

    internal static void Remove(T item)
    {
        int i = item.RegistryIndex;
        if (i < 0 || i >= All.Count || All[i] != item) return;
        var last = All[^1];
        All[i] = last;
        last.RegistryIndex = i;
        All.RemoveAt(All.Count - 1);
        item.RegistryIndex = -1;
    }
}
