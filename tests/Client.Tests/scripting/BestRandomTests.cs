/*
 * Checks the random helpers of UtilTools: integer and float draws between two bounds, the
 * reseeding behind them, GUID strings and the folding of a GUID into a seed. Each test case gets
 * its own TestWorld, since xUnit makes a new instance of the class per case and calls Dispose
 * after it. Where a draw is left random, the test asserts a range or a set of values over many
 * draws.
 */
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
    [InlineData(5, 2, 5)]                    // a lower end below from - 1 gives from as well
    [InlineData(int.MinValue, int.MinValue, int.MinValue)]
    public void A_one_value_range_and_the_empty_range_give_from(int from, int to, int expected) =>
        Assert.Equal(expected, UtilTools.BestIntRandom(from, to));

    [Fact]
    public void Draws_cover_both_ends_and_nothing_beyond()
    {
        // With 400 draws over four values, a missing end points to the range and not to bad luck.
        var seen = Enumerable.Range(0, 400).Select(_ => UtilTools.BestIntRandom(1, 4)).ToHashSet();
        Assert.Equal([1, 2, 3, 4], seen.Order());
    }

    [Fact]
    public void Tests_can_fix_the_draws()
    {
        // The hook receives both bounds and its result comes back as the draw, so returning the
        // upper one turns 1 to 100 into 100.
        UtilTools.IntDraws = (from, to) => to;
        Assert.Equal(100, UtilTools.BestIntRandom(1, 100));
    }

    [Fact]
    public void The_whole_int_range_draws_without_overflow()
    {
        // The full range holds 2^32 values, one more than a uint can count, and an inclusive end
        // of int.MaxValue has no exclusive end above it. These calls pass by not throwing.
        for (int i = 0; i < 50; i++) UtilTools.BestIntRandom(int.MinValue, int.MaxValue);
        Assert.InRange(UtilTools.BestIntRandom(int.MaxValue - 1, int.MaxValue), int.MaxValue - 1, int.MaxValue);
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(2f, 1f)]                     // either order draws between the two
    [InlineData(-3f, -3f)]
    public void Float_draws_lie_between_the_bounds(float from, float to)
    {
        for (int i = 0; i < 200; i++)
            Assert.InRange(UtilTools.BestFloatRandom(from, to), MathF.Min(from, to), MathF.Max(from, to));
    }

    [Fact]
    public void Each_draw_reseeds_the_shared_generator_from_a_fresh_guid()
    {
        Engine.EngineRandom.Seed(1);
        uint afterFixedSeed = Engine.EngineRandom.NextUInt();
        var firsts = new HashSet<uint>();
        for (int i = 0; i < 20; i++)
        {
            // Going back to seed 1 each round would make all 20 values equal if the draw did not
            // reseed. The limit of 15 leaves room for chance repeats.
            Engine.EngineRandom.Seed(1);
            UtilTools.BestFloatRandom(0, 1);
            firsts.Add(Engine.EngineRandom.NextUInt());
        }
        Assert.DoesNotContain(afterFixedSeed, firsts);
        Assert.True(firsts.Count > 15);
    }

    [Fact]
    public void Uuids_are_fresh_lower_case_version_4_guids()
    {
        string a = UtilTools.GetUUID(), b = UtilTools.GetUUID();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", a);
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void The_seed_folds_the_four_words_of_the_guid()
    {
        // Each word holds a bit of its own, so 1, 2, 4 and 8 fold to 15; leaving out the third
        // would give 11.
        var guid = new Guid([1, 0, 0, 0, 2, 0, 0, 0, 4, 0, 0, 0, 8, 0, 0, 0]);
        Assert.Equal(15, UtilTools.SeedOf(guid));
    }
}
