/*
 * Checks CurveTool's Bezier and Catmull-Rom functions, its Gauss-Legendre tables and the
 * ParametricCurve built on four points. Expected values come from independent sources:
 * hand-computed points, published quadrature numbers, exact integrals, a fine polyline and numeric
 * slopes. The two static point sets are shared by many tests and must stay unmodified. One test
 * briefly changes a static table and restores it before it ends.
 */
using System.Numerics;

namespace Client.Tests.core;

public class CurveTests
{
    private static readonly Vector3[] Bezier = [new(0, 0, 0), new(1, 2, 0), new(3, 3, 0), new(4, 0, 0)];
    private static readonly Vector3[] Catmull = [new(0, 0, 0), new(1, 1, 0), new(2, 0, 0), new(3, 1, 0)];

    /// <summary>
    /// The tolerance limits the straight-line distance between the points, not each coordinate on
    /// its own.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// At t = 0.5 the weights are 1/8, 3/8, 3/8 and 1/8, so x = (0 + 3 + 9 + 4) / 8 = 2 and y = (0
    /// + 6 + 9 + 0) / 8 = 1.875. The row with t = 2 shows that t isn't clamped: 6*P1 - 12*P2 + 8*P3
    /// gives (2, -24).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 4f, 0f)]
    [InlineData(0.5f, 2f, 1.875f)]
    [InlineData(0.25f, 0.90625f, 1.265625f)]
    [InlineData(2f, 2f, -24f)]
    public void Bezier_points_match_hand_computed_values(float t, float x, float y)
    {
        Near(new Vector3(x, y, 0), CurveTool.GetBezierPoint(Bezier, t));
    }

    /// <summary>
    /// The segment runs from the second point to the third; the outer two only shape the tangents.
    /// A negative t is shifted up by whole units into the segment, so -0.25 reads as 0.75 and -1.75
    /// as 0.25, while t = 1 stays at the end point and doesn't wrap to the start.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 2f, 0f)]
    [InlineData(0.5f, 1.5f, 0.5f)]
    [InlineData(0.25f, 1.25f, 0.84375f)]
    [InlineData(0.75f, 1.75f, 0.15625f)]
    [InlineData(-0.25f, 1.75f, 0.15625f)]
    [InlineData(-1.75f, 1.25f, 0.84375f)]
    public void Catmull_points_match_hand_computed_values(float t, float x, float y)
    {
        Near(new Vector3(x, y, 0), CurveTool.GetCatmullPoint(Catmull, t));
    }

    [Fact]
    public void Sampling_gives_segment_plus_one_points()
    {
        Assert.Equal([Bezier[0], Bezier[3]], CurveTool.GetBezierPoints(Bezier, 1));
        var four = CurveTool.GetBezierPoints(Bezier, 4);
        Assert.Equal(5, four.Length);
        // Four segments put the samples at t = 0, 0.25, 0.5, 0.75 and 1, so index 2 must equal the
        // single-point result exactly.
        Assert.Equal(CurveTool.GetBezierPoint(Bezier, 0.5f), four[2]);

        var catmull = CurveTool.GetCatmullPoints(Catmull, 2);
        Assert.Equal(3, catmull.Length);
        Near(Catmull[1], catmull[0]);
        Near(new Vector3(1.5f, 0.5f, 0), catmull[1]);
        Near(Catmull[2], catmull[2]);
    }

    [Fact]
    public void Catmull_segment_converts_to_the_same_Bezier_curve()
    {
        // Asymmetric points with all three coordinates in use, so that a swapped axis or neighbour
        // can't cancel out.
        Vector3[] catmull = [new(-1, 2, 5), new(0, 0, 1), new(3, 1, -2), new(4, 4, 0)];
        var bezier = CurveTool.CatmullPointsToBezier(catmull);
        Assert.Equal(catmull[1], bezier[0]);
        Assert.Equal(catmull[2], bezier[3]);
        // The bound sits just above 1 so that the end point t = 1 is included.
        for (float t = 0; t <= 1.0001f; t += 0.125f)
            Near(CurveTool.GetCatmullPoint(catmull, t), CurveTool.GetBezierPoint(bezier, t), 1e-4f);
    }

    // Published Gauss-Legendre rules, weight then node, for the non-negative nodes.
    public static TheoryData<string, double[]> PublishedRules() => new()
    {
        { "5", [0.5688888888888889, 0, 0.4786286704993665, 0.5384693101056831, 0.2369268850561891, 0.9061798459386640] },
        { "10", [0.2955242247147529, 0.1488743389816312, 0.2692667193099963, 0.4333953941292472,
                 0.2190863625159820, 0.6794095682990244, 0.1494513491505806, 0.8650633666889845,
                 0.0666713443086881, 0.9739065285171717] },
        { "15", [0.2025782419255613, 0, 0.1984314853271116, 0.2011940939974345, 0.1861610000155622, 0.3941513470775634,
                 0.1662692058169939, 0.5709721726085388, 0.1395706779261543, 0.7244177313601701,
                 0.1071592204671719, 0.8482065834104272, 0.0703660474881081, 0.9372733924007060,
                 0.0307532419961173, 0.9879925180204854] },
        { "20", [0.1527533871307258, 0.0765265211334973, 0.1491729864726037, 0.2277858511416451,
                 0.1420961093183820, 0.3737060887154195, 0.1316886384491766, 0.5108670019508271,
                 0.1181945319615184, 0.6360536807265150, 0.1019301198172404, 0.7463319064601508,
                 0.0832767415767048, 0.8391169718222188, 0.0626720483341091, 0.9122344282513259,
                 0.0406014298003869, 0.9639719272779138, 0.0176140071391521, 0.9931285991850949] },
    };

    /// <summary>
    /// Anything but the first three keys selects the 20-row table, so a new rule needs its own arm
    /// here.
    /// </summary>
    private static float[][] Table(string count) => count switch
    {
        "5" => CurveTool.gaussWX5,
        "10" => CurveTool.gaussWX10,
        "15" => CurveTool.gaussWX15,
        _ => CurveTool.gaussWX20,
    };

    [Theory]
    [MemberData(nameof(PublishedRules))]
    public void Gauss_tables_hold_the_published_rules_in_order(string count, double[] published)
    {
        float[][] table = Table(count);
        var expected = new List<float[]>();
        // Expands the value pairs into full tables: node 0 yields one row, any other node two, the
        // negative one first. For "5", three pairs become 1 + 2 + 2 = 5 rows.
        for (int i = 0; i < published.Length; i += 2)
        {
            float w = (float)published[i], x = (float)published[i + 1];
            if (x == 0)
                expected.Add([w, 0f]);
            else
            {
                expected.Add([w, -x]);
                expected.Add([w, x]);
            }
        }
        Assert.Equal(int.Parse(count), table.Length);
        Assert.Equal(expected.Count, table.Length);
        // Compares floats without tolerance: the stored entries must be the published doubles
        // rounded to float, in this row order.
        for (int i = 0; i < table.Length; i++)
            Assert.Equal(expected[i], table[i]);
    }

    [Theory]
    [InlineData("5")]
    [InlineData("10")]
    [InlineData("15")]
    [InlineData("20")]
    public void Gauss_tables_integrate_polynomials_of_their_degree(string count)
    {
        float[][] table = Table(count);
        // An n-point Gauss-Legendre rule is exact up to degree 2n - 1, so 5 rows are tested up to
        // x^9 and 20 rows up to x^39.
        int degree = 2 * table.Length - 1;
        for (int k = 0; k <= degree; k++)
        {
            double sum = 0;
            foreach (float[] wx in table)
                sum += wx[0] * Math.Pow(wx[1], k);
            // The integral of x^k over [-1, 1]: odd powers cancel to 0, even ones give 2 / (k +
            // 1), such as 2/3 for k = 2. For k = 0 this checks that the weights add up to 2. The
            // tolerance leaves room for the tables being stored as floats.
            double exact = k % 2 == 1 ? 0 : 2.0 / (k + 1);
            Assert.True(Math.Abs(sum - exact) < 2e-6, $"x^{k}: {sum} != {exact}");
        }
    }

    [Fact]
    public void Straight_curve_has_its_length_and_a_linear_parameter()
    {
        // Evenly spaced control points on a line make the speed constant, so the arc-length
        // fraction s equals t. S2T takes s as a fraction of the whole length, not as a distance,
        // and clamps it: -1 gives 0 and 2 gives 1.
        var curve = ParametricCurve.CreateByBezier([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)]);
        Assert.Equal(3f, curve.ArcLength, 4);
        Assert.Equal(0.5f, curve.S2T(0.5f), 4);
        Assert.Equal(0f, curve.S2T(-1f), 4);
        Assert.Equal(1f, curve.S2T(2f), 4);
        Assert.Equal(new[] { 0f, 0.25f, 1f }, curve.SToTs([0f, 0.25f, 1f]), new FloatNear(1e-4f));
        Near(new Vector3(1.5f, 0, 0), curve.GetPointByS(0.5f), 1e-4f);
    }

    [Fact]
    public void Curved_Bezier_length_and_equal_spacing()
    {
        var curve = ParametricCurve.CreateByBezier(Bezier);
        Assert.Same(Bezier, curve.Points);
        // Adds up 2000 short chords as an independent estimate of the length; it is compared to
        // two decimals only, since both sides are approximations.
        float polyline = 0;
        for (int i = 1; i <= 2000; i++)
            polyline += Vector3.Distance(CurveTool.GetBezierPoint(Bezier, (i - 1) / 2000f), CurveTool.GetBezierPoint(Bezier, i / 2000f));
        Assert.Equal(polyline, curve.ArcLength, 2);
        Assert.Equal(1f, curve.T2S(1f), 5);

        var points = curve.GetPointsByS(8);
        Assert.Equal(9, points.Length);
        Near(Bezier[0], points[0], 1e-4f);
        Near(Bezier[3], points[8], 1e-3f);
        float step = curve.ArcLength / 8;
        // Equal steps in s should give nearly equal gaps. The 2% margin is needed because a chord
        // is a little shorter than its arc and the mapping from s to t is numeric.
        for (int i = 1; i < points.Length; i++)
            Assert.InRange(Vector3.Distance(points[i - 1], points[i]), step * 0.98f, step * 1.02f);
    }

    [Fact]
    public void Polynomial_form_matches_the_curve_tool()
    {
        var bezier = ParametricCurve.CreateByBezier(Bezier);
        var catmull = ParametricCurve.CreateByCatmull(Catmull);
        for (float t = -0.5f; t <= 1.5f; t += 0.25f)
        {
            Near(CurveTool.GetBezierPoint(Bezier, t), bezier.GetPoint(t), 1e-4f);
            // CurveTool wraps a negative t back into the segment, so the two Catmull forms are
            // compared only from t = 0 upward.
            if (t >= 0)
                Near(CurveTool.GetCatmullPoint(Catmull, t), catmull.GetPoint(t), 1e-4f);
            // A central difference approximates the derivative. Dividing float results by 0.002
            // magnifies their rounding error, hence the much wider tolerance.
            Vector3 slope = (bezier.GetPoint(t + 1e-3f) - bezier.GetPoint(t - 1e-3f)) / 2e-3f;
            Near(slope, bezier.GetPointDer(t), 2e-2f);
        }
        // The Catmull array serves merely as four different control points here; the curve must
        // treat them as Bezier points and drop its old coefficients.
        bezier.UpdateBezier(Catmull);
        Near(CurveTool.GetBezierPoint(Catmull, 0.3f), bezier.GetPoint(0.3f), 1e-5f);
    }

    [Fact]
    public void A_curve_keeps_its_own_copy_of_the_quadrature_rule()
    {
        var curve = ParametricCurve.CreateByBezier(Bezier);
        float before = curve.GetArcLength(1);
        float saved = CurveTool.gaussWX10[0][0];
        try
        {
            // Changes a weight in the static table after the curve was created; its length must
            // not react. The finally block restores the value because other tests read the same
            // table.
            CurveTool.gaussWX10[0][0] = 10f;
            Assert.Equal(before, curve.GetArcLength(1));
        }
        finally
        {
            CurveTool.gaussWX10[0][0] = saved;
        }
    }

    private sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal, so they must share a hash code; a constant
        /// is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
