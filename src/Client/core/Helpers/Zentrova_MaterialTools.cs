/*
 * Forwards material property calls after checking the material, so a null one fails here with an
 * ArgumentNullException before the engine is reached. The property name is passed on unchecked.
 */
using Engine;

/// <summary>Material property access for callers that hold a material only through the scripts.</summary>
public static class Zentrova_MaterialTools
{
    public static void SetFloat(Material material, string propertyName, float value)
    {
        ArgumentNullException.ThrowIfNull(material);
        material.SetFloat(propertyName, value);
    }

    public static bool HasProperty(Material material, string propertyName)
    {
        ArgumentNullException.ThrowIfNull(material);
        return material.HasProperty(propertyName);
    }

    /// <summary>
    /// The result can be null, so callers must test it before use.
    /// </summary>
    public static Texture? GetTexture(Material material, string propertyName)
    {
        ArgumentNullException.ThrowIfNull(material);
        return material.GetTexture(propertyName);
    }
}
