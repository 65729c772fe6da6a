/*
 * Checks how labels turn source text into quads, lines, colours, links and log messages. Each
 * label test builds its label on a canvas, steps the world, then reads the layout, mesh, links or
 * log; some change a property and step again. Expected numbers rest on the fixed metrics of
 * UiFixtures, and vertex indices on one rule: the character at index c owns the four vertices from
 * c * 4.
 */
using System.Numerics;
using Engine.Testing;
using Engine.Widgets;
using static Engine.Tests.Widgets.UiFixtures;

namespace Engine.Tests.Widgets;

public sealed class TextTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so messages are counted per case. Field
    /// initialisers run in the order written, so the world exists before the log and the font.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly FontAsset _font = Font();

    public void Dispose()
    {
        // Released in the reverse order of creation, while the world still stands.
        _log.Dispose();
        _world.Dispose();
    }

    private TextLabel Label(string text, Vector2 size)
    {
        var canvas = OverlayCanvas();
        // The class name is needed here, because this method hides the statically imported one of
        // the same name.
        return UiFixtures.Label(canvas.Transform, text, _font, size);
    }

    /// <summary>
    /// A character gives four vertices and six stream entries, two triangles. The tagged case has
    /// 15 + 1 + 8 = 24 characters, hence 96 and 144.
    /// </summary>
    [Theory]
    [InlineData("ab\ncd", 20, 30)]
    [InlineData("<color=#ff0000>a</color>", 96, 144)]
    [InlineData("", 0, 0)]
    [InlineData("中文 ab", 20, 30)]
    public void EveryCharacterOfTheSourceTakesAQuadLineBreaksSpacesAndTagsIncluded(string text, int vertices, int stream)
    {
        var label = Label(text, new Vector2(400, 100));
        _world.Step();

        Assert.Equal(vertices, label.Layout.VertexCount);
        Assert.Equal(vertices, label.Mesh.VertexCount);
        Assert.Equal(stream, label.TriangleStream.Count);
    }

    [Fact]
    public void AColourTagColoursOnlyItsGlyphAndItsCharactersDrawNothing()
    {
        var label = Label("<color=#ff0000>a</color>b", new Vector2(400, 100));
        _world.Step();

        var v = label.Layout.Vertices;
        // The opening tag takes indices 0 to 14, "a" is 15, the closing tag 16 to 23 and "b" 24,
        // so "a" starts at vertex 60 and "b" at 96.
        Assert.Equal(25 * 4, v.Count);
        // A quad counts as drawn when its corners 0 and 2 differ; a tag character keeps its four
        // vertices, but they collapse.
        int Drawn(int c) => v[c * 4].Position != v[c * 4 + 2].Position ? 1 : 0;
        Assert.Equal(2, Enumerable.Range(0, 25).Sum(Drawn));   // "a" and "b"; the tags' quads are empty
        Assert.All(Enumerable.Range(60, 4), i => Assert.Equal(new Color32(255, 0, 0), v[i].Color));
        Assert.All(Enumerable.Range(96, 4), i => Assert.Equal(new Color32(255, 255, 255), v[i].Color));
        // "b" follows "a" by one advance: the tags take no room.
        Assert.Equal(v[60].Position.X + Advance, v[96].Position.X, 3);
    }

    [Fact]
    public void LinesBreakAtTheLineFeedEachAdvancesWidthAndAlignmentPlacesThem()
    {
        var label = Label("ab\ncd", new Vector2(100, 100));
        label.Align = TextAlign.UpperLeft;
        _world.Step();

        var layout = label.Layout;
        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal([2 * Advance, 2 * Advance], layout.Lines.Select(l => l.Width));
        // The line feed at index 2 belongs to neither line, so the second one starts at 3.
        Assert.Equal((0, 2), (layout.Lines[0].Start, layout.Lines[0].Length));
        Assert.Equal((3, 2), (layout.Lines[1].Start, layout.Lines[1].Length));
        // The rectangle is centred on its pivot: its top-left is (-50, 50). "c" starts the second line.
        var v = layout.Vertices;
        Assert.Equal(new Vector3(-50 + 1, 50 - 4, 0), v[1].Position);                   // "a" top-left
        Assert.Equal(new Vector3(-50 + 1, 50 - LineHeight - 4, 0), v[3 * 4 + 1].Position); // "c" top-left
        Assert.Equal(2 * Advance, label.NaturalWidth);

        label.Align = TextAlign.LowerRight;
        _world.Step();
        // The last line ends at the right edge, so the first starts at 50 - 20 = 30. The block of
        // two lines is 48 high and stands on -50, which puts its top at -2 and the glyph's at -6.
        Assert.Equal(50 - 2 * Advance + 1, label.Layout.Vertices[1].Position.X, 3);
        Assert.Equal(-50 + 2 * LineHeight - 4, label.Layout.Vertices[1].Position.Y, 3);
    }

    [Fact]
    public void AnOverflowingLabelShowsTheCharactersOfTheLinesThatFit()
    {
        // 45 wide: four letters a line; 50 high: two lines of 24.
        var label = Label("abcdefghijkl", new Vector2(45, 50));
        _world.Step();

        Assert.Equal(8, label.Layout.VisibleCharacterCount);
        Assert.Equal(2, label.Layout.Lines.Count);
        // The four letters that do not fit still hold their vertices, so the count follows the
        // text and not what is visible.
        Assert.Equal(12 * 4, label.Layout.VertexCount);

        label.Vertical = TextOverflow.Overflow;
        _world.Step();
        Assert.Equal(12, label.Layout.VisibleCharacterCount);
    }

    [Fact]
    public void ACharacterTheFontLacksKeepsTheCountsAndWarnsOnce()
    {
        var label = Label("a城b", new Vector2(400, 100));
        _world.Step();
        label.Text = "城城";
        _world.Step();

        // This is the count of the second text: two characters without a glyph still take 2 × 4
        // vertices.
        Assert.Equal(8, label.Layout.VertexCount);
        // The character occurs three times over two texts, yet one warning is allowed.
        Assert.Single(_log.Texts(LogKind.Warning), t => t.Contains("U+57CE", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnclosedTagShowsTheTextAsItStandsWithOneErrorNamingTheLabel()
    {
        var label = Label("<color=#ff0000>ab", new Vector2(400, 100));
        _world.Step();
        // A different broken text on the same label shows that the error is not repeated when the
        // text changes.
        label.Text = "<color=#00ff00>cd";
        _world.Step();

        int drawn = 0;
        var v = label.Layout.Vertices;
        for (int c = 0; c < 17; c++) if (v[c * 4].Position != v[c * 4 + 2].Position) drawn++;
        Assert.Equal(17, drawn);   // every character of the tag drawn as text
        Assert.All(v, x => Assert.Equal(new Color32(255, 255, 255), x.Color));
        Assert.Single(_log.Errors, e => e.Contains("'Label'", StringComparison.Ordinal) && e.Contains("not closed", StringComparison.Ordinal));
    }

    [Fact]
    public void ALabelWithoutAFontDrawsWithTheBundledOneAfterOneError()
    {
        // Made under the bundled name before the label is stepped, so that the fallback can find
        // it.
        var bundled = Font(name: FontAsset.BundledName);
        var canvas = OverlayCanvas();
        // Built through Element, because the Label helper would assign a font.
        var label = Element<TextLabel>(canvas.Transform, "Nameless", new Vector2(100, 40));
        label.Text = "ab";
        _world.Step();
        label.Text = "abc";
        _world.Step();

        Assert.Same(bundled, label.DrawnFont);
        Assert.Same(bundled.Atlas, label.MainTexture);
        Assert.Single(_log.Errors, e => e.Contains("'Nameless'", StringComparison.Ordinal));
    }

    [Fact]
    public void ALinkUnderAScreenPointGivesItsIdAndTextAndAMissGivesMinusOne()
    {
        var canvas = OverlayCanvas();
        var label = Element<RichTextLabel>(canvas.Transform, "Story", new Vector2(400, 40));
        label.Font = _font;
        label.FontSize = FontSize;
        label.Align = TextAlign.MiddleLeft;
        label.Text = "go <link=\"shop\"><color=#ffff00>shop</color></link> now";
        _world.Step();

        var link = Assert.Single(label.Links);
        Assert.Equal(("shop", "shop"), (link.Id, link.Text));
        // The overlay canvas is in pixels with its centre at the screen's: the label's left edge is x 368.
        // "shop" starts after "go " (3 advances), 30 pixels in.
        var onShop = new Vector3(568 - 200 + 30 + 15, 320, 0);
        var onGo = new Vector3(568 - 200 + 5, 320, 0);
        // The result is an index into Links, so 0 is a hit on the first link. The last point below
        // lies outside the label altogether.
        Assert.Equal(0, label.LinkAt(onShop, null));
        Assert.Equal(-1, label.LinkAt(onGo, null));
        Assert.Equal(-1, label.LinkAt(new Vector3(10, 10, 0), null));
    }

    [Fact]
    public void ADeviceFontIsTheBundledOneTheSameOnEveryRequestWithOneWarning()
    {
        var bundled = Font(name: FontAsset.BundledName);

        var first = FontAsset.Device("FZY4JW");
        var second = FontAsset.Device("FZY4JW");

        Assert.Same(bundled, first);
        Assert.Same(first, second);
        Assert.Single(_log.Texts(LogKind.Warning), t => t.Contains("FZY4JW", StringComparison.Ordinal));
    }
}
