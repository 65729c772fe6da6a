/*
 * Checks the points and lengths of the movement paths MovePathBase, PathBezier, MyBezier and
 * PathCylinderSpirals against values worked out by hand or by a second method. At evaluates a path
 * at a time and Near compares points within a tolerance, because the results are rounded floats.
 * Time runs from 0 at the start to 1 at the end, and the Bezier curves clamp values outside that
 * range.
 */
using System.Numerics;

namespace Client.Tests.core;

public class MovePathTests
{
    private static readonly Vector3 A = new(0, 0, 0), B = new(1, 2, 0), C = new(3, 3, 0), D = new(4, 0, 0);

    private static Vector3 At(MovePathBase path, float t)
    {
        // Starts away from the origin, so a path that left the ref argument untouched could not
        // pass where zero is expected.
        var point = new Vector3(9, 9, 9);
        path.GetPointAtTime(t, ref point);
        return point;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// At t = 0.5 the four points weigh 1/8, 3/8, 3/8 and 1/8, so x = 0.375 + 1.125 + 0.5 = 2 and y
    /// = 0.75 + 1.125 = 1.875. The rows at -1 and 3 must give the end points.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 0.90625f, 1.265625f)]
    [InlineData(0.5f, 2f, 1.875f)]
    [InlineData(1f, 4f, 0f)]
    [InlineData(3f, 4f, 0f)]
    public void Cubic_path_points_are_clamped_Bezier_points(float t, float x, float y)
    {
        Near(new Vector3(x, y, 0), At(new PathBezier(A, B, C, D), t));
    }

    [Fact]
    public void Cubic_path_keeps_the_interpolations_of_its_last_evaluation()
    {
        var path = new PathBezier(A, B, C, D);
        Assert.Equal(Vector3.Zero, path.temp_vector);
        At(path, 0.5f);
        // Halving the sides of A, B, C, D gives (0.5, 1), (2, 2.5) and (3.5, 1.5). The first two
        // fields hold the halves of those in turn, while tempP2 still holds the last side's point.
        Near(new Vector3(1.25f, 1.75f, 0), path.tempP0);
        Near(new Vector3(2.75f, 2f, 0), path.tempP1);
        Near(new Vector3(3.5f, 1.5f, 0), path.tempP2);

        path.Reset(D, C, B, A);
        // Reset changes the control points but leaves the interpolations as they were until the
        // next evaluation.
        Near(new Vector3(3.5f, 1.5f, 0), path.tempP2);
        // The reversed curve passes through the same middle point, so the start point has to prove
        // that the order changed.
        Near(new Vector3(2f, 1.875f, 0), At(path, 0.5f));
        Near(D, At(path, 0f));
    }

    [Fact]
    public void Cubic_path_length_approaches_the_arc_length_from_below()
    {
        var path = new PathBezier(A, B, C, D);
        // One segment is the straight chord from A to D, which is 4 long.
        Assert.Equal(4f, path.GetLength(1), 5);
        float arc = ParametricCurve.CreateByBezier([A, B, C, D]).ArcLength;
        float coarse = path.GetLength(8), fine = path.GetLength(200);
        // More chords follow the curve more closely, yet chords cannot be longer than the arc they
        // span; the small margin below allows for rounding.
        Assert.True(coarse < fine, $"{coarse} < {fine}");
        Assert.True(fine <= arc + 1e-4f, $"{fine} <= {arc}");
        Assert.Equal(arc, fine, 2);
    }

    /// <summary>
    /// At t = 0.25 the points weigh 0.5625, 0.375 and 0.0625, so x = 0.375 + 0.125 = 0.5 and y =
    /// 0.75.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0.75f)]
    [InlineData(0.5f, 1f, 1f)]
    [InlineData(1f, 2f, 0f)]
    [InlineData(1.5f, 2f, 0f)]
    public void Quadratic_path_points_are_clamped_Bezier_points(float t, float x, float y)
    {
        var path = new MyBezier(new(0, 0, 0), new(1, 2, 0), new(2, 0, 0));
        Near(new Vector3(x, y, 0), At(path, t));
    }

    [Fact]
    public void Quadratic_path_reset_recomputes_its_coefficients()
    {
        var path = new MyBezier(A, B, C);
        path.Reset(new(0, 0, 0), new(1, 2, 0), new(2, 0, 0));
        Assert.Equal(new Vector3(2, 4, 0), path.b);
        Assert.Equal(new Vector3(0, -4, 0), path.c);
        Near(new Vector3(1, 1, 0), At(path, 0.5f));
        // The expected length is the same 1 that the base path reports, not a measured arc.
        Assert.Equal(1f, path.GetLength(50));
    }

    /// <summary>
    /// Factories instead of instances, so each case builds its own path.
    /// </summary>
    public static TheoryData<Func<MovePathBase>> Paths() => new()
    {
        () => new MovePathBase(),
        () => new PathBezier(A, B, C, D),
        () => new MyBezier(A, B, C),
        () => new PathCylinderSpirals(new(1, 0, 0), Vector3.Zero, new(0, 1, 0), 2, 2),
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Look_line_point_is_zero_on_every_path(Func<MovePathBase> make)
    {
        Assert.Equal(Vector3.Zero, make().GetLookLinePoint(new Vector3(5, 6, 7)));
    }

    [Fact]
    public void Base_path_is_the_origin_with_length_one()
    {
        var path = new MovePathBase();
        Assert.Equal(Vector3.Zero, At(path, 0.5f));
        Assert.Equal(1f, path.GetLength(10));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, -1f)]
    [InlineData(0.25f, 1f, 0.5f, 0f)]
    [InlineData(0.5f, 0f, 1f, 1f)]
    [InlineData(0.75f, -1f, 1.5f, 0f)]
    [InlineData(1f, 0f, 2f, -1f)]
    public void Helix_points_turn_around_the_axis(float t, float x, float y, float z)
    {
        // The rise is 2, not the 5 between the axis points, which here just give the direction.
        // The curve makes one whole turn and starts at z = -1, not at the point passed first,
        // which supplies the radius of 1.
        var helix = new PathCylinderSpirals(new(1, 0, 0), Vector3.Zero, new(0, 5, 0), 2, 2);
        Near(new Vector3(x, y, z), At(helix, t), 1e-4f);
    }

    [Fact]
    public void Helix_length_is_exact()
    {
        var helix = new PathCylinderSpirals(new(1, 0, 0), Vector3.Zero, new(0, 5, 0), 2, 2);
        const float pi = 3.1415925f;
        // Unrolled, one turn is a right triangle with rise 2 and base 2 * pi, so its slanted side
        // is rise / sin(angle), about 6.594. The step count of 0 shows that no sampling is
        // involved.
        Assert.Equal(2f / MathF.Sin(MathF.Atan(2f / (2 * pi))), helix.GetLength(0), 5);

        float polyline = 0;
        for (int i = 1; i <= 1000; i++)
            polyline += Vector3.Distance(At(helix, (i - 1) / 1000f), At(helix, i / 1000f));
        Assert.Equal(helix.GetLength(0), polyline, 3);
    }

    [Fact]
    public void Helix_on_an_oblique_axis_keeps_radius_and_rise()
    {
        Vector3 foot = new(1, 1, 2), axis = Vector3.Normalize(new Vector3(1, 0, 1));
        Vector3 p1 = foot - axis, p2 = foot + 3 * axis;
        // Offset at a right angle to the axis, so the radius is 2 and the rise is measured from
        // this point's foot, not from p1, which lies one unit further back.
        Vector3 p0 = foot + 2 * new Vector3(0, 1, 0);
        var helix = new PathCylinderSpirals(p0, p1, p2, 3, 1.5f);
        // The slight excess over 1 keeps the last step in the loop although repeated adding of
        // 0.1f rounds.
        for (float t = 0; t <= 1.0001f; t += 0.1f)
        {
            Vector3 offset = At(helix, t) - foot;
            float along = Vector3.Dot(offset, axis);
            Assert.Equal(3 * t, along, 4);
            Assert.Equal(2f, (offset - along * axis).Length(), 4);
        }
    }

    [Fact]
    public void Helix_follows_changes_of_its_inputs()
    {
        var helix = new PathCylinderSpirals(new(1, 0, 0), Vector3.Zero, new(0, 5, 0), 2, 2);
        float first = helix.GetLength(0);
        // Inputs are changed in place with no reset call; the point is now 2 from the axis, so the
        // next evaluation must use radius 2.
        helix.p0 = new Vector3(2, 0, 0);
        Assert.True(helix.GetLength(0) > first);
        Near(new Vector3(0, 0, -2), At(helix, 0), 1e-4f);
        // Twice the rise at the same pitch makes two whole turns, so x and z come back to their
        // starting values.
        helix.distance = 4;
        Near(new Vector3(0, 4, -2), At(helix, 1), 1e-4f);
    }
}
