using Engine;
using Engine.Widgets;

/// <summary>A mesh effect with nothing of its own to do: the mesh passes through unchanged.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class UIDissolve : MeshEffect
{
    public override void Apply(MeshBuffer buffer) => ArgumentNullException.ThrowIfNull(buffer);
}
