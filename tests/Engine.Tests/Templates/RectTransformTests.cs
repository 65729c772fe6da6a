/*
 * Checks how a RectTransform gets its rectangle, place and corners from its anchors and its
 * parent's rectangle. Rect is measured from the element's own pivot, while LocalPosition is
 * measured from the parent's pivot; mixing the two gives wrong expected values. Panel builds the
 * elements, and each test runs in its own TestWorld, disposed afterwards.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Templates;

public sealed class RectTransformTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Naming RectTransform at creation makes it the object's Transform, so the cast holds. With
    /// keepWorld false the new child is placed by its local values instead of being shifted to keep
    /// its world position.
    /// </summary>
    private static RectTransform Panel(Transform? parent = null)
    {
        var o = new SceneObject("Panel", typeof(RectTransform));
        if (parent is not null) o.Transform.SetParent(parent, keepWorld: false);
        return (RectTransform)o.Transform;
    }

    /// <summary>A parent 200 × 100 with its pivot in the middle, so its rectangle runs from (-100, -50) to (100, 50).</summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → Rect, local position
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(40, 20), new(-20, -10, 40, 20), Vector2.Zero },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(5, 5), new(40, 20), new(0, 0, 40, 20), new(5, 5) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(-100, -50, 200, 100), Vector2.Zero },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), new(-90, -45, 180, 90), Vector2.Zero },
        { Vector2.Zero, Vector2.Zero, new(0, 0), new(10, 10), new(30, 30), new(0, 0, 30, 30), new(-90, -40) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -5), new(0, 20), new(-100, -20, 200, 20), new(0, 45) },
    };

    /// <summary>
    /// The size is the parent's size × (anchorMax - anchorMin) + sizeDelta, and Rect starts at
    /// -size × pivot. In the last row that is 200 × 1 + 0 by 100 × 0 + 20, so 200 × 20 starting at
    /// (-100, -20). The place is the pivot's point between the anchors plus anchoredPosition: (0,
    /// 50) + (0, -5) = (0, 45).
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheRectangleAndPlaceFollowTheAnchorsOnTheParentsRectangle(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta, Rect rect, Vector2 local)
    {
        var parent = Panel();
        parent.SizeDelta = new Vector2(200, 100);
        var child = Panel(parent);
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.AnchoredPosition = anchored;
        child.SizeDelta = sizeDelta;

        Assert.Equal(rect, child.Rect);
        Assert.Equal(new Vector3(local, 0), child.LocalPosition);
        Assert.Equal(child.AnchoredPosition - child.SizeDelta * child.Pivot, child.OffsetMin);
        Assert.Equal(child.AnchoredPosition + child.SizeDelta * (Vector2.One - child.Pivot), child.OffsetMax);
    }

    [Fact]
    public void OffsetsMoveTheEdgesAndAParentsResizeMovesItsChildren()
    {
        var parent = Panel();
        parent.SizeDelta = new Vector2(200, 100);
        var stretched = Panel(parent);
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        stretched.OffsetMin = new Vector2(10, 20);
        stretched.OffsetMax = new Vector2(-30, -40);
        // The left edge is at -100 + 10 = -90 and the right at 100 - 30 = 70, so the width is 160;
        // from -50 + 20 = -30 to 50 - 40 = 10 the height is 40. Rect counts from the middle pivot,
        // hence (-80, -20).
        Assert.Equal(new Rect(-80, -20, 160, 40), stretched.Rect);
        Assert.Equal((new Vector2(10, 20), new Vector2(-30, -40)), (stretched.OffsetMin, stretched.OffsetMax));

        var corner = Panel(parent);
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        parent.SizeDelta = new Vector2(400, 100);
        // Only the parent was changed. Its right edge is now at 200 and takes the corner along,
        // and the stretched child is 400 - 10 - 30 = 360 wide.
        Assert.Equal(new Vector3(200, 50, 0), corner.LocalPosition);
        Assert.Equal(360, stretched.Rect.Width);
    }

    [Fact]
    public void WorldCornersGoThroughThePlacementOfTheParents()
    {
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(1000, 500, 0);
        holder.Transform.LocalScale = new Vector3(2, 2, 1);
        var parent = Panel(holder.Transform);
        parent.SizeDelta = new Vector2(200, 100);
        var child = Panel(parent);
        child.AnchorMin = child.AnchorMax = new Vector2(1, 1);
        child.Pivot = new Vector2(1, 1);
        child.SizeDelta = new Vector2(20, 10);
        child.LocalPosition = child.LocalPosition with { Z = 3 };   // z is the caller's

        var local = new Vector3[4];
        child.GetLocalCorners(local);
        // The corners run bottom left, top left, top right, bottom right. A pivot at the top right
        // puts that corner at zero and the others at or below it.
        Assert.Equal([new(-20, -10, 0), new(-20, 0, 0), new(0, 0, 0), new(0, -10, 0)], local);

        var world = new Vector3[4];
        child.GetWorldCorners(world);
        // The parent's top-right corner is at (100, 50) locally, (1200, 600) in the world; the holder keeps z unscaled.
        Assert.Equal([new(1160, 580, 3), new(1160, 600, 3), new(1200, 600, 3), new(1200, 580, 3)], world);
        // The caller supplies the array, and it must have room for four corners.
        Assert.Throws<ArgumentException>(() => child.GetWorldCorners(new Vector3[3]));
    }

    [Fact]
    public void ACopyKeepsTheLayoutAndTakesItsPlaceUnderItsNewParent()
    {
        var template = SceneObject.CreateTemplate("Badge", typeof(RectTransform));
        var t = (RectTransform)template.Transform;
        t.AnchorMin = t.AnchorMax = Vector2.Zero;
        t.Pivot = Vector2.Zero;
        t.SizeDelta = new Vector2(10, 10);
        var parent = Panel();
        parent.SizeDelta = new Vector2(200, 100);

        // The template had no parent, so the copy's place must be worked out anew from this
        // parent's rectangle.
        var copy = (RectTransform)SceneObject.Instantiate(template, parent).Transform;
        var corners = new Vector3[4];
        copy.GetWorldCorners(corners);

        Assert.Equal((Vector2.Zero, Vector2.Zero, new Vector2(10, 10)), (copy.AnchorMin, copy.Pivot, copy.SizeDelta));
        // Anchors and pivot at zero put the copy's bottom-left corner on the parent's, at (-200 /
        // 2, -100 / 2).
        Assert.Equal(new Vector3(-100, -50, 0), corners[0]);
    }
}
