/*
 * Exercises the shared number pool: how batches are made, how numbers go out and come back, and
 * when the leak warning is logged. The pool's state is static, so the constructor resets it before
 * each test and the counts checked start from zero. Tests that depend on the per-frame return
 * first start the pool component, then advance the test world with Step. The others take numbers
 * with the flag off, so these stay active until Recycle is called.
 */
using Engine;
using Engine.Testing;

namespace Client.Tests.Core;

public sealed class BigNumberPoolTests : IDisposable
{
    /// <summary>
    /// Compared whole with the logged error, so spacing and punctuation count. The figure in the
    /// text has to agree with BatchSize.
    /// </summary>
    private const string Warning = "严重警告！！ 又申请了1024个大数,  请检查内存泄露， 有大数没有回收";

    private readonly TestWorld _world = new();

    public BigNumberPoolTests() => BigNumberPool.Reset();

    public void Dispose() => _world.Dispose();

    // The per-frame return runs only while the pool's component exists.
    private static void StartPoolComponent()
    {
        // The scene object comes before the getInstance call. The assertion stops a test here, not
        // at some later count, if no component came up.
        new SceneObject("Singleton");
        Assert.NotNull(BigNumberPool.getInstance());
    }

    /// <summary>
    /// With the flag false nothing is due at the next frame, so each call moves the counts by
    /// exactly the number taken.
    /// </summary>
    private static List<BigNumber> TakeBare(int count)
    {
        var taken = new List<BigNumber>(count);
        for (int i = 0; i < count; i++)
            taken.Add(BigNumberPool.GetOne(false));
        return taken;
    }

    [Fact]
    public void The_first_batch_is_silent_and_a_batch_more_without_returns_warns_once()
    {
        using var log = new LogCapture();

        // After the reset the free list is empty, so this first request creates a whole batch and
        // takes one from it.
        BigNumber first = BigNumberPool.GetOne(false);
        Assert.Equal(BigNumberPool.BatchSize - 1, BigNumberPool.FreeCount);
        Assert.True(first.bUsePool);
        Assert.Equal(BigNumber.MAX, first.bignum.Length);
        Assert.Equal("0", first.PrintString(2));

        TakeBare(BigNumberPool.BatchSize - 1);
        Assert.Empty(log.Errors);
        Assert.Equal(0, BigNumberPool.FreeCount);

        TakeBare(2);   // the 1025th makes a second batch; the 1026th finds it
        Assert.Equal([Warning], log.Errors);
        Assert.Equal(BigNumberPool.BatchSize - 2, BigNumberPool.FreeCount);
        Assert.Equal(BigNumberPool.BatchSize + 2, BigNumberPool.ActiveCount);
    }

    [Fact]
    public void A_number_due_next_frame_returns_to_the_end_of_the_free_list_keeping_its_value()
    {
        StartPoolComponent();
        BigNumber five = BigNumberPool.New(true, "5");
        Assert.Equal("5", five.PrintString(2));

        _world.Step();

        Assert.Equal(0, BigNumberPool.ActiveCount);
        // The step put the number back, so a full batch is free again. Taking all but one leaves
        // just the last in line, which must be the number returned most recently.
        List<BigNumber> before = TakeBare(BigNumberPool.BatchSize - 1);
        Assert.DoesNotContain(five, before);
        BigNumber again = BigNumberPool.GetOne(false);
        Assert.Same(five, again);
        Assert.Equal("5", again.PrintString(2));   // a bare hand-out does not reset it
    }

    [Fact]
    public void Copy_takes_the_value_and_stays_out_without_the_flag()
    {
        StartPoolComponent();
        var source = new BigNumber("-12.5");

        BigNumber copy = BigNumberPool.Copy(false, source);
        // Two steps, so a return that came a frame late would show up too. The source was made
        // with new and is not in the active count.
        _world.Step(2);

        Assert.Equal("-12.5", copy.PrintString(2));
        Assert.Equal(BigNumber.MAX, copy.bignum.Length);
        Assert.Equal(1, BigNumberPool.ActiveCount);
    }

    [Fact]
    public void Returning_twice_or_returning_a_number_from_elsewhere_changes_nothing()
    {
        BigNumber n = BigNumberPool.GetOne(false);
        // Read after the hand-out, so a single accepted return gives free + 1. A second return of
        // the same number would make it free + 2.
        int free = BigNumberPool.FreeCount;

        BigNumberPool.Recycle(n);
        BigNumberPool.Recycle(n);
        BigNumberPool.Recycle(BigNumber.New("7"));
        BigNumberPool.Recycle(new BigNumber("7"));

        Assert.Equal(free + 1, BigNumberPool.FreeCount);
        Assert.Equal(0, BigNumberPool.ActiveCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_number_returned_early_and_handed_out_again_is_not_returned_under_its_new_holder(bool newHolderAlsoWantsNextFrame)
    {
        StartPoolComponent();
        BigNumber due = BigNumberPool.GetOne(true);
        // Empties the free list, so the number recycled next is the only one GetOne can hand out
        // without a new batch.
        TakeBare(BigNumberPool.FreeCount);
        BigNumberPool.Recycle(due);
        BigNumber reused = BigNumberPool.GetOne(newHolderAlsoWantsNextFrame);
        Assert.Same(due, reused);

        _world.Step();

        // Held by the new holder unless it asked for the next-frame return itself; returned at most once.
        Assert.Equal(newHolderAlsoWantsNextFrame ? 1 : 0, BigNumberPool.FreeCount);
        // A second step catches an entry left over from the first hand-out, which could take the
        // number from its holder a frame late or list it twice.
        _world.Step();
        Assert.Equal(newHolderAlsoWantsNextFrame ? 1 : 0, BigNumberPool.FreeCount);
    }

    [Fact]
    public void Numbers_of_an_earlier_run_are_not_taken_back()
    {
        BigNumber old = BigNumberPool.GetOne(false);
        BigNumberPool.Reset();

        BigNumberPool.Recycle(old);

        Assert.Equal(0, BigNumberPool.FreeCount);
        Assert.Equal(0, BigNumberPool.ActiveCount);
    }

    [Fact]
    public void Text_products_and_quotients_borrow_from_the_pool_and_give_back_at_once()
    {
        using var log = new LogCapture();
        var x = new BigNumber("3");
        // Each round goes 3 → 4.5 → 3, so the value is unchanged at the end. Three batches' worth
        // of rounds would run the first batch dry if borrowed numbers waited for a frame, as no
        // component is started here.
        for (int i = 0; i < 3 * BigNumberPool.BatchSize; i++)
        {
            x.Mut("1.5");
            x.Des("1.5", 20);
        }
        var divisor = new BigNumber("0.25");
        var y = new BigNumber("1.5");
        y.Des(divisor, 2);
        x.Mut("abc");   // refused text: the borrowed number goes back too

        Assert.Equal("3", x.PrintString(2));
        Assert.Equal("6", y.PrintString(2));
        Assert.Equal("0.25", divisor.PrintString(2));
        Assert.Equal(0, BigNumberPool.ActiveCount);
        Assert.Equal(BigNumberPool.BatchSize, BigNumberPool.FreeCount);
        Assert.Equal(0, BigNumberPool.DueCount);   // nothing waits for a frame step that may never come
        Assert.DoesNotContain(Warning, log.Errors);
        // Draining the whole batch checks that borrowed numbers, including the one given the
        // refused text, came back still holding digits.
        Assert.All(TakeBare(BigNumberPool.BatchSize), n => Assert.True(n.Length > 0));
    }
}
