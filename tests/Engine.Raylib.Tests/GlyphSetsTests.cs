/*
 * Pins how font sizes share glyph buckets and when a bucket must be loaded again: Add records a
 * text's characters, NeedsLoad tells whether new ones came, and TakeForLoad hands out the bucket's
 * sorted set and settles that state.
 */
using Engine.RaylibBackend.Text;

namespace Engine.Raylib.Tests;

public class GlyphSetsTests
{
    /// <summary>
    /// 13 goes up to 16, not down to 12, while 200 stops at 96.
    /// </summary>
    [Theory]
    [InlineData(1, 12)]
    [InlineData(12, 12)]
    [InlineData(13, 16)]
    [InlineData(14, 16)]
    [InlineData(33, 40)]
    [InlineData(96, 96)]
    [InlineData(200, 96)]
    public void SizesShareTheNextBucketUp(float fontSize, int bucketSize) =>
        Assert.Equal(bucketSize, GlyphSets.BucketSizes[GlyphSets.BucketFor(fontSize)]);

    [Fact]
    public void ABucketReloadsOnlyWhenATextBringsNewCodepoints()
    {
        var sets = new GlyphSets();
        int small = GlyphSets.BucketFor(14), large = GlyphSets.BucketFor(40);
        Assert.True(sets.NeedsLoad(small)); // never loaded
        int[] first = sets.TakeForLoad(small);
        Assert.Equal(Enumerable.Range(32, 95), first);

        sets.Add(small, "Frame 12\n\tready");
        Assert.False(sets.NeedsLoad(small)); // ASCII and controls are never new

        sets.Add(small, "城镇建设");
        Assert.True(sets.NeedsLoad(small));
        int[] grown = sets.TakeForLoad(small);
        // A reload asks for the old codepoints as well as the new: 95 from ASCII plus 4 makes 99,
        // in ascending order.
        Assert.Equal(first.Concat([0x5EFA, 0x57CE, 0x8BBE, 0x9547]).Order(), grown);

        sets.Add(small, "建设城镇");
        Assert.False(sets.NeedsLoad(small)); // the steady state: same texts, no reload

        sets.TakeForLoad(large);
        sets.Add(large, "Frame");
        Assert.False(sets.NeedsLoad(large)); // the other bucket kept its own set
    }
}
