namespace Engine;

/// <summary>
/// Resources shipped with the program, loaded by their path without extension ("Base/Sea", "SDKManager").
/// The folder is indexed once when the player starts; lookups never touch paths the index does not hold.
/// </summary>
/// <remarks>
/// Several files may share a path with different extensions (a picture and a text of the same name). Each type is
/// loaded from the files of its extensions: other areas register theirs with <see cref="RegisterLoader"/>;
/// a text asset is any file whose extension no registered loader claims. Loaded assets are kept, so the same path
/// gives the same object until the player ends.
/// </remarks>
public static class BuiltInResources
{
    private static readonly Dictionary<string, List<string>> Index = new(StringComparer.Ordinal);
    private static readonly Dictionary<(Type, string), EngineObject> Loaded = new();
    private static readonly Dictionary<Type, Loader> Loaders = new();

    /// <summary>The resource at the path, or null when there is none of that type.</summary>
    public static T? Load<T>(string pathWithoutExtension) where T : EngineObject => Load(pathWithoutExtension, typeof(T)) as T;

    /// <summary>The resource at the path as the given type, or null when there is none of that type.</summary>
    public static EngineObject? Load(string pathWithoutExtension, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var key = Normalise(pathWithoutExtension);
        if (key is null)
        {
            EngineLog.Warning($"Built-in resource path \"{pathWithoutExtension}\" leaves the resources folder; refused.");
            return null;
        }
        if (Loaded.TryGetValue((type, key), out var kept)) return kept;
        if (!Index.TryGetValue(key, out var files)) return null;

        Loaders.TryGetValue(type, out var loader);
        if (loader is null && type != typeof(TextAsset)) return null;
        string? file = files.FirstOrDefault(f => loader is null ? !IsClaimed(f) : loader.Takes(f));
        if (file is null) return null;
        try
        {
            EngineObject? asset = loader is null
                ? new TextAsset(key[(key.LastIndexOf('/') + 1)..], File.ReadAllBytes(file))
                : loader.Load(file);
            if (asset is not null) Loaded[(type, key)] = asset;
            return asset;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Built-in resource \"{key}\" could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The text of the text resource at the path, or null when there is none.</summary>
    public static string? LoadText(string pathWithoutExtension) => Load<TextAsset>(pathWithoutExtension)?.Text;

    /// <summary>True when the index holds a file at the path.</summary>
    public static bool Exists(string pathWithoutExtension) =>
        Normalise(pathWithoutExtension) is { } key && Index.ContainsKey(key);

    /// <summary>
    /// Teaches the resources a type: files with these extensions (".png") are loaded as it by <paramref name="loadFile"/>,
    /// which gets the file's full path and gives null when the file is no such asset. Kept across players.
    /// </summary>
    public static void RegisterLoader(Type type, IReadOnlyList<string> extensions, Func<string, EngineObject?> loadFile)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(extensions);
        ArgumentNullException.ThrowIfNull(loadFile);
        if (type == typeof(TextAsset)) throw new ArgumentException("Text assets are built in.", nameof(type));
        Loaders[type] = new Loader(new HashSet<string>(extensions, StringComparer.OrdinalIgnoreCase), loadFile);
        Loaded.Clear();
    }

    internal static void UnregisterLoader(Type type)
    {
        Loaders.Remove(type);
        Loaded.Clear();
    }

    /// <summary>Player start: every file under the folder, by its "/"-separated path without extension.</summary>
    internal static void BuildIndex(string folder)
    {
        Clear();
        if (!Directory.Exists(folder)) return;
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f))
            .Order(StringComparer.Ordinal);
        foreach (var relative in files)
        {
            string key = Path.ChangeExtension(relative, null).Replace(Path.DirectorySeparatorChar, '/');
            if (!Index.TryGetValue(key, out var list)) Index[key] = list = new List<string>(1);
            list.Add(Path.Combine(folder, relative));
        }
    }

    internal static void Clear()
    {
        Index.Clear();
        Loaded.Clear();
    }

    private static bool IsClaimed(string file)
    {
        foreach (var loader in Loaders.Values)
            if (loader.Takes(file)) return true;
        return false;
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

    private sealed record Loader(HashSet<string> Extensions, Func<string, EngineObject?> Load)
    {
        public bool Takes(string file) => Extensions.Contains(Path.GetExtension(file));
    }
}
