namespace Engine;

/// <summary>
/// A run of consecutive items of a camera's list that share their drawing state (texture, shader, material,
/// "_Color" and the property block's other values): the backend draws each batch with one draw call.
/// </summary>
public readonly record struct RenderBatch(int First, int Count, Texture2D? Texture, Material Material, Color MaterialColor, PropertyBlock? Block)
{
    public Shader Shader => Material.Shader;

    internal bool Takes(in RenderItem item) =>
        item.Texture == Texture && item.Material == Material && item.MaterialColor == MaterialColor
        && UniformBlock(item) == Block;

    /// <summary>Only a block with values besides "_Color" keeps its renderer out of its neighbours' batch.</summary>
    internal static PropertyBlock? UniformBlock(in RenderItem item) =>
        item.Block is { HasUniformsBesidesColor: true } b ? b : null;
}
