namespace Engine;

/// <summary>A component the animation phase steps while it is enabled, by the frame's scaled time.</summary>
internal interface IFrameStepped
{
    /// <summary>The component's slot among the enabled ones, or -1 while it is not stepped.</summary>
    int StepSlot { get; set; }

    void FrameStep(float seconds);
}

/// <summary>
/// The enabled components of one kind, stepped in the animation phase in no particular order: removal swaps the
/// last one into the freed slot. Emptied when the player ends.
/// </summary>
internal static class SteppedList<T> where T : class, IFrameStepped
{
    private static readonly List<T> Enabled = new();

    static SteppedList() => EnginePlayer.Ended += () =>
    {
        foreach (var item in Enabled) item.StepSlot = -1;
        Enabled.Clear();
    };

    internal static void Add(T item)
    {
        if (item.StepSlot >= 0) return;
        item.StepSlot = Enabled.Count;
        Enabled.Add(item);
    }

    internal static void Remove(T item)
    {
        int i = item.StepSlot;
        if (i < 0 || i >= Enabled.Count || Enabled[i] != item) return;
        var last = Enabled[^1];
        Enabled[i] = last;
        last.StepSlot = i;
        Enabled.RemoveAt(Enabled.Count - 1);
        item.StepSlot = -1;
    }

    internal static void Step()
    {
        float dt = Time.FrameTime;
        for (int i = 0; i < Enabled.Count; i++)
        {
            var item = Enabled[i];
            try { item.FrameStep(dt); }
            catch (Exception e) { EngineLog.Exception(e, item); }
        }
    }
}
