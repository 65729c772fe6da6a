/*
 * Checks when destruction takes effect and what a destroyed object still allows. Destroy only
 * queues the object, optionally with a delay in game time, and it goes during a later step;
 * DestroyNow finishes inside the call. LedgerBehaviour writes its lifecycle moments to the shared
 * LifecycleLedger, from which their order is read. Using a destroyed object throws
 * ObjectGoneException with its type and name, whereas EngineObject.Live can be asked at any time,
 * even with null.
 */
using Engine.Testing;

namespace Engine.Tests.Core;

public class DestructionTests
{
    [Fact]
    public void DeferredDestructionKeepsChildCountsUntilItsPhase()
    {
        using var world = new TestWorld();
        var parent = new SceneObject("Parent");
        for (int i = 0; i < 3; i++) new SceneObject("Child" + i).Transform.SetParent(parent.Transform);

        // Counting upwards works because Destroy leaves the child list alone until the step. If
        // children left at once, the count would shrink under the loop and Child1 would be
        // skipped.
        for (int i = 0; i < parent.Transform.ChildCount; i++) EngineObject.Destroy(parent.Transform.GetChild(i).Owner);
        Assert.Equal(3, parent.Transform.ChildCount);
        Assert.True(EngineObject.Live(parent.Transform.GetChild(0)));
        world.Step();
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Null(SceneObject.Find("Child0"));
    }

    [Fact]
    public void DelayedDestructionWaitsForGameTime()
    {
        using var world = new TestWorld();
        var o = new SceneObject("Later");
        EngineObject.Destroy(o, 0.5f);
        world.StepSeconds(0.4f);
        Assert.True(o.IsAlive);
        // Together the steps make 0.6 s, past the 0.5 s delay, while the first 0.4 s fell short of
        // it.
        world.StepSeconds(0.2f);
        Assert.False(o.IsAlive);

        var hurried = new SceneObject("Hurried");
        EngineObject.Destroy(hurried, 5);
        EngineObject.Destroy(hurried);       // the earlier of the two wins
        world.Step();
        Assert.False(hurried.IsAlive);
    }

    [Fact]
    public void ImmediateDestructionRunsMomentsInsideTheCallAndTakesTheSubtree()
    {
        using var world = new TestWorld();
        var parent = new SceneObject("P");
        parent.Add<LedgerBehaviour>();
        var child = new SceneObject("C");
        child.Add<LedgerBehaviour>();
        child.Transform.SetParent(parent.Transform);
        var unwoken = new SceneObject("U");
        // Switched off before the behaviour is added, so that behaviour never wakes. It is
        // destroyed with the rest but gets neither Disable nor Destroyed.
        unwoken.SetActive(false);
        unwoken.Add<LedgerBehaviour>();
        unwoken.Transform.SetParent(parent.Transform);
        // Drops whatever was recorded while the objects were built, so the ledger shows the
        // destruction alone.
        LifecycleLedger.Shared.Clear();

        EngineObject.DestroyNow(parent);
        // The whole subtree is disabled before any part of it gets Destroyed, and in both passes
        // the parent comes before the child.
        Assert.Equal(["P.Disable", "C.Disable", "P.Destroyed", "C.Destroyed"], LifecycleLedger.Shared.Take());
        Assert.False(child.IsAlive);
        Assert.False(unwoken.IsAlive);
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObject()
    {
        using var world = new TestWorld();
        using var log = new LogCapture();
        var o = new SceneObject("Holder");
        var b = o.Add<LedgerBehaviour>();
        EngineObject.Destroy(b);
        // The component can still be found until the step carries out its destruction.
        Assert.Same(b, o.Get<LedgerBehaviour>());
        world.Step();
        Assert.Null(o.Get<LedgerBehaviour>());
        Assert.True(o.IsAlive);

        EngineObject.Destroy(o.Transform);           // refused: the transform goes with its object
        world.Step();
        Assert.True(o.IsAlive);
        Assert.True(log.Has(LogKind.Error, "cannot be destroyed"));
    }

    /// <summary>
    /// Each entry pairs a label for the failure message with one use that must throw. Reads are
    /// listed as well as writes, since a getter must not quietly return old data.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> UsesOfAGoneObject => new()
    {
        { "SetActive", o => o.SetActive(false) },
        { "Add", o => o.Add<LedgerBehaviour>() },
        { "Get", o => o.Get<LedgerBehaviour>() },
        { "Transform.Position", o => _ = o.Transform.Position },
        { "Transform.SetParent", o => o.Transform.SetParent(null) },
        { "Rename", o => o.Name = "x" },
        { "Tag", o => _ = o.Tag },
        { "Layer", o => o.Layer = 3 },
        { "Instantiate", o => SceneObject.Instantiate(o) },
    };

    [Theory]
    [MemberData(nameof(UsesOfAGoneObject))]
    public void UsingADestroyedObjectThrowsAClearError(string use, Action<SceneObject> act)
    {
        using var world = new TestWorld();
        var o = new SceneObject("Gone");
        EngineObject.DestroyNow(o);
        Assert.False(EngineObject.Live(o));
        var e = Assert.Throws<ObjectGoneException>(() => act(o));
        // Which message appears depends on the object that refuses: uses through o.Transform may
        // name the transform. Both carry the name the object had before it was destroyed.
        Assert.True(e.Message == "SceneObject 'Gone' has been destroyed" || e.Message == "Transform 'Gone' has been destroyed", use + ": " + e.Message);
    }

    [Fact]
    public void ADestroyedComponentNamesItsType()
    {
        using var world = new TestWorld();
        var b = new SceneObject("Owner").Add<LedgerBehaviour>();
        EngineObject.DestroyNow(b);
        var e = Assert.Throws<ObjectGoneException>(() => b.StartTask(Empty()));
        Assert.Equal("LedgerBehaviour 'Owner' has been destroyed", e.Message);
        Assert.False(EngineObject.Live(null));

        // The yield break makes this an iterator that yields nothing, just enough to have
        // something to pass to StartTask.
        static IEnumerator<object?> Empty() { yield break; }
    }
}
