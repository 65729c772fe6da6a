/*
 * Draws one textured quad: each setter marks only what it affects, material or vertices, and
 * BuildMesh reads the current rectangle, colour and source fractions.
 */
using System.Numerics;

namespace Engine.Widgets;

/// <summary>A texture (or a part of it, <see cref="SourceRect"/> in fractions, v from the bottom) in the rectangle.</summary>
public sealed class RawImage : Graphic
{
    [TemplateField] private Texture2D? _texture;
    [TemplateField] private Rect _sourceRect = new(0, 0, 1, 1);

    public Texture2D? Texture { get { ThrowIfGone(); return _texture; } set { ThrowIfGone(); _texture = value; MarkMaterialDirty(); } }
    public Rect SourceRect { get { ThrowIfGone(); return _sourceRect; } set { ThrowIfGone(); _sourceRect = value; MarkVerticesDirty(); } }

    /// <summary>
    /// A texture no longer alive gives null here, though the Texture getter still returns the
    /// stored reference.
    /// </summary>
    public override Texture2D? MainTexture => _texture is { IsAlive: true } t ? t : null;

    protected override void BuildMesh(MeshBuffer buffer)
    {
        var r = DrawRect;
        var uv = _sourceRect;
        var c = (Color32)Color;
        // Each corner pairs with the same corner of the source rectangle, so X 0.5 and XMax 1
        // stretch the texture's right half over the full width.
        buffer.AddQuad(
            new WidgetVertex(new Vector3(r.X, r.Y, 0), c, new Vector2(uv.X, uv.Y)),
            new WidgetVertex(new Vector3(r.X, r.YMax, 0), c, new Vector2(uv.X, uv.YMax)),
            new WidgetVertex(new Vector3(r.XMax, r.YMax, 0), c, new Vector2(uv.XMax, uv.YMax)),
            new WidgetVertex(new Vector3(r.XMax, r.Y, 0), c, new Vector2(uv.XMax, uv.Y)));
    }
}
