using System.Numerics;

/// <summary>A quadratic Bezier path in polynomial form a + b t + c t².</summary>
public class MyBezier : MovePathBase
{
    public Vector3 p0, p1, p2;
    public Vector3 a, b, c;

    public MyBezier(Vector3 p0, Vector3 p1, Vector3 p2) => Reset(p0, p1, p2);

    public void Reset(Vector3 p0, Vector3 p1, Vector3 p2)
    {
        this.p0 = p0;
        this.p1 = p1;
        this.p2 = p2;
        a = p0;
        b = 2 * (p1 - p0);
        c = p2 - 2 * p1 + p0;
    }

    public override void GetPointAtTime(float t, ref Vector3 temp_vector)
    {
        t = Math.Clamp(t, 0f, 1f);
        temp_vector = a + b * t + c * (t * t);
    }
}
