namespace Engine.RaylibBackend;

/// <summary>
/// Turns sampled window state into change notifications. Losing focus is told before a pause and gaining it
/// after the resume, the order a program sees when its window is minimised and restored.
/// </summary>
internal sealed class WindowStateTracker
{
    private bool _focused = true;
    private bool _minimized;

    public void Update(bool focused, bool minimized, IWindowEvents events)
    {
        if (!focused && _focused) { _focused = false; events.FocusChanged(false); }
        if (minimized != _minimized) { _minimized = minimized; events.PauseChanged(minimized); }
        if (focused && !_focused) { _focused = true; events.FocusChanged(true); }
    }
}
