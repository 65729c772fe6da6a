using System.Text;

namespace Engine;

/// <summary>
/// A font built offline: glyph tables at a few sizes over one atlas image. Headless layout and the drawing backend
/// read the same tables, so what is measured is what is drawn. A size that was not built borrows the nearest built
/// size at or above it (else the largest), scaled.
/// </summary>
public sealed class FontAsset : EngineObject
{
    /// <summary>The kind name fonts are stored under in packages and built-in resources.</summary>
    public const string KindName = "font";

    /// <summary>The CJK font the engine ships, as a built-in resource under "Fonts/".</summary>
    public const string BundledName = "WenQuanYiMicroHei";

    private static readonly List<FontAsset> Loaded = new();
    private static readonly object LoadedGate = new();
    private static readonly Dictionary<string, FontAsset> DeviceFonts = new(StringComparer.Ordinal);
    private static FontAsset? _bundled;
    private static bool _bundledMissingReported;

    static FontAsset() => EnginePlayer.Ended += () =>
    {
        lock (LoadedGate)
        {
            DeviceFonts.Clear();
            _bundled = null;
            _bundledMissingReported = false;
        }
    };

    /// <summary>
    /// The bundled CJK font: a loaded font of that name, else the built-in resource "Fonts/WenQuanYiMicroHei";
    /// null (after one error) when neither is there.
    /// </summary>
    public static FontAsset? Bundled
    {
        get
        {
            if (_bundled is { IsAlive: true } b) return b;
            // After one miss only a font loaded under the name can still answer: the resources are not searched again.
            var font = ByName(BundledName) ?? (_bundledMissingReported ? null : BuiltInResources.Load<FontAsset>("Fonts/" + BundledName));
            if (font is null)
            {
                if (!_bundledMissingReported) EngineLog.Error($"The bundled font {BundledName} is neither loaded nor among the built-in resources.");
                _bundledMissingReported = true;
                return null;
            }
            return _bundled = font;
        }
    }

    /// <summary>
    /// A font of the device by name. There are none here: the first request for a name logs one warning naming it
    /// and it is answered, then and later, by the bundled font.
    /// </summary>
    public static FontAsset? Device(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (LoadedGate)
            if (DeviceFonts.TryGetValue(name, out var known) && known.IsAlive) return known;
        var bundled = Bundled;
        if (bundled is null) return null;
        lock (LoadedGate)
        {
            if (DeviceFonts.TryAdd(name, bundled))
                EngineLog.Warning($"Device font \"{name}\" is not on this device; {BundledName} stands in for it.");
            else DeviceFonts[name] = bundled;
        }
        return bundled;
    }

    private readonly SizeTable[] _tables;   // ascending by size
    private readonly HashSet<(int Codepoint, int Size)> _reportedMissing = new();

    /// <param name="atlas">White glyphs with their coverage in alpha; the font owns it from here on.</param>
    /// <exception cref="ArgumentException">No sizes, a size built twice, or a glyph outside the atlas.</exception>
    public FontAsset(string name, IEnumerable<FontSizeTable> sizes, Texture2D atlas)
        : base(name ?? throw new ArgumentNullException(nameof(name)))
    {
        ArgumentNullException.ThrowIfNull(sizes);
        ArgumentNullException.ThrowIfNull(atlas);
        int atlasWidth = atlas.Width, atlasHeight = atlas.Height;
        var tables = new List<SizeTable>();
        foreach (var table in sizes.OrderBy(t => t.Size))
        {
            if (table.Size <= 0) throw new ArgumentException($"Font size {table.Size} is not positive.", nameof(sizes));
            if (tables.Count > 0 && tables[^1].Source.Size == table.Size) throw new ArgumentException($"Font size {table.Size} is given twice.", nameof(sizes));
            var glyphs = new Dictionary<int, Glyph>(table.Glyphs.Count);
            foreach (var g in table.Glyphs)
            {
                if (g.Width < 0 || g.Height < 0 || g.AtlasX < 0 || g.AtlasY < 0
                    || (long)g.AtlasX + g.Width > atlasWidth || (long)g.AtlasY + g.Height > atlasHeight)
                    throw new ArgumentException($"Glyph U+{g.Codepoint:X4} of size {table.Size} lies outside the {atlasWidth} x {atlasHeight} atlas.", nameof(sizes));
                if (!glyphs.TryAdd(g.Codepoint, g))
                    throw new ArgumentException($"Glyph U+{g.Codepoint:X4} of size {table.Size} is given twice.", nameof(sizes));
            }
            tables.Add(new SizeTable(table, glyphs));
        }
        if (tables.Count == 0) throw new ArgumentException("A font needs at least one size.", nameof(sizes));
        _tables = tables.ToArray();
        Atlas = atlas;
        lock (LoadedGate) Loaded.Add(this);
    }

    /// <summary>The glyphs' picture: white, with their coverage in alpha; glyph rectangles count from its top-left.</summary>
    public Texture2D Atlas { get; }

    /// <summary>The sizes the tables were built at, ascending.</summary>
    public IReadOnlyList<int> BuiltSizes => _tables.Select(t => t.Source.Size).ToArray();

    /// <summary>The tables as built, ascending by size (for writing the font back out).</summary>
    public IReadOnlyList<FontSizeTable> Tables => _tables.Select(t => t.Source).ToArray();

    /// <summary>The live font of that name loaded last, or null.</summary>
    public static FontAsset? ByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (LoadedGate)
        {
            Loaded.RemoveAll(f => !f.IsAlive);
            for (int i = Loaded.Count - 1; i >= 0; i--)
                if (string.Equals(Loaded[i].Name, name, StringComparison.Ordinal)) return Loaded[i];
        }
        return null;
    }

    /// <summary>The glyph at the size (scaled from the nearest built size); false when the font does not hold it.</summary>
    public bool TryGetGlyph(int codepoint, int size, out Glyph glyph)
    {
        ThrowIfGone();
        var table = TableFor(size, out float scale);
        if (!table.Glyphs.TryGetValue(codepoint, out var built)) { glyph = default; return false; }
        glyph = built with
        {
            OffsetX = built.OffsetX * scale,
            OffsetY = built.OffsetY * scale,
            Advance = built.Advance * scale,
            Scale = scale,
        };
        return true;
    }

    /// <summary>The distance between the tops of two lines at the size.</summary>
    public int LineHeight(int size)
    {
        ThrowIfGone();
        var table = TableFor(size, out float scale);
        return (int)MathF.Round(table.Source.LineHeight * scale);
    }

    /// <summary>From the top of a line to its baseline at the size.</summary>
    public float Ascent(int size)
    {
        ThrowIfGone();
        var table = TableFor(size, out float scale);
        return table.Source.Ascent * scale;
    }

    /// <summary>
    /// The width of the widest line: the sum of its glyphs' advances. Characters the font lacks are not drawn and
    /// take no room; line breaks end a line.
    /// </summary>
    public float MeasureWidth(string text, int size)
    {
        ArgumentNullException.ThrowIfNull(text);
        ThrowIfGone();
        var table = TableFor(size, out float scale);
        float widest = 0, line = 0;
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') { widest = MathF.Max(widest, line); line = 0; continue; }
            if (table.Glyphs.TryGetValue(rune.Value, out var g)) line += g.Advance * scale;
        }
        return MathF.Max(widest, line);
    }

    /// <summary>
    /// An offline font holds only what was built, so this loads nothing: it logs one warning per character and size
    /// the font lacks and answers whether every character is there. Line breaks and other control characters need no glyph.
    /// </summary>
    public bool PrepareCharacters(string chars, int size)
    {
        ArgumentNullException.ThrowIfNull(chars);
        ThrowIfGone();
        var table = TableFor(size, out _);
        bool allThere = true;
        List<int>? missing = null;
        foreach (Rune rune in chars.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || table.Glyphs.ContainsKey(rune.Value)) continue;
            allThere = false;
            if (_reportedMissing.Add((rune.Value, size))) (missing ??= new()).Add(rune.Value);
        }
        if (missing is not null)
        {
            string list = string.Join(" ", missing.Select(c => $"U+{c:X4}"));
            EngineLog.Warning($"Font \"{Name}\" has no glyph for {list} at size {size}; they are not drawn.");
        }
        return allThere;
    }

    internal override void DestroyCore()
    {
        lock (LoadedGate) Loaded.Remove(this);
        try { if (Atlas.IsAlive) Atlas.DestroyCore(); }
        finally { base.DestroyCore(); }
    }

    private SizeTable TableFor(int size, out float scale)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), size, "A font size must be positive.");
        SizeTable table = _tables[^1];
        foreach (var t in _tables)
            if (t.Source.Size >= size) { table = t; break; }
        scale = (float)size / table.Source.Size;
        return table;
    }

    private sealed record SizeTable(FontSizeTable Source, Dictionary<int, Glyph> Glyphs);
}
