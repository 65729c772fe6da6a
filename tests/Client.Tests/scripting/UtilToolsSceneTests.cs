/*
 * Runs UtilTools' scene helpers on small object trees and reads the outcome from the engine
 * objects themselves: transforms, layers, sorting orders, particles, materials and armature slots.
 * xUnit builds a new instance for each test, so each gets its own TestWorld and LogCapture, which
 * Dispose releases in reverse order of creation. The tint tests also go through static fields such
 * as UtilTools.seaMat and TilesManager.commonSpriteColor, and they count on finding the map colour
 * white at the start.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.Widgets;

namespace Client.Tests.Scripting;

/// <summary>The facade's scene objects, sorting orders, effects and tint.</summary>
public sealed class UtilToolsSceneTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Returns the new child so that calls can be nested: Child(Child(root, "Mid"), "Leaf") builds
    /// a chain two levels deep.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    [Fact]
    public void AddChildPutsTheCopyUnderTheParentOnTheParentsLayerAndLeavesItsChildrenTheirs()
    {
        // The template gets a scale of 3 and a rotation so that a reset can be told from a plain
        // copy, and its leaf gets layer 2 so that a recursive layer change would show.
        var template = SceneObject.CreateTemplate("Tree");
        template.Transform.LocalScale = new Vector3(3, 3, 3);
        template.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1);
        var leaf = SceneObject.CreateTemplate("Leaf");
        leaf.Layer = 2;
        leaf.Transform.SetParent(template.Transform, false);
        var parent = new SceneObject("Parent") { Layer = 5 };

        var copy = UtilTools.AddChild(parent, template, new Vector3(1, 2, 3));

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, copy.Transform.LocalRotation);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        Assert.Equal(5, copy.Layer);
        Assert.Equal(2, copy.Transform.GetChild(0).Owner.Layer);

        // Without a parent there is no reset: the copy stays at the top level and keeps the
        // template's scale of 3. A null template throws instead of giving null back.
        var loose = UtilTools.AddChild(null, template);
        Assert.Null(loose.Transform.Parent);
        Assert.Equal(new Vector3(3, 3, 3), loose.Transform.LocalScale);
        Assert.Throws<ArgumentNullException>(() => UtilTools.AddChild(parent, null!));
    }

    [Fact]
    public void LayersGoDepthFirstAndAnUnknownNameIsRefusedByEachObject()
    {
        var root = new SceneObject("A");
        var b = Child(root, "B");
        Child(b, "C");
        Child(root, "D");

        UtilTools.SetLayerRecursive(root, "UI");
        // Find looks each object up by name, so the four names have to be unique within the world.
        Assert.All(new[] { "A", "B", "C", "D" }, n => Assert.Equal(Layers.NameToNumber("UI"), SceneObject.Find(n)!.Layer));

        UtilTools.SetLayerRecursive(root, "NoSuchLayer");
        // Each error quotes the object's name in single quotes, so splitting at the quote leaves
        // the name at index 1. C coming before D shows that B's subtree is finished before B's
        // sibling is visited.
        Assert.Equal(["A", "B", "C", "D"], _log.Errors.Select(e => e.Split('\'')[1]));
        // The refused name leaves the layer from the earlier call in place.
        Assert.Equal(Layers.NameToNumber("UI"), root.Layer);

        // A null target is logged and does not throw; this call passes the layer as a number
        // instead of a name.
        UtilTools.SetLayerRecursive((SceneObject?)null, 3);
        Assert.Equal("SetLayerRecursive: target obj is null", _log.Errors.Last());
    }

    [Fact]
    public void ActivityGoesToTheWholeTree()
    {
        var root = new SceneObject("Root");
        // Only the root is handed to the helper, so the leaf two levels down shows whether the
        // change travels past the direct children.
        var leaf = Child(Child(root, "Mid"), "Leaf");
        UtilTools.SetActiveRecursive(root, false);
        Assert.False(leaf.IsSwitchedOn);
        Assert.False(root.IsSwitchedOn);
    }

    /// <summary>
    /// Orders start at 0. Setting 5 gives 5 everywhere, however often an object is visited. Adding
    /// 5 leaves the line and the canvas at 5 but the sprite at 0 + 5 + 5 = 10, because the sprite
    /// renderer is raised in two of the lists the helper walks.
    /// </summary>
    [Theory]
    [InlineData(false, 5, 5, 5)]
    [InlineData(true, 10, 5, 5)]
    public void SortingOrdersAreSetOnceOrRaisedListByList(bool add, int sprite, int line, int canvas)
    {
        var root = new SceneObject("Effect");
        var c = root.Add<Canvas>();
        var sr = Child(root, "Sprite").Add<SpriteRenderer>();
        var hidden = Child(root, "Line");
        var lr = hidden.Add<LineRenderer>();
        // Switched off before the call, so the expected 5 on the line also proves that inactive
        // children are included.
        hidden.SetActive(false);

        if (add) UtilTools.AddSortingOrder(root, 5);
        else UtilTools.SetSortingOrder(root, 5);

        Assert.Equal((sprite, line, canvas), (sr.SortingOrder, lr.SortingOrder, c.SortingOrder));
    }

    [Fact]
    public void OnlySpriteRenderersTakeTheirOwnOrder()
    {
        var root = new SceneObject("Root");
        var sr = Child(root, "Sprite").Add<SpriteRenderer>();
        var lr = Child(root, "Line").Add<LineRenderer>();
        UtilTools.SetSortingOrder_SpriteRenderer(root, 7);
        // The line renderer keeps its starting order of 0, although it sits under the same root.
        Assert.Equal((7, 0), (sr.SortingOrder, lr.SortingOrder));
    }

    [Fact]
    public void AnEffectReplaysItsAnimationsAnimatorAndParticlesAndRearmsItsHideTimer()
    {
        var root = new SceneObject("Effect");
        var clip = new AnimationClip("pop") { Length = 1 };
        var animation = root.Add<LegacyAnimation>();
        animation.DefaultClip = clip;
        // Animation and animator start disabled, so the later checks pass only if the replay
        // enables them itself.
        animation.Enabled = false;
        var animator = root.Add<Animator>();
        animator.Enabled = false;
        var ps = Child(root, "Sparks").Add<ParticleSystem>();
        // At 100 particles a second and a lifetime of 10 seconds, none has died after 0.3 seconds.
        // The count of 0 after the replay therefore comes from clearing, not from ageing.
        ps.Main.StartLifetime = 10;
        ps.Emission.RatePerSecond = 100;
        var hide = root.Add<AutoHideObj>();
        hide.hideTime = 0.5f;
        _world.StepSeconds(0.3f);
        Assert.True(ps.ParticleCount > 0);
        root.SetActive(false);

        UtilTools.ReplayEffect(root.Transform);

        Assert.True(root.IsSwitchedOn);
        Assert.True(animation.Enabled);
        Assert.True(animation.IsPlaying);
        Assert.True(animator.Enabled);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
        // The hide time is 0.5 seconds and 0.3 had passed before the replay. If the timer had not
        // been rearmed, the object would be off here, at 0.6 in total; instead it goes off in the
        // next step, 0.6 seconds after the replay.
        _world.StepSeconds(0.3f);
        Assert.True(root.IsSwitchedOn);
        _world.StepSeconds(0.3f);
        Assert.False(root.IsSwitchedOn);
    }

    /// <summary>
    /// A UiParticles component below the root sends the replay down another branch: the particles
    /// are refreshed once, the root's legacy animation is left disabled, and the effect's name is
    /// logged as information.
    /// </summary>
    [Fact]
    public void AnEffectWithInterfaceParticlesRestartsThemAloneAndEndsSwitchedOn()
    {
        var root = new SceneObject("UiEffect");
        var animation = root.Add<LegacyAnimation>();
        animation.DefaultClip = new AnimationClip("pop") { Length = 1 };
        animation.Enabled = false;
        var ui = Child(root, "Particles").Add<UiParticles>();
        ui.Play();

        UtilTools.ReplayEffect(root.Transform);

        Assert.True(root.IsSwitchedOn);
        Assert.True(ui.IsPlaying);
        Assert.Equal(1, ui.Refreshes);
        Assert.False(animation.Enabled);
        Assert.Contains("ReplayEffect: UiEffect", _log.Texts(LogKind.Information));
    }

    [Fact]
    public void ScalingAnEffectScalesItsObjectStartSizesAndShapesByKind()
    {
        var root = new SceneObject("Effect");
        // Gives each emitter the same size, shape scale and radius whatever its kind, so the
        // assertions can tell which of these values a kind reacts to.
        ParticleSystem Emitter(string name, ParticleShapeKind kind)
        {
            var ps = Child(root, name).Add<ParticleSystem>();
            ps.Main.StartSize = 1.5f;
            ps.Shape.Kind = kind;
            ps.Shape.Scale = new Vector3(1, 2, 3);
            ps.Shape.Radius = 0.5f;
            return ps;
        }
        var box = Emitter("Box", ParticleShapeKind.Box);
        var sphere = Emitter("Sphere", ParticleShapeKind.Sphere);
        var mesh = Emitter("Mesh", ParticleShapeKind.Mesh);
        var cone = Emitter("Cone", ParticleShapeKind.Cone);
        var off = Emitter("Off", ParticleShapeKind.Box);
        // A disabled shape on a switched-off object: its start size is still scaled, but its shape
        // must be left alone.
        off.Shape.Enabled = false;
        off.Owner.SetActive(false);

        UtilTools.SetScale(root, 2);

        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        // Start size grows for each kind, 1.5 * 2 = 3. Beyond that, a box scales its shape from
        // (1, 2, 3) to (2, 4, 6), a sphere its radius from 0.5 to 1, a mesh its own transform, and
        // a cone nothing more.
        Assert.All(new[] { box, sphere, mesh, cone, off }, ps => Assert.Equal(3f, ps.Main.StartSize));
        Assert.Equal(new Vector3(2, 4, 6), box.Shape.Scale);
        Assert.Equal(1f, sphere.Shape.Radius);
        Assert.Equal(new Vector3(2, 2, 2), mesh.Transform.LocalScale);
        Assert.Equal((0.5f, Vector3.One), (cone.Shape.Radius, cone.Transform.LocalScale));
        Assert.Equal(new Vector3(1, 2, 3), off.Shape.Scale);
        // A null root must be ignored without throwing.
        UtilTools.SetScale(null, 2);
    }

    [Fact]
    public void AnEffectLastsAsLongAsItsLongestEmitterOrForeverWhenOneLoops()
    {
        var root = new SceneObject("Effect");
        var a = Child(root, "A").Add<ParticleSystem>();
        a.Main.Loops = false;
        a.Main.StartDelay = 0.5f;
        a.Main.Duration = 2;
        a.Main.StartLifetime = 1;
        // B decides the result. With an emission rate of 0 it counts as its lifetime of 4, not as
        // duration plus lifetime, which would be 5. A can't exceed 0.5 + 2 + 1 = 3.5.
        var b = Child(root, "B").Add<ParticleSystem>();
        b.Main.Loops = false;
        b.Main.Duration = 1;
        b.Main.StartLifetime = 4;
        b.Emission.RatePerSecond = 0;
        // C keeps the default looping setting. While it is switched off it is left out of the
        // reckoning; once on, it turns the whole answer into -1, the value for an effect without
        // an end. A tree with no emitters gives 0.
        var looping = Child(root, "C");
        looping.Add<ParticleSystem>();
        looping.SetActive(false);

        Assert.Equal(4f, UtilTools.ParticleSystemLength(root.Transform));
        looping.SetActive(true);
        Assert.Equal(-1f, UtilTools.ParticleSystemLength(root.Transform));
        Assert.Equal(0f, UtilTools.ParticleSystemLength(new SceneObject("Empty").Transform));
    }

    [Fact]
    public void AParticleSystemTakesTheSpritesPixelsItsColourAndItsSize()
    {
        var texture = new Texture2D(4, 4, "atlas");
        var pixels = new Color32[16];
        // Each pixel carries its own index in the red channel, so a wrong offset or row width in
        // the copied region would show.
        for (int i = 0; i < 16; i++) pixels[i] = new Color32((byte)i, 0, 0, 255);
        texture.SetPixels32(pixels);
        texture.Apply();
        var sprite = new Sprite("spark", texture, new Rect(2, 1, 2, 3), new Vector2(0.5f, 0.5f));
        var obj = new SceneObject("Sparks");
        var ps = obj.Add<ParticleSystem>();
        obj.Add<ParticleSystemRenderer>();

        UtilTools.SetParticleSystemTexture(ps, sprite);
        UtilTools.SetParticleSystemColor(ps, Color.Red);
        UtilTools.SetParticleSystemSize(ps, 0.25f);

        // The renderer's own material gets a texture of just the sprite's 2 by 3 rectangle, not
        // the 4 by 4 atlas.
        var own = (Texture2D)ps.Renderer!.OwnMaterial.MainTexture!;
        Assert.Equal((2, 3), (own.Width, own.Height));
        Assert.Equal(texture.GetPixels32(2, 1, 2, 3), own.GetPixels32());
        Assert.Equal((Color.Red, 0.25f), (ps.Main.StartColor, ps.Main.StartSize));
    }

    [Fact]
    public void TheTintIsStoredOnceAndTheSameValuesChangeNothing()
    {
        // This call leaves the map colour white and must cope with seaMat still being null.
        UtilTools.SetAllSpriteColor(1, 1, 1, 1);
        Assert.Null(UtilTools.seaMat);
        Assert.Equal(Color.White, TilesManager.commonSpriteColor);

        var sea = new Material(Shaders.DefaultSprite);
        UtilTools.seaMat = sea;
        // Channels come in as 0 to 255 and are stored as fractions: 51 / 255 = 0.2, 102 / 255 =
        // 0.4, 153 / 255 = 0.6.
        UtilTools.SetAllSpriteColor(51, 102, 153, 255);
        var c = new Color(0.2f, 0.4f, 0.6f, 1f);
        Assert.Equal(c, TilesManager.commonSpriteColor);
        Assert.Equal(c, UtilTools.defaultSpriteMatColor);
        Assert.Equal(c, sea.GetColor(Material.ColorProperty));

        // Black is planted to catch a second write. It survives because the helper compares the
        // incoming values with the last ones and skips the work when they are equal.
        TilesManager.commonSpriteColor = Color.Black;
        UtilTools.SetAllSpriteColor(51, 102, 153, 255);
        Assert.Equal(Color.Black, TilesManager.commonSpriteColor);
    }

    [Fact]
    public void TheLightColourGoesToTheThreeMaterialsAndNotToTheMap()
    {
        var materials = new[] { new Material(Shaders.DefaultSprite), new Material(Shaders.DefaultSprite), new Material(Shaders.DefaultSprite) };
        ApplicationMgr.defaultMat = materials[0];
        UtilTools.seaMat = materials[1];
        UtilTools.waveMat = materials[2];

        // Divided by 255 this is (1, 0, 0.2, 0.4), alpha included. The default, sea and wave
        // materials take it, while the map's common sprite colour stays white.
        UtilTools.SetLightColor(255, 0, 51, 102);

        var c = new Color(1, 0, 0.2f, 0.4f);
        Assert.All(materials, m => Assert.Equal(c, m.GetColor(Material.ColorProperty)));
        Assert.Equal(c, UtilTools.defaultSpriteMatColor);
        Assert.Equal(Color.White, TilesManager.commonSpriteColor);
    }

    [Fact]
    public void ShadersAreReboundByNameOnEveryRendererBelow()
    {
        var root = new SceneObject("Effect");
        // A second shader instance under the same name as the built-in one. The rebinding goes by
        // name, so it must swap this instance for the registered one, even on a switched-off
        // child.
        var stale = new Shader(Shaders.DefaultSpriteName);
        var material = new Material(stale);
        var hidden = Child(root, "Hidden");
        hidden.Add<SpriteRenderer>().SharedMaterial = material;
        hidden.SetActive(false);

        UtilTools.UpdateShaders(root);

        Assert.Same(Shaders.DefaultSprite, material.Shader);
    }

    [Fact]
    public void SkeletonDataLoadsAtTheirScalesAndSlotsShowTheDisplayAtTheirIndex()
    {
        var armature = new SceneObject("Hero").Add<ArmatureComponent>();
        armature.DataName = "hero";
        // Each load asks for the skeleton first, at scale 0.01, and then the atlas, at scale 1.
        // Loading from a component passes its DataName and an empty path.
        UtilTools.LoadSkeletonData(armature);
        UtilTools.LoadSkeletonDataByPath("Skeleton/npc_ske", "Skeleton/npc_tex", "npc");
        Assert.Equal(
        [
            new ArmatureDataLoad(ArmatureFactory.SkeletonKind, "hero", "", 0.01f, false),
            new ArmatureDataLoad(ArmatureFactory.AtlasKind, "hero", "", 1f, false),
            new ArmatureDataLoad(ArmatureFactory.SkeletonKind, "npc", "Skeleton/npc_ske", 0.01f, false),
            new ArmatureDataLoad(ArmatureFactory.AtlasKind, "npc", "Skeleton/npc_tex", 1f, false),
        ], ArmatureFactory.Loads);

        // The slot's current index decides which display is replaced, so the new one lands under
        // key 2 and no other entry appears.
        armature.Slot("weapon").DisplayIndex = 2;
        UtilTools.ChangeSkeletonSlot(armature, "items", "Sword", "blade", "blade_gold", "weapon");
        Assert.Equal(new ArmatureDisplay("items", "Sword", "blade", "blade_gold"), armature.Slot("weapon").Displays[2]);
        Assert.Single(armature.Slot("weapon").Displays);

        UtilTools.Set2DModelEnabled(armature, false);
        Assert.False(armature.Enabled);
        // A null armature is accepted silently, and an armature that has played nothing answers
        // with an empty animation name.
        UtilTools.Set2DModelEnabled(null, true);
        Assert.Equal("", UtilTools.GetSkeletonCurrAnimationName(armature));
    }
}
