/*
 * Checks the loading, building, animation and release of a Model, along with the small helper
 * types it goes with. ModelPartsTests needs no content, while ModelTests shares one built
 * SampleContent and opens a new FrontWorld on it for each test. The helpers build on each other:
 * LoadTable fills the static Model.GameModelDataTable, Loaded calls it and then loads model 1001,
 * and Created calls Loaded and then creates the object. Loading takes world steps and is waited
 * for with RunUntil, whereas CreateModel calls back before it returns.
 */
using System.Numerics;
using assetloader;
using BasicDataScructs;
using Client.Tests.Assetloader;
using Data;
using Engine;
using Engine.Testing;
using EventManager;
using player;

namespace Client.Tests.Presentation;

/// <summary>The two-flag join and the key-event times, without content.</summary>
public sealed class ModelPartsTests
{
    /// <summary>
    /// Only flags 1 and 2 count, in either order; 3 sets neither and fires nothing. The flags stay
    /// set after the join, so the later call with flag 1 calls back at once and hands over the very
    /// args object it was given.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void The_join_calls_back_at_the_call_that_finds_both_flags(int first, int second)
    {
        var join = new Zentrova_BothCondition();
        int calls = 0;
        join.ConditionOK(3, () => calls++);
        join.ConditionOK(first, () => calls++);
        Assert.False(join.finish());
        Assert.Equal(0, calls);
        join.ConditionOK(second, () => calls++);
        Assert.True(join.finish());
        Assert.Equal(1, calls);

        var args = new EventMultiArgs();
        EventMultiArgs? heard = null;
        join.ConditionOK(1, a => heard = a, args);
        Assert.Same(args, heard);
    }

    [Fact]
    public void A_key_frame_counts_at_thirty_a_second_and_the_collider_type_defaults_to_one()
    {
        var info = new AnimEventInfo();
        // 15 frames at thirty a second give 15 / 30 = 0.5 s.
        info.insertValuePair(15, "e");
        Assert.Equal(0.5f, info._listEvents[0]._fTime, 5);
        Assert.Equal("e", info._listEvents[0]._strEventID);
        Assert.Equal(1, new GameModelData().nColliderType);
    }
}

/// <summary>The sample model "1001" loaded, built and played from the built sample content.</summary>
public sealed class ModelTests : IClassFixture<SampleContent>, IDisposable
{
    private const string Root = "resources/models3d/modelsassetbundles/1001/";
    private const double Step = 0.0625;   // exact in binary, so clip times land on the event times
    /// <summary>
    /// Elements that the row of 1001 lists but that have no package in the sample content. Tests
    /// pass them as ignored to load without warnings.
    /// </summary>
    private static readonly string[] Unbuilt = ["element_chest", "element_leg", "element_l_foot", "element_r_foot"];
    private readonly FrontWorld _w;
    private readonly List<string> _loads = new();

    public ModelTests(SampleContent content)
    {
        _w = new FrontWorld(content.Output, c => c.Clock = new ManualClock(Step));
        _w.StartLibrary();
        // Set after StartLibrary, so the loads of the start-up are not recorded. Each matching
        // line is cut down to the text behind the prefix, the asset path. The hook is static,
        // which is why Dispose clears it.
        AssetLoaderMgr.funcLog = (line, _) =>
        {
            if (line.StartsWith("start load item = ", StringComparison.Ordinal)) _loads.Add(line["start load item = ".Length..]);
        };
        _w.World.Step();
    }

    public void Dispose()
    {
        AssetLoaderMgr.funcLog = null;
        _w.Dispose();
    }

    private void LoadTable()
    {
        bool ready = false;
        Model.LoadGameModelData(() => ready = true);
        _w.RunUntil(() => ready);
        Assert.NotNull(Model.GameModelDataTable);
    }

    private Model Loaded(params string[] ignored)
    {
        LoadTable();
        var model = new Model("1001", "");
        // The ignore list must be filled before LoadModel, which picks the elements to ask for.
        model._listIgnoreElements.AddRange(ignored);
        int loaded = 0;
        model.LoadModel(m => { Assert.Same(model, m); loaded++; });
        _w.RunUntil(() => loaded > 0);
        // Three more steps give a second callback the chance to show up, so the count of 1 means
        // once and not merely at least once.
        _w.World.Step(3);
        Assert.Equal(1, loaded);
        return model;
    }

    /// <summary>
    /// Leaves the unbuilt elements out, so tests can demand an empty error log or single out their
    /// own warnings. The sorting order is set before CreateModel, which gives it to the renderer.
    /// </summary>
    private Model Created(Vector3 at, int order = 0)
    {
        var model = Loaded(Unbuilt);
        model._nSortingOrder = order;
        int created = 0;
        model.CreateModel(at, m => created++);
        Assert.Equal(1, created);
        return model;
    }

    [Fact]
    public void The_table_load_registers_the_element_table_the_start_up_leaves_out()
    {
        // Either no table has been registered yet or the element table is not among them; both
        // mean that the start-up left it out.
        Assert.True(ConfigDataMgr.getInstance()!.allConfigData is null || !ConfigDataMgr.getInstance()!.allConfigData!.ContainsKey(ConfigDataType.ModelElementConfig));
        LoadTable();
        var table = Assert.IsType<ElementConfig>(ConfigDataMgr.getInstance()!.GetData(ConfigDataType.ModelElementConfig));
        Assert.NotNull(table.GetDataByKey("1001"));
        Assert.True(Model.IsModelExist("1001"));
        Assert.False(Model.IsModelExist("9999"));
    }

    [Fact]
    public void Loading_asks_for_the_base_and_the_elements_of_the_row_less_the_ignored()
    {
        LoadTable();
        // Drops what the table load recorded. Loaded calls LoadTable again, so the exact list
        // below also shows that the repeat starts no item load. Sorting keeps the order of loading
        // out of the comparison.
        _loads.Clear();
        var model = Loaded(Unbuilt);
        Assert.Equal([Root + "base.prefab", Root + "element_body.prefab", Root + "element_head.prefab", Root + "element_primary_weapon_1.prefab"], _loads.Order().ToArray());
        Assert.All(model._listElements, e => Assert.True(e._bLoaded));
        Assert.Empty(_w.Log.Errors);
        Assert.Empty(_w.Log.Texts(LogKind.Warning));
    }

    [Fact]
    public void Elements_without_packages_are_warned_of_and_left_out_and_the_rest_draw_with_the_outline_shader()
    {
        var model = Loaded();
        Assert.Equal(7, model._listElements.Count);
        var warnings = _w.Log.Texts(LogKind.Warning).ToList();
        Assert.Equal(4, warnings.Count);
        // The space after the name keeps it from matching a longer name that begins the same way.
        // Seven elements less these four leave the three built ones.
        foreach (string name in Unbuilt) Assert.Single(warnings, w => w.Contains(name + " ", StringComparison.Ordinal));
        var built = model._listElements.Where(e => e._bLoaded).ToList();
        Assert.Equal(["element_body", "element_head", "element_primary_weapon_1"], built.Select(e => e._strName));
        Assert.All(built, e => Assert.All(e._skinnedMeshRenderer!.SharedMaterials, m => Assert.Equal("Custom/Outline", m!.Shader.Name)));
        model.CreateModel(Vector3.Zero, null);
        Assert.Equal(32, model.Root!.Get<SkinnedMeshRenderer>()!.Mesh!.VertexCount);
    }

    [Fact]
    public void An_element_naming_a_bone_the_base_lacks_is_left_out_of_the_combined_mesh()
    {
        var model = Loaded(Unbuilt);
        // The name is changed between loading and creating, because the bones are looked up in the
        // base only when the meshes are combined. Dropping the head takes 32 - 24 = 8 vertices and
        // one of three materials away.
        model._listElements.Single(e => e._strName == "element_head")._listBoneNames[0] = "bp_neck";
        model.CreateModel(Vector3.Zero, null);
        var warning = Assert.Single(_w.Log.Texts(LogKind.Warning));
        Assert.Contains("element_head", warning, StringComparison.Ordinal);
        Assert.Contains("bp_neck", warning, StringComparison.Ordinal);
        var renderer = model.Root!.Get<SkinnedMeshRenderer>()!;
        Assert.Equal(24, renderer.Mesh!.VertexCount);
        Assert.Equal(2, renderer.SharedMaterials.Length);
    }

    [Fact]
    public void An_unknown_id_loads_nothing_and_a_model_without_row_or_base_is_not_created()
    {
        LoadTable();
        int loaded = 0;
        new Model("9999", "").LoadModel(_ => loaded++);
        // An unknown id never calls back, so there is nothing to wait for; twenty steps give a
        // wrong callback time to arrive.
        _w.World.Step(20);
        Assert.Equal(0, loaded);

        // A row with neither an element entry nor a base prefab. Loading still calls back, with a
        // warning and no elements; creating then logs an error, leaves Root null and does not call
        // back.
        Model.GameModelDataTable!._listGameModel.Add(new GameModelData { _strAssetName = "2001" });
        var orphan = new Model("2001", "orphan");
        orphan.LoadModel(_ => loaded++);
        _w.RunUntil(() => loaded > 0);
        Assert.Contains(" ElementConfigItem is null 2001", _w.Log.Texts(LogKind.Warning));
        Assert.Empty(orphan._listElements);
        int created = 0;
        orphan.CreateModel(Vector3.Zero, _ => created++);
        Assert.Equal(0, created);
        Assert.Null(orphan.Root);
        Assert.Contains(_w.Log.Errors, e => e.StartsWith("创建模型失败：", StringComparison.Ordinal) && e.Contains("2001/base.prefab", StringComparison.Ordinal));
        // The table is held in a static member, so the added row is taken out again.
        Model.GameModelDataTable._listGameModel.RemoveAll(m => m._strAssetName == "2001");
    }

    [Fact]
    public void A_created_model_stands_turned_with_one_combined_renderer_on_the_base_bones()
    {
        var model = Created(new Vector3(3, 0, 4), order: 7);
        var root = model.Root!;
        Assert.Equal("sample_hero", root.Name);
        Assert.Equal(new Vector3(3, 0, 4), root.Transform.Position);
        // The root's own X axis must point along world -X, which means half a turn.
        var turned = Vector3.Transform(Vector3.UnitX, root.Transform.Rotation);
        Assert.Equal(-1, turned.X, 4);
        // Inactive children are searched too, so a single hit shows that no separate element
        // renderer is left under the root.
        var renderer = Assert.Single(root.GetAllInChildren<SkinnedMeshRenderer>(includeInactive: true));
        Assert.Same(root, renderer.Owner);
        Assert.Equal(32, renderer.Mesh!.VertexCount);
        Assert.Equal(3, renderer.SharedMaterials.Length);
        Assert.Equal(["bp_body", "bp_head", "bp_r_hand", "bp_primary_weapon"], renderer.Bones.Select(b => b!.Owner.Name));
        Assert.All(renderer.Bones, b => Assert.True(b!.IsChildOf(root.Transform)));
        Assert.Equal("Default", renderer.SortingLayerName);
        Assert.Equal(7, renderer.SortingOrder);
        // A bind point the base lacks keeps its place in the list as null: twelve entries, eleven
        // found, and bp_sub_weapon is the missing one.
        Assert.Equal(12, model._listBindPoints.Count);
        Assert.Equal(11, model._listBindPoints.Count(p => p is not null));
        Assert.Null(model.GetBindPoint("bp_sub_weapon"));
        Assert.NotNull(root.Get<ModelObjectBehaviour>());
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void A_moved_bone_moves_only_the_vertices_weighted_to_it()
    {
        var model = Created(Vector3.Zero);
        var renderer = model.Root!.Get<SkinnedMeshRenderer>()!;
        renderer.UpdateOffscreen = true;
        // Skinned reads positions from the items a camera drew in the last frame, so the scene
        // needs a camera.
        var camera = new SceneObject("Camera").Add<Camera>();
        camera.Transform.Position = new Vector3(0, 1, -10);
        var before = Skinned(renderer);
        model.GetBindPoint("bp_head")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var after = Skinned(renderer);
        for (int i = 0; i < before.Length; i++)
        {
            // The head's eight vertices are 8 to 15 of the combined mesh. The comparison goes both
            // ways: these must move, and the others must stay within 0.01.
            bool head = i is >= 8 and < 16;
            Assert.True(head == (Vector3.Distance(before[i], after[i]) > 0.01f), "vertex " + i);
        }
    }

    private Vector3[] Skinned(SkinnedMeshRenderer renderer)
    {
        _w.World.Step();
        var item = _w.World.LastFrame.Cameras.SelectMany(c => c.Items).First(i => i.Renderer == renderer);
        // ToArray takes a copy, so the positions read first stay as they were when the next frame
        // is skinned.
        return item.Geometry!.Positions.ToArray();
    }

    [Fact]
    public void Animations_play_by_listed_id_with_stored_speeds_and_the_idle_pass_reports_its_events()
    {
        var model = Created(Vector3.Zero);
        var animation = model.Root!.Get<LegacyAnimation>()!;
        model.PlayAnimation(102, 1f);
        Assert.True(animation["1001_102"]!.Enabled);
        model.PlayAnimation(103, 1f);
        Assert.Contains("不存在的动作: 103", _w.Log.Texts(LogKind.Warning));
        // The stored speed wins over the 0.5 passed to PlayAnimation afterwards, although it is
        // stored under the bare id and read back from the clip 1001_102.
        model.SetAnimSpeed("102", 2f);
        model.PlayAnimation(102, 0.5f);
        Assert.Equal(2f, animation["1001_102"]!.Speed);

        // From the one-shot 102 the idle loop fades in over 0.3 s, then plays alone.
        model.idle();
        _w.World.Step(2);
        Assert.True(animation["1001_102"]!.Enabled);
        // Two steps are 0.125 s, so the weight is about 0.125 / 0.3 = 0.42. Three more make 0.3125
        // s, past the end of the fade, and 102 is off.
        Assert.InRange(animation["1001_101"]!.Weight, 0.3f, 0.5f);
        _w.World.Step(3);
        Assert.True(animation["1001_101"]!.Enabled);
        Assert.False(animation["1001_102"]!.Enabled);
        Assert.Equal(CurveWrap.Loop, animation["1001_101"]!.Wrap);

        // Stopping first lets the idle clip begin at its start, with no fade, so its event times
        // can be measured from here.
        animation.Stop();
        var heard = new List<(int Id, string What, double At)>();
        float start = Time.GameTime;
        model.Root.Get<ModelObjectBehaviour>()!.animationEventDelegate = (id, what, m) =>
        {
            Assert.Same(model, m);
            heard.Add((id, what, Time.GameTime - start));
        };
        model.idle();
        // Sixteen steps of 0.0625 s are exactly one second, the length of a pass. The start is
        // reported on the first step, hence Step and not 0, and Take(3) ignores what a further
        // pass reports.
        _w.World.Step(16);
        Assert.Equal([(101, "start", Step), (101, "5", 0.5), (101, "end", 1.0)], heard.Take(3).ToList());
    }

    /// <summary>
    /// Both models play clips of the same names, so events added again while building the second
    /// would be heard twice. The wrap is set to Once because twenty steps, 1.25 s, run past the end
    /// of the clip and a loop would report a second start.
    /// </summary>
    [Fact]
    public void A_second_model_of_the_id_hears_each_event_once()
    {
        var first = Created(Vector3.Zero);
        var second = Created(new Vector3(5, 0, 0));
        var heard = new List<string>();
        foreach (var (m, name) in new[] { (first, "first"), (second, "second") })
            m.Root!.Get<ModelObjectBehaviour>()!.animationEventDelegate = (id, what, _) => heard.Add(name + " " + id + " " + what);
        foreach (var m in new[] { first, second })
        {
            var animation = m.Root!.Get<LegacyAnimation>()!;
            animation.Play("1001_101");
            animation["1001_101"]!.Wrap = CurveWrap.Once;
        }
        _w.World.Step(20);
        Assert.Equal(1, heard.Count(h => h == "first 101 start"));
        Assert.Equal(1, heard.Count(h => h == "first 101 end"));
        Assert.Equal(1, heard.Count(h => h == "second 101 start"));
        Assert.Equal(1, heard.Count(h => h == "second 101 end"));
    }

    [Fact]
    public void The_collider_keeps_its_world_rotation_while_the_root_turns()
    {
        var model = Created(Vector3.Zero);
        var collider = model.Root!.Transform.Find("collider")!;
        _w.World.Step();
        var held = collider.Rotation;
        model.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        _w.World.Step();
        // A dot product near 1 means the same rotation. Had the collider turned with the root by 1
        // radian, it would be about cos(0.5) = 0.88.
        Assert.True(Quaternion.Dot(held, collider.Rotation) > 0.9999f);
    }

    [Fact]
    public void Destroying_gives_back_the_package_references_and_removes_the_root()
    {
        LoadTable();
        var paths = new[] { "base", "element_body", "element_head", "element_primary_weapon_1" }.Select(p => Root + p + ".prefab").ToArray();
        // Counts are compared with those before loading, not with zero, so references held
        // elsewhere do not matter.
        var before = paths.Select(p => _w.Lib.GetRefCount(p)).ToArray();
        var model = Loaded(Unbuilt);
        model.CreateModel(Vector3.Zero, null);
        Assert.All(paths.Select((p, i) => _w.Lib.GetRefCount(p) - before[i]), d => Assert.True(d > 0));
        var root = model.Root!;
        model.destroy();
        // The step lets the removal of the root take effect before IsAlive is read.
        _w.World.Step();
        Assert.Equal(before, paths.Select(p => _w.Lib.GetRefCount(p)).ToArray());
        Assert.False(root.IsAlive);
    }

    /// <summary>
    /// The integer in the clip is the event id times 1000 plus the animation id: 5 * 1000 + 101 =
    /// 5101 at 0.5 s. Ids 1 and 2 mark the start and the end, giving 1101 and 2101, so a listed 2
    /// would pass for the end and is refused like the non-number.
    /// </summary>
    [Fact]
    public void Key_events_that_are_no_id_from_3_to_999_are_skipped_with_a_warning()
    {
        LoadTable();
        // The row is edited before Created runs, and the edit survives the LoadTable call inside
        // it.
        var events = Model.GameModelDataTable!.getGameModelData("1001")!._listAnimEvents[0];
        events.insertValuePair(3, "x");
        events.insertValuePair(6, "2");
        var model = Created(Vector3.Zero);
        var warnings = _w.Log.Texts(LogKind.Warning).ToList();
        Assert.Single(warnings, w => w.Contains("\"x\"", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("\"2\"", StringComparison.Ordinal));
        var clip = model.Root!.Get<LegacyAnimation>()!["1001_101"]!.Clip;
        Assert.Equal([(0f, 1101), (0.5f, 5101), (1f, 2101)], clip.Events.Select(e => (e.Time, e.IntValue)).ToList());
    }

    [Fact]
    public void No_type_of_the_models_reaches_the_scripts()
    {
        var exported = sluaAux.LuaExports.All();
        Assert.DoesNotContain(exported, t => t.Namespace is "player" or "BasicDataScructs");
        // These two are named one by one, so the check on them does not depend on their namespace.
        Assert.DoesNotContain(typeof(Zentrova_BothCondition), exported);
        Assert.DoesNotContain(typeof(StringHolder), exported);
    }

    [Fact]
    public void A_clip_whose_name_ends_in_no_number_is_reported()
    {
        var model = Created(Vector3.Zero);
        var animation = model.Root!.Get<LegacyAnimation>()!;
        animation.AddClip(new AnimationClip("1001_x") { Length = 1 });
        // CreateModel has already set up the root's first behaviour, so a second one is added and
        // initialised by hand to go through the clips again with the badly named one among them.
        model.Root.Add<ModelObjectBehaviour>().Init(model, model.Data);
        Assert.Contains("动作名字错误： animClip.name = 1001_x", _w.Log.Errors);
    }
}
