namespace Engine;

/// <summary>
/// Resources shipped with the program, loaded by their path without extension ("Base/Sea", "SDKManager").
/// The folder is indexed once when the player starts; lookups never touch paths the index does not hold.
/// </summary>
/// <remarks>
/// Several files may share a path with different extensions (a picture and a text of the same name). Each type is
/// loaded from the files of its extensions: other areas register theirs with <see cref="RegisterLoader"/>;
/// a text asset is any file whose extension no registered loader claims. An extension may have two parts
/// (".mat.json"): such a file's path drops both. Loaded assets are kept, so the same path gives the same object
/// until the player ends or <see cref="ReleaseUnreferenced"/> finds it held nowhere else.
/// </remarks>
public static class BuiltInResources
{
    // Paths match ignoring case, as the client's asset tables hold them lower-cased.
    private static readonly Dictionary<string, List<string>> Index = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<(Type, string), EngineObject> Loaded = new();
    private static readonly Dictionary<Type, Loader> Loaders = new();

    /// <summary>Stands for the resources folder in the records of <see cref="Assets.ReleaseUnreferenced"/>.</summary>
    private static readonly object ReleaseOwner = new();

    static BuiltInResources() => StandardResourceLoaders.RegisterInto(RegisterLoader);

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
        var loader = LoaderFor(ref type);
        if (Loaded.TryGetValue((type, key), out var kept) && kept.IsAlive) return kept;
        if (AssetReleasing.Recall(ReleaseOwner, (type, key)) is { } recalled) return Loaded[(type, key)] = recalled;
        if (!Index.TryGetValue(key, out var files)) return null;

        if (loader is null && type != typeof(TextAsset)) return null;
        string? file = loader is null ? files.FirstOrDefault(f => !IsClaimed(f)) : loader.Pick(files);
        if (file is null) return null;
        try
        {
            EngineObject? asset = loader is null
                ? new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file))
                : loader.Load(file, key);
            if (asset is not null)
            {
                Loaded[(type, key)] = asset;
                AssetReleasing.Track(asset, ReleaseOwner, (type, key));
            }
            return asset;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Built-in resource \"{key}\" could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>As <see cref="Load(string, Type)"/>, completing on a later frame.</summary>
    public static AssetRequest LoadAsync(string pathWithoutExtension, Type type)
    {
        ArgumentNullException.ThrowIfNull(pathWithoutExtension);
        ArgumentNullException.ThrowIfNull(type);
        return AssetRequest.NextFrame(() => Load(pathWithoutExtension, type));
    }

    /// <summary>Frees loaded assets nothing references any more; see <see cref="Assets.ReleaseUnreferenced"/>.</summary>
    public static int ReleaseUnreferenced() => Assets.ReleaseUnreferenced();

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
        ArgumentNullException.ThrowIfNull(loadFile);
        RegisterLoader(type, extensions, (file, _) => loadFile(file));
    }

    /// <summary>
    /// As the public overload; the loader also gets the resource's path without extension. When a path has files of
    /// several of the extensions, the one listed first is loaded.
    /// </summary>
    internal static void RegisterLoader(Type type, IReadOnlyList<string> extensions, Func<string, string, EngineObject?> loadFile)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(extensions);
        ArgumentNullException.ThrowIfNull(loadFile);
        if (type == typeof(TextAsset)) throw new ArgumentException("Text assets are built in.", nameof(type));
        Loaders[type] = new Loader(extensions.ToArray(), loadFile);
        Loaded.Clear();
    }

    /// <summary>The cache lets go of what it loaded; the release's weak records give back what is still held.</summary>
    internal static void ForgetLoaded() => Loaded.Clear();

    /// <summary>
    /// The loader of the type, else of the one registered type deriving from it (a picture asked for as any
    /// texture); <paramref name="type"/> becomes the loader's, so both questions share one cached asset.
    /// </summary>
    private static Loader? LoaderFor(ref Type type)
    {
        if (Loaders.TryGetValue(type, out var loader)) return loader;
        if (type == typeof(TextAsset) || type == typeof(EngineObject)) return null;
        (Type Type, Loader Loader)? found = null;
        foreach (var (t, l) in Loaders)
            if (type.IsAssignableFrom(t))
            {
                if (found is not null) return null;   // ambiguous
                found = (t, l);
            }
        if (found is null) return null;
        type = found.Value.Type;
        return found.Value.Loader;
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
            string key = WithoutExtension(relative).Replace(Path.DirectorySeparatorChar, '/');
            if (!Index.TryGetValue(key, out var list)) Index[key] = list = new List<string>(1);
            list.Add(Path.Combine(folder, relative));
        }
    }

    internal static void Clear()
    {
        Index.Clear();
        Loaded.Clear();
    }

    private static string WithoutExtension(string relative)
    {
        foreach (var loader in Loaders.Values)
            foreach (var ext in loader.Extensions)
                if (IsCompound(ext) && relative.Length > ext.Length && relative.EndsWith(ext, StringComparison.OrdinalIgnoreCase))
                    return relative[..^ext.Length];
        return Path.ChangeExtension(relative, null);
    }

    /// <summary>An extension of two parts, such as ".mat.json".</summary>
    private static bool IsCompound(string extension) => extension.Length > 1 && extension.IndexOf('.', 1) > 0;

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

    private sealed record Loader(string[] Extensions, Func<string, string, EngineObject?> Load)
    {
        public bool Takes(string file) => Rank(file) >= 0;

        /// <summary>The file of the earliest-listed extension.</summary>
        public string? Pick(List<string> files)
        {
            string? best = null;
            int bestRank = int.MaxValue;
            foreach (var f in files)
            {
                int r = Rank(f);
                if (r >= 0 && r < bestRank) { best = f; bestRank = r; }
            }
            return best;
        }

        private int Rank(string file)
        {
            // The longest match decides, so "a.mat.json" is no plain ".json" file.
            int rank = -1, longest = 0;
            for (int i = 0; i < Extensions.Length; i++)
            {
                string ext = Extensions[i];
                if (ext.Length > longest && file.EndsWith(ext, StringComparison.OrdinalIgnoreCase)
                    && (IsCompound(ext) || string.Equals(Path.GetExtension(file), ext, StringComparison.OrdinalIgnoreCase)))
                {
                    rank = i;
                    longest = ext.Length;
                }
            }
            return rank;
        }
    }
}
