using Engine.Testing;

namespace Client.Tests.Scripting;

public sealed class BestRandomTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(3, 3, 3)]
    [InlineData(1, 0, 1)]
    [InlineData(0, -1, 0)]
    public void A_one_value_range_and_the_empty_range_give_from(int from, int to, int expected) =>
        Assert.Equal(expected, UtilTools.BestIntRandom(from, to));

    [Fact]
    public void Draws_cover_both_ends_and_nothing_beyond()
    {
        var seen = Enumerable.Range(0, 400).Select(_ => UtilTools.BestIntRandom(1, 4)).ToHashSet();
        Assert.Equal([1, 2, 3, 4], seen.Order());
    }

    [Fact]
    public void Tests_can_fix_the_draws()
    {
        UtilTools.IntDraws = (from, to) => to;
        Assert.Equal(100, UtilTools.BestIntRandom(1, 100));
    }
}
