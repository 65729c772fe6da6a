using Engine;

/// <summary>Switches its object off once the hide time has passed on frame time.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class AutoHideObj : Behaviour
{
    public float hideTime = 1;
    private float _left;
    private bool _running;

    public void SetHideTime(float time)
    {
        hideTime = time;
        Replay();
    }

    /// <summary>Switches the object on and starts the timer again.</summary>
    public void Replay()
    {
        _left = hideTime;
        _running = true;
        Owner.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (!_running) return;
        _left -= Time.FrameTime;
        if (_left > 0) return;
        _running = false;
        Owner.SetActive(false);
    }
}
