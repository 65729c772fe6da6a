namespace Engine;

/// <summary>
/// Resources shipped with the program, loaded by their path without extension ("Base/Sea", "SDKManager").
/// The folder is indexed once when the player starts; lookups never touch paths the index does not hold.
/// </summary>
public static class BuiltInResources
{
    private static readonly Dictionary<string, string> Index = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, TextAsset> LoadedTexts = new(StringComparer.Ordinal);

    /// <summary>The resource at the path, or null when there is none of that type.</summary>
    public static T? Load<T>(string pathWithoutExtension) where T : class => Load(pathWithoutExtension, typeof(T)) as T;

    /// <summary>The resource at the path as the given type, or null when there is none of that type.</summary>
    public static object? Load(string pathWithoutExtension, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type != typeof(TextAsset) && type != typeof(object)) return null;
        return LoadTextAsset(pathWithoutExtension);
    }

    /// <summary>The text of the text resource at the path, or null when there is none.</summary>
    public static string? LoadText(string pathWithoutExtension) => LoadTextAsset(pathWithoutExtension)?.Text;

    /// <summary>True when the index holds the path.</summary>
    public static bool Exists(string pathWithoutExtension) =>
        Normalise(pathWithoutExtension) is { } key && Index.ContainsKey(key);

    /// <summary>Player start: every file under the folder, by its "/"-separated path without extension.</summary>
    internal static void BuildIndex(string folder)
    {
        Index.Clear();
        LoadedTexts.Clear();
        if (!Directory.Exists(folder)) return;
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f))
            .Order(StringComparer.Ordinal);
        foreach (var relative in files)
        {
            string withoutExtension = Path.ChangeExtension(relative, null).Replace(Path.DirectorySeparatorChar, '/');
            if (!Index.TryAdd(withoutExtension, Path.Combine(folder, relative)))
                EngineLog.Warning($"Built-in resource \"{withoutExtension}\" exists twice; {Index[withoutExtension]} is used.");
        }
    }

    internal static void Clear()
    {
        Index.Clear();
        LoadedTexts.Clear();
    }

    private static TextAsset? LoadTextAsset(string path)
    {
        var key = Normalise(path);
        if (key is null)
        {
            EngineLog.Warning($"Built-in resource path \"{path}\" leaves the resources folder; refused.");
            return null;
        }
        if (LoadedTexts.TryGetValue(key, out var loaded)) return loaded;
        if (!Index.TryGetValue(key, out var file)) return null;
        try
        {
            var asset = new TextAsset(key[(key.LastIndexOf('/') + 1)..], File.ReadAllBytes(file));
            LoadedTexts[key] = asset;
            return asset;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Built-in resource \"{key}\" could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The index key for a path, or null for a path that is rooted or climbs out with "..".</summary>
    private static string? Normalise(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string p = path.Replace('\\', '/');
        if (p.StartsWith('/') || Path.IsPathRooted(p) || p.Contains(':')) return null;
        foreach (var segment in p.Split('/'))
            if (segment == "..") return null;
        return p;
    }
}
