/*
 * Checks Transform's placement arithmetic, Euler conversion, turning, sibling order and parenting
 * rules against results worked out by hand. Tests that make scene objects open a TestWorld first
 * and dispose it on leaving; the Euler test calls static conversions alone and opens none. Later
 * assertions in a test build on the state left by earlier ones, so the order of statements
 * matters. Vectors are compared through Near, names and indices exactly.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The tolerance absorbs the rounding that sines and cosines leave behind. A NaN component
    /// fails too, because comparing NaN with &lt; is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPlacementFollowsTheParentChain()
    {
        using var world = new TestWorld();
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scale comes first, then rotation, then translation: (1,0,0) doubles to (2,0,0), turns to
        // (0,2,0) and shifts by the parent's (10,0,0).
        Near(new Vector3(10, 2, 0), child.Transform.Position);         // turned 90° about z, doubled
        Near(new Vector3(0, 1, 0), child.Transform.Right);
        Near(new Vector3(2, 2, 2), child.Transform.WorldScale);
        Near(new Vector3(1, 0, 0), child.Transform.ToLocal(child.Transform.ToWorld(new Vector3(1, 0, 0))));
        Near(child.Transform.Position, Vector3.Transform(Vector3.Zero, child.Transform.LocalToWorld));
        Near(Vector3.Zero, Vector3.Transform(child.Transform.Position, child.Transform.WorldToLocal));

        // Setting a world position runs the chain backwards: (10,4,0) less the parent's (10,0,0)
        // is (0,4,0), turned back (4,0,0), halved (2,0,0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), child.Transform.LocalPosition);
        Near(new Vector3(0, 0, 90), child.Transform.EulerAngles);

        // With no parent left, local values must equal the world ones, so the child takes on the
        // 90° and the scale of 2 it had inherited.
        child.Transform.SetParent(null, keepWorld: true);
        Near(new Vector3(10, 4, 0), child.Transform.Position);
        Near(new Vector3(0, 0, 90), child.Transform.EulerAngles);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 0, 45)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 300)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        var back = Transform.FromEuler(Transform.ToEuler(q));
        // A quaternion and its negative are the same rotation, so the dot product may be near 1 or
        // -1; hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{Transform.ToEuler(q)}");
        // Stricter than the check above: the angles themselves must return, so 270 may not come
        // back as -90.
        Near(new Vector3(x, y, z), Transform.ToEuler(q));
    }

    [Fact]
    public void LookAtAndRotate()
    {
        using var world = new TestWorld();
        var t = new SceneObject("Eye").Transform;
        t.LookAt(new Vector3(5, 0, 0));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
        t.Rotation = Quaternion.Identity;
        t.Rotate(new Vector3(0, 0, 90));
        Near(Vector3.UnitY, t.Right);
        // Forward goes from z to x. Taken about the object's own y, which now points along world
        // -x, the turn would move Right as well.
        t.Rotate(new Vector3(0, 90, 0), world: true);
        Near(Vector3.UnitY, t.Right);             // the world turn about y leaves the y axis
        Near(Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void SiblingOrder()
    {
        using var world = new TestWorld();
        var parent = new SceneObject("P").Transform;
        var kids = Enumerable.Range(0, 4).Select(i => new SceneObject("K" + i).Transform).ToArray();
        foreach (var k in kids) k.SetParent(parent);
        // Reads the live child list on every call, so it shows the order after the latest move.
        string Order() => string.Join(",", Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).Name));

        // Front is the last index and back is index 0.
        kids[0].BringToFront();
        Assert.Equal("K1,K2,K3,K0", Order());
        kids[3].SendToBack();
        Assert.Equal("K3,K1,K2,K0", Order());
        // The others close up around the moved child: K2 leaves index 2 for 1 and pushes K1 to 2.
        kids[2].SiblingIndex = 1;
        Assert.Equal("K3,K2,K1,K0", Order());
        Assert.Equal(3, kids[0].SiblingIndex);
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.GetChild(4));
    }

    [Fact]
    public void BadParentsAreRefused()
    {
        using var world = new TestWorld();
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        b.SetParent(a);
        // A is already above B, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        var template = SceneObject.CreateTemplate("T");
        Assert.Throws<InvalidOperationException>(() => b.SetParent(template.Transform));
        // The refused calls must leave the hierarchy as it was.
        Assert.Same(a, b.Parent);
    }

    /// <summary>
    /// Adds nothing; it exists so that IsType can tell it from a plain Transform.
    /// </summary>
    private sealed class Tall : Transform { }

    [Fact]
    public void AnObjectMayBeCreatedWithItsOwnTransformTypeAndComponents()
    {
        using var world = new TestWorld();
        // A Transform type in the list replaces the default one and still takes component slot 0.
        // Adding another later is refused.
        var o = new SceneObject("Panel", typeof(Tall), typeof(LedgerBehaviour));
        Assert.IsType<Tall>(o.Transform);
        Assert.Same(o.Transform, o.Components[0]);
        Assert.True(o.Get<LedgerBehaviour>()!.HasWoken);
        Assert.IsType<Tall>(SceneObject.Instantiate(o).Transform);
        Assert.Throws<ArgumentException>(() => o.Add<Tall>());
    }

    [Fact]
    public void RotateAroundMovesOnTheCircleAndTurnsWithIt()
    {
        using var world = new TestWorld();
        var o = new SceneObject("Moon");
        o.Transform.Position = new Vector3(12, 2, 5);

        // The offset from the centre, (10,0,0), turns to (0,10,0), which puts the object at
        // (2,12,5).
        o.Transform.RotateAround(new Vector3(2, 2, 5), Vector3.UnitZ, 90);

        Near(new Vector3(2, 12, 5), o.Transform.Position);
        Near(new Vector3(0, 1, 0), o.Transform.Right);
        o.Transform.RotateAround(new Vector3(2, 2, 5), Vector3.Zero, 90);   // no axis, no turn
        Near(new Vector3(2, 12, 5), o.Transform.Position);
    }
}
