using System.Numerics;

/// <summary>
/// A helix around the axis through p1 and p2, starting on the circle through p0, rising
/// distance along the axis at perCircleDistance per turn.
/// </summary>
public class PathCylinderSpirals : MovePathBase
{
    public Vector3 p0, p1, p2;
    public float distance;
    public float perCircleDistance;

    // Constants derived from the inputs above, recomputed whenever those change.
    private Vector3 b0, b1, b2;
    private float height, h;
    private float r;
    private const float Pi = 3.1415925f;
    private Vector3 start;
    private Vector3 direc;

    public PathCylinderSpirals(Vector3 p0, Vector3 p1, Vector3 p2, float dis, float perDis)
    {
        this.p0 = p0;
        this.p1 = p1;
        this.p2 = p2;
        distance = dis;
        perCircleDistance = perDis;
    }

    public override void GetPointAtTime(float t, ref Vector3 temp_vector)
    {
        CheckConstant();
        float angle = height * t * 2 * Pi / h;
        var local = new Vector3(r * MathF.Cos(angle), height * t, r * MathF.Sin(angle));

        // The rotation whose forward axis is direc and whose up axis is the helix axis.
        Vector3 forward = Vector3.Normalize(direc);
        Vector3 right = Vector3.Normalize(Vector3.Cross(b2 - b1, forward));
        Vector3 up = Vector3.Cross(forward, right);
        temp_vector = start + right * local.X + up * local.Y + forward * local.Z;
    }

    /// <summary>The exact length of the helix; the point count is not used.</summary>
    public override float GetLength(int pointCount)
    {
        CheckConstant();
        return height / MathF.Sin(MathF.Atan(h / (2 * Pi * r)));
    }

    private static bool Same(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 9.9999994e-11f;

    private void CheckConstant()
    {
        if (Same(p0, b0) && Same(p1, b1) && Same(p2, b2) && height == distance && h == perCircleDistance)
            return;
        b0 = p0;
        b1 = p1;
        b2 = p2;
        height = distance;
        h = perCircleDistance;
        SetConstant();
    }

    private void SetConstant()
    {
        Vector3 axis = b2 - b1;
        float a = Vector3.Dot(b0 - b1, axis) / axis.LengthSquared();
        start = b1 + axis * a;
        r = (b0 - start).Length();
        direc = b0 - start;
    }
}
