/*
 * Tests ObjectPools, which keeps copies of a template in pools found by name. InitObj makes a
 * pool, GetObj moves a copy from its ready list to its active list, and RecycleObj moves it back
 * behind the copies already waiting. The constructor must create an object called Singleton before
 * it calls getInstance, which needs it as holder. Many tests read the two lists directly to check
 * membership and order, and _recycled gathers the names passed to the recycle callback.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Client.Tests.Core;

public sealed class ObjectPoolsTests : IDisposable
{
    /// <summary>
    /// Where copies are put when their pool does not control activity: they stay switched on, but
    /// far from the scene.
    /// </summary>
    private static readonly Vector3 Parking = new(10000, 10000, 0);

    /// <summary>
    /// Stands before _root because field initializers run in textual order, so the world is up
    /// before the first scene object is made.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly ObjectPools _pools;
    private readonly SceneObject _root = new("Root");
    private readonly List<string> _recycled = new();

    public ObjectPoolsTests()
    {
        new SceneObject("Singleton");
        _pools = ObjectPools.getInstance()!;
        // The root is scaled by 2 and templates by 3, so a copy with local scale 1 shows that the
        // pool sets the scale and does not keep the template's.
        _root.Transform.LocalScale = new Vector3(2, 2, 2);
    }

    public void Dispose() => _world.Dispose();

    private SceneObject Template(string name = "Tree")
    {
        var t = new SceneObject(name);
        t.Transform.LocalScale = new Vector3(3, 3, 3);
        return t;
    }

    private void OnRecycled(SceneObject obj) => _recycled.Add(obj.Name);

    private static string Names(IEnumerable<SceneObject> objects) => string.Join(" ", objects.Select(o => o.Name));

    [Fact]
    public void Copies_are_named_in_order_parked_below_the_root_and_handed_out_first_in_first_out()
    {
        SceneObject template = Template();
        _pools.InitObj("tree", template, _root.Transform, false, 2, OnRecycled);

        Assert.False(template.IsSwitchedOn);
        // Two copies were made in advance; the third call finds none ready and must make Tree_3.
        SceneObject one = _pools.GetObj("tree")!, two = _pools.GetObj("tree")!, three = _pools.GetObj("tree")!;
        Assert.Equal(["Tree_1", "Tree_2", "Tree_3"], new[] { one.Name, two.Name, three.Name });
        Assert.All([one, two, three], c =>
        {
            Assert.False(c.IsSwitchedOn);   // the caller switches it on
            Assert.Same(_root.Transform, c.Transform.Parent);
            Assert.Equal(Vector3.One, c.Transform.LocalScale);
        });

        // Returned in the opposite order to their names, so the gets below tell first in, first
        // out from an order by name or a stack.
        _pools.RecycleObj("tree", two);
        _pools.RecycleObj("tree", one);
        Assert.Same(two, _pools.GetObj("tree"));
        Assert.Same(one, _pools.GetObj("tree"));
        Assert.Equal("Tree_4", _pools.GetObj("tree")!.Name);   // 0 ready + 4 out
        Assert.Equal(["Tree_2", "Tree_1"], _recycled);
    }

    [Fact]
    public void A_handed_out_copy_goes_back_switched_off()
    {
        SceneObject template = new TemplateBuilder("Fence").Build();
        _pools.InitObj("fence", template, _root.Transform, false, 1, null);
        SceneObject copy = _pools.GetObj("fence")!;
        // Copies come out switched off, so it is turned on here to make the switching off on
        // return visible.
        copy.SetActive(true);

        _pools.RecycleObj("fence", copy);

        Assert.False(copy.IsSwitchedOn);
        PoolObject p = _pools.pool["fence"];
        Assert.Empty(p.list_active);
        Assert.Equal("Fence_1", Names(p.list_unactive));
    }

    [Fact]
    public void A_second_InitObj_under_a_taken_name_changes_nothing()
    {
        SceneObject first = Template("First");
        _pools.InitObj("x", first, _root.Transform, false, 1, null);

        var other = new SceneObject("Other");
        // Every argument apart from the name differs from the first call, so whichever one got
        // through would show below. The template staying on shows that it was not touched either.
        _pools.InitObj("x", other, null, true, 5, OnRecycled);

        PoolObject p = _pools.pool["x"];
        Assert.Same(first, p.prefab);
        Assert.False(p.bNeedRecycle);
        Assert.Null(p.OnRecycleCallBack);
        Assert.Equal("First_1", Names(p.list_unactive));
        Assert.True(other.IsSwitchedOn);
    }

    [Fact]
    public void Recycling_a_ready_copy_does_nothing_and_a_foreign_object_is_parked_and_adopted()
    {
        _pools.InitObj("tree", Template(), _root.Transform, false, 1, OnRecycled);
        PoolObject p = _pools.pool["tree"];
        SceneObject ready = p.list_unactive.First();

        // The copy is not out, so the call neither lists it twice nor runs the callback.
        _pools.RecycleObj("tree", ready);
        Assert.Single(p.list_unactive);
        Assert.Empty(_recycled);

        var stranger = new SceneObject("Stranger");
        _pools.RecycleObj("tree", stranger);
        Assert.False(stranger.IsSwitchedOn);
        Assert.Equal("Tree_1 Stranger", Names(p.list_unactive));
        Assert.Equal(["Stranger"], _recycled);
        // Takes Tree_1, which waits ahead of the adopted object.
        _pools.GetObj("tree");
        Assert.Same(stranger, _pools.GetObj("tree"));
    }

    [Fact]
    public void Names_without_a_pool_are_reported_by_get_and_recycle_only()
    {
        using var log = new LogCapture();

        Assert.Null(_pools.GetObj("nope"));
        _pools.RecycleObj("nope", new SceneObject("Loose"));
        _pools.RecycleAllObj("nope");
        _pools.DeleteObj("nope");

        // The two errors, which say that no pool called nope exists, must be the whole list, so a
        // message from RecycleAllObj or DeleteObj would fail here.
        Assert.Equal(["GetObj --- 并没有一个名为 nope 的对象池！", "RecycleObj --- 并没有一个名为 nope 的对象池！"], log.Errors);
        Assert.False(_pools.HasPool("nope"));
    }

    [Fact]
    public void Without_activity_control_copies_and_template_stay_on_at_the_parking_place()
    {
        // Has to come before InitObj, because a pool takes over the setting when it is made.
        _pools.SetControllerActive("sea", false);
        SceneObject template = Template("Wave");
        // Switched off beforehand to show that InitObj turns the template on in this mode.
        template.SetActive(false);
        _pools.InitObj("sea", template, _root.Transform, false, 2, null);

        Assert.True(template.IsSwitchedOn);
        Assert.Equal(Parking, template.Transform.Position);
        SceneObject copy = _pools.GetObj("sea")!;
        Assert.True(copy.IsSwitchedOn);
        Assert.Equal(Parking, copy.Transform.Position);

        // Moved away from the parking place, so that the position after recycling proves the copy
        // was sent back there.
        copy.Transform.Position = new Vector3(3, 4, 0);
        _pools.RecycleObj("sea", copy);
        Assert.True(copy.IsSwitchedOn);
        Assert.Equal(Parking, copy.Transform.Position);
    }

    [Fact]
    public void The_activity_switch_only_applies_to_pools_made_after_it_and_goes_with_the_pool()
    {
        _pools.InitObj("tree", Template(), _root.Transform, false, 1, null);
        _pools.SetControllerActive("tree", false);
        // The existing pool keeps the value it was made with, and its copies still come out
        // switched off.
        Assert.True(_pools.pool["tree"].bNeedControllerActive);
        Assert.False(_pools.GetObj("tree")!.IsSwitchedOn);

        _pools.DeleteObj("tree");
        // Deleting the pool drops its setting too, so the pool made next under this name is back
        // to controlling activity.
        Assert.False(_pools.poolCtrlActive.ContainsKey("tree"));
        _pools.InitObj("tree", Template(), _root.Transform, false, 1, null);
        Assert.True(_pools.pool["tree"].bNeedControllerActive);
    }

    [Fact]
    public void RecycleNeedObjs_takes_back_only_the_pools_that_must_recycle()
    {
        // With 0 copies prepared, each GetObj makes one. The true before it is the flag by which
        // RecycleNeedObjs chooses its pools.
        _pools.InitObj("must", Template("Must"), _root.Transform, true, 0, OnRecycled);
        _pools.InitObj("keep", Template("Keep"), _root.Transform, false, 0, OnRecycled);
        _pools.GetObj("must");
        _pools.GetObj("must");
        _pools.GetObj("keep");

        _pools.RecycleNeedObjs();

        Assert.Equal(["Must_1", "Must_2"], _recycled);
        Assert.Empty(_pools.pool["must"].list_active);
        Assert.Equal("Keep_1", Names(_pools.pool["keep"].list_active));
    }

    [Fact]
    public void RecycleAllObj_skips_copies_destroyed_elsewhere_and_leaves_them_listed()
    {
        _pools.InitObj("tree", Template(), _root.Transform, false, 0, OnRecycled);
        SceneObject a = _pools.GetObj("tree")!, b = _pools.GetObj("tree")!, c = _pools.GetObj("tree")!;
        // Destroyed while handed out, and between two live copies, so the sweep has to step over
        // it and still reach the last one.
        EngineObject.DestroyNow(b);

        _pools.RecycleAllObj("tree");

        PoolObject p = _pools.pool["tree"];
        // The dead copy stays in the active list; it is neither made ready nor reported to the
        // callback.
        Assert.Equal([b], p.list_active);
        Assert.Equal([a, c], p.list_unactive);
        Assert.Equal(["Tree_1", "Tree_3"], _recycled);
    }

    [Fact]
    public void A_destroyed_object_is_neither_adopted_nor_handed_out()
    {
        using var log = new LogCapture();
        _pools.InitObj("tree", Template(), _root.Transform, false, 2, OnRecycled);
        PoolObject p = _pools.pool["tree"];
        SceneObject firstReady = p.list_unactive.First();
        EngineObject.DestroyNow(firstReady);

        // The dead copy is first in line, so GetObj must discard it and go on to the next one.
        SceneObject handed = _pools.GetObj("tree")!;
        Assert.Equal("Tree_2", handed.Name);

        EngineObject.DestroyNow(handed);
        _pools.RecycleObj("tree", handed);
        // Neither dead copy is left in a list: one went during GetObj, the other during
        // RecycleObj, which takes it out of the active list without making it ready.
        // RecycleAllObj, by contrast, leaves such a copy listed.
        Assert.Equal(0, p.list_active.Count + p.list_unactive.Count);
        Assert.Single(log.Errors);
        Assert.Empty(_recycled);
    }

    [Fact]
    public void Deleting_destroys_every_copy_at_the_frame_end_and_keeps_the_template()
    {
        SceneObject template = Template();
        _pools.InitObj("tree", template, _root.Transform, false, 2, null);
        _pools.InitObj("rock", Template("Rock"), _root.Transform, false, 1, null);
        SceneObject out1 = _pools.GetObj("tree")!;
        SceneObject ready = _pools.pool["tree"].list_unactive.First();
        SceneObject rock = _pools.pool["rock"].list_unactive.First();

        // Covers copies that are out as well as ready ones, in both pools. The map is emptied,
        // while the objects live on until the world steps.
        _pools.ClearData();
        Assert.True(out1.IsAlive);   // deferred destruction
        _world.Step();

        Assert.False(out1.IsAlive);
        Assert.False(ready.IsAlive);
        Assert.False(rock.IsAlive);
        Assert.True(template.IsAlive);
        Assert.Empty(_pools.pool);
    }

    [Fact]
    public void Thousands_of_objects_keep_their_order_through_gets_and_returns()
    {
        const int n = 5000;
        _pools.InitObj("cell", new TemplateBuilder("Cell").Build(), _root.Transform, false, n, null);
        var taken = new List<SceneObject>(n);
        for (int i = 0; i < n; i++)
            taken.Add(_pools.GetObj("cell")!);
        // Return every second one, then the rest, from the back: the ready order follows the returns.
        var order = new List<SceneObject>();
        // The returns run 0, 2, ... 4998 and then 4999, 4997, ... 1, so copies leave the active
        // list from scattered positions and not just from its ends.
        for (int i = 0; i < n; i += 2) order.Add(taken[i]);
        for (int i = n - 1; i >= 0; i--) if (i % 2 == 1) order.Add(taken[i]);
        foreach (SceneObject o in order)
            _pools.RecycleObj("cell", o);

        PoolObject p = _pools.pool["cell"];
        Assert.Empty(p.list_active);
        Assert.Equal(order, p.list_unactive);
        for (int i = 0; i < n; i++)
            Assert.Same(order[i], _pools.GetObj("cell"));
        Assert.Equal(n, p.list_active.Count);
        // The active list keeps the order of handing out, which now equals the order of the
        // returns.
        Assert.Equal(order, p.list_active);
    }
}
