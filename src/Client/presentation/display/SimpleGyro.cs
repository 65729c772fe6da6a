/*
 * Turns the device's acceleration into a goal position, closes part of the gap to it each frame,
 * and then clamps the anchored position to the box measured in OnStart.
 */
using System.Numerics;
using Engine;

/// <summary>A UI layer that leans toward the device's tilt after the frame's updates, within a box around its start.</summary>
[TemplateComponent]
public sealed class SimpleGyro : Behaviour
{
    public float maxOffsetX = -17;
    public float maxOffsetY = -15;
    public float offset = 15;
    public float posFactor = 2;
    public float lerpFactor = 20;
    internal Vector3 m_MobileOrientation;
    private Vector3 originalPositon;
    private RectTransform? rectTF;
    private Vector2 maxAnchoredPos, minAnchoredPos;

    protected override void OnStart()
    {
        rectTF = Owner.Get<RectTransform>();
        originalPositon = Transform.LocalPosition;
        var at = rectTF?.AnchoredPosition ?? Vector2.Zero;
        maxAnchoredPos = at + new Vector2(offset, offset);
        minAnchoredPos = at - new Vector2(offset, offset);
    }

    /// <summary>
    /// Y = -0.5 is the neutral reading: with the defaults (0, -0.5, 0) gives zero and (0.5, -1, 0)
    /// gives (17, -15, 0).
    /// </summary>
    internal Vector3 Goal(Vector3 a) =>
        new(-a.X * maxOffsetX * posFactor, (-0.5f - a.Y) * maxOffsetY * posFactor, a.Z * posFactor);

    protected override void OnAfterFrame()
    {
        m_MobileOrientation = Input.Acceleration;
        // The step follows the frame time: 0.02 s covers 0.4 of the gap, while 0.05 s or more
        // lands on the goal, the clamp preventing overshoot.
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, Goal(m_MobileOrientation), Math.Clamp(Time.FrameTime * lerpFactor, 0, 1));
        if (rectTF is null) return;
        rectTF.AnchoredPosition = Vector2.Clamp(rectTF.AnchoredPosition, minAnchoredPos, maxAnchoredPos);
    }
}
