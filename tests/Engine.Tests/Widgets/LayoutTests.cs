/*
 * Checks where rectangles, canvases and grids end up, by comparing corners, sizes and scales with
 * numbers worked out by hand. xUnit makes a new instance for each test and theory row, so each one
 * runs in its own world and disposes it at the end. The grid and camera canvas tests build their
 * objects, step the world and then read the result; the others read it straight away. Positions on
 * an overlay canvas rest on a screen of 1136 × 640, whose centre is (568, 320).
 */
using System.Numerics;
using Engine.Testing;
using Engine.Widgets;
using static Engine.Tests.Widgets.UiFixtures;

namespace Engine.Tests.Widgets;

public sealed class LayoutTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void StretchedAnchorsWithOffsetsLeaveTheParentLessTheOffsetsWithCornersInOrder()
    {
        var canvas = OverlayCanvas();
        var panel = Element<Image>(canvas.Transform, "Panel", Vector2.Zero);
        var rect = (RectTransform)panel.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(10, 20);
        // The upper offsets count from the parent's top right corner, so negative values pull the
        // edges inward: 1136 - 30 = 1106 and 640 - 40 = 600.
        rect.OffsetMax = new Vector2(-30, -40);

        // The anchors span the whole parent, so the offsets alone set the size: 1136 - 10 - 30 =
        // 1096 and 640 - 20 - 40 = 580.
        Assert.Equal(new Vector2(1096, 580), rect.Rect.Size);
        var corners = new Vector3[4];
        // The caller's array is filled in the order bottom left, top left, top right, bottom
        // right. The tests below rely on it when they read corners[1] or corners[2].
        rect.GetWorldCorners(corners);
        // An overlay canvas is in screen pixels: the corners are the screen's less the offsets.
        Assert.Equal(new[] { new Vector3(10, 20, 0), new Vector3(10, 600, 0), new Vector3(1106, 600, 0), new Vector3(1106, 20, 0) }, corners);
    }

    [Fact]
    public void AScreenPointGoesToTheLocalPointAndBackOnARotatedScaledRectangleThroughACamera()
    {
        var camera = new SceneObject("Camera").Add<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        // With perspective, a camera 13 units in front and a board turned on three axes, screen
        // positions depend on depth too, so the way back has to meet the board's tilted plane.
        camera.Orthographic = false;
        var o = new SceneObject("Board", typeof(RectTransform));
        var rect = (RectTransform)o.Transform;
        rect.SizeDelta = new Vector2(4, 2);
        rect.Position = new Vector3(1, 0.5f, 3);
        rect.LocalRotation = Transform.FromEuler(new Vector3(20, -35, 30));
        rect.LocalScale = new Vector3(1.5f, 0.75f, 1);

        // The points stay inside the half extents of 2 × 1, which are in local units, before the
        // scale.
        foreach (var local in new[] { new Vector2(0, 0), new Vector2(1.9f, -0.9f), new Vector2(-1.2f, 0.7f) })
        {
            var screen = rect.LocalToScreenPoint(local, camera);
            Assert.True(rect.ScreenPointToLocal(new Vector2(screen.X, screen.Y), camera, out var back));
            Assert.Equal(local.X, back.X, 3);
            Assert.Equal(local.Y, back.Y, 3);
            var again = rect.LocalToScreenPoint(back, camera);
            Assert.True(Vector2.Distance(new Vector2(screen.X, screen.Y), new Vector2(again.X, again.Y)) < 0.01f);
            Assert.True(rect.ContainsScreenPoint(new Vector2(screen.X, screen.Y), camera));
        }
        // Local 2.5 is past the half width of 2. The scale of 1.5 stretches point and rectangle
        // alike, so the point stays outside.
        var outside = rect.LocalToScreenPoint(new Vector2(2.5f, 0), camera);
        Assert.False(rect.ContainsScreenPoint(new Vector2(outside.X, outside.Y), camera));
    }

    /// <summary>
    /// The expected scale is the smaller of long side / 1136 and short side / 640. At 2340 × 1080
    /// these are about 2.06 and 1.6875, so the short side decides; at 2048 × 1536 they are about
    /// 1.80 and 2.4, so the long side does.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1.6875f)]
    [InlineData(2340, 1080, 1.6875f)]
    [InlineData(2048, 1536, 2048f / 1136)]
    [InlineData(1136, 640, 1f)]
    [InlineData(1080, 1920, 1.6875f)]   // portrait: measured by its long side as width
    public void TheFitScalesByTheShortSideOnWideScreensElseByTheLongSide(int width, int height, float scale)
    {
        Assert.Equal(scale, CanvasFit.ScaleFor(width, height, new Vector2(1136, 640)), 5);
    }

    [Fact]
    public void ARootCanvasWithAFitIsTheScreenOverItsScaleAndFillsItsCameraAtThePlaneDistance()
    {
        var camera = new SceneObject("UICamera").Add<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -20);
        // A half height of 3.2 shows 6.4 world units on 640 pixels, or 100 pixels to a unit, so
        // the canvas must be shrunk in the world for its corners to meet the screen's.
        camera.OrthographicSize = 3.2f;
        var canvas = OverlayCanvas();
        canvas.Placement = CanvasPlacement.ScreenWithCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 5;
        canvas.Owner.Add<CanvasFit>();
        Element<Image>(canvas.Transform, "Back", new Vector2(100, 100));
        _world.Step();
        // Read after a first step has placed the canvas, so the three later steps are compared
        // with a settled mesh.
        int version = canvas.LastMesh.Version;
        _world.Step(3);
        Assert.Equal(version, canvas.LastMesh.Version);   // placed again each frame, unchanged: nothing is rewritten

        var rect = (RectTransform)canvas.Transform;
        Assert.Equal(1f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(1136, 640), rect.Rect.Size);
        Assert.True(canvas.IsRoot);
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // Projecting the bottom left and top right corners back must give the screen's own
        // corners.
        var bottomLeft = camera.WorldToScreenPoint(corners[0]);
        var topRight = camera.WorldToScreenPoint(corners[2]);
        Assert.Equal(0, bottomLeft.X, 2);
        Assert.Equal(0, bottomLeft.Y, 2);
        Assert.Equal(1136, topRight.X, 2);
        Assert.Equal(640, topRight.Y, 2);
        // Z is the distance in front of the camera, so it equals the plane distance and not the
        // world position of -15.
        Assert.Equal(5, bottomLeft.Z, 3);
    }

    [Fact]
    public void AGridInACellOfAnotherIsPlacedAfterItsCellInTheSameFrame()
    {
        var canvas = OverlayCanvas();
        var outerObject = Element<CanvasGroup>(canvas.Transform, "Outer", new Vector2(400, 100)).Owner;
        // The inner group is made first, so it would be placed first were groups placed in the order they were made.
        var inner = Element<GridLayoutGroup>(outerObject.Transform, "Inner", new Vector2(10, 10));
        inner.CellSize = new Vector2(50, 50);
        inner.ChildAlignment = TextAlign.MiddleCenter;   // where its cell goes depends on its own size
        var outer = outerObject.Add<GridLayoutGroup>();
        outer.CellSize = new Vector2(200, 100);
        var leaf = Element<Image>(inner.Transform, "Leaf", new Vector2(5, 5));
        // One step has to be enough. Were the inner grid arranged while still 10 × 10, its leaf
        // would be centred on that size and not on the 200 × 100 cell.
        _world.Step();

        var corners = new Vector3[4];
        // corners[1] is the top left. The margins in the cell are (200 - 50) / 2 = 75 and (100 -
        // 50) / 2 = 25, which gives (443, 345).
        leaf.RectTransform!.GetWorldCorners(corners);
        // Inner fills the outer's first cell (200 × 100, its top-left at (-200, 50) from the canvas centre);
        // the leaf's 50 × 50 cell is centred in it.
        Assert.Equal(new Vector3(568 - 200 + 75, 320 + 50 - 25, 0), corners[1]);
    }

    /// <summary>
    /// Each string lists the cells of children 0 to 3 as column,row, counted from the top left
    /// whatever the start corner. The corner sets the directions of filling, the axis whether a row
    /// or a column fills first. From LowerRight along rows the children take 2,1 1,1 0,1, and the
    /// fourth wraps to 2,0.
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, "0,0 1,0 2,0 0,1")]
    [InlineData(GridCorner.UpperRight, GridAxis.Horizontal, "2,0 1,0 0,0 2,1")]
    [InlineData(GridCorner.LowerLeft, GridAxis.Horizontal, "0,1 1,1 2,1 0,0")]
    [InlineData(GridCorner.LowerRight, GridAxis.Horizontal, "2,1 1,1 0,1 2,0")]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, "0,0 0,1 1,0 1,1")]
    public void AGridPutsItsChildrenInTheirCellsFromItsStartCorner(GridCorner corner, GridAxis axis, string cells)
    {
        // 340 × 230 with padding 10: three 100 × 100 columns and two rows at spacing 10 fit, from (10, 10) off the top-left.
        var canvas = OverlayCanvas();
        var grid = Element<GridLayoutGroup>(canvas.Transform, "Grid", new Vector2(340, 230));
        grid.Padding = new Padding(10, 10, 10, 10);
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        // The children start at 5 × 5, so the 100 × 100 checked at the end must come from the
        // grid.
        var children = Enumerable.Range(0, 4).Select(i => Element<Image>(grid.Transform, $"Cell{i}", new Vector2(5, 5)).RectTransform!).ToList();
        _world.Step();

        var gridRect = ((RectTransform)grid.Transform).Rect;
        var expected = cells.Split(' ').Select(c => c.Split(',').Select(int.Parse).ToArray()).ToList();
        var corners = new Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            children[i].GetLocalCorners(corners);
            // Adding the local corner to the local position gives the top left in the grid's
            // space, whatever the child's pivot is.
            var topLeft = new Vector2(children[i].LocalPosition.X + corners[1].X, children[i].LocalPosition.Y + corners[1].Y);
            // Cells counted from the grid's top-left, columns right and rows down.
            var want = new Vector2(gridRect.X + 10 + 110 * expected[i][0], gridRect.YMax - 10 - 110 * expected[i][1]);
            // 110 is a cell plus its spacing, so cell 2,1 lies 230 right of and 120 below the
            // grid's top left.
            Assert.Equal(want, topLeft);
            Assert.Equal(new Vector2(100, 100), children[i].Rect.Size);
        }
    }
}
