using Engine.RaylibBackend.Text;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The CJK font at a few atlas sizes, each holding printable ASCII and every codepoint drawn at that size
/// so far. A bucket is reloaded only in the frame that first brings it a new codepoint.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private readonly byte[]? _fontData;
    private readonly string _fileType = ".ttf";
    private readonly GlyphSets _sets = new();
    private readonly FontFace?[] _faces = new FontFace?[GlyphSets.BucketSizes.Length];
    private readonly bool[] _used = new bool[GlyphSets.BucketSizes.Length];
    private FontFace? _default;

    /// <summary>Font loads so far; steady frames add none.</summary>
    public int LoadCount { get; private set; }

    /// <summary>True when the font file could not be used and raylib's own Latin font stands in.</summary>
    public bool UsingFallback => _fontData is null;

    public FontCache(string fontPath)
    {
        try
        {
            _fontData = File.ReadAllBytes(fontPath);
            string extension = Path.GetExtension(fontPath);
            if (extension.Length > 0) _fileType = extension.ToLowerInvariant();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning($"Font {fontPath} not loaded ({e.Message}); only Latin text will show.");
        }
    }

    /// <summary>Makes sure every text of the pass can be drawn: one load per bucket that gained codepoints.</summary>
    public void Prepare(List<GuiCall> calls)
    {
        if (_fontData is null) return;
        Array.Clear(_used);
        foreach (GuiCall call in calls)
        {
            if (call.Text.Length == 0) continue;
            int bucket = GlyphSets.BucketFor(FontSize(call.Style));
            _sets.Add(bucket, call.Text);
            _used[bucket] = true;
        }
        for (int b = 0; b < _used.Length; b++)
        {
            if (_used[b] && _sets.NeedsLoad(b)) Load(b);
        }
    }

    /// <summary>The face to draw a text of this size with (after <see cref="Prepare"/> saw it).</summary>
    public FontFace Get(float fontSize)
    {
        if (_fontData is not null)
        {
            FontFace? face = _faces[GlyphSets.BucketFor(fontSize)];
            if (face is not null) return face;
        }
        return _default ??= new FontFace(Raylib.GetFontDefault(), isDefault: true);
    }

    public static float FontSize(GuiStyle style) => style.FontSize > 0 ? style.FontSize : 14;

    private unsafe void Load(int bucket)
    {
        int[] codepoints = _sets.TakeForLoad(bucket);
        Font font = Raylib.LoadFontFromMemory(_fileType, _fontData!, GlyphSets.BucketSizes[bucket], codepoints, codepoints.Length);
        LoadCount++;
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            EngineLog.Warning($"Font atlas of size {GlyphSets.BucketSizes[bucket]} could not be built; the default font stands in.");
            return; // the old face, if any, stays
        }
        Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        if (_faces[bucket] is { } old) Raylib.UnloadFont(old.Font);
        _faces[bucket] = new FontFace(font, isDefault: false);
    }

    public void Dispose()
    {
        for (int b = 0; b < _faces.Length; b++)
        {
            if (_faces[b] is { } face) Raylib.UnloadFont(face.Font);
            _faces[b] = null;
        }
        _default = null; // raylib owns its default font
    }
}
