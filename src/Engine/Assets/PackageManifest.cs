namespace Engine;

/// <summary>
/// The dependency graph of a build's packages: the asset "AssetBundleManifest" (kind "manifest") of the package
/// named like the platform. It holds its data itself, so it stays valid after its package is closed.
/// Stored as JSON: <c>{"packages":{"ui/main.ab":["base/common.ab"],"base/common.ab":[]}}</c>.
/// </summary>
public sealed class PackageManifest : EngineObject
{
    public const string Kind = "manifest";
    public const string AssetName = "AssetBundleManifest";

    private readonly Dictionary<string, string[]> _direct = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string[]> _all = new(StringComparer.OrdinalIgnoreCase);
    private readonly string[] _packages;

    /// <exception cref="ArgumentException">A package is listed twice (ignoring case).</exception>
    public PackageManifest(IEnumerable<KeyValuePair<string, string[]>> packages, string name = AssetName) : base(name)
    {
        ArgumentNullException.ThrowIfNull(packages);
        var order = new List<string>();
        foreach (var (package, deps) in packages)
        {
            ArgumentException.ThrowIfNullOrEmpty(package);
            if (!_direct.TryAdd(package, Distinct(package, deps ?? [])))
                throw new ArgumentException($"The package \"{package}\" is listed twice.", nameof(packages));
            order.Add(package);
        }
        _packages = order.ToArray();
    }

    /// <summary>Every package of the build, in stored order.</summary>
    public string[] Packages => (string[])_packages.Clone();

    /// <summary>The packages this one names itself; empty for a package the manifest does not know.</summary>
    public string[] DirectDependenciesOf(string package)
    {
        ArgumentNullException.ThrowIfNull(package);
        return _direct.TryGetValue(package, out var d) ? (string[])d.Clone() : [];
    }

    /// <summary>
    /// Every package this one needs, directly or through others, each once, a package's own dependencies before
    /// it; never the package itself, even in a cycle. Worked out once per package.
    /// </summary>
    public string[] AllDependenciesOf(string package)
    {
        ArgumentNullException.ThrowIfNull(package);
        if (!_all.TryGetValue(package, out var all))
        {
            all = Walk(package);
            _all[package] = all;
        }
        return (string[])all.Clone();
    }

    /// <summary>The stored form.</summary>
    public byte[] ToJson() => AssetJson.Write(new Stored(_packages.ToDictionary(p => p, p => _direct[p])));

    internal static EngineObject? Read(AssetBlob blob, IAssetResolver _)
    {
        var stored = AssetJson.Parse<Stored>(blob, "Package manifest");
        if (stored is null) return null;
        if (stored.Packages is null)
        {
            EngineLog.Error($"Package manifest \"{blob.Source}\" lists no packages.");
            return null;
        }
        // Keys differing only in case would make lookups ambiguous.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in stored.Packages.Keys)
            if (key.Length == 0 || !seen.Add(key))
            {
                EngineLog.Error($"Package manifest \"{blob.Source}\" lists the package \"{key}\" twice or without a name.");
                return null;
            }
        return new PackageManifest(stored.Packages, blob.Name);
    }

    // Iterative depth-first walk, so deep chains do not exhaust the stack; the visited set ends cycles.
    private string[] Walk(string root)
    {
        var result = new List<string>();
        var visited = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { root };
        var stack = new Stack<(string Package, int Next)>();
        stack.Push((root, 0));
        while (stack.Count > 0)
        {
            var (package, next) = stack.Pop();
            var deps = _direct.TryGetValue(package, out var d) ? d : [];
            if (next < deps.Length)
            {
                stack.Push((package, next + 1));
                string dep = deps[next];
                if (visited.Add(dep)) stack.Push((dep, 0));
            }
            else if (stack.Count > 0) result.Add(package);   // the root is the bottom entry, popped last
        }
        return result.ToArray();
    }

    private static string[] Distinct(string package, string[] deps) =>
        deps.Where(d => !string.IsNullOrEmpty(d) && !string.Equals(d, package, StringComparison.OrdinalIgnoreCase))
            .Distinct(StringComparer.OrdinalIgnoreCase).ToArray();

    private sealed record Stored(Dictionary<string, string[]>? Packages);
}
