using Engine;

namespace assetloader;

/// <summary>Aliases that move some streaming-asset paths to another place below the streaming-assets folder.</summary>
public static class GreenPathXML
{
    public const string ResourceName = "GreenPath";

    internal static readonly Dictionary<string, string> _dictGreenPath = new(StringComparer.Ordinal);

    static GreenPathXML() => EnginePlayer.Ended += _dictGreenPath.Clear;

    /// <summary>Adds the resource's aliases; entries already known stay, and the first element of a name wins.</summary>
    public static void Read()
    {
        foreach (var element in PathListReader.Children(ResourceName))
        {
            string? name = AssetPathRules.Attr(element, "name"), value = AssetPathRules.Attr(element, "value");
            if (name is null || value is null) continue;
            // The alias becomes a file path below streaming assets.
            if (!AssetPathRules.IsSafeRelativePath(value))
            {
                EngineLog.Warning("GreenPath: refused the alias \"" + value + "\" of \"" + name + "\".");
                continue;
            }
            _dictGreenPath.TryAdd(name, value);
        }
    }

    public static bool IsGreenPath(string path) => path is not null && _dictGreenPath.ContainsKey(path);

    public static string GetGreenPath(string path) =>
        path is not null && _dictGreenPath.TryGetValue(path, out var value) ? value : "";
}
