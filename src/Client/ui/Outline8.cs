using Engine;
using Engine.Widgets;

/// <summary>An outline from eight shadow copies of the text around it, the text drawn last over them.</summary>
[TemplateComponent]
public sealed class Outline8 : ShadowEffect
{
    public override void Apply(MeshBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!IsEnabledAndActive || buffer.IndexCount == 0) return;
        var list = ListPool<WidgetVertex>.Get();
        try
        {
            buffer.ReadTriangles(list);
            int n = list.Count;
            if (list.Capacity < 9 * n) list.Capacity = 9 * n;
            var c = (Color32)EffectColor;
            float x = EffectDistance.X, y = EffectDistance.Y;
            // Each copy takes the block appended last, which is always the element's own vertices.
            Copy(list, c, n, x, y);
            Copy(list, c, n, x, 0);
            Copy(list, c, n, x, -y);
            Copy(list, c, n, 0, -y);
            Copy(list, c, n, -x, y);
            Copy(list, c, n, 0, y);
            Copy(list, c, n, -x, -y);
            Copy(list, c, n, -x, 0);
            buffer.WriteTriangles(list);
        }
        finally { ListPool<WidgetVertex>.Release(list); }
    }

    private void Copy(List<WidgetVertex> list, Color32 c, int n, float dx, float dy) =>
        AppendShadowCopy(list, c, list.Count - n, list.Count, dx, dy);
}
