/*
 * Checks how images and labels turn into triangles, how effects change them, and how a canvas
 * merges them into one mesh with batches. Each test builds elements under an overlay canvas, steps
 * the TestWorld so that changed elements rebuild, and then reads the element's own TriangleStream
 * or Mesh, or the canvas's LastMesh. Element streams are in local coordinates around the element's
 * centre, while the canvas mesh is in screen pixels around (568, 320). A quad counts 4 vertices in
 * an element's Mesh but 6 in a triangle stream or canvas mesh. The log capture serves the tests
 * that expect errors.
 */
using System.Numerics;
using Engine.Testing;
using Engine.Widgets;
using static Engine.Tests.Widgets.UiFixtures;

namespace Engine.Tests.Widgets;

public sealed class GraphicTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Leaves the buffer as it is and only counts, so Runs equals the number of rebuilds of its
    /// element.
    /// </summary>
    private sealed class CountingEffect : MeshEffect
    {
        public int Runs;
        public override void Apply(MeshBuffer buffer) => Runs++;
    }

    private sealed class ThrowingEffect : MeshEffect
    {
        public override void Apply(MeshBuffer buffer)
        {
            buffer.Clear();   // half done when it fails: the element must still draw whole
            throw new InvalidOperationException("effect broke");
        }
    }

    /// <summary>Exposes the copy routine on a list of the test's own.</summary>
    private sealed class CopyingShadow : ShadowEffect
    {
        public void Copy(List<WidgetVertex> v, Color32 c, float dx, float dy) => AppendShadowCopy(v, c, 0, v.Count, dx, dy);
    }

    /// <summary>
    /// Runs goes 1, 1, 2, 3: the first step builds, three idle steps add nothing, a new colour
    /// costs one rebuild even over two steps, and a new size costs one more.
    /// </summary>
    [Fact]
    public void AnEffectRunsOnceAfterAChangeAndNotOnAnUnchangedFrame()
    {
        var canvas = OverlayCanvas();
        var image = Element<Image>(canvas.Transform, "Icon", new Vector2(20, 20));
        var effect = image.Owner.Add<CountingEffect>();
        _world.Step();
        int afterFirst = effect.Runs;
        int version = canvas.LastMesh.Version;
        _world.Step(3);

        Assert.Equal(1, afterFirst);
        Assert.Equal(1, effect.Runs);
        Assert.Equal(version, canvas.LastMesh.Version);   // nothing under the canvas changed: its triangles stay

        image.Color = Color.Red;
        _world.Step(2);
        Assert.Equal(2, effect.Runs);
        ((RectTransform)image.Transform).SizeDelta = new Vector2(30, 20);
        _world.Step();
        Assert.Equal(3, effect.Runs);
    }

    /// <summary>
    /// The text change rebuilds only the second label; the third one moves without a rebuild, so
    /// the canvas must place its unchanged local triangles anew.
    /// </summary>
    [Fact]
    public void AChangedLabelRebuildsAloneAndItsPartOfTheCanvasFollowsAsItMoves()
    {
        var font = Font();
        var canvas = OverlayCanvas();
        var first = Label(canvas.Transform, "ab", font, new Vector2(40, 30), "First");
        var second = Label(canvas.Transform, "cd", font, new Vector2(40, 30), "Second");
        var third = Label(canvas.Transform, "ef", font, new Vector2(40, 30), "Third");
        _world.Step();

        second.Text = "xy";
        ((RectTransform)third.Transform).AnchoredPosition = new Vector2(100, 0);
        _world.Step();

        Assert.Equal((1, 2, 1), (first.RebuildCount, second.RebuildCount, third.RebuildCount));
        var positions = canvas.LastMesh.Positions;
        // Three labels of two glyphs at 6 vertices each. The labels lie in hierarchy order, so the
        // third starts at 2 * 12 = 24.
        Assert.Equal(36, positions.Length);
        // The canvas is in screen pixels with its centre at (568, 320): the third label moved 100 to the right.
        Assert.Equal(568 + third.TriangleStream[0].Position.X + 100, positions[24].X, 3);
        Assert.Equal(568 + first.TriangleStream[0].Position.X, positions[0].X, 3);

        second.Text = "xyz";   // a longer text: the mesh is written afresh
        _world.Step();
        // The third glyph adds 6 vertices: 12 + 18 + 12 = 42, and the third label now starts at
        // 30.
        Assert.Equal(42, canvas.LastMesh.VertexCount);
        Assert.Equal(568 + third.TriangleStream[0].Position.X + 100, canvas.LastMesh.Positions[30].X, 3);
    }

    /// <summary>
    /// Copies the whole list, shifted by (1, -1). The copy comes first because triangles draw in
    /// list order and a shadow must lie under its graphic: vertex 2 at (2, 2) gives a copy at (3,
    /// 1) in slot 2 and stays itself in slot 8.
    /// </summary>
    [Fact]
    public void AShadowCopyOfSixVerticesByOneAndMinusOneGivesTwelveTheCopyFirst()
    {
        var o = new SceneObject("Shadowed");
        var shadow = o.Add<CopyingShadow>();
        var list = Enumerable.Range(0, 6).Select(i => new WidgetVertex(new Vector3(i, i, 0), new Color32(255, 255, 255, 128), Vector2.Zero)).ToList();

        shadow.Copy(list, new Color32(0, 0, 0, 255), 1, -1);

        Assert.Equal(12, list.Count);
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(new Vector3(i + 1, i - 1, 0), list[i].Position);
            Assert.Equal(new Color32(0, 0, 0, 128), list[i].Color);   // the graphic's alpha scales the copy's
            Assert.Equal(new Vector3(i, i, 0), list[i + 6].Position);
            Assert.Equal(new Color32(255, 255, 255, 128), list[i + 6].Color);
        }
    }

    /// <summary>
    /// The effect clears the buffer before it throws, so the 6 vertices of the broken label show
    /// that its glyph was restored. The other label has 12, glyph and shadow, which makes 18 on the
    /// canvas.
    /// </summary>
    [Fact]
    public void AThrowingEffectIsLoggedOnceARebuildAndItsLabelDrawsWhileAnotherKeepsItsShadow()
    {
        var font = Font();
        var canvas = OverlayCanvas();
        var broken = Label(canvas.Transform, "a", font, new Vector2(40, 30), "Broken");
        broken.Owner.Add<ThrowingEffect>();
        var shadowed = Label(canvas.Transform, "b", font, new Vector2(40, 30), "Shadowed");
        shadowed.Owner.Add<ShadowEffect>();
        _world.Step();

        Assert.Single(_log.Messages, m => m.Kind == LogKind.Exception);
        Assert.Equal(6, broken.TriangleStream.Count);
        Assert.Equal(12, shadowed.TriangleStream.Count);
        Assert.Equal(18, canvas.LastMesh.VertexCount);
        _world.Step();
        Assert.Single(_log.Messages, m => m.Kind == LogKind.Exception);   // no rebuild, no new log
    }

    /// <summary>
    /// Every sixth vertex is the first corner of a quad. The image's own is (-10, -10), and the
    /// copies shift it by (2, 2), (2, -2), (-2, 2) and (-2, -2); the image itself comes last, on
    /// top of them.
    /// </summary>
    [Fact]
    public void AnOutlineRingsTheElementWithFourCopiesBeforeIt()
    {
        var canvas = OverlayCanvas();
        var image = Element<Image>(canvas.Transform, "Framed", new Vector2(20, 20));
        image.Owner.Add<OutlineEffect>().EffectDistance = new Vector2(2, 2);
        _world.Step();

        var s = image.TriangleStream;
        Assert.Equal(30, s.Count);
        Assert.Equal([new Vector2(-8, -8), new Vector2(-8, -12), new Vector2(-12, -8), new Vector2(-12, -12), new Vector2(-10, -10)],
            Enumerable.Range(0, 5).Select(k => new Vector2(s[k * 6].Position.X, s[k * 6].Position.Y)));
    }

    /// <summary>
    /// The borders stay 10 wide while the middle stretches: at 60 by 40 the cuts lie at x -30, -20,
    /// 20, 30 and y -20, -10, 10, 20. The nine cells share no vertices, hence 9 * 4 = 36.
    /// </summary>
    [Theory]
    [InlineData(60, 40)]
    [InlineData(300, 90)]
    public void ASlicedImageKeepsItsBordersAsItGrows(float width, float height)
    {
        var canvas = OverlayCanvas();
        var image = Element<Image>(canvas.Transform, "Button", new Vector2(width, height));
        image.Sprite = FramedSprite();
        image.Sizing = ImageSizing.Sliced;
        _world.Step();

        var xs = image.Mesh.Vertices.ToArray().Select(v => v.Position.X).Distinct().Order().ToArray();
        var ys = image.Mesh.Vertices.ToArray().Select(v => v.Position.Y).Distinct().Order().ToArray();
        Assert.Equal([-width / 2, -width / 2 + 10, width / 2 - 10, width / 2], xs);
        Assert.Equal([-height / 2, -height / 2 + 10, height / 2 - 10, height / 2], ys);
        Assert.Equal(9 * 4, image.Mesh.VertexCount);
        // The corners sample the sprite's corners: a third of the texture each way.
        var bottomLeft = image.Mesh.Vertices[0..4].ToArray();
        Assert.Equal(new Vector4(1 / 3f, 1 / 3f, 0, 0), bottomLeft[2].Uv0);
    }

    /// <summary>
    /// The colour change forces a second rebuild, yet the missing borders are reported just once.
    /// The image falls back to a single quad of 4 vertices.
    /// </summary>
    [Fact]
    public void SlicedWithoutBordersDrawsSimpleAfterOneErrorAndANegativeSizeDrawsEmpty()
    {
        var canvas = OverlayCanvas();
        var image = Element<Image>(canvas.Transform, "Plain", new Vector2(40, 40));
        image.Sprite = PlainSprite();
        image.Sizing = ImageSizing.Sliced;
        _world.Step();
        image.Color = Color.Blue;
        _world.Step();

        Assert.Equal(4, image.Mesh.VertexCount);
        Assert.Single(_log.Errors, e => e.Contains("'Plain'", StringComparison.Ordinal) && e.Contains("borders", StringComparison.Ordinal));

        ((RectTransform)image.Transform).SizeDelta = new Vector2(-5, 10);
        _world.Step();
        Assert.Equal(0, UiFixtures.Area(image.TriangleStream));
        Assert.Single(_log.Errors, e => e.Contains("negative", StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected area is the share of 80 * 40 = 3200; a horizontal fill of 0.3, for instance, is
    /// 24 wide and covers 960. The radial rows stop at whole quarter turns, where the edges run
    /// along the axes and the share of the turn equals the share of the area even though the sides
    /// differ.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial360, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 1f, 1f)]
    [InlineData(FillMethod.Radial360, 0.5f, 0.5f)]
    [InlineData(FillMethod.Horizontal, 0.3f, 0.3f)]
    [InlineData(FillMethod.Vertical, 0.6f, 0.6f)]
    [InlineData(FillMethod.Radial360, 0f, 0f)]
    public void AFilledImageCoversItsShareOfTheRectangle(FillMethod method, float fill, float share)
    {
        var canvas = OverlayCanvas();
        var image = Element<Image>(canvas.Transform, "Bar", new Vector2(80, 40));
        image.Sizing = ImageSizing.Filled;
        image.FillMethod = method;
        image.Fill = fill;
        _world.Step();

        Assert.Equal(share * 80 * 40, UiFixtures.Area(image.TriangleStream), 2);
    }

    /// <summary>
    /// The theory above fixes how much this fill covers; this test fixes where it lies. The
    /// rectangle is centred on the origin, so its bottom left quarter has no positive coordinate
    /// beyond a small rounding margin.
    /// </summary>
    [Fact]
    public void AQuarterRadialFillCoversTheBottomLeftQuarter()
    {
        var canvas = OverlayCanvas();
        var image = Element<Image>(canvas.Transform, "Dial", new Vector2(80, 40));
        image.Sizing = ImageSizing.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.Fill = 0.25f;
        _world.Step();

        Assert.All(image.TriangleStream, v => Assert.True(v.Position.X <= 1e-4f && v.Position.Y <= 1e-4f, v.Position.ToString()));
    }

    [Fact]
    public void AGroupsAlphaHalvesItsChildrensAndNestedGroupsMultiply()
    {
        var canvas = OverlayCanvas();
        var panel = Element<Image>(canvas.Transform, "Panel", new Vector2(100, 100));
        panel.Owner.Add<CanvasGroup>().Alpha = 0.5f;
        var inner = Element<Image>(panel.Transform, "Inner", new Vector2(10, 10));
        var deeper = Element<Image>(inner.Transform, "Deeper", new Vector2(5, 5));
        deeper.Owner.Add<CanvasGroup>().Alpha = 0.5f;
        _world.Step();

        // The first 12 vertices are Panel and Inner under one group: 255 * 0.5 rounds to 128. The
        // last 6 are Deeper under two groups: 255 * 0.25 rounds to 64.
        var colors = canvas.LastMesh.Colors.ToArray();
        Assert.Equal(18, colors.Length);
        Assert.All(colors[..12], c => Assert.Equal(128, c.A));
        Assert.All(colors[12..], c => Assert.Equal(64, c.A));
    }

    [Fact]
    public void MasksClipTheirSubtreeToTheirRectanglesAndNestedMasksIntersect()
    {
        var canvas = OverlayCanvas();
        var outer = Element<Image>(canvas.Transform, "Outer", new Vector2(200, 100));
        outer.Owner.Add<Mask>();
        var inner = Element<Image>(outer.Transform, "Inner", new Vector2(100, 300), new Vector2(80, 0));
        inner.Owner.Add<Mask>().ShowGraphic = false;
        Element<Image>(inner.Transform, "Content", new Vector2(10, 10));
        // "Free" comes after the masked content in the hierarchy but may join the earlier,
        // unclipped batch, because the two do not overlap.
        Element<Image>(canvas.Transform, "Free", new Vector2(10, 10));
        _world.Step();

        var batches = canvas.LastMesh.Batches;
        Assert.Equal(2, batches.Count);
        // The outer mask's own image, unclipped, with the free one that draws alike and covers nothing between them.
        Assert.Equal((false, 12), (batches[0].Clipped, batches[0].Count));
        Assert.True(batches[1].Clipped);
        // Outer: x 468..668, y 270..370; inner: x 598..698, y 170..470; their intersection:
        Assert.Equal(Rect.FromMinMax(598, 270, 668, 370), batches[1].Clip);
        Assert.Equal(6, batches[1].Count);   // the inner mask hides its own graphic
    }

    /// <summary>
    /// Pictures may be drawn out of hierarchy order as long as none of them overlap, so the three
    /// "a" and the three "b" become two batches of 18 vertices. "Over" lies on the "b" at x 60 and
    /// cannot join the first batch, or that "b" would cover it; it gets a third batch of 6.
    /// </summary>
    [Fact]
    public void GraphicsThatDoNotOverlapBatchByKindAndOverlappingOnesKeepTheirOrder()
    {
        var canvas = OverlayCanvas();
        var a = PlainSprite("a");
        var b = PlainSprite("b");
        // A row of alternating pictures side by side, then one of "a" over the second "b".
        for (int i = 0; i < 6; i++)
            Element<Image>(canvas.Transform, $"I{i}", new Vector2(10, 10), new Vector2(i * 20, 0)).Sprite = i % 2 == 0 ? a : b;
        Element<Image>(canvas.Transform, "Over", new Vector2(10, 10), new Vector2(60, 5)).Sprite = a;
        _world.Step();

        var batches = canvas.LastMesh.Batches;
        Assert.Equal([a.Texture, b.Texture, a.Texture], batches.Select(x => x.Texture));
        Assert.Equal([18, 18, 6], batches.Select(x => x.Count));
        // The last batch is the one over "b": drawn after it.
        Assert.Equal(568 + 60 - 5, canvas.LastMesh.Positions[batches[2].First].X, 3);
    }

    /// <summary>
    /// All three images lie on the same spot, so their order must hold. Once the middle one has
    /// another material, the outer two can no longer share a batch across it, and one batch becomes
    /// three.
    /// </summary>
    [Fact]
    public void NeighboursOfOneTextureAndMaterialShareABatchAndABrightMaterialSplitsThem()
    {
        var canvas = OverlayCanvas();
        var sprite = PlainSprite();
        var images = Enumerable.Range(0, 3).Select(i => Element<Image>(canvas.Transform, $"I{i}", new Vector2(10, 10))).ToList();
        foreach (var image in images) image.Sprite = sprite;
        _world.Step();
        Assert.Single(canvas.LastMesh.Batches);

        var bright = new Material(Material.DefaultUI);
        bright.SetColor(Material.ColorProperty, new Color(1.3f, 1.3f, 1.3f, 1));
        images[1].Material = bright;
        _world.Step();
        var batches = canvas.LastMesh.Batches;
        Assert.Equal(3, batches.Count);
        Assert.Equal(new Color(1.3f, 1.3f, 1.3f, 1), batches[1].MaterialColor);
        Assert.Equal(Material.DefaultUI, batches[0].Material);
        Assert.Equal(3, _world.LastFrame.BatchCount);
    }
}
