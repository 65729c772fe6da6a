using System.Text;

namespace Engine;

/// <summary>
/// Object templates as JSON text: trees of objects with names, tags, layers, flags, placements, children and
/// components with their stored fields. References inside the tree are paths from the root; assets are named.
/// </summary>
public static class TemplateJson
{
    public const string TemplateKind = "template";
    public const string SceneKind = "scene";

    /// <summary>
    /// A dormant template, or null (with a logged error) when the text is not valid template JSON. Broken parts are
    /// logged, named in <see cref="ObjectTemplate.Problems"/> and left out of the tree.
    /// </summary>
    public static ObjectTemplate? Read(string json, IAssetResolver? assets, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        return TemplateReader.ReadTemplate(json, assets, sourceName ?? "");
    }

    /// <summary>The tree as template JSON; the reader gives back an equal tree.</summary>
    public static string Write(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return TemplateWriter.WriteTemplate(root);
    }

    /// <summary>Root trees as scene JSON; references between the roots are written as "/Root/Child" paths.</summary>
    public static string WriteScene(IReadOnlyList<SceneObject> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        return TemplateWriter.WriteScene(roots);
    }

    /// <summary>Makes templates and scenes readable from asset packages and built-in resources. Once per process is enough.</summary>
    public static void RegisterKinds()
    {
        AssetKinds.Register(TemplateKind, typeof(ObjectTemplate), static (blob, assets) => Read(Decode(blob.Bytes.Span), assets, blob.Source.Length > 0 ? $"{blob.Source}/{blob.Name}" : blob.Name));
        AssetKinds.Register(SceneKind, typeof(SceneAsset), static (blob, assets) => new SceneAsset(blob.Name, Decode(blob.Bytes.Span), blob.Source, assets));
    }

    internal static string Decode(ReadOnlySpan<byte> bytes)
    {
        var bom = Encoding.UTF8.Preamble;
        if (bytes.StartsWith(bom)) bytes = bytes[bom.Length..];
        return Encoding.UTF8.GetString(bytes);
    }
}
