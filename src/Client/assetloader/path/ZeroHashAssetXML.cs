using Engine;

namespace assetloader;

/// <summary>Files that the resource update stores under their plain path instead of a versioned file name.</summary>
public static class ZeroHashAssetXML
{
    public const string ResourceName = "ZeroHashAsset";

    internal static readonly List<string> _listZeroHashAsset = new();
    private static readonly HashSet<string> _set = new(StringComparer.Ordinal);

    static ZeroHashAssetXML() => EnginePlayer.Ended += Clear;

    /// <summary>An empty list is read again first, so an empty resource is looked for at every call.</summary>
    public static bool IsZeroHashFile(string path)
    {
        if (_listZeroHashAsset.Count == 0) Read();
        return path is not null && _set.Contains(path);
    }

    public static void Read()
    {
        Clear();
        foreach (var element in PathListReader.Children(ResourceName))
            if (AssetPathRules.Attr(element, "name") is { } name && _set.Add(name))
                _listZeroHashAsset.Add(name);
    }

    private static void Clear()
    {
        _listZeroHashAsset.Clear();
        _set.Clear();
    }
}
