/*
 * Adds the tilt to the position as a velocity each frame, then clamps the anchored position to the
 * box measured in OnStart; without a RectTransform the slide has no bounds.
 */
using System.Numerics;
using Engine;

/// <summary>A UI layer that slides with the device's tilt, within a box around where it started.</summary>
[TemplateComponent]
public sealed class SimpleAcceleration : Behaviour
{
    public float speed = 30;
    public float offset = 15;
    private RectTransform? rectTF;
    private Vector2 maxAnchoredPos, minAnchoredPos;

    protected override void OnStart()
    {
        rectTF = Owner.Get<RectTransform>();
        var at = rectTF?.AnchoredPosition ?? Vector2.Zero;
        maxAnchoredPos = at + new Vector2(offset, offset);
        minAnchoredPos = at - new Vector2(offset, offset);
    }

    protected override void OnFrame()
    {
        var a = Input.Acceleration;
        // At the default speed a tilt of 0.5 on X moves the layer 15 units per second.
        Transform.Translate(new Vector3(a.X, a.Y, 0) * speed * Time.FrameTime);
        if (rectTF is null) return;
        rectTF.AnchoredPosition = Vector2.Clamp(rectTF.AnchoredPosition, minAnchoredPos, maxAnchoredPos);
    }
}
