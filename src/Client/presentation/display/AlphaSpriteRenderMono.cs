/*
 * Moves one alpha value back and forth between start and end and writes it to the live renderers
 * that have a sprite, leaving their other colour channels alone. OnWake puts the bounds in
 * ascending order, which the turning checks in OnFrame rely on.
 */
using Engine;

/// <summary>Pulses the alpha of its sprite renderers between two bounds, waiting at each.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class AlphaSpriteRenderMono : Behaviour
{
    public List<SpriteRenderer> targets = new();
    public float start;
    public float end = 1;
    public float speed = 1;
    public float startInterval;
    public float endInterval;

    internal float curAlpha = -1;
    internal float dir = 1;
    internal float waitTime;

    protected override void OnWake()
    {
        // Taken before the swap, so the pulse begins at the start that was set: start 1 and end 0
        // begin at 1 and fade down first.
        curAlpha = start;
        if (start <= end) return;
        (start, end) = (end, start);
        (startInterval, endInterval) = (endInterval, startInterval);
        dir = -1;
    }

    protected override void OnFrame()
    {
        if (targets.Count == 0) return;
        if (waitTime > 0)
        {
            waitTime -= Time.FrameTime;
            return;
        }
        curAlpha += Time.FrameTime * speed * dir;
        if (curAlpha >= end)
        {
            curAlpha = end;
            dir = -1;
            waitTime = endInterval;
        }
        else if (curAlpha <= start)
        {
            curAlpha = start;
            dir = 1;
            waitTime = startInterval;
        }
        foreach (var sr in targets)
            if (EngineObject.Live(sr) && sr.Sprite is not null) sr.Color = sr.Color with { A = curAlpha };
    }
}
