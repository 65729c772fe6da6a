/*
 * Keeps a clock for each circle, the second starting circle2Delay behind, and draws each circle's
 * scale and alpha from its own clock. Both clocks restart together once the second has run a full
 * loop, which keeps the delay between them constant. Both circles must be live for either to be
 * drawn.
 */
using System.Numerics;
using Engine;

/// <summary>Two circles that grow and fade in turn, a ripple under a plane's head.</summary>
[TemplateComponent]
public sealed class PlaneHeadCircleMono : Behaviour
{
    private const float FadeTime = 0.06f;

    public Transform? circle_1;
    public Transform? circle_2;
    public float loopInterval = 0.2f;
    public float actionTime = 0.35f;
    public float circle2Delay = 0.15f;

    internal float oneLoopTime, usedTime1, usedTime2;
    private Color tmpColor = Color.White;
    private Vector3 tmpScale = new(1, 1, 1);
    private float fScale;
    private SpriteRenderer? _sr1, _sr2;

    protected override void OnWake()
    {
        oneLoopTime = actionTime + loopInterval;
        usedTime2 = -circle2Delay;
        _sr1 = circle_1?.Owner.Get<SpriteRenderer>();
        _sr2 = circle_2?.Owner.Get<SpriteRenderer>();
    }

    protected override void OnFrame()
    {
        if (!EngineObject.Live(circle_1) || !EngineObject.Live(circle_2)) return;
        usedTime1 += Time.FrameTime;
        usedTime2 += Time.FrameTime;
        // With the defaults the second clock runs from -0.15 to 0.55, so the ripple repeats about
        // every 0.7 s.
        if (usedTime2 >= oneLoopTime)
        {
            usedTime1 = 0;
            usedTime2 = -circle2Delay;
        }
        Draw(circle_1!, _sr1, usedTime1);
        Draw(circle_2!, _sr2, usedTime2);
    }

    private void Draw(Transform circle, SpriteRenderer? sr, float t)
    {
        if (t < 0) return;
        // Opaque until the last 0.06 s of actionTime: with 0.35, t = 0.32 gives 0.5, and from 0.35
        // to the restart the circle is invisible.
        float alpha = Math.Clamp((actionTime - t) / FadeTime, 0, 1);
        fScale = 0.37f + 0.63f * Math.Clamp(t / actionTime, 0, 1);
        tmpScale.X = fScale;
        tmpScale.Y = fScale;
        circle.LocalScale = tmpScale;
        if (EngineObject.Live(sr)) sr!.Color = tmpColor with { A = alpha };
    }
}
