using Engine;

namespace ContentBuilder;

/// <summary>
/// The asset packages and the manifest package. Each package is filed and listed under the asset path the client
/// asks for (an atlas by its ".spriteatlas" path, a font by its ".ttf" path, the base map by its ".bytes" path), lower-case and relative to the platform
/// folder, and its main asset is named after the path's last segment, as the client derives the name it takes.
/// Some files carry the 126-byte head and some do not, as shipped files may.
/// </summary>
internal static class PackageSet
{
    /// <summary>A package to write: its path under the platform folder, whether it has the head, and its assets.</summary>
    public sealed record Plan(string Path, bool WithHead, AssetPackageWriter Writer);

    public static IReadOnlyList<Plan> Plans(IReadOnlyList<(string Name, byte[] Bytes)> fonts, IReadOnlyList<BuiltAtlas> atlases, byte[] baseMap, IEnumerable<Plan>? more = null)
    {
        var plans = new List<Plan>();
        var map = new AssetPackageWriter();
        map.AddMain(AssetName(BaseMap.PackagePath), TextAsset.Kind, baseMap);
        plans.Add(new Plan(BaseMap.PackagePath, WithHead: true, map));
        foreach (var atlas in atlases)
        {
            var writer = new AssetPackageWriter();
            string textureName = atlas.Name + "_texture";
            string path = AtlasPath(atlas.Name);
            writer.AddMain(AssetName(path), SpriteAtlas.Kind, SpriteAtlas.ToJson(textureName, atlas.Sprites.Select(Region)));
            writer.Add(textureName, Texture2D.Kind, Png(atlas.Texture));
            // The map's and the UI's frame animations and the build menu's cards take their sprites from the package by
            // name, so each is an entry too.
            if (atlas.Name is "commonbuildatlas" or "atlas_ui" or "atlas_town")
                foreach (var r in atlas.Sprites)
                    writer.Add(r.Name, Sprite.Kind, System.Text.Encoding.UTF8.GetBytes(FormattableString.Invariant(
                        $"{{\"texture\":\"{textureName}\",\"rect\":[{r.X},{r.Y},{r.Width},{r.Height}],\"pivot\":[0.5,0.5]}}")));
            // The terrain goes without the head, so both openings of a package file are exercised.
            plans.Add(new Plan(path, WithHead: atlas.Name != "atlas_terrain", writer));
        }
        foreach (var (name, bytes) in fonts)
        {
            var writer = new AssetPackageWriter();
            string path = FontPath(name);
            writer.AddMain(AssetName(path), FontAsset.KindName, bytes);
            plans.Add(new Plan(path, WithHead: true, writer));
        }
        foreach (string material in Materials)
        {
            // A material package is filed under the material's path with ".ab" for ".mat", and the material keeps its own name.
            var writer = new AssetPackageWriter();
            writer.AddMain(material + ".mat", "material", System.Text.Encoding.UTF8.GetBytes("{\"shader\":\"Sprites/Default\",\"renderQueue\":3000}"));
            plans.Add(new Plan($"resources/shaders/{material.ToLowerInvariant()}.ab", WithHead: true, writer));
        }
        plans.AddRange(TownModels.Plans());
        if (more is not null) plans.AddRange(more);
        return plans.OrderBy(p => p.Path, StringComparer.Ordinal).ToArray();
    }

    /// <summary>The sprite materials the start-up loads before the town shows.</summary>
    public static readonly string[] Materials = ["SpritesDefault", "SpritesDefault_Light"];

    /// <summary>Writes the packages and the manifest package; gives each file's path under the platform folder and its bytes.</summary>
    public static List<(string Path, byte[] Bytes)> Write(OutputFolder output, string folder, IReadOnlyList<(string Name, byte[] Bytes)> fonts, IReadOnlyList<BuiltAtlas> atlases, byte[] baseMap, IEnumerable<Plan>? more = null)
    {
        var written = new List<(string Path, byte[] Bytes)>();
        var plans = Plans(fonts, atlases, baseMap, more);
        foreach (var plan in plans)
        {
            byte[] bytes = plan.Writer.ToBytes(plan.WithHead ? AssetPackageWriter.ClientHeadLength : 0);
            output.Write($"{folder}/{plan.Path}", bytes);
            written.Add((plan.Path, bytes));
        }

        var manifest = new AssetPackageWriter();
        manifest.AddMain(PackageManifest.AssetName, PackageManifest.Kind, ManifestJson(plans.Select(p => p.Path)));
        byte[] manifestBytes = manifest.ToBytes(AssetPackageWriter.ClientHeadLength);
        output.Write($"{folder}/{ContentBuild.Platform}", manifestBytes);
        written.Add((ContentBuild.Platform, manifestBytes));
        return written;
    }

    /// <summary>The manifest's stored form; the sample packages stand alone, so none depends on another.</summary>
    public static byte[] ManifestJson(IEnumerable<string> packages)
    {
        var manifest = new PackageManifest(packages.Order(StringComparer.Ordinal).Select(p => KeyValuePair.Create(p, Array.Empty<string>())));
        try { return manifest.ToJson(); }
        finally { EngineObject.DestroyNow(manifest); }
    }

    /// <summary>The asset path of an atlas package.</summary>
    public static string AtlasPath(string atlas) => atlas switch
    {
        "atlas_terrain" => "resources/map/atlas_terrain.spriteatlas",
        "atlas_town" => "resources/map/atlas_town.spriteatlas",
        "commonbuildatlas" => "resources/map/commonbuildatlas.spriteatlas",
        _ => $"resources/ui/{atlas}.spriteatlas",
    };

    /// <summary>The asset path of a font package: its source file's name, lower-case.</summary>
    public static string FontPath(string font) => $"resources/fonts/{font.ToLowerInvariant()}.ttf";

    /// <summary>The name the client takes from a package path: its last segment (no path here ends in ".ab").</summary>
    public static string AssetName(string path) => path[(path.LastIndexOf('/') + 1)..];

    private static SpriteRegion Region(SpriteRect r)
    {
        bool standing = r.Name.StartsWith("building_", StringComparison.Ordinal) || r.Name.StartsWith("walker_", StringComparison.Ordinal);
        // Panels and buttons stretch by their middle: the rounded frame stays as drawn.
        float border = r.Name.StartsWith("panel_", StringComparison.Ordinal) ? 16 : r.Name.StartsWith("button_", StringComparison.Ordinal) && r.Name != "button_close" ? 12 : 0;
        var pivot = standing ? new System.Numerics.Vector2(0.5f, 0f) : new System.Numerics.Vector2(0.5f, 0.5f);   // walkers and buildings stand on their bottom edge
        return new SpriteRegion(r.Name, new Rect(r.X, r.Y, r.Width, r.Height), pivot, Sprite.DefaultPixelsPerUnit,
            new System.Numerics.Vector4(border, border, border, border));
    }

    internal static byte[] Png(Canvas canvas)
    {
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(canvas.Pixels, canvas.Width, canvas.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
