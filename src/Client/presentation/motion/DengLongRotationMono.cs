/*
 * Adds speed1 degrees a second to angle and flips dir at each limit.
 */
using System.Numerics;
using Engine;

/// <summary>A lantern's swing: turns about z between -2.2 and 2.2 degrees.</summary>
[CustomLuaClass]
[TemplateComponent]
public class DengLongRotationMono : Behaviour
{
    private const float Swing = 2.2f;

    [TemplateField] internal float speed1 = 5;
    [TemplateField] internal int dir = 1;
    internal float angle;

    protected override void OnFrame()
    {
        angle += Time.FrameTime * speed1 * dir;
        // Checked after the step, so 2.15 plus 0.1 still shows 2.25 before turning back.
        if (dir > 0 && angle >= Swing) dir = -1;
        else if (dir < 0 && angle <= -Swing) dir = 1;
        Transform.LocalEulerAngles = new Vector3(0, 0, angle);
    }
}
