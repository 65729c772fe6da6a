namespace Engine.Widgets;

/// <summary>
/// A copy of the element's triangles behind it, offset by <see cref="EffectDistance"/> and drawn in
/// <see cref="EffectColor"/>; with <see cref="UseGraphicAlpha"/> the copy's alpha is scaled by each vertex's.
/// </summary>
public class ShadowEffect : MeshEffect
{
    [TemplateField] private Color _effectColor = new(0, 0, 0, 0.5f);
    [TemplateField] private System.Numerics.Vector2 _effectDistance = new(1, -1);
    [TemplateField] private bool _useGraphicAlpha = true;

    public Color EffectColor { get { ThrowIfGone(); return _effectColor; } set { ThrowIfGone(); _effectColor = value; Changed(); } }
    public System.Numerics.Vector2 EffectDistance { get { ThrowIfGone(); return _effectDistance; } set { ThrowIfGone(); _effectDistance = value; Changed(); } }
    public bool UseGraphicAlpha { get { ThrowIfGone(); return _useGraphicAlpha; } set { ThrowIfGone(); _useGraphicAlpha = value; Changed(); } }

    public override void Apply(MeshBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!IsEnabledAndActive || buffer.IndexCount == 0) return;
        var list = ListPool<WidgetVertex>.Rent();
        try
        {
            buffer.ReadTriangles(list);
            AppendShadowCopy(list, (Color32)_effectColor, 0, list.Count, _effectDistance.X, _effectDistance.Y);
            buffer.WriteTriangles(list);
        }
        finally { ListPool<WidgetVertex>.Return(list); }
    }

    /// <summary>
    /// For each vertex in [start, end): appends it unchanged at the end of the list and turns the one in place into
    /// its shadow (moved by dx, dy, in the colour), so the shadows come first and draw under what they copy.
    /// </summary>
    protected void AppendShadowCopy(List<WidgetVertex> v, Color32 color, int start, int end, float dx, float dy)
    {
        ArgumentNullException.ThrowIfNull(v);
        if (start < 0 || end > v.Count || start > end)
            throw new ArgumentOutOfRangeException(nameof(start), $"The range {start}..{end} is not within the {v.Count} vertices.");
        int needed = v.Count + end - start;
        if (v.Capacity < needed) v.Capacity = needed;
        for (int i = start; i < end; i++)
        {
            var original = v[i];
            v.Add(original);
            var shadow = original;
            shadow.Position.X += dx;
            shadow.Position.Y += dy;
            var c = color;
            if (_useGraphicAlpha) c = c with { A = (byte)(c.A * original.Color.A / 255) };
            shadow.Color = c;
            v[i] = shadow;
        }
    }
}
