/*
 * Checks mesh effects and custom graphics by comparing the vertices a widget produces with and
 * without them. Most tests make a label or graphic under one canvas, take its plain triangles
 * through Built, attach the effect, and call Built again to compare position, colour and texture
 * coordinates vertex by vertex. Built runs a frame first, since meshes are rebuilt during a step
 * and not when a property is set. Tests that need the shared vertices and indices read the Mesh
 * after stepping the world themselves.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.Widgets;

namespace Client.Tests.UI;

public sealed class TextEffectsTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Kept in a field because new elements are parented to it and because one effect changes the
    /// vertex channels it passes on.
    /// </summary>
    private readonly Canvas _canvas;
    /// <summary>
    /// Letters come from a fixed test font.
    /// </summary>
    private readonly FontAsset _font = TestFonts.Fixed();

    public TextEffectsTests()
    {
        var root = new SceneObject("Canvas", typeof(RectTransform)) { Layer = 5 };
        _canvas = root.Add<Canvas>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private SceneObject Element(string name, Vector2 size)
    {
        var o = new SceneObject(name, typeof(RectTransform)) { Layer = 5 };
        o.Transform.SetParent(_canvas.Transform, keepWorld: false);
        ((RectTransform)o.Transform).SizeDelta = size;
        return o;
    }

    /// <summary>
    /// Font, size and alignment are in place before the text is set and before any frame runs, so
    /// the first build already uses them.
    /// </summary>
    private TextLabel Label(string text, TextAlign align = TextAlign.MiddleLeft)
    {
        var label = Element("Label", new Vector2(200, 100)).Add<TextLabel>();
        label.Font = _font;
        label.FontSize = TestFonts.Size;
        label.Align = align;
        label.Text = text;
        return label;
    }

    /// <summary>
    /// Returns a copy, so a list taken before an effect is added still holds the plain vertices
    /// after later rebuilds. The stream lists whole triangles: six vertices for each letter or
    /// simple quad.
    /// </summary>
    private List<WidgetVertex> Built(Graphic g)
    {
        _world.Step();
        return g.TriangleStream.ToList();
    }

    /// <summary>
    /// Drops Z, so offsets can be added and compared in the plane.
    /// </summary>
    private static Vector2 XY(WidgetVertex v) => new(v.Position.X, v.Position.Y);

    [Fact]
    public void Outline8RingsALetterWithEightCopiesInOrderAndDrawsTheLetterLast()
    {
        var label = Label("a");
        // Half alpha lets the test tell the two alpha modes apart: a copy that follows the letter
        // gets 128, one that doesn't keeps the outline's own 255.
        label.Color = new Color(1, 1, 1, 0.5f);
        var plain = Built(label);
        Assert.Equal(6, plain.Count);
        var outline = label.Owner.Add<Outline8>();
        outline.EffectColor = new Color(0.5f, 0.25f, 1, 1);
        outline.EffectDistance = new Vector2(1, -1);

        var v = Built(label);

        // Eight copies and the letter itself, 9 * 6 = 54 vertices.
        Assert.Equal(54, v.Count);
        // The eight directions around the letter, in the order the copies are emitted. The first
        // is EffectDistance itself, and the others use its components with changed signs or zero.
        Vector2[] offsets = [new(1, -1), new(1, 0), new(1, 1), new(0, 1), new(-1, -1), new(0, -1), new(-1, 1), new(-1, 0)];
        for (int copy = 0; copy < 8; copy++)
            for (int i = 0; i < 6; i++)
            {
                Assert.Equal(XY(plain[i]) + offsets[copy], XY(v[copy * 6 + i]));
                // 0.5 is 128 and the copy's alpha follows the letter's (128 of 255).
                Assert.Equal(new Color32(128, 64, 255, 128), v[copy * 6 + i].Color);
            }
        // The untouched letter takes the last six places. Later triangles are drawn over earlier
        // ones, so putting it first would bury it under its own outline.
        Assert.Equal(plain, v.Skip(48));

        // Nothing is marked dirty by hand here, so the setter itself has to request the rebuild;
        // with a stale mesh the alpha would still be 128.
        outline.UseGraphicAlpha = false;
        Assert.Equal(255, Built(label)[0].Color.A);
    }

    [Fact]
    public void GradientTextRunsFromTheTopOfTheFirstLineToTheBottomOfTheLast()
    {
        var label = Label("ab\ncd");
        var gradient = label.Owner.Add<GradientText>();
        gradient.topColor = new Color32(255, 0, 0, 255);
        gradient.botColor = new Color32(0, 0, 255, 255);
        // Requests the rebuild explicitly, so the mesh read below is built with both colours set.
        label.MarkVerticesDirty();
        var v = Built(label);
        // Extremes are taken over both lines together, so the gradient spans the whole block and
        // doesn't restart on each line.
        float top = v.Max(x => x.Position.Y), bottom = v.Min(x => x.Position.Y);
        Assert.All(v.Where(x => x.Position.Y == top), x => Assert.Equal(new Color32(255, 0, 0, 255), x.Color));
        Assert.All(v.Where(x => x.Position.Y == bottom), x => Assert.Equal(new Color32(0, 0, 255, 255), x.Color));
        // Picks a vertex strictly between the two edges, such as the bottom of the first line, to
        // prove that the colour is interpolated and not just set at the ends.
        var middle = v.First(x => x.Position.Y > bottom && x.Position.Y < top);
        float t = (middle.Position.Y - bottom) / (top - bottom);
        // Red falls from 255 at the top to 0 at the bottom, and the fraction is cut off, not
        // rounded: t = 0.3 gives 76.5 and so 76.
        Assert.Equal((byte)(255 * t), middle.Color.R);
    }

    [Fact]
    public void GradientTextOnAFlatMeshGivesEveryVertexTheBottomColour()
    {
        var side = Element("Flat", new Vector2(100, 100)).Add<SideMesh>();
        // All four corners share Y = 5, so the height is zero and the fraction (y - bottom) /
        // height has no meaning. The effect has to avoid that division and fall back to one
        // colour.
        side.UpdateMesh(new Vector2(0, 5), new Vector2(10, 5), new Vector2(20, 5), new Vector2(30, 5));
        var gradient = side.Owner.Add<GradientText>();
        gradient.topColor = new Color32(255, 0, 0, 255);
        gradient.botColor = new Color32(0, 0, 255, 255);
        var v = Built(side);
        Assert.Equal(6, v.Count);
        Assert.All(v, x => Assert.Equal(new Color32(0, 0, 255, 255), x.Color));
    }

    /// <summary>
    /// With two letters and a spacing of 10, letter i moves by i * 10 when left aligned, (i - 2) *
    /// 10 when right aligned and (i - 1) * 10 when centred. The gap between a and b grows by 10 in
    /// each case; only the point that stays fixed differs.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.MiddleLeft, 0, 10)]
    [InlineData(TextAlign.UpperRight, -20, -10)]
    [InlineData(TextAlign.LowerCenter, -10, 0)]
    public void TextSpacingSpreadsLettersByTheAlignment(TextAlign align, float a, float b)
    {
        var label = Label("ab", align);
        var plain = Built(label);
        label.Owner.Add<TextSpacing>().Spacing = 10;
        label.MarkVerticesDirty();
        var v = Built(label);
        for (int i = 0; i < 6; i++)
        {
            // Vertices 0 to 5 belong to a and 6 to 11 to b.
            Assert.Equal(plain[i].Position.X + a, v[i].Position.X);
            Assert.Equal(plain[6 + i].Position.X + b, v[6 + i].Position.X);
        }
    }

    [Fact]
    public void TextSpacingLeavesTheLastLetterOfARightAlignedLastLineInPlaceAndNeedsAText()
    {
        var label = Label("ab\ncd", TextAlign.MiddleRight);
        var plain = Built(label);
        label.Owner.Add<TextSpacing>().Spacing = 10;
        label.MarkVerticesDirty();
        var v = Built(label);
        // The line break occupies six vertices as well, so c starts at 18 and d at 24. On this
        // last line d stays put and c moves 10 to the left, whereas the single right-aligned line
        // above shifts its last letter too.
        for (int i = 24; i < 30; i++) Assert.Equal(plain[i].Position, v[i].Position);
        for (int i = 18; i < 24; i++) Assert.Equal(plain[i].Position.X - 10, v[i].Position.X);

        // An image has no text to take lines and alignment from. The effect reports that and
        // passes the quad on unchanged.
        var image = Element("Picture", new Vector2(10, 10)).Add<Image>();
        image.Owner.Add<TextSpacing>().Spacing = 10;
        Assert.Equal(6, Built(image).Count);
        Assert.Contains("Missing Text component", _log.Errors);
    }

    [Fact]
    public void OutLineExWidensEachTriangleAndCarriesItsTextureBox()
    {
        var label = Label("a");
        var plain = Built(label);
        var outline = label.Owner.Add<OutLineEx>();
        outline.OutlineWidth = 2;
        var v = Built(label);

        Assert.Equal(plain.Count, v.Count);
        // The effect works on triangles, not letters: each group of three has its own bounding
        // box, centre and texture box, so the two halves of a quad are computed separately.
        for (int t = 0; t < v.Count; t += 3)
        {
            var tri = plain.Skip(t).Take(3).ToList();
            var centre = new Vector2((tri.Min(p => p.Position.X) + tri.Max(p => p.Position.X)) / 2, (tri.Min(p => p.Position.Y) + tri.Max(p => p.Position.Y)) / 2);
            var uvMin = new Vector2(tri.Min(p => p.Uv0.X), tri.Min(p => p.Uv0.Y));
            var uvMax = new Vector2(tri.Max(p => p.Uv0.X), tri.Max(p => p.Uv0.Y));
            for (int k = 0; k < 3; k++)
            {
                var before = tri[k];
                var after = v[t + k];
                // Each vertex moves outwards by the outline width on both axes, away from the
                // centre of its triangle's box. This makes room for an outline 2 wide without
                // adding vertices.
                Assert.Equal(before.Position.X + (before.Position.X > centre.X ? 2 : -2), after.Position.X);
                Assert.Equal(before.Position.Y + (before.Position.Y > centre.Y ? 2 : -2), after.Position.Y);
                // The triangle's original texture limits travel with each vertex, the minimum in
                // Uv1 and the maximum in Uv2. The widened triangle reaches beyond them, and these
                // values still tell where the glyph's own area ends.
                Assert.Equal(new Vector4(uvMin, 0, 0), after.Uv1);
                Assert.Equal(new Vector4(uvMax, 0, 0), after.Uv2);
            }
        }
        var material = label.Material!;
        Assert.Equal(OutLineEx.ShaderName, material.Shader.Name);
        Assert.Equal((2f, Color.White), (material.GetFloat("_OutlineWidth"), material.GetColor("_OutlineColor")));
        // Without these channels the canvas would not hand Uv1 and Uv2 to the shader. The mask
        // ignores whatever other channels may be switched on.
        Assert.Equal(VertexChannels.Uv1 | VertexChannels.Uv2, _canvas.ExtraVertexChannels & (VertexChannels.Uv1 | VertexChannels.Uv2));

        // Assigning the colour only stores it; the material keeps the old value until Refresh
        // writes it. The same material object is checked both times, so Refresh updates it in
        // place.
        outline.OutlineColor = new Color(1, 0, 0, 1);
        Assert.Equal(Color.White, material.GetColor("_OutlineColor"));
        outline.Refresh();
        Assert.Equal(new Color(1, 0, 0, 1), material.GetColor("_OutlineColor"));
    }

    [Fact]
    public void ImageWithHoleDrawsEightQuadsAroundItsHoleWithTheSpritesSlices()
    {
        var texture = new Texture2D(40, 40, "frame");
        texture.Apply();
        // A border of 10 on a 40 pixel texture puts the slice lines at 10 / 40 = 0.25 and 30 / 40
        // = 0.75.
        var sprite = new Sprite("frame", texture, new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        var hole = Element("Panel", new Vector2(400, 400)).Add<ImageWithHole>();
        hole.Sprite = sprite;
        _world.Step();
        var mesh = hole.Mesh;

        // A grid of three by three without its middle cell: 8 quads with 4 vertices and 6 indices
        // each.
        Assert.Equal((32, 48), (mesh.VertexCount, mesh.IndexCount));
        // The panel reaches 200 either side of its centre. The hole's starting size is 100 wide
        // and 200 high, which gives the inner lines at 50 and 100.
        float[] xs = [-200, -50, 50, 200], ys = [-200, -100, 100, 200], uvs = [0, 0.25f, 0.75f, 1];
        int q = 0;
        // Cells run column by column from the left, each column from the bottom up. The quad
        // counter q skips the middle cell, so the quads after it follow without a gap.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                if (i == 1 && j == 1) continue;
                // In each quad vertex 0 is the bottom left corner and vertex 2 the top right, so
                // these two fix the whole rectangle.
                var bl = mesh.GetVertex(q * 4);
                var tr = mesh.GetVertex(q * 4 + 2);
                Assert.Equal((new Vector3(xs[i], ys[j], 0), new Vector3(xs[i + 1], ys[j + 1], 0)), (bl.Position, tr.Position));
                Assert.Equal((new Vector4(uvs[i], uvs[j], 0, 0), new Vector4(uvs[i + 1], uvs[j + 1], 0, 0)), (bl.Uv0, tr.Uv0));
                Assert.Equal([q * 4, q * 4 + 1, q * 4 + 2, q * 4 + 2, q * 4 + 3, q * 4], mesh.Indices.Slice(q * 6, 6).ToArray());
                q++;
            }

        hole.SetCenter(10, 20);
        // The height comes first. Around the centre (10, 20) a width of 60 puts the left edge at
        // 10 - 30 = -20, and a height of 50 puts the bottom at 20 - 25 = -5.
        hole.SetHeightWidth(50, 60);
        _world.Step();
        Assert.Equal(new Vector3(-50, -100, 0), mesh.GetVertex(2).Position);   // not rebuilt: the setters only store
        // The new hole appears only after this call and another frame, so code that moves the hole
        // has to mark the graphic itself.
        hole.MarkVerticesDirty();
        _world.Step();
        Assert.Equal(new Vector3(-20, -5, 0), mesh.GetVertex(2).Position);
    }

    [Fact]
    public void SideMeshIsOneQuadrilateralInItsColour()
    {
        var side = Element("Side", new Vector2(100, 100)).Add<SideMesh>();
        side.meshColor = new Color(1, 0, 0, 1);
        side.UpdateMesh(new Vector2(0, 0), new Vector2(0, 10), new Vector2(10, 10), new Vector2(10, 0));
        _world.Step();
        var mesh = side.Mesh;
        Assert.Equal([0, 1, 2, 2, 3, 1], mesh.Indices.ToArray());
        Assert.Equal(new Vector3(10, 10, 0), mesh.GetVertex(2).Position);
        // The graphic is plain colour: texture coordinates stay at zero on each vertex.
        Assert.All(mesh.Vertices.ToArray(), v => Assert.Equal((new Color32(255, 0, 0, 255), Vector4.Zero), (v.Color, v.Uv0)));
    }

    [Theory]
    [InlineData(typeof(ModifiedShadow))]
    [InlineData(typeof(UIDissolve))]
    public void PassThroughEffectsLeaveTheMeshAsItWas(Type effect)
    {
        var label = Label("ab");
        var plain = Built(label);
        label.Owner.Add(effect);
        // Forces a rebuild with the effect attached. Otherwise the comparison could pass on the
        // mesh built before it was added.
        label.MarkVerticesDirty();
        Assert.Equal(plain, Built(label));
    }

    [Fact]
    public void AnUnchangedFrameRebuildsNothing()
    {
        var label = Label("abc");
        label.Owner.Add<Outline8>();
        label.Owner.Add<TextSpacing>().Spacing = 3;
        // The first frames let the initial builds finish. If an effect marked its label dirty
        // while modifying the mesh, the count would go on rising in the three idle frames that
        // follow.
        _world.Step(2);
        int rebuilt = label.RebuildCount;
        _world.Step(3);
        Assert.Equal(rebuilt, label.RebuildCount);
    }
}
