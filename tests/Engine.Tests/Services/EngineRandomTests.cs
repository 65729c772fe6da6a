/*
 * Freezes the output of the static EngineRandom and checks the ranges of its helpers. The
 * generator has one state shared by all callers, so each test seeds it before drawing; a draw from
 * anywhere else in between would shift the expected numbers.
 */
namespace Engine.Tests.Services;

public sealed class EngineRandomTests
{
    // Scrambled files are made from these draws: a change here means every shipped file breaks.
    [Theory]
    [InlineData(0x5EED, new[] { 158, 245, 185, 165, 116, 82, 123, 86, 198, 7 })]
    [InlineData(12345, new[] { 126, 191, 14, 25, 174, 1, 14, 25, 100, 111 })]
    [InlineData(-1, new[] { 204, 162, 26, 163, 41, 46, 17, 91, 78, 21 })]
    public void TheSequenceAfterASeedIsFrozen(int seed, int[] firstBytes)
    {
        EngineRandom.Seed(seed);
        // ToArray runs the lazy query once and in order. Each value is a raw output modulo the
        // span: after seed 12345 the first raw output 692788716 leaves 126 modulo 255, and
        // 3673367756 leaves 191.
        var drawn = Enumerable.Range(0, firstBytes.Length).Select(_ => EngineRandom.IntBetween(0, 255)).ToArray();
        Assert.Equal(firstBytes, drawn);
    }

    [Fact]
    public void RawOutputAndFractionsAreFrozen()
    {
        EngineRandom.Seed(12345);
        Assert.Equal(new uint[] { 692788716, 3673367756, 558115199, 1391799970 },
            new[] { EngineRandom.NextUInt(), EngineRandom.NextUInt(), EngineRandom.NextUInt(), EngineRandom.NextUInt() });
        EngineRandom.Seed(12345);
        // One fraction costs one draw, scaled down by about 2^32: 692788716 / 4294967296 ≈ 0.1613.
        Assert.Equal(0.16130234733847945f, EngineRandom.Next01());
        Assert.Equal(0.8552726334658424f, EngineRandom.Next01());
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(1, 2)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(10, 0)]     // swapped: min stays included, max excluded
    [InlineData(5, -5)]
    public void IntBetweenStaysInItsRangeAndReachesBothEnds(int min, int maxExclusive)
    {
        EngineRandom.Seed(7);
        // With swapped bounds the range is mirrored: (10, 0) allows 1 to 10, and (5, -5) allows -4
        // to 5.
        int lowest = min < maxExclusive ? min : maxExclusive + 1;
        int highest = min < maxExclusive ? maxExclusive - 1 : min;
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = EngineRandom.IntBetween(min, maxExclusive);
            Assert.InRange(v, lowest, highest);
            seen.Add(v);
        }
        // The cast to long keeps the full int range from overflowing. Both ends are expected only
        // in narrow ranges, where 2000 draws cover every value.
        if ((long)highest - lowest < 20)
        {
            Assert.Contains(lowest, seen);
            Assert.Contains(highest, seen);
        }
    }

    [Fact]
    public void EqualBoundsGiveTheMinimumWithoutDrawing()
    {
        EngineRandom.Seed(3);
        var before = EngineRandom.SaveState();
        Assert.Equal(4, EngineRandom.IntBetween(4, 4));
        // An unchanged state shows that no draw was spent, so later results do not shift.
        Assert.Equal(before, EngineRandom.SaveState());
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 3f)]
    [InlineData(3f, -2f)]
    [InlineData(1.5f, 1.5f)]
    public void FloatBetweenIncludesBothEnds(float a, float b)
    {
        EngineRandom.Seed(11);
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        for (int i = 0; i < 1000; i++) Assert.InRange(EngineRandom.FloatBetween(a, b), lo, hi);
    }

    [Fact]
    public void RestoringAStateReplaysTheSameDraws()
    {
        EngineRandom.Seed(99);
        // One draw first, so the saved state differs from a freshly seeded one.
        EngineRandom.IntBetween(0, 100);
        var saved = EngineRandom.SaveState();
        var first = Enumerable.Range(0, 5).Select(_ => EngineRandom.IntBetween(0, 1000)).ToArray();
        // Moves the generator elsewhere, so only the restore can bring the same draws back.
        EngineRandom.Seed(1);
        EngineRandom.RestoreState(saved);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => EngineRandom.IntBetween(0, 1000)).ToArray());
        Assert.Throws<ArgumentException>(() => EngineRandom.RestoreState(default));
    }
}
