/*
 * Checks that an object is told about visibility only when the combined state of its renderers
 * changes. Watcher notes each call with its frame number, so the list reveals both late calls and
 * repeated ones.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Rendering;

public sealed class VisibilityTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Watcher : Behaviour
    {
        public readonly List<(int Frame, bool Visible)> Heard = new();
        protected override void OnVisibilityChanged(bool visible) => Heard.Add((Time.FrameCount, visible));
    }

    [Fact]
    public void AnObjectHearsOnceWhenItsRenderersLeaveEveryViewAndOnceWhenOneComesBack()
    {
        new SceneObject("cam").Add<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var obj = new SceneObject("house");
        var line = obj.Add<LineRenderer>();
        line.Points = [new(0, 0, 0), new(1, 0, 0)];
        var second = obj.Add<ParticleSystemRenderer>();   // draws nothing: one seen renderer is enough
        var watcher = obj.Add<Watcher>();

        _world.Step(3);
        Assert.Equal([(1, true)], watcher.Heard);

        // Frames 1 to 3 have run, so the change is first noticed in frame 4; the return below
        // follows in frame 7. The frames in between must add no entry.
        line.Points = [new(1000, 0, 0), new(1001, 0, 0)];   // a line's points are world places
        _world.Step(3);
        Assert.Equal([(1, true), (4, false)], watcher.Heard);
        Assert.False(line.IsVisible || second.IsVisible);

        line.Points = [new(0, 0, 0), new(1, 0, 0)];
        _world.Step(3);
        Assert.Equal([(1, true), (4, false), (7, true)], watcher.Heard);
    }
}
