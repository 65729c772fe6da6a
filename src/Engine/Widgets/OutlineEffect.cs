/*
 * Expands the mesh into a pooled triangle stream, chains four shadow passes over it, one per sign
 * pair of the distance, and writes it back.
 */
namespace Engine.Widgets;

/// <summary>Four shadow copies, one towards each diagonal, so the element is ringed by the effect colour.</summary>
public sealed class OutlineEffect : ShadowEffect
{
    public override void Apply(MeshBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!IsEnabledAndActive || buffer.IndexCount == 0) return;
        var list = ListPool<WidgetVertex>.Rent();
        try
        {
            buffer.ReadTriangles(list);
            var c = (Color32)EffectColor;
            var d = EffectDistance;
            int start = 0, end = list.Count;
            AppendShadowCopy(list, c, start, end, d.X, d.Y);
            // The next pass gets only the vertices the previous call added, not the whole list.
            start = end; end = list.Count;
            AppendShadowCopy(list, c, start, end, d.X, -d.Y);
            start = end; end = list.Count;
            AppendShadowCopy(list, c, start, end, -d.X, d.Y);
            start = end; end = list.Count;
            AppendShadowCopy(list, c, start, end, -d.X, -d.Y);
            // Shared corners stay split: a quad's 4 vertices were read as 6.
            buffer.WriteTriangles(list);
        }
        finally { ListPool<WidgetVertex>.Return(list); }
    }
}
