using System.Text;

namespace Engine.Testing;

/// <summary>
/// Small packages for tests, made in code:
/// <c>new PackageBuilder().Text("readme", "hi").Picture("icons", 4, 4).Sprite("coin", "icons", new Rect(0, 0, 2, 2)).Write(path, 126)</c>.
/// </summary>
public sealed class PackageBuilder
{
    public AssetPackageWriter Writer { get; } = new();

    public PackageBuilder Text(string name, string text) => Raw(name, "text", Encoding.UTF8.GetBytes(text));

    /// <summary>A checker picture (see <see cref="Pictures.Checker"/>) stored as PNG.</summary>
    public PackageBuilder Picture(string name, int width, int height) => Raw(name, Texture2D.Kind, Pictures.CheckerPng(width, height));

    public PackageBuilder Picture(string name, Texture2D texture) => Raw(name, Texture2D.Kind, texture.ToPng());

    public PackageBuilder Sprite(string name, string texture, Rect rect, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        var json = Encoding.UTF8.GetBytes(FormattableString.Invariant(
            $"{{\"texture\":\"{texture}\",\"rect\":[{rect.X},{rect.Y},{rect.Width},{rect.Height}],\"pivot\":[{pivotX},{pivotY}]}}"));
        return Raw(name, Engine.Sprite.Kind, json);
    }

    public PackageBuilder Atlas(string name, string texture, params SpriteRegion[] regions) =>
        Raw(name, SpriteAtlas.Kind, SpriteAtlas.ToJson(texture, regions));

    public PackageBuilder Material(string name, Material material) => Raw(name, "material", material.ToJson());

    public PackageBuilder Mesh(string name, Mesh mesh) => Raw(name, Engine.Mesh.Kind, mesh.ToJson());

    /// <summary>A clip with its figures in the table, as a build stores it.</summary>
    public PackageBuilder Clip(string name, byte[] soundFile)
    {
        var clip = SoundClip.Decode(soundFile, name) ?? throw new ArgumentException("The bytes are no sound file.", nameof(soundFile));
        return Raw(name, SoundClip.Kind, soundFile, clip.ToMeta());
    }

    /// <summary>The manifest "AssetBundleManifest": each package with its direct dependencies.</summary>
    public PackageBuilder Manifest(params (string Package, string[] DependsOn)[] packages) =>
        Raw(PackageManifest.AssetName, PackageManifest.Kind,
            new PackageManifest(packages.Select(p => new KeyValuePair<string, string[]>(p.Package, p.DependsOn))).ToJson());

    public PackageBuilder Raw(string name, string kind, byte[] bytes, string meta = "")
    {
        Writer.Add(name, kind, bytes, meta);
        return this;
    }

    /// <summary>Makes the asset of that name the package's main one.</summary>
    public PackageBuilder Main(string name)
    {
        Writer.MainAsset = name;
        return this;
    }

    public byte[] ToBytes(int headLength = 0) => Writer.ToBytes(headLength);

    /// <summary>Writes the package file and gives its path.</summary>
    public string Write(string path, int headLength = 0)
    {
        Writer.WriteTo(path, headLength);
        return path;
    }
}
