using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.Widgets;

namespace Client.Tests.UI;

public sealed class ButtonEventListenerTests : IDisposable
{
    private readonly ScriptedInput _input = new();
    private readonly TestWorld _world;
    private readonly SceneObject _ok;

    public ButtonEventListenerTests()
    {
        _world = new TestWorld(c => c.Input = _input);
        var root = new SceneObject("UIRoot", typeof(RectTransform)) { Layer = 5 };
        root.Add<Canvas>();
        root.Add<UiRaycaster>();
        _ok = new SceneObject("Ok", typeof(RectTransform)) { Layer = 5 };
        _ok.Transform.SetParent(root.Transform, keepWorld: false);
        ((RectTransform)_ok.Transform).SizeDelta = new Vector2(100, 100);
        _ok.Add<Image>();
        new SceneObject("Events").Add<PointerEventSystem>();
    }

    public void Dispose() => _world.Dispose();

    private Vector2 Centre => new(_world.Config.ScreenWidth / 2f, _world.Config.ScreenHeight / 2f);

    [Fact]
    public void A_click_calls_the_bound_callback_with_its_parameters_and_replaces_an_engine_button()
    {
        _ok.Add<Button>();
        var seen = new List<string>();
        ButtonEventListener.Bind(_ok, "onClick", (go, i, s) => seen.Add($"{go.Name} {i} {s}"), 7, "seven");
        ButtonEventListener.Bind(_ok, "onPress", null, 1, "one");
        _world.Step();
        Assert.Null(_ok.Get<Button>());

        _input.Click(Centre);
        _world.Step(3);

        Assert.Equal(["Ok 7 seven"], seen);
        Assert.Same(ButtonEventListener.Get(_ok), _ok.Get<ButtonEventListener>());
        Assert.Equal((1, "one"), (_ok.Get<ButtonEventListener>()!.iParam, _ok.Get<ButtonEventListener>()!.sParam));
    }
}
