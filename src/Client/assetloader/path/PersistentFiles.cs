using Engine;

namespace assetloader;

/// <summary>The helpers of the persistent-file lookup and of the single-asset loads from persistent storage and the app.</summary>
internal static class PersistentFiles
{
    /// <summary>A package file carries this head before the package data, or none.</summary>
    public const int AssetPackageHeadLength = 126;

    /// <summary>A file name of exactly two "_"-separated parts whose first is a decimal integer.</summary>
    internal static bool TryFileVersion(string name, out int version)
    {
        version = 0;
        string[] parts = name.Split('_');
        return parts.Length == 2 && AssetPathRules.TryParseDecimal(parts[0], out version);
    }

    internal static EngineObject? FromShippedPackage(string file, string path, bool mustExist)
    {
        EngineLog.Information("start load item in APP: " + file);
        if (!AssetPathRules.IsSafeRelativePath(path) || !AssetPathRules.IsInside(AssetPathRules.StreamingRoot, file))
        {
            EngineLog.Warning("LoadAssetInAPP: refused the path \"" + path + "\".");
            return null;
        }
        if (!File.Exists(file))
        {
            if (!mustExist) EngineLog.Information("file no exist: " + file);
            return null;
        }
        var package = OpenPackageFile(file);
        if (package is null)
        {
            EngineLog.Error("LoadAssetInAPP Failed! path: " + file);
            return null;
        }
        try
        {
            var asset = package.Get(WithoutExtension(FileNameOf(path)));
            if (asset is null) EngineLog.Information("file no exist: " + file);
            return asset;
        }
        finally { package.Close(false); }
    }

    internal static EngineObject? FromBuiltIn(string resource)
    {
        EngineLog.Information("start load item in APP: " + resource);
        // Typed resources need their type; asked for any asset, the texts are what can be told apart by path alone.
        var asset = BuiltInResources.Load<TextAsset>(resource);
        if (asset is null) EngineLog.Information("file no exist: " + resource);
        return asset;
    }

    /// <summary>A package file carries the 126-byte head or none.</summary>
    internal static AssetPackage? OpenPackageFile(string file) =>
        AssetPackage.Open(file, AssetPackageHeadLength) ?? AssetPackage.Open(file, 0);

    internal static string FileNameOf(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    internal static string WithoutExtension(string path)
    {
        int dot = path.LastIndexOf('.');
        int slash = path.LastIndexOf('/');
        return dot > slash ? path[..dot] : path;
    }
}
