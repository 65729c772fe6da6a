/*
 * Exercises EngineTools, a set of static helpers over the engine: angles and lines, object copies
 * and destruction, file and text lookup, colours, animation, materials, trails, engine settings
 * and stored purchase receipts. Each test case runs in a new TestWorld whose resource files are
 * written while it is being configured, with a LogCapture beside it for the tests that check log
 * lines. Some effects only land at the end of a frame, so those tests look at the state before and
 * after _world.Step().
 */
using System.Numerics;
using assetloader;
using Client.Tests.Assetloader;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using sdk;

namespace Client.Tests.Scripting;

public sealed class EngineToolsTests : IDisposable
{
    private readonly TestWorld _world;
    /// <summary>
    /// Field initializers run before the constructor body, so the capture is already listening
    /// while the world starts.
    /// </summary>
    private readonly LogCapture _log = new();
    private string _resources = "";

    public EngineToolsTests()
    {
        // The resources folder is known from the configuration, so the files are written in this
        // callback. secret.txt goes one folder above it, as a file that really exists for a path
        // that climbs out.
        _world = new TestWorld(config =>
        {
            _resources = config.BuiltInResourcesPath;
            File.WriteAllText(Path.Combine(_resources, "..", "secret.txt"), "secret");
            File.WriteAllText(Path.Combine(_resources, "readme.txt"), "read me");
        });
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The turn is measured from the first vector to the second in the x-y plane. From (0, 1) to
    /// (1, 0) is a quarter turn clockwise, hence 270 and not -90. A turn of 0 is reported as 360,
    /// which covers equal directions and a zero vector.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1, 90)]
    [InlineData(0, 1, 1, 0, 270)]
    [InlineData(1, 0, 2, 0, 360)]                    // the same way
    [InlineData(0, 0, 1, 0, 360)]                    // a zero vector
    [InlineData(1, 0, -1, 0, 180)]
    [InlineData(1, 0, 0, -1, 270)]
    public void Angle_360_runs_anticlockwise_above_0_up_to_360(float fx, float fy, float tx, float ty, float expected)
    {
        Assert.Equal(expected, EngineTools.Angle_360(new Vector3(fx, fy, 0), new Vector3(tx, ty, 0)), 3);
    }

    /// <summary>
    /// The sign is opposite to that of Angle_360: from (1, 0) to (0, 1) gives -90 here and 90
    /// there. Equal vectors give 0 here, not 360.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1, -90)]
    [InlineData(0, 1, 1, 0, 90)]
    [InlineData(1, 0, 1, 0, 0)]
    public void VectorAngle_is_negative_anticlockwise(float fx, float fy, float tx, float ty, float expected)
    {
        Assert.Equal(expected, EngineTools.VectorAngle(new Vector2(fx, fy), new Vector2(tx, ty)), 3);
    }

    [Fact]
    public void The_direction_angles_follow_their_signs()
    {
        // GetV2Angle counts anticlockwise as positive, the reverse of VectorAngle, so the two
        // cannot be swapped without negating the result.
        Assert.Equal(-90f, EngineTools.GetV2Angle(new Vector2(0, 1), new Vector2(1, 0)), 3);
        Assert.Equal(90f, EngineTools.GetV2Angle(new Vector2(1, 0), new Vector2(0, 1)), 3);
        // GetAngle takes two points and gives the signed direction from the first to the second,
        // measured from the x axis: towards (-1, -1) it is -135 and not 225. Coinciding points
        // have no direction and give 0.
        Assert.Equal(0f, EngineTools.GetAngle(new Vector3(2, 3, 4), new Vector3(2, 3, 4)));
        Assert.Equal(90f, EngineTools.GetAngle(Vector3.Zero, new Vector3(0, 5, 0)), 3);
        Assert.Equal(-135f, EngineTools.GetAngle(Vector3.Zero, new Vector3(-1, -1, 0)), 3);
        // From (0, 0) towards (1, 1): 45° off the x axis, negated as self lies left of the target.
        Assert.Equal(-45f, EngineTools.GetAngleByDirection(Vector3.Zero, new Vector3(1, 1, 0), Vector3.UnitX), 3);
        Assert.Equal(0f, EngineTools.GetAngleByDirection(Vector3.One, Vector3.One, Vector3.UnitX));
    }

    /// <summary>
    /// Each row holds the two ends of A, the two ends of B and the expected point. (0, 0) is the
    /// answer when nothing crosses, so the rows with a hit cross away from the origin, where the
    /// two outcomes can be told apart. Vertical segments have rows of their own because their slope
    /// would divide by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 2, 0, 2, 2, 0, 1, 1)]
    [InlineData(0, 0, 1, 1, 2, 0, 3, -1, 0, 0)]      // the lines meet outside the segments
    [InlineData(0, 0, 0, 2, 1, 0, 1, 2, 0, 0)]       // both vertical
    [InlineData(0, 0, 2, 0, 0, 1, 2, 1, 0, 0)]       // both horizontal
    [InlineData(0, 0, 2, 2, 0, 1, 2, 3, 0, 0)]       // parallel slanted
    [InlineData(1, -1, 1, 3, 0, 0, 2, 2, 1, 1)]      // A vertical
    [InlineData(0, 0, 2, 2, 1.5f, 3, 1.5f, -1, 1.5f, 1.5f)]   // B vertical
    [InlineData(0, 0, 2, 2, 2, 2, 4, 0, 2, 2)]       // touching at the ends
    public void Segments_cross_in_the_x_y_plane(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, float x, float y)
    {
        // One end has z = 5 to show that depth plays no part: the segments still meet, and the
        // result has z = 0.
        var hit = EngineTools.GetIntersection(new Vector3(ax, ay, 5), new Vector3(bx, by, 0), new Vector3(cx, cy, 0), new Vector3(dx, dy, 0));
        Assert.Equal(x, hit.X, 4);
        Assert.Equal(y, hit.Y, 4);
        Assert.Equal(0f, hit.Z);
    }

    [Fact]
    public void The_distance_to_a_line_is_never_a_rounding_error_under_a_root()
    {
        // (1.3, 3.9) lies on the line through (0, 0) and (1, 3). Rounding there can push a
        // difference that should be zero slightly below it, and its square root would be NaN,
        // which the finite check catches.
        float onLine = EngineTools.DisPoint2Line(new Vector3(1.3f, 3.9f, 0), Vector3.Zero, new Vector3(1, 3, 0));
        Assert.True(float.IsFinite(onLine));
        Assert.InRange(onLine, 0f, 1e-3f);
        // Two equal points define no line, so the distance to that point is given instead: 5 for
        // the offset (3, 4).
        Assert.Equal(5f, EngineTools.DisPoint2Line(new Vector3(3, 4, 0), Vector3.Zero, Vector3.Zero), 4);   // p1 = p2
        // The point at x = 7 lies past the second line point at x = 4 and still gets 2, its height
        // above the line. The line therefore runs on beyond its two points; measured to a segment,
        // the result would be larger.
        Assert.Equal(2f, EngineTools.DisPoint2Line(new Vector3(7, 2, 0), new Vector3(-1, 0, 0), new Vector3(4, 0, 0)), 4);
    }

    [Fact]
    public void Positions_turn_about_an_axis_through_the_center()
    {
        // The offset from the center is (1, 0). A quarter turn about z makes it (0, 1), and adding
        // the center back gives (1, 2).
        var turned = EngineTools.RotateRound(new Vector3(2, 1, 0), new Vector3(1, 1, 0), Vector3.UnitZ, 90);
        Assert.Equal(1f, turned.X, 4);
        Assert.Equal(2f, turned.Y, 4);
        Assert.Equal(new Vector2Int(3, -4), EngineTools.CreateVector2Int(3, -4));

        var looker = new SceneObject("Looker").Transform;
        EngineTools.QuaternionLookRotation(looker, new Vector3(1, 0, 0));
        Assert.Equal(1f, looker.Forward.X, 4);
        // A null transform is accepted and the call simply returns; an exception would fail the
        // test.
        EngineTools.QuaternionLookRotation(null, Vector3.UnitX);
    }

    [Fact]
    public void All_children_go_at_the_end_of_the_frame()
    {
        var parent = new SceneObject("Parent");
        for (int i = 0; i < 3; i++) new SceneObject("Child" + i).Transform.SetParent(parent.Transform);

        EngineTools.DestroyAllChildren(parent);
        // The children are only marked here and still count as 3 until the step, so code that
        // refills the parent in the same frame sees old and new children side by side.
        Assert.Equal(3, parent.Transform.ChildCount);
        _world.Step();
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Throws<ArgumentNullException>(() => EngineTools.DestroyAllChildren(null!));
    }

    [Fact]
    public void Copies_and_destruction_follow_the_engine()
    {
        var original = new SceneObject("Original");
        var copy = EngineTools.Instantiate(original);
        Assert.NotSame(original, copy);
        // DestroyImmediate takes effect inside the call, so no step is needed before the check.
        // DestroyMono and Destroy below leave their targets in place until the frame ends.
        EngineTools.DestroyImmediate(copy);
        Assert.False(copy.IsAlive);

        var data = original.Add<ComponentData>();
        EngineTools.DestroyMono(data);
        EngineTools.Destroy(original);
        Assert.True(original.IsAlive);
        _world.Step();
        Assert.False(data.IsAlive);
        Assert.False(original.IsAlive);
    }

    [Theory]
    [InlineData("Assets/Resources/ui/atlas.png", true)]
    [InlineData("ui/atlas.png", true)]
    [InlineData("Assets/Resources/ui/none.png", false)]
    public void Files_are_asked_of_the_asset_front_without_the_resources_prefix(string path, bool exists)
    {
        // The lookup goes through the static registry in AssetLoaderMgr, so the fake decides what
        // exists. With and without "Assets/Resources/", the path has to reach the one registered
        // key, resources/ui/atlas.png.
        var registry = new FakeRegistry();
        registry.Add("resources/ui/atlas.png", AssetLocationKind.Resources, "atlas.png");
        AssetLoaderMgr._objPathData = registry;

        Assert.Equal(exists, EngineTools.IsFileExist(path));
    }

    /// <summary>
    /// The rows climb out with either slash, climb out after a folder name, start from a root or a
    /// drive, or name a folder that is not there. Each gives an empty list and no exception.
    /// Backslashes need their own rows because outside Windows the runtime's path functions treat
    /// them as ordinary characters.
    /// </summary>
    [Theory]
    [InlineData("../")]
    [InlineData("..\\data")]
    [InlineData("Config/../..")]
    [InlineData("/etc")]
    [InlineData("\\etc")]
    [InlineData("C:\\Windows")]
    [InlineData("Missing")]
    public void A_folder_outside_the_data_folder_or_missing_lists_nothing(string folder)
    {
        Assert.Empty(EngineTools.GetFileNames(folder));
    }

    [Fact]
    public void A_data_folder_lists_its_plain_files_without_meta_files()
    {
        string config = Path.Combine(AppPaths.Data, "Config");
        Directory.CreateDirectory(Path.Combine(config, "Inner"));
        foreach (string name in new[] { "b.xml", "a.txt", "a.txt.meta", "Inner/c.txt" })
            File.WriteAllText(Path.Combine(config, name), "x");

        // The files were written out of order, so the list has to be sorted by the helper. c.txt
        // is missing because subfolders are not searched; it shows up only when Inner itself is
        // asked for, here with a backslash as separator.
        Assert.Equal(["a.txt", "b.xml"], EngineTools.GetFileNames("Config"));
        Assert.Equal(["c.txt"], EngineTools.GetFileNames("Config\\Inner"));
        Assert.Equal(AppPaths.Data, EngineTools.ApplicationDataPath());
    }

    [Fact]
    public void Built_in_texts_stay_inside_the_resources_folder()
    {
        // Names are given without an extension: "readme" finds readme.txt. A name that climbs out,
        // a missing one and null all give an empty string, so callers need no null check.
        Assert.Equal("read me", EngineTools.ResourcesLoadText("readme"));
        Assert.Equal("", EngineTools.ResourcesLoadText("../secret"));
        Assert.Equal("", EngineTools.ResourcesLoadText("none"));
        Assert.Equal("", EngineTools.ResourcesLoadText(null!));
    }

    /// <summary>
    /// A three-digit colour doubles each digit, so #f00 means #ff0000. The last pair of eight
    /// digits is the alpha: hex 80 is 128 of 255. Without it the alpha is 1.
    /// </summary>
    [Theory]
    [InlineData("#f00", 1f, 0f, 0f, 1f)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 128 / 255f)]
    [InlineData("#0000FF", 0f, 0f, 1f, 1f)]
    [InlineData("red", 1f, 0f, 0f, 1f)]
    [InlineData("nope", 0.5f, 0.5f, 0.5f, 1f)]
    [InlineData("#12345", 0.5f, 0.5f, 0.5f, 1f)]
    [InlineData("#ggg", 0.5f, 0.5f, 0.5f, 1f)]
    public void Labels_take_html_colours_and_ignore_anything_else(string html, float r, float g, float b, float a)
    {
        var label = new SceneObject("Label").Add<TextLabel>();
        // None of the valid rows yields this grey, so a row that expects it proves the label was
        // left untouched.
        label.Color = new Color(0.5f, 0.5f, 0.5f, 1);

        EngineTools.SetTextHtmlStringColor(label, html);
        Assert.Equal(new Color(r, g, b, a), label.Color);
        EngineTools.SetTextHtmlStringColor(null, html);
    }

    [Fact]
    public void Animator_clip_lengths_take_the_last_of_equal_names()
    {
        var controller = new AnimationController("Hero",
            [new ControllerClip("idle", 1f, true), new ControllerClip("run", 0.5f, true), new ControllerClip("idle", 2f, false)],
            [new ControllerState("idle", "idle", null)]);
        var animator = new SceneObject("Hero").Add<Animator>();
        animator.Controller = controller;

        // Lengths are looked up among the controller's clips and not its states: "run" has a clip
        // but no state and is still found. An unknown name gives 0.
        Assert.Equal(2f, EngineTools.GetAnimatorClipLength(animator, "idle"));
        Assert.Equal(0.5f, EngineTools.GetAnimatorClipLength(animator, "run"));
        Assert.Equal(0f, EngineTools.GetAnimatorClipLength(animator, "jump"));
    }

    [Fact]
    public void Legacy_animation_states_give_their_length_speed_and_the_playing_one()
    {
        var walk = new AnimationClip("walk") { Length = 1.5f };
        var jump = new AnimationClip("jump") { Length = 0.75f };
        var animation = new SceneObject("Walker").Add<LegacyAnimation>();
        animation.AddClip(walk);
        animation.AddClip(jump);

        // Adding clips starts none of them, so there is no current state until Play is called, and
        // callers have to expect null.
        Assert.Null(EngineTools.GetAnimationCurrClipName(animation));
        animation.Play("jump");
        Assert.Equal("jump", EngineTools.GetAnimationCurrClipName(animation)!.Name);
        Assert.Equal(1.5f, EngineTools.GetAnimationClipLength(animation, "walk"));
        Assert.Equal(0f, EngineTools.GetAnimationClipLength(animation, "swim"));
        Assert.Equal(0f, EngineTools.GetAnimationClipLength(null, "walk"));
        EngineTools.SetAnimationSpeed(animation, "walk", 2f);
        // "swim" was never added, so this call has to pass without an exception and without
        // creating a state.
        EngineTools.SetAnimationSpeed(animation, "swim", 2f);
        Assert.Equal(2f, animation["walk"]!.Speed);
    }

    [Fact]
    public void Materials_and_particles_below_an_object_inactive_ones_included_are_set()
    {
        var shader = new Shader("Sprites/Default");
        var root = new SceneObject("Effect");
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        // Both renderers start out on one material, so writing to it directly would change every
        // object that uses it. The checks below compare the renderers' materials with this one to
        // show that the helpers write to copies.
        var shared = new Material(shader);
        var renderers = new[] { root.Add<MeshRenderer>(), hidden.Add<MeshRenderer>() };
        foreach (var r in renderers) r.SharedMaterial = shared;
        var particles = hidden.Add<ParticleSystem>();

        EngineTools.SetRenderQueue(root.Transform, 3100);
        EngineTools.SetParticleSystemStartDelay(root, 0.25f);

        Assert.All(renderers, r => Assert.Equal(3100, r.SharedMaterial!.RenderQueue));
        Assert.Equal(-1, shared.RenderQueue);            // each renderer got its own copy
        Assert.Equal(0.25f, particles.Main.StartDelay);

        var skinned = new SceneObject("Skin").Add<SkinnedMeshRenderer>();
        skinned.SharedMaterials = [shared, new Material(shader)];
        // Only the alpha changes: both slots go from opaque white to (1, 1, 1, 0.5), while the
        // shared material they came from stays white.
        EngineTools.SetMaterialAlpha(skinned.Owner, 0.5f);
        Assert.All(skinned.SharedMaterials, m => Assert.Equal(new Color(1, 1, 1, 0.5f), m!.GetColor(Material.ColorProperty)));
        Assert.Equal(Color.White, shared.GetColor(Material.ColorProperty));
        Assert.Contains("mats.Length = 2", _log.Texts(LogKind.Information));

        var other = new Material(shader);
        EngineTools.SetObjectMaterial(root, other);
        Assert.Equal([other], renderers[0].SharedMaterials);
        // Both calls replace the whole material list of a renderer: the first leaves one slot, the
        // second two, in the order of the arguments.
        EngineTools.SetObjectMaterial2(root, other, shared);
        Assert.Equal([other, shared], renderers[0].SharedMaterials);
    }

    [Fact]
    public void Trails_below_an_object_drop_their_points()
    {
        var root = new SceneObject("Walker");
        var child = new SceneObject("Tail");
        child.Transform.SetParent(root.Transform);
        var trail = child.Add<TrailRenderer>();
        // The trail picks up points as frames pass, so each new position gets a step of its own.
        for (int i = 0; i < 5; i++)
        {
            child.Transform.Position = new Vector3(i, 0, 0);
            _world.Step();
        }
        // Switched off before the clearing, so ClearTrail has to reach inactive children too. The
        // points survive deactivation, which the next check confirms; otherwise the final 0 would
        // prove nothing.
        child.SetActive(false);
        Assert.True(trail.PointCount > 0);

        EngineTools.ClearTrail(root);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Switches_reach_the_engine()
    {
        // The pair is switched off first so that the helper has something to change. It is then
        // called with the layers swapped and no flag, which shows that their order does not matter
        // and that the default is to let them collide.
        Engine.Physics3D.SetLayersCollide(8, 9, false);
        EngineTools.SetPhysic3DLayerCollision(9, 8);
        Assert.True(Engine.Physics3D.LayersCollide(8, 9));

        EngineTools.SetFixDeltaTime(0.05f);
        Assert.Equal(0.05f, Time.PhysicsStep);
        _world.Step();
        Assert.Equal(Time.FrameTime, EngineTools.DeltaTime());

        var group = new SceneObject("Grid").Add<GridLayoutGroup>();
        EngineTools.SetGridLayOutGroup(group, GridCorner.LowerRight, TextAlign.MiddleCenter);
        Assert.Equal((GridCorner.LowerRight, TextAlign.MiddleCenter), (group.StartCorner, group.ChildAlignment));

        EngineTools.OpenURL("https://example.invalid/page?token=1");
        // The test world records the address in its last frame, where the test can read it back
        // complete with its query.
        Assert.Contains("https://example.invalid/page?token=1", _world.LastFrame.OpenedUrls);
        Assert.Equal(Engine.App.PlatformNumber, EngineTools.platform("ignored"));
        Assert.Equal(AppPaths.PersistentData, EngineTools.PersistentPath());

        EngineTools.Log("info line");
        EngineTools.LogWarning("warning line");
        EngineTools.LogError("error line");
        Assert.Contains("info line", _log.Texts(LogKind.Information));
        Assert.Contains("warning line", _log.Texts(LogKind.Warning));
        Assert.Contains("error line", _log.Errors);
    }

    [Fact]
    public void A_confirmed_order_leaves_the_stored_receipts_and_the_wait_list()
    {
        // The wait list is one comma-separated string of keys; each receipt is stored under its
        // own key and also held in _dicIOSPayJson. t2 is on the list but not in the dictionary, so
        // the first call leaves the list as it was.
        StoredSettings.SetString(IOSPurchase.WaitListKey, "t1,t2,t1");
        StoredSettings.SetString("t1", "{\"result\":\"1\"}");
        IOSPurchase._dicIOSPayJson["t1"] = "{\"result\":\"1\"}";

        EngineTools.IOSPay_DelOrderNum("goods", "order", "t2");      // not known in this run
        Assert.Equal("t1,t2,t1", StoredSettings.GetString(IOSPurchase.WaitListKey));

        EngineTools.IOSPay_DelOrderNum("goods", "order", "t1");
        // t1 was listed twice and both entries go, leaving t2. The stored receipt and the
        // dictionary entry are removed in the same call, so the three places stay in step.
        Assert.Equal("t2", StoredSettings.GetString(IOSPurchase.WaitListKey));
        Assert.False(StoredSettings.HasKey("t1"));
        Assert.Empty(IOSPurchase._dicIOSPayJson);

        // t3 exists only in memory and t2, still on the wait list, has no stored receipt. Looking
        // for lost orders drops the first and finds nothing to load for the second, so the
        // dictionary ends up empty.
        IOSPurchase._dicIOSPayJson["t3"] = "{}";
        EngineTools.IOSPay_GetLostOrder();
        Assert.Empty(IOSPurchase._dicIOSPayJson);
        Assert.True(IOSPurchase._bStartCheckLostOrder);
    }

    [Fact]
    public void A_text_width_is_the_sum_of_the_advances_at_the_labels_size()
    {
        // The table is built for size 20, with advances of 10 for A and 20 for 中. At size 10 they
        // shrink to 5 and 10, so "A中A" measures 5 + 10 + 5 = 20.
        var font = new FontAsset("fixture", [new FontSizeTable(20, 24, 16,
        [
            new Glyph('A', 0, 0, 4, 5, 0, 2, 10, 1),
            new Glyph('中', 8, 0, 8, 8, 1, 1, 20, 1),
        ])], new Texture2D(16, 8, "fixture"));
        var label = new SceneObject("Label").Add<TextLabel>();
        label.Font = font;
        label.FontSize = 10;                             // half the built size

        Assert.Equal(20f, EngineTools.GetStrFontlenByText(label, "A中A"));
        Assert.Equal(5f, EngineTools.GetStrFontlenByText(label, "AB"));   // a missing character takes no room
        // U+0042 is B, the character without a glyph. Assert.Single also fails if the warning is
        // logged more than once.
        Assert.Single(_log.Texts(LogKind.Warning), t => t.Contains("U+0042"));
    }
}
