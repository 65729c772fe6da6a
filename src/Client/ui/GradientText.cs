using Engine;
using Engine.Widgets;

/// <summary>A vertical colour gradient over a text or image: the top in <see cref="topColor"/>, the bottom in <see cref="botColor"/>.</summary>
[TemplateComponent]
public sealed class GradientText : MeshEffect
{
    public Color32 topColor = new(0, 0, 0, 255);
    public Color32 botColor = new(0, 0, 0, 255);

    public override void Apply(MeshBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!IsEnabledAndActive) return;
        var list = new List<WidgetVertex>();
        buffer.ReadTriangles(list);
        if (list.Count == 0) return;
        float lowest = list[0].Position.Y, highest = lowest;
        for (int i = 1; i < list.Count; i++)
        {
            float y = list[i].Position.Y;
            if (y < lowest) lowest = y;
            if (y > highest) highest = y;
        }
        // A flat mesh has no height to spread over: it takes the bottom colour.
        float height = highest - lowest;
        for (int i = 0; i < list.Count; i++)
        {
            var v = list[i];
            float t = height > 0 ? Math.Clamp((v.Position.Y - lowest) / height, 0f, 1f) : 0f;
            v.Color = new Color32(Mix(botColor.R, topColor.R, t), Mix(botColor.G, topColor.G, t), Mix(botColor.B, topColor.B, t), Mix(botColor.A, topColor.A, t));
            list[i] = v;
        }
        buffer.WriteTriangles(list);
    }

    private static byte Mix(byte bottom, byte top, float t) => (byte)(bottom + (top - bottom) * t);
}
