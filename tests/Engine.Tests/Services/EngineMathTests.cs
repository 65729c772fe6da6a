/*
 * Pins the numeric rules of EngineMath, of the Color to Color32 conversion and of Rect.Intersect
 * against literal cases. The cases share no state and can run in any order. Expected values are
 * compared exactly, with no tolerance, so a change in rounding or in the order of float operations
 * can fail a case even if the result looks the same.
 */
namespace Engine.Tests.Services;

public sealed class EngineMathTests
{
    /// <summary>
    /// Both limits are strict, as the 7 and 8 × Epsilon cases show. Equal infinities give false
    /// because their difference is NaN, and NaN is below no limit.
    /// </summary>
    [Theory]
    // relative limit: 1e-6 of the larger magnitude
    [InlineData(1_000_000f, 1_000_001f, true)]      // 1 < 1.000001
    [InlineData(1_000_000f, 1_000_002f, false)]     // 2 > 1.000002
    [InlineData(-1_000_000f, -1_000_001f, true)]
    [InlineData(1f, 1.0000005f, true)]
    [InlineData(1f, 1.000002f, false)]
    [InlineData(1f, 1.0001f, false)]                // the client's own 0.0001 test is looser; this one is not
    // absolute limit near zero: 8 × the smallest positive float
    [InlineData(0f, 7 * float.Epsilon, true)]
    [InlineData(0f, 8 * float.Epsilon, false)]
    [InlineData(-3 * float.Epsilon, 4 * float.Epsilon, true)]
    [InlineData(0f, -0f, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(float.PositiveInfinity, float.PositiveInfinity, false)]
    [InlineData(float.NaN, float.NaN, false)]
    public void NearlyEqualAtTheRelativeAndAbsoluteLimits(float a, float b, bool expected)
    {
        // Asked both ways round: a limit taken from one argument alone could give different
        // answers by order.
        Assert.Equal(expected, EngineMath.NearlyEqual(a, b));
        Assert.Equal(expected, EngineMath.NearlyEqual(b, a));
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]      // never past the target
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(5f, 5f, 1f, 5f)]
    [InlineData(0f, 10f, -2f, -2f)]      // a negative step moves away
    public void MoveTowardsStopsAtTheTarget(float from, float to, float step, float expected) =>
        Assert.Equal(expected, EngineMath.MoveTowards(from, to, step));

    [Theory]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, 2f, 10f)]
    public void LerpHoldsTToTheUnitRange(float a, float b, float t, float expected) =>
        Assert.Equal(expected, EngineMath.Lerp(a, b, t));

    /// <summary>
    /// A channel is held to 0..1, then scaled by 255: 0.5 gives 127.5 and becomes 128, -0.2 becomes
    /// 0 and 1.7 becomes 255.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, -0.2f, 255, 128, 0, 0)]
    [InlineData(0.2f, 0.4f, 0.6f, 1.7f, 51, 102, 153, 255)]
    public void ColoursBecomeBytesHeldAndRounded(float r, float g, float b, float a, int r8, int g8, int b8, int a8) =>
        Assert.Equal(new Color32((byte)r8, (byte)g8, (byte)b8, (byte)a8), (Color32)new Color(r, g, b, a));

    [Fact]
    public void RectIntersectionOfDisjointRectsIsEmpty()
    {
        var a = new Rect(0, 0, 10, 10);
        Assert.Equal(new Rect(5, 5, 5, 5), a.Intersect(new Rect(5, 5, 20, 20)));
        var none = a.Intersect(new Rect(20, 20, 5, 5));
        // The area is enough: where an empty result lies is left open.
        Assert.Equal(0, none.Width * none.Height);
        Assert.False(none.Contains(new(20, 20)));
    }
}
