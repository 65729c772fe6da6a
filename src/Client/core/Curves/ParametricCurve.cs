using System.Numerics;

/// <summary>
/// A cubic P(t) = A t³ + B t² + C t + D with arc-length parametrisation, so that points can be
/// placed at equal distances along the curve.
/// </summary>
public sealed class ParametricCurve
{
    private Vector3[] points = [];
    private Vector3 A, B, C, D;
    private float arcLength;
    private readonly float[][] gaussWX;

    private ParametricCurve()
    {
        gaussWX = new float[CurveTool.gaussWX10.Length][];
        for (int i = 0; i < gaussWX.Length; i++)
            gaussWX[i] = (float[])CurveTool.gaussWX10[i].Clone();
    }

    public Vector3[] Points => points;
    public float ArcLength => arcLength;

    public static ParametricCurve CreateByBezier(Vector3[] points)
    {
        var curve = new ParametricCurve();
        curve.UpdateBezier(points);
        return curve;
    }

    public static ParametricCurve CreateByCatmull(Vector3[] points)
    {
        Vector3 p0 = points[0], p1 = points[1], p2 = points[2], p3 = points[3];
        var curve = new ParametricCurve
        {
            points = points,
            A = 0.5f * (-p0 + 3 * p1 - 3 * p2 + p3),
            B = 0.5f * (2 * p0 - 5 * p1 + 4 * p2 - p3),
            C = 0.5f * (p2 - p0),
            D = p1,
        };
        curve.arcLength = curve.GetArcLength(1);
        return curve;
    }

    public void UpdateBezier(Vector3[] points)
    {
        Vector3 p0 = points[0], p1 = points[1], p2 = points[2], p3 = points[3];
        this.points = points;
        A = -p0 + 3 * p1 - 3 * p2 + p3;
        B = 3 * p0 - 6 * p1 + 3 * p2;
        C = -3 * p0 + 3 * p1;
        D = p0;
        arcLength = GetArcLength(1);
    }

    public Vector3 GetPoint(float t) => ((A * t + B) * t + C) * t + D;

    public Vector3 GetPointDer(float t) => 3 * A * (t * t) + 2 * B * t + C;

    /// <summary>Length from 0 to t by Gauss-Legendre quadrature of the speed.</summary>
    public float GetArcLength(float t)
    {
        float h = t / 2;
        float sum = 0;
        foreach (float[] wx in gaussWX)
            sum += wx[0] * GetPointDer(h + h * wx[1]).Length();
        return sum * h;
    }

    public float T2S(float t) => GetArcLength(t) / arcLength;

    public float T2SDer(float t) => GetPointDer(t).Length() / arcLength;

    /// <summary>The parameter at which the fraction s of the length is reached: four Newton steps from t = s.</summary>
    public float S2T(float s)
    {
        s = Math.Clamp(s, 0f, 1f);
        float t = s;
        for (int i = 0; i < 4; i++)
            t -= (GetArcLength(t) / arcLength - s) / T2SDer(t);
        return t;
    }

    public float[] SToTs(float[] sArr)
    {
        var result = new float[sArr.Length];
        for (int i = 0; i < sArr.Length; i++)
            result[i] = S2T(sArr[i]);
        return result;
    }

    public Vector3 GetPointByS(float s) => GetPoint(S2T(s));

    /// <summary>segment + 1 points equally spaced along the curve.</summary>
    public Vector3[] GetPointsByS(int segment)
    {
        var result = new Vector3[segment + 1];
        for (int i = 0; i <= segment; i++)
            result[i] = GetPointByS(i / (float)segment);
        return result;
    }
}
