using Engine;

/// <summary>
/// Switches its object off once an armed time has passed on frame time. Nothing is armed at start; the timer
/// stands still while the object is off, and arming it again restarts it.
/// </summary>
[TemplateComponent]
public sealed class AutoHideObj : Behaviour
{
    public float curTime;
    public float targetTime;
    public float hideTime = 1;
    public bool bUpdate;

    public void SetHideTime(float t)
    {
        targetTime = t;
        curTime = 0;
        bUpdate = true;
    }

    /// <summary>Arms the hide with the template's time.</summary>
    public void Replay() => SetHideTime(hideTime);

    protected override void OnFrame()
    {
        if (!bUpdate) return;
        curTime += Time.FrameTime;
        if (curTime < targetTime) return;
        bUpdate = false;
        Owner.SetActive(false);
    }
}
