/*
 * Advances an angle each frame and puts the owner at the matching point of an ellipse, in world or
 * local space. ResetData defines the path and leaves the motion paused, so Replay has to follow
 * it.
 */
using System.Numerics;
using Engine;

/// <summary>Moves its object round an ellipse at a speed in degrees a second, always at depth 0; paused until replayed.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class MotionOfAnObject : Behaviour
{
    private SceneObject? go;
    public float Ellipse_a, Ellipse_b;
    public float angle;
    public Vector3 originPoint;
    public bool IsWorld;
    public float Speed = 50;
    public MoveOverCallback? OnComplete;
    public bool isPause = true;

    protected override void OnWake()
    {
        go = Owner;
        isPause = true;
    }

    public void ResetData(float x, float y, Vector3 origin, float speed, float originAngle)
    {
        Ellipse_a = x;
        Ellipse_b = y;
        angle = originAngle;
        originPoint = origin;
        Speed = speed;
        // Shows the start point at once, since OnFrame does nothing while paused. IsWorld is read
        // here, so set it before calling ResetData.
        Place();
        isPause = true;
    }

    public void Replay() => isPause = false;

    public void Pause() => isPause = true;

    protected override void OnFrame()
    {
        if (isPause) return;
        angle += Time.FrameTime * Speed;
        Place();
    }

    private void Place()
    {
        // Degrees to radians: an angle of 90 gives about 1.5708, which puts the object at
        // originPoint.Y + Ellipse_b.
        float rad = angle * 0.017453292f;
        var p = new Vector3(originPoint.X + Ellipse_a * MathF.Cos(rad), originPoint.Y + Ellipse_b * MathF.Sin(rad), 0);
        var t = (go ?? Owner).Transform;
        if (IsWorld) t.Position = p;
        else t.LocalPosition = p;
    }
}
