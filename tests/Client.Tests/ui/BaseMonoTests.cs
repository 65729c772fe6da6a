/*
 * Checks that BaseMono looks up objects, transforms and components by a path relative to its own
 * object, and that its wake-up hook runs when it is added.
 */
using Engine;
using Engine.Testing;

namespace Client.Tests.UI;

public sealed class BaseMonoTests : IDisposable
{
    private sealed class Finder : BaseMono
    {
        public bool Woke;
        /// <summary>
        /// Records that the base class called the hook; the test expects it as soon as Add returns.
        /// </summary>
        protected override void ReplaceAwake() => Woke = true;
    }

    private sealed class Marker : Behaviour { }

    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void FindsBelowItsOwnTransformIncludingSwitchedOffChildren()
    {
        var root = new SceneObject("Window");
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(root.Transform);
        var button = new SceneObject("OK", typeof(Marker));
        button.Transform.SetParent(panel.Transform);
        // Switched off before the lookups, so that finding it proves inactive children are
        // searched too.
        button.SetActive(false);

        Finder finder = root.Add<Finder>();

        Assert.True(finder.Woke);
        Assert.Same(button, finder.FindGameObject("Panel/OK"));
        Assert.Same(button.Transform, finder.FindTransform("Panel/OK"));
        Assert.Same(button.Get<Marker>(), finder.FindComponent<Marker>("Panel/OK"));
        // Panel exists but carries no Marker, and Missing does not exist; both give null instead
        // of throwing.
        Assert.Null(finder.FindComponent<Marker>("Panel"));
        Assert.Null(finder.FindGameObject("Panel/Missing"));
    }
}
