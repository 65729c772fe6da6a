using System.Text;

namespace Engine;

/// <summary>
/// Object templates as JSON text: trees of objects with names, tags, layers, flags, placements, children and
/// components with their stored fields. References inside the tree are paths from the root; assets are named.
/// </summary>
/// <remarks>
/// <code>
/// { "name": "Window", "tag": "uiroot", "layer": "UI", "active": false, "static": true,
///   "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0],
///                      "sizeDelta": [0, 0], "position": [0, 0, 0], "rotation": [0, 0, 90], "scale": [1, 1, 1] },
///   "components": [ { "type": "RegisteredName", "enabled": false, "fields": {
///       "Title": "text", "Count": 3, "Mood": "Calm", "Offset": [1, 2, 3], "Tint": [1, 0, 0, 1], "Costs": [1, 2],
///       "Ok": { "path": "Panel/OKButton" }, "OkButton": { "path": "Panel/OKButton", "component": "RegisteredName" },
///       "Picture": { "asset": "ui/frame" }, "Missing": null } } ],
///   "children": [ { "name": "Panel", "transform": { "position": [0, 10, 0] } } ] }
/// </code>
/// Plain objects have "transform" (position, rotation in Euler degrees, scale) instead of "rectTransform"; every
/// property but "name" may be left out. The path "" is the root itself. Scene JSON is an array of such roots, where
/// "/Root/Child" reaches into another root. Non-finite numbers are the texts "NaN", "Infinity" and "-Infinity".
/// </remarks>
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

    /// <summary>Built-in resource files read as templates ("UI/Window" is "UI/Window.template.json").</summary>
    public const string ResourceExtension = ".template.json";

    private static bool _registered;

    /// <summary>
    /// Makes templates and scenes readable from asset packages (kinds "template" and "scene") and templates from the
    /// built-in resources. Once per process is enough; the player calls it at start.
    /// </summary>
    public static void RegisterKinds()
    {
        if (_registered) return;
        _registered = true;
        BuiltInResources.RegisterLoader(typeof(ObjectTemplate), [ResourceExtension],
            static file => Read(Decode(File.ReadAllBytes(file)), BuiltInResourcesResolver.Instance, file));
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
