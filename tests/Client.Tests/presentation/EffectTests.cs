/*
 * Drives effect records, their lifetime components, mesh combiners, a billboard and scaling
 * helpers in a simulated world that advances 0.01 s per frame. A typical test registers a template
 * under a resource path, asks for an effect by that path, puts settings on the returned record and
 * steps the world until EffectGameObj appears; the assertions then read the live scene objects.
 * Registration has to come before the request. xUnit builds a new instance for each test case, so
 * the world and its log start fresh, while the static loader fields are assigned again in the
 * constructor.
 */
using System.Numerics;
using assetloader;
using Client.Tests.Assetloader;
using effect;
using Engine;
using Engine.Testing;

namespace Client.Tests.Presentation;

/// <summary>Effect records over templates registered as loaded, arriving a frame after they are asked for.</summary>
public sealed class EffectTests : IDisposable
{
    /// <summary>
    /// Seconds per frame. StepSeconds(0.45f) comes to about 45 frames, fine enough to bracket the
    /// half-second and three-second limits tested below.
    /// </summary>
    private const float Step = 0.01f;
    private readonly FrontWorld _w = new(configure: c => c.Clock = new ManualClock(Step));

    /// <summary>
    /// Sets static loader state that the effect tests depend on: the path registry is a fake and
    /// the streaming-assets flag is off. Both fields are shared by the whole process, so they are
    /// assigned before each test instead of relying on what ran earlier.
    /// </summary>
    public EffectTests()
    {
        ClientDefine._IsFirstUseStreamingAssets = false;
        AssetLoaderMgr._objPathData = new FakeRegistry();
        // Uses up the world's first frame, so durations in the tests are counted from an ordinary
        // one.
        _w.World.Step();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>A template of a box-shaped particle system, a sphere-shaped one under an inactive child, and a mesh.</summary>
    private void Template(string path, int childLayer = 0)
    {
        // The box system sits on the root and the sphere system on "ball", so a search that
        // includes inactive objects lists the box at index 0 and the sphere at index 1.
        var root = SceneObject.CreateTemplate("spark");
        var box = root.Add<ParticleSystem>();
        box.Main.Loops = false;
        box.Main.Duration = 0.3f;
        box.Shape.Enabled = true;
        box.Shape.Kind = ParticleShapeKind.Box;
        // Unit scale here and radius 1 below let a test read the total scaling factor straight
        // from the result.
        box.Shape.Scale = Vector3.One;
        root.Add<ParticleSystemRenderer>();
        var child = SceneObject.CreateTemplate("ball");
        child.Transform.SetParent(root.Transform, false);
        // Being inactive, this child shows whether layers, scaling and sorting orders also reach
        // objects that are switched off.
        child.SetActive(false);
        child.Layer = childLayer;
        var sphere = child.Add<ParticleSystem>();
        sphere.Shape.Enabled = true;
        sphere.Shape.Kind = ParticleShapeKind.Sphere;
        sphere.Shape.Radius = 1;
        child.Add<ParticleSystemRenderer>();
        var mesh = SceneObject.CreateTemplate("mesh");
        mesh.Transform.SetParent(root.Transform, false);
        mesh.Add<MeshRenderer>();
        // The front checks paths as in packaged mode, under the "resources/" folder.
        _w.Front.addAssetBundle("resources/" + path.ToLowerInvariant(), new ObjectTemplate(root));
    }

    /// <summary>
    /// Settings made while EffectGameObj is null are kept on the record and applied at arrival,
    /// where two of them compete for the scale. Once the object exists, the same calls act on it
    /// directly.
    /// </summary>
    [Fact]
    public void Settings_before_arrival_show_at_arrival_and_only_effect_folders_load()
    {
        Template("Effects/spark");
        var parent = new SceneObject("town");
        parent.Transform.Position = new Vector3(1, 0, 0);
        // A path under "Fx/" starts no load, unlike the one under "Effects/" below, and _loading
        // already tells so right after construction.
        var none = new EffectObject("Fx/spark", 0, EEffectBehaviour.eDefault);
        Assert.False(none._loading);
        var e = new EffectObject("Effects/spark", 0, EEffectBehaviour.eDefault);
        int arrived = 0, events = 0, gone = 0;
        e._loadComplete = _ => arrived++;
        e.OnEffectEvent += _ => events++;
        e.onEffectDestroy += _ => gone++;
        e.setParent(parent.Transform);
        // Taken as a world position: the parent stands at x = 1, yet the object must end at x = 4
        // and not at 5.
        e.setPosition(new Vector3(4, 5, 0));
        e.SetScale(2);
        e.setLocalScale(new Vector3(3, 3, 3));
        e.setLayer(5);
        e.play();
        Assert.Null(e.EffectGameObj);
        _w.RunUntil(() => e.EffectGameObj is not null);
        var go = e.EffectGameObj!;
        Assert.Equal(1, arrived);
        Assert.Equal(new Vector3(4, 5, 0), go.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);   // the factor wins over the recorded scale
        Assert.All(go.GetAllInChildren<Transform>(true), t => Assert.Equal(5, t.Owner.Layer));
        // With the object present, SetScale multiplies the current scale instead of replacing it,
        // so 2 becomes 2 × 2 = 4. Repeating a call with the same value changes the size again.
        e.SetScale(2);
        Assert.Equal(new Vector3(4, 4, 4), go.Transform.LocalScale);
        var systems = go.GetAllInChildren<ParticleSystem>(true);
        // The particle values went through both doublings too, on the inactive child as well: box
        // scale 1 × 2 × 2 and sphere radius 1 × 2 × 2 both give 4.
        Assert.Equal(4, systems[0].Main.StartSize / 1, 3);
        Assert.Equal(new Vector3(4, 4, 4), systems[0].Shape.Scale);
        Assert.Equal(4, systems[1].Shape.Radius, 3);
        Assert.Null(go.Get<AutoHideOrDestroyEffect>());   // mode 0

        // The object's death is checked one step after the call. The tally then covers the whole
        // run: one destroy notice and no effect event.
        e.destroy();
        _w.World.Step();
        Assert.False(go.IsAlive);
        Assert.Equal((0, 1), (events, gone));
    }

    /// <summary>
    /// Covers cancelling a load. Destroying a record whose object is still on its way raises
    /// _removeComplete and onEffectDestroy inside the call itself, and _loadComplete must stay
    /// silent although the template is registered.
    /// </summary>
    [Fact]
    public void A_destroy_before_arrival_calls_back_at_once_and_nothing_arrives()
    {
        Template("Effects/spark");
        var e = new EffectObject("Effects/spark", 0, EEffectBehaviour.eDefault);
        int loaded = 0, removed = 0, gone = 0;
        e._loadComplete = _ => loaded++;
        e._removeComplete = _ => removed++;
        e.onEffectDestroy += _ => gone++;
        e.destroy();
        Assert.Equal((0, 1, 1), (loaded, removed, gone));
        // An arrival takes about one frame here, so ten frames would expose a late delivery or a
        // second round of callbacks.
        _w.World.Step(10);
        Assert.Null(e.EffectGameObj);
        Assert.Equal((0, 1, 1), (loaded, removed, gone));
    }

    /// <summary>
    /// With no parent given, the object goes half a second after it shows, even though the effect
    /// was asked for as looping. The two checks bracket that limit: alive after 0.45 s, gone after
    /// 0.55 s.
    /// </summary>
    [Fact]
    public void An_effect_without_a_parent_removes_itself_half_a_second_after_it_shows_and_a_thrower_is_logged()
    {
        Template("Effects/spark");
        var e = EffectManager.getInstance()!.CreateEffect("Effects/spark", 1, new Vector3(1, 2, 3), Quaternion.Identity, true);
        // The exception has to be caught around the callback and logged. If it escaped, it would
        // surface from the stepping below and the timed removal would not be reached.
        e._loadComplete = _ => throw new InvalidOperationException("script fault");
        _w.RunUntil(() => e.EffectGameObj is not null);
        var go = e.EffectGameObj!;
        Assert.Contains(_w.Log.Errors, l => l.Contains("script fault", StringComparison.Ordinal));
        Assert.Null(go.Get<AutoHideOrDestroyEffect>());   // looping
        _w.World.StepSeconds(0.45f);
        Assert.True(go.IsAlive);
        _w.World.StepSeconds(0.1f);
        Assert.False(go.IsAlive);
    }

    /// <summary>
    /// With no canvas above the effect the base is 3000, so a queue of 20 puts the particle
    /// renderers at 3020 and the mesh renderer one lower, at 3019. The value is recorded before
    /// arrival and applied when the object shows.
    /// </summary>
    [Fact]
    public void Sorting_orders_and_render_queues_count_from_3000()
    {
        Template("Effects/spark");
        // The second argument is the mode. Mode 2 attaches an auto-hide component to this
        // template, while mode 0 in the first test attaches none.
        var e = new EffectObject("Effects/spark", 2, EEffectBehaviour.eDefault);
        e.SetRenderQueue(20);
        e.play();
        _w.RunUntil(() => e.EffectGameObj is not null);
        var go = e.EffectGameObj!;
        Assert.All(go.GetAllInChildren<ParticleSystemRenderer>(true), r => Assert.Equal(3020, r.SortingOrder));
        Assert.Equal(3019, go.GetInChildren<MeshRenderer>(true)!.SortingOrder);
        // Non-looping in mode 2: hidden once its particles are done.
        Assert.Equal(AutoHideOrDestroyEffect.EType.eAutoHide, go.Get<AutoHideOrDestroyEffect>()!._eType);
    }

    /// <summary>
    /// Each block gives one lifetime component an object of its own, because the outcome checked is
    /// whether that object is still alive.
    /// </summary>
    [Fact]
    public void The_lifetime_components_end_on_their_terms()
    {
        var bareObject = new SceneObject("bare");
        var bare = bareObject.Add<AutoHideOrDestroyEffect>();
        _w.World.Step();
        bare.StartPlay(1);
        _w.World.Step();
        Assert.False(bareObject.IsAlive);   // no particle systems: ended in its first armed frame

        var timed = new SceneObject("timed").Add<Utils.AutoDestroy>();
        timed.AutoDestroyType = Utils.AutoDestroy.EType.eForever;
        var fired = new List<int>();
        // registerTimeEvent returns the event's index, counting from 0. The first two events fall
        // due at the same moment; the third, due at 1 s, throws.
        Assert.Equal(0, timed.registerTimeEvent(0.5f, (i, t) => fired.Add(i)));
        Assert.Equal(1, timed.registerTimeEvent(0.5f, (i, t) => fired.Add(i)));
        Assert.Equal(2, timed.registerTimeEvent(1, (i, t) => throw new InvalidOperationException("handler fault")));
        // A minute is far past all three due times. The list [1, 0] shows that the first two
        // handlers ran once each and that, of two events due together, the later registration ran
        // first. The forever type keeps the object alive throughout, even after a handler has
        // failed.
        _w.World.StepSeconds(60);
        Assert.Equal([1, 0], fired);
        Assert.True(timed.Owner.IsAlive);
        Assert.Contains(_w.Log.Errors, l => l.Contains("handler fault", StringComparison.Ordinal));

        var condObject = new SceneObject("cond");
        // No condition is supplied here, and a condition-type component then lets its object go
        // within two frames.
        condObject.Add<Utils.AutoDestroy>().AutoDestroyType = Utils.AutoDestroy.EType.eCondition;
        _w.World.Step(2);
        Assert.False(condObject.IsAlive);
    }

    /// <summary>
    /// Builds one triangle of three vertices despite the method's name, so three merged parts must
    /// give 9 vertices.
    /// </summary>
    private static Mesh Quad(string name)
    {
        var mesh = new Mesh(name) { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
        return mesh;
    }

    /// <summary>
    /// Activation sets the merge off: the combiner gathers the filters below the root, puts one
    /// mesh and one material on the root and marks it static. The root has to stay switched on,
    /// since it carries the result.
    /// </summary>
    [Fact]
    public void Combining_merges_every_filter_keeps_the_last_material_and_leaves_a_static_object_alone()
    {
        var root = new SceneObject("group");
        // Kept inactive while the parts are built, so the combiner cannot start before its
        // children exist.
        root.SetActive(false);
        var materials = new[] { new Material(Shaders.DefaultSprite) { Name = "M0" }, new Material(Shaders.DefaultSprite) { Name = "M1" } };
        for (int i = 0; i < 3; i++)
        {
            var part = new SceneObject("p" + i);
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = new Vector3(i, 0, 0);
            part.Add<MeshFilter>().Mesh = Quad("q" + i);
            // The third part has a mesh but no renderer. Its vertices still count towards the 9,
            // while the last material found remains M1.
            if (i < 2) part.Add<MeshRenderer>().SharedMaterial = materials[i];
        }
        root.Add<optimization.CombineMeshes>();
        root.SetActive(true);
        _w.World.Step();
        Assert.Equal(9, root.Get<MeshFilter>()!.Mesh!.VertexCount);
        Assert.Equal(["M1"], root.Get<MeshRenderer>()!.SharedMaterials.Select(m => m!.Name));
        Assert.True(root.IsStatic);
        Assert.True(root.IsSwitchedOn);
        Assert.Empty(_w.Log.Errors);

        // An object that is already static is passed over, which shows in no MeshFilter being
        // added to it.
        var still = new SceneObject("still") { IsStatic = true };
        still.Add<optimization.CombineMeshes>();
        _w.World.Step();
        Assert.Null(still.Get<MeshFilter>());
    }

    /// <summary>
    /// The board looks along its offset to the camera with the depth dropped. From (0, 0, 3) to (5,
    /// 7, -10) the offset is (5, 7, -13), so the expected forward direction is (5, 7, 0)
    /// normalised.
    /// </summary>
    [Fact]
    public void A_billboard_without_a_camera_of_its_own_turns_to_the_scene_camera()
    {
        var cameraObject = new SceneObject("SceneCamera");
        cameraObject.Add<Camera>();
        cameraObject.Transform.Position = new Vector3(5, 7, -10);
        // sceneCameraObj is static and outlives this test, so the old value is put back in the
        // finally block even when an assertion fails.
        var saved = Scene.GameSceneManager.sceneCameraObj;
        Scene.GameSceneManager.sceneCameraObj = cameraObject;
        try
        {
            var board = new SceneObject("board");
            board.Transform.Position = new Vector3(0, 0, 3);
            board.Add<Billboard>();
            _w.World.Step(2);
            var expected = Vector3.Normalize(new Vector3(5, 7, 0));
            Assert.True(Vector3.Distance(expected, board.Transform.Forward) < 0.001f, board.Transform.Forward.ToString());
        }
        finally
        {
            Scene.GameSceneManager.sceneCameraObj = saved;
        }
    }

    /// <summary>
    /// Replay restarts the countdown. Armed again after 2 s, the drop is still on 2.9 s later, 4.9
    /// s after the first Replay, and is back by 3.1 s after the second. This brackets a default
    /// duration of about 3 s.
    /// </summary>
    [Fact]
    public void A_pooled_effect_goes_back_once_after_its_duration_and_an_unknown_pool_arms_again()
    {
        var pools = ObjectPools.getInstance()!;
        var template = new SceneObject("drop");
        template.Add<AutoReceivePool>();
        pools.InitObj("drops", template, null, true, 0, null);
        var drop = pools.GetObj("drops")!;
        drop.SetActive(true);
        var back = drop.Get<AutoReceivePool>()!;
        // The component finds its pool by name, so this must match the key given to InitObj.
        back.poolName = "drops";
        back.Replay();
        _w.World.StepSeconds(2);
        back.Replay();
        _w.World.StepSeconds(2.9f);
        Assert.True(drop.IsSwitchedOn);
        _w.World.StepSeconds(0.2f);
        // Holds when the drop is inactive and also when it is parked at (10000, 10000, 0); either
        // state counts as returned.
        Assert.False(drop.IsActiveInHierarchy && drop.Transform.Position != new Vector3(10000, 10000, 0));

        var stray = new SceneObject("stray").Add<AutoReceivePool>();
        // No pool was set up under this name, so the attempt to return the object logs an error.
        // Replay must still be accepted after that and run through another countdown without
        // throwing.
        stray.poolName = "nowhere";
        stray.Duration = 0.1f;
        _w.World.StepSeconds(0.2f);
        Assert.NotEmpty(_w.Log.Errors);
        stray.Replay();
        _w.World.StepSeconds(0.2f);
    }

    /// <summary>
    /// Growth from 1 to 3 takes one second and does not follow the duration of 5. After half a
    /// second the child's scale is near 2; spread evenly over 5 s it would be about 1.2.
    /// </summary>
    [Fact]
    public void Runtime_scaling_grows_over_one_second()
    {
        var o = new SceneObject("grow");
        o.SetActive(false);
        var child = new SceneObject("p");
        child.Transform.SetParent(o.Transform, false);
        child.Add<ParticleSystem>();
#pragma warning disable CS0618
        // Added while the object is inactive, so the fields are filled in before the component
        // starts to work.
        var s = o.Add<ParticleRuntimeScale>();
        (s.scaleType, s.startScale, s.targetScale, s.duration) = (ParticleRuntimeScale.ScaleType.Time, 1, 3, 5);
#pragma warning restore CS0618
        o.SetActive(true);
        _w.World.StepSeconds(0.5f);
        Assert.InRange(child.Transform.LocalScale.X, 1.9f, 2.1f);
        _w.World.StepSeconds(1);
        // On the object itself x and y reach the target of 3, while z keeps its 1.
        Assert.Equal(new Vector3(3, 3, 1), o.Transform.LocalScale);
    }

    [Fact]
    public void Render_queues_run_over_the_meshes_first_then_the_particles_and_scripts_reach_the_record()
    {
        var root = SceneObject.CreateTemplate("queued");
        for (int i = 0; i < 2; i++)
        {
            var m = SceneObject.CreateTemplate("m" + i);
            m.Transform.SetParent(root.Transform, false);
            // Each renderer gets a material of its own, because the queue is read from the
            // material and a shared one could hold just one number.
            m.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.DefaultSprite);
        }
        for (int i = 0; i < 3; i++)
        {
            var p = SceneObject.CreateTemplate("p" + i);
            p.Transform.SetParent(root.Transform, false);
            p.Add<ParticleSystem>();
            p.Add<ParticleSystemRenderer>().SharedMaterial = new Material(Shaders.DefaultSprite);
        }
        _w.Front.addAssetBundle("resources/effects/queued", new ObjectTemplate(root));
        var e = new EffectObject("Effects/queued", 0, EEffectBehaviour.eDefault);
        // Numbering starts at 3000 + 20 and rises by one per renderer: the two meshes take 3020
        // and 3021, then the three particle renderers take 3022 to 3024.
        e.SetRenderQueueStartAt(20);
        _w.RunUntil(() => e.EffectGameObj is not null);
        var queues = e.EffectGameObj!.GetAllInChildren<MeshRenderer>(true).Select(r => r.SharedMaterial!.RenderQueue)
            .Concat(e.EffectGameObj.GetAllInChildren<ParticleSystemRenderer>(true).Select(r => r.SharedMaterial!.RenderQueue));
        Assert.Equal([3020, 3021, 3022, 3023, 3024], queues);

        Template("Effects/spark");
        var town = new SceneObject("town");
        town.Layer = 5;
        using var svr = new sluaAux.LuaSvr();
        svr.RegisterAllNow();
        // The script assigns _loadComplete after addEffect has returned, which is early enough
        // because the object arrives in a later frame. The global "held" keeps the record
        // referenced once the chunk has ended.
        var (ok, result) = svr.luaState.DoString("""
            local e = effect.EffectManager:addEffect(Engine.SceneObject.Find("town").Transform, "Effects/spark", false, 0, 1, 1, 0)
            e.param_int = 7
            arrived = 0
            e._loadComplete = function(x) arrived = arrived + 1 end
            held = e
            return e.param_int
            """);
        Assert.True(ok, string.Join("\n", _w.Log.Errors));
        Assert.Equal(7L, Convert.ToInt64(result));
        // The callback runs during these frames, and exactly 1 means that it ran once and not
        // again.
        _w.World.Step(5);
        Assert.Equal(1L, Convert.ToInt64(svr.luaState["arrived"]));
    }

    /// <summary>
    /// For both track behaviours the object carries an EffectDefaultBehaviour, and its particle
    /// renderers are switched by visibility. With the camera at z = -10, x = 1000 counts as out of
    /// view and the origin as in view.
    /// </summary>
    [Theory]
    [InlineData(EEffectBehaviour.eLineTrack)]
    [InlineData(EEffectBehaviour.eParabolaTrack)]
    public void Out_of_every_view_the_active_particle_renderers_go_off_and_come_back_in_view(EEffectBehaviour behaviour)
    {
        new SceneObject("cam").Add<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var root = SceneObject.CreateTemplate("seen");
        root.Add<MeshFilter>().Mesh = Quad("q");
        root.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.DefaultSprite);
        foreach (var (name, on) in new[] { ("on", true), ("off", false) })
        {
            var child = SceneObject.CreateTemplate(name);
            child.Transform.SetParent(root.Transform, false);
            child.Add<ParticleSystem>();
            child.Add<ParticleSystemRenderer>();
            child.SetActive(on);
        }
        _w.Front.addAssetBundle("resources/effects/seen", new ObjectTemplate(root));
        var parent = new SceneObject("town");
        var e = new EffectObject("Effects/seen", 0, behaviour);
        e.setParent(parent.Transform);
        _w.RunUntil(() => e.EffectGameObj is not null);
        var go = e.EffectGameObj!;
        Assert.NotNull(go.Get<EffectDefaultBehaviour>());
        var active = go.Transform.Find("on")!.Owner.Get<ParticleSystemRenderer>()!;
        var inactive = go.Transform.Find("off")!.Owner.Get<ParticleSystemRenderer>()!;
        _w.World.Step(3);
        Assert.True(active.Enabled && inactive.Enabled);

        // Renderers are switched while the world steps and not when the position is set, so a few
        // frames pass before Enabled is read.
        go.Transform.Position = new Vector3(1000, 0, 0);
        _w.World.Step(3);
        Assert.False(active.Enabled);
        Assert.True(inactive.Enabled);   // only the active systems are switched

        go.Transform.Position = Vector3.Zero;
        _w.World.Step(3);
        Assert.True(active.Enabled);
    }

    /// <summary>
    /// Columns: canvas order, whether the queue is set before arrival, expected particle order,
    /// expected mesh order. 20400 + 20 gives 20420 with the mesh one lower; a canvas order of 0 and
    /// a missing canvas both fall back to the base of 3000.
    /// </summary>
    public static TheoryData<int?, bool, int, int> Windows => new()
    {
        { 20400, false, 20420, 20419 },
        { 20400, true, 20420, 20419 },   // asked for before arrival: replayed after the parent
        { 0, false, 3020, 3019 },
        { null, true, 3020, 3019 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Sorting_orders_count_from_the_window_canvas_above_the_effect(int? canvasOrder, bool beforeArrival, int particles, int meshes)
    {
        Template("Effects/spark");
        var window = new SceneObject("Win");
        // The null row gets neither a canvas nor a luaBehaviour, leaving the effect without a
        // window to count from.
        if (canvasOrder is { } order)
        {
            window.Add<Engine.Widgets.Canvas>().SortingOrder = order;
            window.Add<sluaAux.luaBehaviour>();
        }
        // A plain object between window and effect, so the canvas has to be found further up than
        // the direct parent.
        var holder = new SceneObject("holder");
        holder.Transform.SetParent(window.Transform, false);
        var e = new EffectObject("Effects/spark", 0, EEffectBehaviour.eDefault);
        e.setParent(holder.Transform);
        if (beforeArrival) e.SetRenderQueue(20);
        _w.RunUntil(() => e.EffectGameObj is not null);
        // Called here, the setting acts on the live object; called before arrival, it was recorded
        // and applied later. Both routes must end in the same orders.
        if (!beforeArrival) e.SetRenderQueue(20);
        var go = e.EffectGameObj!;
        var systems = go.GetAllInChildren<ParticleSystemRenderer>(true);
        Assert.Equal(2, systems.Count);   // the inactive child's too
        Assert.All(systems, r => Assert.Equal(particles, r.SortingOrder));
        Assert.Equal(meshes, go.GetInChildren<MeshRenderer>(true)!.SortingOrder);
    }

    /// <summary>
    /// The window's scale decides the result: 0.000902109 gives 1 and twice that gives 2. Without a
    /// luaBehaviour above it the effect keeps its own 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.000902109f, 1f)]
    [InlineData(0.001804218f, 2f)]
    [InlineData(null, 0.5f)]
    public void An_adjustor_sizes_its_effect_to_the_window_scale_after_its_first_frame(float? windowScale, float expected)
    {
        var window = new SceneObject("Win");
        if (windowScale is { } s)
        {
            window.Add<sluaAux.luaBehaviour>();
            window.Transform.LocalScale = new Vector3(s, s, s);
        }
        var fx = new SceneObject("fx");
        fx.Transform.SetParent(window.Transform, false);
        fx.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        // Switched on again after the adjustor is in place, so the component's first frame already
        // sees the finished hierarchy.
        fx.SetActive(false);
        fx.Add<ParticleAdjustor>();
        fx.SetActive(true);
        _w.World.Step(2);
        var scale = fx.Transform.LocalScale;
        Assert.Equal(expected, scale.X, 4);
        Assert.Equal(expected, scale.Y, 4);
        Assert.Equal(expected, scale.Z, 4);
    }

    /// <summary>
    /// Merges two parts, each with four vertices, two sub-meshes and two bones. The counts follow:
    /// four sub-mesh entries of 4 vertices give 16, and four of 3 indices give 12, all in one
    /// sub-mesh.
    /// </summary>
    [Fact]
    public void Skinned_meshes_combine_into_one_renderer_with_the_last_material_and_every_bone()
    {
        var root = new SceneObject("body");
        root.SetActive(false);
        var names = new[] { "A", "B", "C", "D" };
        var materials = names.Select(n => new Material(Shaders.DefaultSprite) { Name = n }).ToArray();
        var bones = new List<Transform>();
        var parts = new List<SceneObject>();
        for (int i = 0; i < 2; i++)
        {
            var part = new SceneObject("part" + i);
            part.Transform.SetParent(root.Transform, false);
            // The second bind pose is shifted by i + 1, so a pose can be traced to its part: the
            // shift of 2 belongs to part 1 and must end at index 2 × 1 + 1 = 3.
            var mesh = new Mesh("m" + i)
            {
                Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One],
                BoneWeights = [new(0, 1), new(1, 1), new(0, 1), new(1, 1)],
                BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(i + 1, 0, 0)],
            };
            mesh.SubMeshCount = 2;
            mesh.SetTriangles([0, 1, 2], 0);
            mesh.SetTriangles([1, 3, 2], 1);
            var r = part.Add<SkinnedMeshRenderer>();
            r.Mesh = mesh;
            // Part 0 takes A and B, part 1 takes C and D, which makes D the last material.
            r.SharedMaterials = [materials[2 * i], materials[2 * i + 1]];
            var own = new List<Transform>();
            for (int b = 0; b < 2; b++)
            {
                var bone = new SceneObject($"bone{i}{b}").Transform;
                bone.SetParent(root.Transform, false);
                own.Add(bone);
            }
            r.Bones = own.ToArray();
            // Collected in part order. The merged renderer must list its bones in this order too,
            // because vertex weights refer to bones by index.
            bones.AddRange(own);
            parts.Add(part);
        }
        root.Add<optimization.CombineBoneMeshes>();
        root.SetActive(true);
        _w.World.Step();

        var merged = root.Get<SkinnedMeshRenderer>()!;
        Assert.Equal(["D"], merged.SharedMaterials.Select(m => m!.Name));
        Assert.Equal(bones, merged.Bones);
        Assert.Same(bones[0], merged.RootBone);
        Assert.Equal(new Bounds(new Vector3(0, 1, 0), new Vector3(2, 2, 2)), merged.LocalBounds);
        Assert.True(merged.UpdateOffscreen);
        // The source parts are switched off, as they would otherwise be drawn along with the
        // merged mesh. The root stays on because the merged renderer sits on it.
        Assert.All(parts, p => Assert.False(p.IsSwitchedOn));
        Assert.True(root.IsSwitchedOn);
        var mesh0 = merged.Mesh!;
        Assert.Equal(1, mesh0.SubMeshCount);
        Assert.Equal(16, mesh0.VertexCount);   // one entry per sub-mesh, each with its mesh's vertices
        Assert.Equal(12, mesh0.GetTriangles(0).Length);
        // The second part's vertices keep pointing at its own bones, which follow the first part's in the list.
        var weights = mesh0.BoneWeights;
        Assert.Equal([0, 1, 0, 1], weights[..4].Select(w => w.Bone0));
        // Entries 8 to 11 are the first copy of part 1's vertices, after two copies of part 0's
        // four. Their bone indices move up by the two bones listed before them, so 0 and 1 become
        // 2 and 3.
        Assert.Equal([2, 3, 2, 3], weights[8..12].Select(w => w.Bone0));
        Assert.Equal(Matrix4x4.CreateTranslation(2, 0, 0), mesh0.BindPoses[3]);
        Assert.Empty(_w.Log.Errors);
    }

    /// <summary>
    /// Both creators must pass on the parent's layer in the same way. The template's root is on
    /// layer 0 and its child on 4, so a copied 7 and an untouched template can be told apart.
    /// </summary>
    [Theory]
    [InlineData(true, 7)]
    [InlineData(false, 7)]
    [InlineData(true, 0)]
    [InlineData(false, 0)]
    public void The_parent_based_creators_give_the_parent_layer_to_every_child_inactive_ones_too(bool addEffect, int layer)
    {
        Template("Effects/spark", childLayer: 4);
        var town = new SceneObject("town") { Layer = layer };
        var manager = EffectManager.getInstance()!;
        var e = addEffect
            ? manager.addEffect(town.Transform, "Effects/spark", false, 0, 1, 1, 0)!
            : manager.CreateEffect(town.Transform, "Effects/spark", Vector3.Zero, false);
        _w.RunUntil(() => e.EffectGameObj is not null);
        var go = e.EffectGameObj!;
        var ball = go.Transform.Find("ball")!.Owner;
        // Makes sure the child is still off, so the layer checks below really cover an inactive
        // object.
        Assert.False(ball.IsSwitchedOn);
        if (layer != 0) Assert.All(go.GetAllInChildren<Transform>(true), t => Assert.Equal(layer, t.Owner.Layer));
        else Assert.Equal((0, 4), (go.Layer, ball.Layer));   // layer 0 is never replayed: the template's stay
    }
}
