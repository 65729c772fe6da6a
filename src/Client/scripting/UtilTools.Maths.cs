using System.Numerics;
using Engine;

// Small maths for the scripts.
public static partial class UtilTools
{
    public static float Angle2Radian(float angle) => angle * 0.017453292f;

    public static float Radian2Angle(float radian) => radian * 57.29578f;

    /// <summary>The quadratic Bézier point at t of the curve from start through center to end.</summary>
    public static Vector3 GetBezierPoint(float t, Vector3 start, Vector3 center, Vector3 end)
    {
        float u = 1 - t;
        return u * u * start + 2 * t * u * center + t * t * end;
    }

    /// <summary>True when the rectangles (x, y, width, height) overlap; touching edges count.</summary>
    public static bool InRect(Rect cur, Rect tar) =>
        !(cur.Y + cur.Height < tar.Y || tar.Y + tar.Height < cur.Y || cur.X + cur.Width < tar.X || cur.X > tar.X + tar.Width);

    /// <summary>The point scaled, then rotated, then moved by pos.</summary>
    public static Vector3 GetMultiplyMatrixValue(Vector3 origin, Vector3 pos, Quaternion rot, Vector3 scale) =>
        Vector3.Transform(origin, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos));

    /// <summary>A new array: the given one's elements in order (none for null), then vect.</summary>
    public static Vector3[] GetVector3Array(Vector3 vect, Vector3[]? vectArr)
    {
        int n = vectArr?.Length ?? 0;
        var all = new Vector3[n + 1];
        vectArr?.CopyTo(all, 0);
        all[n] = vect;
        return all;
    }
}
