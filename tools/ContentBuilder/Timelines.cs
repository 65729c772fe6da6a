/*
 * Plans one package per cutscene file. The method is an iterator, so the disk is not touched until
 * it is enumerated, and a missing folder yields nothing. Clips are read once and shared by the
 * cutscenes that mention them.
 */
using Engine;

namespace ContentBuilder;

/// <summary>
/// The cutscenes: each "N.playable.json" of the content's timelines folder becomes the package
/// "resources/timeline/N.playable" (asset "N.playable"), holding with it every "NAME.anim.json" there that it names
/// (asset "NAME").
/// </summary>
internal static class Timelines
{
    public const string Source = "timelines";
    private const string TimelineSuffix = ".playable.json";
    private const string AnimationSuffix = ".anim.json";

    public static IEnumerable<PackageSet.Plan> Plans(string content)
    {
        string folder = Path.Combine(content, Source);
        if (!Directory.Exists(folder)) yield break;
        var files = ContentFiles.Under(folder).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        var animations = files.Where(f => f.EndsWith(AnimationSuffix, StringComparison.Ordinal))
            .Select(f => (Name: Path.GetFileName(f)[..^AnimationSuffix.Length], Bytes: File.ReadAllBytes(f))).ToArray();
        foreach (string file in files.Where(f => f.EndsWith(TimelineSuffix, StringComparison.Ordinal)))
        {
            // Just ".json" is cut off, so "3.playable.json" gives "3.playable".
            string name = Path.GetFileName(file)[..^".json".Length];
            byte[] bytes = File.ReadAllBytes(file);
            string text = System.Text.Encoding.UTF8.GetString(bytes);
            var writer = new AssetPackageWriter();
            string path = $"resources/timeline/{name.ToLowerInvariant()}";
            writer.AddMain(PackageSet.AssetName(path), TimelineAsset.Kind, bytes);
            // A clip belongs to a cutscene when its quoted name stands anywhere in the text; the
            // quotes keep "walk" from matching "walk2". Clips are added under their file's own
            // letter case, while the package path is lower-cased.
            foreach (var (animation, clip) in animations)
                if (text.Contains($"\"{animation}\"", StringComparison.Ordinal)) writer.Add(animation, AnimationClip.Kind, clip);
            yield return new PackageSet.Plan(path, WithHead: true, writer);
        }
    }
}
