/*
 * Checks the named object pools of PoolsMgr: how they fill, lend cells, take them back and are
 * deleted. Each pool keeps free cells in list_unactive and lent ones in list_active, and a cell's
 * poolName leads it home on recycling. MakeCoin numbers the cells in order of creation and
 * DeleteCoin records those numbers, so the tests can read the exact order in which cells move. A
 * separate class checks the startup call, because the constructor here already fetches the
 * manager.
 */
using Engine;
using Engine.Testing;

namespace Client.Tests.Presentation;

public sealed class PoolsMgrTests : IDisposable
{
    private sealed class Coin : PoolsCellBase
    {
        public int Number;
    }

    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly PoolsMgr _pools;
    private readonly List<string> _deleted = new();
    private int _made;

    public PoolsMgrTests()
    {
        new SceneObject("Singleton");
        _pools = PoolsMgr.getInstance()!;
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private PoolsCellBase MakeCoin() => new Coin { Number = ++_made };
    private void DeleteCoin(PoolsCellBase cell) => _deleted.Add(((Coin)cell).Number.ToString());
    private int Free(string name) => _pools.pool[name].list_unactive.Count;

    /// <summary>
    /// Filling stops once twice the free count is no longer below the requested count. For 15, one
    /// cell at once and seven more by frame make 8, and 2 × 8 = 16 is enough; for 40 the fill stops
    /// at 20.
    /// </summary>
    [Fact]
    public void A_pool_filled_per_frame_stops_at_half_its_count_and_a_higher_count_resumes_the_fill()
    {
        _pools.InitPool("p", MakeCoin, null, 15, true);
        Assert.Equal(1, Free("p"));
        _world.Step(7);
        Assert.Equal(8, Free("p"));
        _world.Step(100);
        Assert.Equal(8, Free("p"));
        Assert.True(_pools.pool["p"].createComplete);

        // This create function would throw if used, so reaching 20 cells shows that the first one
        // is kept.
        _pools.InitPool("p", () => throw new InvalidOperationException("never asked"), DeleteCoin, 40, false);
        _world.Step(100);
        Assert.Equal(20, Free("p"));
        Assert.Null(_pools.pool["p"].deleteCellFunc);   // the functions stay the first ones

        _pools.InitPool("q", MakeCoin, null, 3, false);
        Assert.Equal(3, Free("q"));
        _pools.InitPool("q", MakeCoin, null, 5, false);   // 2 × 3 free is not below 5
        _world.Step(10);
        Assert.Equal(3, Free("q"));
        Assert.All(_pools.pool["p"].list_unactive, c => Assert.Equal("p", c.poolName));
    }

    [Fact]
    public void Cells_go_out_first_in_first_out_come_back_once_and_are_made_when_none_is_free()
    {
        _pools.InitPool("coins", MakeCoin, null, 2, false);
        var one = (Coin)_pools.GetOne("coins")!;
        var two = (Coin)_pools.GetOne("coins")!;
        // Only two cells were prepared, so this request has to make number 3.
        var three = (Coin)_pools.GetOne("coins")!;
        Assert.Equal([1, 2, 3], new[] { one.Number, two.Number, three.Number });
        Assert.Equal(3, _pools.pool["coins"].list_active.Count);

        _pools.RecycleOne(two);
        // Returning a cell twice must not list it twice, or two later callers would be given the
        // same object.
        _pools.RecycleOne(two);
        Assert.Equal(1, Free("coins"));
        Assert.Same(two, _pools.GetOne("coins"));

        _pools.RecyclePool("coins");
        Assert.Empty(_pools.pool["coins"].list_active);
        // Cell 2 was lent again after 1 and 3, so it stands last among the lent cells, and the
        // pool takes them back in that order.
        Assert.Equal([1, 3, 2], _pools.pool["coins"].list_unactive.Select(c => ((Coin)c).Number));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Only GetOne and RecycleOne report an unknown name. RecyclePool, DeletePool and a null cell
    /// pass silently.
    /// </summary>
    [Fact]
    public void Names_without_a_pool_log_the_two_errors_and_nothing_else()
    {
        Assert.Null(_pools.GetOne("zz"));
        _pools.RecycleOne(new PoolsCellBase { poolName = "yy" });
        _pools.RecyclePool("zz");
        _pools.DeletePool("zz");
        _pools.RecycleOne(null);
        Assert.Equal(["GetObj --- 并没有一个名为 zz 的对象池！", "PoolsMgr:RecycleObj() --- 并没有一个名为 yy 的对象池！"], _log.Errors);
    }

    [Fact]
    public void Deleting_a_pool_hands_its_free_cells_then_its_handed_out_ones_to_the_delete_function()
    {
        _pools.InitPool("coins", MakeCoin, DeleteCoin, 3, false);
        var first = _pools.GetOne("coins")!;
        _pools.GetOne("coins");

        _pools.DeletePool("coins");
        Assert.Equal(["3", "1", "2"], _deleted);
        Assert.False(_pools.pool.ContainsKey("coins"));

        // The cell still carries the name of the deleted pool, so returning it counts as an
        // unknown name and logs an error.
        _pools.RecycleOne(first);
        Assert.Single(_log.Errors);
    }

    /// <summary>
    /// The delete function of the first pool adds a new pool while ClearData is working through
    /// them. That must not disturb the pass, and the newcomer survives it.
    /// </summary>
    [Fact]
    public void ClearData_deletes_every_pool_and_a_delete_function_may_use_the_pools()
    {
        _pools.InitPool("a", MakeCoin, cell => { _deleted.Add("a"); _pools.InitPool("later", MakeCoin, null, 1, false); }, 1, false);
        _pools.InitPool("b", MakeCoin, DeleteCoin, 1, false);
        _pools.ClearData();
        Assert.Equal(["a", "2"], _deleted);
        Assert.Equal(["later"], _pools.pool.Keys);
    }

    /// <summary>
    /// Covers a create function that throws, one that returns null and one that is null itself. A
    /// null cell must not be entered as lent either.
    /// </summary>
    [Fact]
    public void A_create_function_that_fails_or_gives_nothing_leaves_the_pool_empty_and_the_frame_going()
    {
        _pools.InitPool("broken", () => throw new InvalidOperationException("no cells today"), null, 4, true);
        _pools.InitPool("empty", () => null, null, 4, true);
        _pools.InitPool("none", null, null, 4, true);
        _world.Step(3);
        Assert.Equal(0, Free("broken") + Free("empty") + Free("none"));
        Assert.Null(_pools.GetOne("empty"));
        Assert.Empty(_pools.pool["empty"].list_active);
        Assert.Contains(_log.Errors, e => e.Contains("no cells today", StringComparison.Ordinal));
    }
}

public sealed class PoolsMgrStartupTests
{
    [Fact]
    public void The_start_scenes_call_creates_the_pools_on_Singleton()
    {
        using var world = new TestWorld();
        var singleton = new SceneObject("Singleton");
        Assert.Null(SceneObject.FindFirst<PoolsMgr>());
        // Drops any startup object set earlier. Reading Current must then supply one by itself,
        // since the next call goes through it.
        PresentationStartup.Current = null!;
        PresentationStartup.Current.CreatePoolsMgr();
        Assert.NotNull(singleton.Get<PoolsMgr>());
    }
}
