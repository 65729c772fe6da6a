using System.Numerics;

/// <summary>
/// Points on cubic Bezier curves and uniform Catmull-Rom segments, and the Gauss-Legendre rules used to
/// measure curve lengths. Every operation reads the first four points of the array.
/// </summary>
[CustomLuaClass]
public static class CurveTool
{
    // Gauss-Legendre rules on [-1, 1] as (weight, node) pairs: the centre node first for odd counts,
    // then pairs of equal weight, the negative node first, by increasing distance from the centre.
    public static float[][] gaussWX5 =
    [
        [0.5688889f, 0f],
        [0.47862867f, -0.5384693f], [0.47862867f, 0.5384693f],
        [0.23692688f, -0.90617985f], [0.23692688f, 0.90617985f],
    ];

    public static float[][] gaussWX10 =
    [
        [0.29552424f, -0.14887434f], [0.29552424f, 0.14887434f],
        [0.26926672f, -0.4333954f], [0.26926672f, 0.4333954f],
        [0.21908636f, -0.67940956f], [0.21908636f, 0.67940956f],
        [0.14945135f, -0.86506337f], [0.14945135f, 0.86506337f],
        [0.06667134f, -0.9739065f], [0.06667134f, 0.9739065f],
    ];

    public static float[][] gaussWX15 =
    [
        [0.20257825f, 0f],
        [0.19843149f, -0.2011941f], [0.19843149f, 0.2011941f],
        [0.186161f, -0.39415136f], [0.186161f, 0.39415136f],
        [0.16626921f, -0.57097214f], [0.16626921f, 0.57097214f],
        [0.13957068f, -0.72441775f], [0.13957068f, 0.72441775f],
        [0.10715922f, -0.8482066f], [0.10715922f, 0.8482066f],
        [0.07036605f, -0.9372734f], [0.07036605f, 0.9372734f],
        [0.030753242f, -0.9879925f], [0.030753242f, 0.9879925f],
    ];

    public static float[][] gaussWX20 =
    [
        [0.15275338f, -0.07652652f], [0.15275338f, 0.07652652f],
        [0.14917299f, -0.22778586f], [0.14917299f, 0.22778586f],
        [0.1420961f, -0.3737061f], [0.1420961f, 0.3737061f],
        [0.13168864f, -0.510867f], [0.13168864f, 0.510867f],
        [0.118194535f, -0.6360537f], [0.118194535f, 0.6360537f],
        [0.10193012f, -0.74633193f], [0.10193012f, 0.74633193f],
        [0.08327674f, -0.839117f], [0.08327674f, 0.839117f],
        [0.06267205f, -0.9122344f], [0.06267205f, 0.9122344f],
        [0.04060143f, -0.9639719f], [0.04060143f, 0.9639719f],
        [0.017614007f, -0.9931286f], [0.017614007f, 0.9931286f],
    ];

    /// <summary>The cubic Bezier point at t; t is not limited to [0, 1].</summary>
    public static Vector3 GetBezierPoint(Vector3[] points, float t)
    {
        float u = 1 - t;
        return u * u * u * points[0] + 3 * t * u * u * points[1] + 3 * t * t * u * points[2] + t * t * t * points[3];
    }

    /// <summary>segment + 1 points at t = i / segment.</summary>
    public static Vector3[] GetBezierPoints(Vector3[] points, int segment)
    {
        var result = new Vector3[segment + 1];
        for (int i = 0; i <= segment; i++)
            result[i] = GetBezierPoint(points, i / (float)segment);
        return result;
    }

    /// <summary>The uniform Catmull-Rom point between P1 and P2; a negative t wraps into [0, 1).</summary>
    public static Vector3 GetCatmullPoint(Vector3[] points, float t)
    {
        if (t < 0)
            t -= MathF.Floor(t);
        Vector3 p0 = points[0], p1 = points[1], p2 = points[2], p3 = points[3];
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * (t * t)
                       + (-p0 + 3 * p1 - 3 * p2 + p3) * (t * t * t));
    }

    /// <summary>segment + 1 points at t = i / segment.</summary>
    public static Vector3[] GetCatmullPoints(Vector3[] points, int segment)
    {
        var result = new Vector3[segment + 1];
        for (int i = 0; i <= segment; i++)
            result[i] = GetCatmullPoint(points, i / (float)segment);
        return result;
    }

    /// <summary>The Bezier control points of the same segment.</summary>
    public static Vector3[] CatmullPointsToBezier(Vector3[] catmull)
    {
        Vector3 c0 = catmull[0], c1 = catmull[1], c2 = catmull[2], c3 = catmull[3];
        return [c1, c1 + (c2 - c0) / 6f, c2 + (c1 - c3) / 6f, c2];
    }
}
