using Engine;
using Engine.Widgets;

/// <summary>A shadow whose vertex hook is left for subclasses; none exists, so it passes the mesh through unchanged.</summary>
[TemplateComponent]
public class ModifiedShadow : ShadowEffect
{
    public override void Apply(MeshBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!IsEnabledAndActive || buffer.IndexCount == 0) return;
        ModifyVertices(buffer);
    }

    /// <summary>Rewrites the element's vertices; nothing here.</summary>
    protected virtual void ModifyVertices(MeshBuffer buffer) { }
}
