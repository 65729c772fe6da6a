/*
 * Checks two UI paths in a headless world: whether a scene sees the pointer over an image, and
 * whether a script can add and remove a click listener. The constructor builds a canvas with one
 * image at the centre, and each test adds the event system itself. Input queued on the scripted
 * device takes effect only as the world is stepped.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using Scene;
using sluaAux;

namespace Client.Tests.Ui;

public sealed class WidgetScriptTests : IDisposable
{
    /// <summary>
    /// Must be half the test world's screen, 1136 by 640, because the image sits at the centre of
    /// its canvas.
    /// </summary>
    private static readonly Vector2 Centre = new(568, 320);
    private readonly ScriptedInput _input = new();
    private readonly TestWorld _world;
    private readonly LogCapture _log = new();
    private readonly Image _image;

    private sealed class PlainScene : BaseScene
    {
        protected override void OnStart() { }
        protected override void OnFrame() { }
    }

    public WidgetScriptTests()
    {
        _world = new TestWorld(c => c.Input = _input);
        var root = new SceneObject("UIRoot", typeof(RectTransform)) { Layer = 5 };
        root.Add<Canvas>();
        root.Add<UiRaycaster>();
        var child = new SceneObject("Ok", typeof(RectTransform)) { Layer = 5 };
        child.Transform.SetParent(root.Transform, keepWorld: false);
        ((RectTransform)child.Transform).SizeDelta = new Vector2(100, 100);
        _image = child.Add<Image>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void ClickUiIsTrueOverARaycastTargetImageAndFalseBesideItOrWithoutAnEventSystem()
    {
        var events = new SceneObject("Events").Add<PointerEventSystem>();
        var scene = new SceneObject("Scene").Add<PlainScene>();
        _input.MoveTo(Centre);
        _world.Step();
        Assert.True(scene.ClickUI());
        // The image reaches 50 to each side of its centre, so 60 lies outside it.
        _input.MoveTo(Centre + new Vector2(60, 0));
        _world.Step();
        Assert.False(scene.ClickUI());
        // Back over the image first, so that the false answer below can come only from the missing
        // event system.
        _input.MoveTo(Centre);
        _world.Step();
        EngineObject.Destroy(events.Owner);
        _world.Step();
        Assert.Null(PointerEventSystem.Current);
        Assert.False(scene.ClickUI());
    }

    [Fact]
    public void AScriptAddsAndRemovesAClickListener()
    {
        new SceneObject("Events").Add<PointerEventSystem>();
        var button = _image.Owner.Add<Button>();
        using var lua = new LuaState();
        foreach (var t in LuaExports.All()) lua.Register(t);
        lua["button"] = button;
        var (ok, _) = lua.DoString("clicks = 0 function onClick() clicks = clicks + 1 end button.Clicked:Add(onClick)");
        Assert.True(ok, string.Join("\n", _log.Errors));
        _input.Click(Centre);
        _world.Step(3);
        // Script numbers come back as doubles, hence 1.0.
        Assert.Equal(1.0, lua["clicks"]);

        (ok, _) = lua.DoString("button.Clicked:Remove(onClick)");
        Assert.True(ok, string.Join("\n", _log.Errors));
        // The handler is a named global so that Remove got the same function value as Add; this
        // click must leave the count at 1.
        _input.Click(Centre);
        _world.Step(3);
        Assert.Equal(1.0, lua["clicks"]);
        Assert.Equal(0, button.Clicked.Count);
    }
}
