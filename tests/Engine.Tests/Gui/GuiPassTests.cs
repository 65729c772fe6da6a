/*
 * Runs two behaviours through the world's GUI pass and checks that a tint set by one does not
 * reach the other. Both record a label, and the test finds each by its text in the last frame's
 * calls.
 */
using Engine.Testing;

namespace Engine.Tests.Gui;

public sealed class GuiPassTests : IDisposable
{
    private sealed class Tinting : Behaviour
    {
        protected override void OnImmediateGui(ImmediateGui gui)
        {
            // Left set on purpose: the next behaviour must still start from white.
            gui.Color = Color.Red;
            gui.Label(new Rect(0, 0, 100, 20), "red");
        }
    }

    private sealed class Plain : Behaviour
    {
        protected override void OnImmediateGui(ImmediateGui gui) => gui.Label(new Rect(0, 20, 100, 20), "plain");
    }

    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void EachBehavioursGuiCallsStartUntinted()
    {
        new SceneObject("First").Add<Tinting>();
        new SceneObject("Second").Add<Plain>();
        _world.Step(2);

        var calls = _world.LastFrame.GuiCalls;
        Assert.Equal(Color.Red, calls.Single(c => c.Text == "red").Color);
        Assert.Equal(Color.White, calls.Single(c => c.Text == "plain").Color);
    }
}
