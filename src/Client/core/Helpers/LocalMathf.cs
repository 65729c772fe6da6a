namespace Utils;

public static class LocalMathf
{
    private const double Tolerance = 0.0001;

    /// <summary>Equality within an absolute 0.0001, computed in double precision.</summary>
    public static bool Approximately(float lfs, float rhs)
    {
        double l = lfs, r = rhs;
        return r - Tolerance <= l && l <= r + Tolerance;
    }
}
