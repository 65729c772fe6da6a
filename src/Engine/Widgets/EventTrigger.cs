/*
 * Routes the callbacks an object receives for pointer, drag, scroll and selection events to
 * delegates registered at run time. Each receiver method passes its own kind to Run, which walks
 * the one shared Entries list and calls the delegates whose kind matches. Nothing is indexed by
 * kind, so an event costs a walk over the entries of the other kinds too.
 */
namespace Engine.Widgets;

/// <summary>
/// Calls, for each event its object takes, the entries of that kind in the order added. Being a receiver of
/// every kind, it also makes its object the target of drags and scrolls.
/// </summary>
public sealed class EventTrigger : Behaviour,
    IEnterReceiver, IExitReceiver, IPressReceiver, IReleaseReceiver, IClickReceiver, IPotentialDragReceiver,
    IDragStartReceiver, IDragReceiver, IDragEndReceiver, IDropReceiver, IScrollReceiver, ISelectReceiver,
    IDeselectReceiver, IUpdateSelectedReceiver, ISubmitReceiver, ICancelReceiver
{
    public List<(PointerEventKind Kind, Action<PointerEvent> Call)> Entries { get; } = new();

    /// <summary>
    /// Does not look for duplicates: a delegate added twice for a kind runs twice per event.
    /// </summary>
    public void Add(PointerEventKind kind, Action<PointerEvent> call)
    {
        // Rejecting null here makes the mistake surface at the caller, not later as a logged
        // exception when the event arrives.
        ArgumentNullException.ThrowIfNull(call);
        Entries.Add((kind, call));
    }

    /// <summary>Removes every entry of the kind.</summary>
    public void RemoveAll(PointerEventKind kind) => Entries.RemoveAll(e => e.Kind == kind);

    private void Run(PointerEventKind kind, PointerEvent e)
    {
        // The count is taken before any call, so with three entries, one appended by a call lands
        // at index 3 and waits for the next event. Entries.Count is still checked each round
        // because a call may also remove entries.
        int n = Entries.Count;
        for (int i = 0; i < n && i < Entries.Count; i++)
        {
            var (k, call) = Entries[i];
            if (k != kind) continue;
            // Caught per entry, so one that throws is logged against this trigger and the later
            // ones still run.
            try { call(e); }
            catch (Exception ex) { EngineLog.Exception(ex, this); }
        }
    }

    public void OnPointerEnter(PointerEvent e) => Run(PointerEventKind.Enter, e);
    public void OnPointerExit(PointerEvent e) => Run(PointerEventKind.Exit, e);
    public void OnPointerPress(PointerEvent e) => Run(PointerEventKind.Press, e);
    public void OnPointerRelease(PointerEvent e) => Run(PointerEventKind.Release, e);
    public void OnPointerClick(PointerEvent e) => Run(PointerEventKind.Click, e);
    public void OnPotentialDrag(PointerEvent e) => Run(PointerEventKind.PotentialDrag, e);
    public void OnDragStart(PointerEvent e) => Run(PointerEventKind.DragStart, e);
    public void OnDrag(PointerEvent e) => Run(PointerEventKind.Drag, e);
    public void OnDragEnd(PointerEvent e) => Run(PointerEventKind.DragEnd, e);
    public void OnDrop(PointerEvent e) => Run(PointerEventKind.Drop, e);
    public void OnScroll(PointerEvent e) => Run(PointerEventKind.Scroll, e);
    public void OnSelect(PointerEvent e) => Run(PointerEventKind.Select, e);
    public void OnDeselect(PointerEvent e) => Run(PointerEventKind.Deselect, e);
    public void OnUpdateSelected(PointerEvent e) => Run(PointerEventKind.UpdateSelected, e);
    public void OnSubmit(PointerEvent e) => Run(PointerEventKind.Submit, e);
    public void OnCancel(PointerEvent e) => Run(PointerEventKind.Cancel, e);
}
