/*
 * Tests PoolManager and Pool, which reuse copies of a template. The manager's _pools maps a
 * template to its Pool; Spawn hands out a ready copy or makes one, and DeSpawn switches it off and
 * puts it at the end of the ready list. A pool enters the map through CreatePool, by waking in the
 * scene, or when an unknown template is first spawned. Timed despawns, preloading and destruction
 * make progress when a test steps the world.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Client.Tests.Core;

public sealed class SpawnPoolTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly PoolManager _manager;
    private readonly SceneObject _bullet = new TemplateBuilder("Bullet").Build();
    private readonly SceneObject _parent = new("Bullets");

    public SpawnPoolTests()
    {
        // The manager is a component on an object of this name, so the object has to exist before
        // getInstance is called.
        new SceneObject("Singleton");
        _manager = PoolManager.getInstance()!;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// maxCount matters when limit is true; with the defaults, its 0 does not stop copies from
    /// being made.
    /// </summary>
    private Pool MakePool(int preLoad = 0, bool limit = false, int maxCount = 0)
    {
        _manager.CreatePool(_bullet, _parent, preLoad, limit, maxCount, new Vector3(1, 2, 3));
        return _manager._pools[_bullet];
    }

    /// <summary>
    /// ToArray may give null, which counts as an empty list here.
    /// </summary>
    private static List<SceneObject> Ready(Pool pool) => pool._inactive.ToArray()?.ToList() ?? [];

    [Fact]
    public void A_capped_pool_refuses_while_full_and_then_hands_back_the_returned_copy()
    {
        Pool pool = MakePool(limit: true, maxCount: 2);

        SceneObject a = pool.Spawn()!, b = pool.Spawn()!;
        // Both permitted copies are out, so Spawn returns null instead of making a third.
        Assert.Null(pool.Spawn());
        Assert.All([a, b], c =>
        {
            Assert.True(c.IsSwitchedOn);
            Assert.Same(_parent.Transform, c.Transform.Parent);
            Assert.Equal(new Vector3(1, 2, 3), c.Transform.Position);
            Assert.Equal(Vector3.One, c.Transform.LocalScale);
        });

        pool.DeSpawn(a);
        Assert.False(a.IsSwitchedOn);
        // The position passed in replaces the pool's initial one, also for a copy that is being
        // reused.
        Assert.Same(a, pool.Spawn(new Vector3(7, 8, 9), Quaternion.Identity));
        Assert.Equal(new Vector3(7, 8, 9), a.Transform.Position);
        Assert.True(a.IsSwitchedOn);
        // The total counts existing copies, so the reuse did not raise it.
        Assert.Equal(2, pool.totalCount);
    }

    [Fact]
    public void Despawning_a_ready_copy_or_a_foreign_object_changes_nothing()
    {
        Pool pool = MakePool();
        SceneObject a = pool.Spawn()!;
        pool.DeSpawn(a);
        var stranger = new SceneObject("Stranger");

        // Taken at face value, this second return would list the copy twice and later hand it to
        // two holders.
        pool.DeSpawn(a);
        pool.DeSpawn(stranger);

        Assert.Equal([a], Ready(pool));
        Assert.Equal(0, pool._active.size);
        Assert.True(stranger.IsSwitchedOn);
    }

    /// <summary>
    /// With 5 ready and a preload number of 2, the limited call keeps 2 and the other keeps none. A
    /// count of 10 against 3 ready destroys just those 3, and a count of 2 against 5 leaves 3.
    /// </summary>
    [Theory]
    [InlineData("unused-limited", 2, 5, 2)]
    [InlineData("unused-all", 2, 5, 0)]
    [InlineData("count-more-than-ready", 0, 3, 0)]
    [InlineData("count-some", 0, 5, 3)]
    public void Destroying_ready_copies_takes_them_from_the_end(string call, int preLoad, int ready, int left)
    {
        Pool pool = MakePool(preLoad: preLoad);
        var copies = Enumerable.Range(0, ready).Select(_ => pool.Spawn()!).ToList();
        pool.DeSpawnAll();
        // DeSpawnAll returns the copies in the order they were spawned, which the checks on the
        // end of the list rely on.
        Assert.Equal(copies, Ready(pool));

        switch (call)
        {
            case "unused-limited": pool.DestroyUnused(true); break;
            case "unused-all": pool.DestroyUnused(false); break;
            case "count-more-than-ready": pool.DestroyCount(10); break;
            case "count-some": pool.DestroyCount(2); break;
        }
        // Removed copies leave the ready list at once, but the objects themselves die during the
        // step below.
        Assert.Equal(copies.Take(left), Ready(pool));
        _world.Step();

        Assert.All(copies.Skip(left), c => Assert.False(c.IsAlive));
        Assert.All(copies.Take(left), c => Assert.True(c.IsAlive));
    }

    [Fact]
    public void DeactivatePool_returns_every_copy_handed_out_the_first_included()
    {
        Pool pool = MakePool();
        var copies = Enumerable.Range(0, 3).Select(_ => pool.Spawn()!).ToList();

        // Takes the template, not the pool, and returns what is out without destroying it: all
        // three copies end up ready.
        _manager.DeactivatePool(_bullet);

        Assert.Equal(0, pool._active.size);
        Assert.Equal(3, pool._inactive.size);
        Assert.All(copies, c => Assert.False(c.IsSwitchedOn));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_despawn_without_time_is_immediate(float time)
    {
        // No pool was created beforehand; the manager makes one for the template on this call.
        SceneObject copy = _manager.Spawn(_bullet)!;

        _manager.Despawn(copy, time);

        Assert.False(copy.IsSwitchedOn);
    }

    [Fact]
    public void A_timed_despawn_waits_for_game_time()
    {
        SceneObject copy = _manager.Spawn(_bullet)!;

        _manager.Despawn(copy, 0.5f);
        // 0.45 s is short of the 0.5 s delay, and the next 0.1 s takes the total to 0.55 s, past
        // it.
        _world.StepSeconds(0.45f);
        Assert.True(copy.IsSwitchedOn);
        _world.StepSeconds(0.1f);

        Assert.False(copy.IsSwitchedOn);
        Assert.Equal([copy], Ready(_manager._pools[_bullet]));
    }

    [Fact]
    public void A_timed_despawn_ends_when_the_copy_went_back_before_also_when_it_was_handed_out_again()
    {
        Pool pool = MakePool();
        SceneObject early = pool.Spawn()!;
        SceneObject reused = pool.Spawn()!;
        // Both copies get a running timer, and both go back by hand before it ends. One is then
        // handed out and kept, the other handed out and returned again.
        pool.DeSpawn(early, 0.5f);
        pool.DeSpawn(reused, 0.5f);

        pool.DeSpawn(early);
        pool.DeSpawn(reused);
        Assert.Same(early, pool.Spawn());
        // A timer that just looked whether the copy is out would now take it away from its new
        // holder, so it has to belong to one particular handing out.
        Assert.Same(reused, pool.Spawn());   // a new holder now, same frame
        pool.DeSpawn(early);
        _world.StepSeconds(1f);

        Assert.True(reused.IsSwitchedOn);
        // The copy is listed once, so its old timer did not return it a second time.
        Assert.Equal([early], Ready(pool));
    }

    [Fact]
    public void A_pool_placed_in_a_template_registers_when_it_wakes_and_preloads_one_copy_a_frame()
    {
        // The fields are filled in on the template, so a pool instantiated from it has them when
        // it wakes and registers.
        SceneObject spawnerTemplate = new TemplateBuilder("Spawner")
            .With<Pool>(p => { p._poolPrefab = _bullet; p._preLoad = 3; p._poolParent = _parent; p._initPosition = new Vector3(5, 0, 0); })
            .Build();

        SceneObject spawner = SceneObject.Instantiate(spawnerTemplate);
        SceneObject.Instantiate(spawnerTemplate);   // the first pool of a template wins
        Pool pool = spawner.Get<Pool>()!;
        Assert.Same(pool, _manager._pools[_bullet]);
        Assert.Equal(0, pool.totalCount);

        // One copy after one frame, then three after five more: preloading stops at _preLoad.
        _world.Step();
        Assert.Equal(1, pool.totalCount);
        _world.Step(5);
        Assert.Equal(3, pool.totalCount);
        Assert.All(Ready(pool), c =>
        {
            Assert.False(c.IsSwitchedOn);
            Assert.Same(_parent.Transform, c.Transform.Parent);
            Assert.Equal(new Vector3(5, 0, 0), c.Transform.Position);
        });
        // The template's own pool does not preload; the work is done by the instantiated one.
        Assert.Equal(0, spawnerTemplate.Get<Pool>()!.totalCount);
    }

    [Fact]
    public void A_pool_made_by_CreatePool_preloads_nothing_and_keeps_what_was_destroyed()
    {
        // The preload number does not make copies on this route. It still counts as the number
        // that DestroyUnused(true) keeps.
        Pool pool = MakePool(preLoad: 3);
        _world.Step(4);
        Assert.Equal(0, pool.totalCount);

        SceneObject a = pool.Spawn()!, b = pool.Spawn()!;
        pool.DeSpawn(a);
        pool.DeSpawn(b);
        // Takes the last ready copy, b, since a was returned first; the total drops with it.
        pool.DestroyCount(1);
        _world.Step();

        Assert.Equal([a], Ready(pool));
        Assert.False(b.IsAlive);
        Assert.Equal(1, pool.totalCount);
    }

    [Fact]
    public void Spawning_an_unknown_template_makes_its_pool_below_the_templates_parent()
    {
        var shelf = new SceneObject("Shelf");
        var crate = new SceneObject("Crate");
        crate.Transform.SetParent(shelf.Transform);

        // The first call creates the pool and takes the parent for its copies from the template.
        SceneObject first = _manager.Spawn(crate)!;
        SceneObject second = _manager.Spawn(crate)!;

        Pool pool = _manager._pools[crate];
        Assert.Same(pool, _manager.GetPool(second));
        Assert.Same(shelf.Transform, first.Transform.Parent);
        _manager.Despawn(first);
        Assert.Equal([first], Ready(pool));
        // GetPool finds a pool through a copy that is handed out; once returned, the same copy
        // leads to none.
        Assert.Null(_manager.GetPool(first));
        Assert.NotNull(_manager.Spawn(_bullet));   // a dormant template has no parent to give
    }

    [Fact]
    public void Despawning_an_object_no_pool_handed_out_is_refused_with_a_warning()
    {
        using var log = new LogCapture();
        var stranger = new SceneObject("Stranger");

        _manager.Despawn(stranger);
        // The timed form must refuse right away as well, which is why two warnings are expected
        // without a step.
        _manager.Despawn(stranger, 1f);

        Assert.True(stranger.IsSwitchedOn);
        Assert.Equal(2, log.Texts(LogKind.Warning).Count(t => t.Contains("Stranger")));
    }

    [Fact]
    public void Destroying_a_pool_removes_its_object_and_a_later_spawn_makes_a_new_one()
    {
        Pool pool = MakePool();
        pool.Spawn();

        _manager.DestroyPool(_bullet);
        _world.Step();

        Assert.False(pool.IsAlive);
        // The entry has to go along with the pool object, or the next Spawn would reach a dead
        // pool.
        Assert.False(_manager._pools.ContainsKey(_bullet));
        Assert.NotNull(_manager.Spawn(_bullet));
        Assert.NotSame(pool, _manager._pools[_bullet]);

        var other = new TemplateBuilder("Other").Build();
        // Null is accepted as the parent. Together with the pool that Spawn has just made, two
        // pools are in the map for DestroyAllPools.
        _manager.CreatePool(other, null, 0, false, 0, Vector3.Zero);
        Pool otherPool = _manager._pools[other];
        _manager.DestroyAllPools();
        _world.Step();
        Assert.Empty(_manager._pools);
        Assert.False(otherPool.IsAlive);
    }

    [Fact]
    public void A_pool_destroyed_elsewhere_no_longer_serves_its_template()
    {
        Pool pool = MakePool();
        // Goes around the manager, which must notice that the pool is gone and replace it on the
        // next Spawn.
        EngineObject.DestroyNow(pool.Owner);

        SceneObject? copy = _manager.Spawn(_bullet);

        Assert.NotNull(copy);
        Assert.True(_manager._pools[_bullet].IsAlive);
    }

    [Fact]
    public void A_destroyed_manager_empties_its_map_and_a_new_one_is_made_on_demand()
    {
        MakePool();

        EngineObject.DestroyNow(_manager);

        Assert.Empty(_manager._pools);
        // Unlike the plain managers in the singleton tests, this one can be made again after its
        // destruction, as a new component and not the old one.
        PoolManager? again = PoolManager.getInstance();
        Assert.NotNull(again);
        Assert.NotSame(_manager, again);
    }
}
