using System.Numerics;
using Engine;
using Engine.Widgets;

// Angles in degrees and line geometry in the x-y plane.
public partial class EngineTools
{
    private const float Rad2Deg = 57.29578f;

    /// <summary>The direction from pos1 to pos2 in the x-y plane, −180 to 180; 0 for equal points.</summary>
    public static float GetAngle(Vector3 pos1, Vector3 pos2)
    {
        var d = Direction(pos1, pos2);
        return MathF.Atan2(d.Y, d.X) * Rad2Deg;
    }

    /// <summary>The angle between the two, negated when self lies left of target.</summary>
    public static float GetV2Angle(Vector2 self, Vector2 target)
    {
        float angle = UnsignedAngle(new Vector3(self, 0), new Vector3(target, 0));
        return self.X < target.X ? -angle : angle;
    }

    /// <summary>The angle between dir and the way from self to target, negated when self lies left of target.</summary>
    public static float GetAngleByDirection(Vector3 self, Vector3 target, Vector3 dir)
    {
        float angle = UnsignedAngle(dir, Direction(self, target));
        return self.X < target.X ? -angle : angle;
    }

    /// <summary>The angle between the two, negated when to lies anticlockwise of from.</summary>
    public static float VectorAngle(Vector2 from, Vector2 to)
    {
        float angle = UnsignedAngle(new Vector3(from, 0), new Vector3(to, 0));
        return from.X * to.Y - from.Y * to.X > 0 ? -angle : angle;
    }

    /// <summary>The anticlockwise angle from from to to in the x-y sense, above 0 and at most 360 (the same way is 360).</summary>
    public static float Angle_360(Vector3 from, Vector3 to)
    {
        float angle = UnsignedAngle(from, to);
        return from.X * to.Y - from.Y * to.X > 0 ? angle : 360 - angle;
    }

    /// <summary>
    /// Where two segments cross in the x-y plane; (0, 0, 0) when they do not, are parallel, or both vertical or both
    /// horizontal (so a crossing at the origin reads as none).
    /// </summary>
    public static Vector3 GetIntersection(Vector3 aStart, Vector3 aEnd, Vector3 bStart, Vector3 bEnd)
    {
        bool aVertical = aStart.X == aEnd.X, bVertical = bStart.X == bEnd.X;
        if ((aVertical && bVertical) || (aStart.Y == aEnd.Y && bStart.Y == bEnd.Y)) return Vector3.Zero;
        float x, y;
        if (aVertical)
        {
            float kB = (bEnd.Y - bStart.Y) / (bEnd.X - bStart.X), cB = bStart.Y - bStart.X * kB;
            x = aStart.X;
            y = x * kB + cB;
        }
        else
        {
            float kA = (aEnd.Y - aStart.Y) / (aEnd.X - aStart.X), cA = aStart.Y - aStart.X * kA;
            if (bVertical)
            {
                x = bStart.X;
                y = x * kA + cA;
            }
            else
            {
                float kB = (bEnd.Y - bStart.Y) / (bEnd.X - bStart.X), cB = bStart.Y - bStart.X * kB;
                x = (cA - cB) / (kB - kA);
                y = kB * x + cB;
            }
        }
        // Parallel slanted segments give no number here, and the range tests below fail for it.
        return IsInsideLine(aStart, aEnd, x, y) && IsInsideLine(bStart, bEnd, x, y) ? new Vector3(x, y, 0) : Vector3.Zero;
    }

    private static bool IsInsideLine(Vector3 start, Vector3 end, float x, float y) =>
        x >= MathF.Min(start.X, end.X) && x <= MathF.Max(start.X, end.X)
        && y >= MathF.Min(start.Y, end.Y) && y <= MathF.Max(start.Y, end.Y);

    /// <summary>
    /// The distance from the point to the straight line through p1 and p2 (to p1 when they are one point). Worked in
    /// double and held at 0 below, so a point on the line gives a tiny distance, never the root of a rounding error.
    /// </summary>
    public static float DisPoint2Line(Vector3 point, Vector3 p1, Vector3 p2)
    {
        double vx = point.X - (double)p1.X, vy = point.Y - (double)p1.Y, vz = point.Z - (double)p1.Z;
        double ux = p2.X - (double)p1.X, uy = p2.Y - (double)p1.Y, uz = p2.Z - (double)p1.Z;
        double uu = ux * ux + uy * uy + uz * uz, vv = vx * vx + vy * vy + vz * vz;
        double projected = 0;
        if (uu >= float.Epsilon)
        {
            double dot = vx * ux + vy * uy + vz * uz;
            projected = dot * dot / uu;
        }
        return (float)Math.Sqrt(Math.Max(0, vv - projected));
    }

    /// <summary>The position turned about the axis through the center by the angle in degrees.</summary>
    public static Vector3 RotateRound(Vector3 position, Vector3 center, Vector3 axis, float angle)
    {
        if (axis.LengthSquared() < 1e-12f) return position;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * EngineMath.Deg2Rad);
        return center + Vector3.Transform(position - center, turn);
    }

    /// <summary>Turns the transform to look along the direction, with the world's up as up.</summary>
    public static void QuaternionLookRotation(Transform? tr, Vector3 direction)
    {
        if (tr is null || !tr.IsAlive) return;
        tr.LookAt(tr.Position + direction, Vector3.UnitY);
    }

    /// <summary>
    /// Where the screen position meets the plane of the canvas's rectangle, seen through the canvas's camera (straight
    /// ahead without one); (0, 0, 0) when the view runs along the plane.
    /// </summary>
    public static Vector3 ScreenPointToWorldPoint(Canvas canvas, Vector2 pos)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var plane = canvas.Transform;
        var ray = canvas.WorldCamera is { IsAlive: true } camera
            ? camera.RayThroughScreenPoint(pos)
            : new Ray(new Vector3(pos, -100f), Vector3.UnitZ);
        Vector3 normal = plane.Forward;
        float facing = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(facing) < 1e-6f) return Vector3.Zero;
        float distance = Vector3.Dot(plane.Position - ray.Origin, normal) / facing;
        return ray.PointAt(distance);
    }

    public static Vector2Int CreateVector2Int(int x, int y) => new(x, y);

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        return length > 1e-5f ? d / length : Vector3.Zero;
    }

    /// <summary>0 to 180 degrees; 0 when either vector is (nearly) zero.</summary>
    private static float UnsignedAngle(Vector3 a, Vector3 b)
    {
        float m = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (m < 1e-15f) return 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / m, -1f, 1f)) * Rad2Deg;
    }
}
