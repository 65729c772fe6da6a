/*
 * Checks how a KeyCurve orders its keys, interpolates between them and answers outside their
 * range. The tests need no running animation: they build curves directly and compare what Evaluate
 * and the key list return.
 */
using Engine.Testing;

namespace Engine.Tests.Animation;

public class KeyCurveTests
{
    /// <summary>
    /// The line runs from 0 at time 0 to 100 at time 1. Loop takes -0.25 to 0.75, giving 75, while
    /// PingPong mirrors it to 0.25, giving 25; PingPong at 1.25 is on the way back at 0.75.
    /// </summary>
    [Theory]
    [InlineData(CurveWrap.Clamp, 0.5f, 50f)]
    [InlineData(CurveWrap.Clamp, 2f, 100f)]
    [InlineData(CurveWrap.Clamp, -1f, 0f)]
    [InlineData(CurveWrap.Once, 2f, 100f)]
    [InlineData(CurveWrap.Loop, 1.25f, 25f)]
    [InlineData(CurveWrap.Loop, -0.25f, 75f)]
    [InlineData(CurveWrap.PingPong, 1.25f, 75f)]
    [InlineData(CurveWrap.PingPong, 2.25f, 25f)]
    [InlineData(CurveWrap.PingPong, -0.25f, 25f)]
    public void ALineAnswersInsideAndOutsideItsKeysByItsWrap(CurveWrap wrap, float time, float expected)
    {
        var line = KeyCurve.Line(0, 0, 1, 100);
        line.Before = line.After = wrap;
        Assert.Equal(expected, line.Evaluate(time), 3);
    }

    [Fact]
    public void KeysAreKeptInTimeOrderAndARemoveOfAMissingIndexChangesNothing()
    {
        var curve = new KeyCurve();
        // An empty curve evaluates to 0 and does not throw.
        Assert.Equal(0f, curve.Evaluate(3));
        Assert.Equal(0, curve.AddKey(1, 10));
        // AddKey returns the index where the key landed, so a key at time 0 goes in front and gets
        // 0 again, pushing the earlier key to index 1.
        Assert.Equal(0, curve.AddKey(0, 0));
        Assert.Equal(2, curve.AddKey(2, 0));
        Assert.Equal(-1, curve.AddKey(2, 5));                 // a key at that time exists
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(10f, curve.Evaluate(1));
        Assert.Equal(0f, curve.Keys[1].InTangent);            // smoothed from its neighbours 0 and 0

        Assert.False(curve.RemoveKey(5));
        Assert.False(curve.RemoveKey(-1));
        Assert.Equal(3, curve.KeyCount);
        Assert.True(curve.RemoveKey(1));
        Assert.Equal([0f, 2f], curve.Keys.Select(k => k.Time));
    }

    [Fact]
    public void KeysOutOfOrderAreSortedWithOneWarningAndAnInfiniteSlopeHoldsTheValue()
    {
        using var world = new TestWorld();
        using var log = new LogCapture();
        var curve = new KeyCurve(new CurveKey(2, 2), new CurveKey(0, 0), new CurveKey(1, 1, OutTangent: float.PositiveInfinity));
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Single(log.Texts(LogKind.Warning));
        // The infinite tangent keeps the value 1 right up to the key at 2, where plain
        // interpolation would be near 1.9. The segment before it still blends, giving 0.5 halfway.
        Assert.Equal(1f, curve.Evaluate(1.9f));               // stepped after the key at 1
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 3);
    }
}
