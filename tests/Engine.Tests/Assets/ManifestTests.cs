/*
 * Checks how a package manifest answers which packages another one needs, directly or through
 * others. Most tests build a manifest in memory through Of or store one in a package, then ask
 * AllDependenciesOf and compare the order as well as the content. The rest cover stored manifests:
 * one that must stay usable after its package closes, and damaged ones that must be refused with
 * an error.
 */
using Engine.Testing;

namespace Engine.Tests.Assets;

public sealed class ManifestTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private static PackageManifest Of(params (string Package, string[] DependsOn)[] packages) =>
        new(packages.Select(p => new KeyValuePair<string, string[]>(p.Package, p.DependsOn)));

    /// <summary>
    /// The order is depth first with a package added after its own dependencies. For ui/main.ab the
    /// walk goes atlas, common, shader and so lists shader, common, atlas, although main names
    /// atlas first. In a cycle a package already visited is skipped and the one asked about is left
    /// out: from cycle/a.ab the walk reaches b, then c, and lists c before b.
    /// </summary>
    public static TheoryData<string, string[]> AllDependencyCases => new()
    {
        { "ui/main.ab", ["base/shader.ab", "base/common.ab", "ui/atlas.ab"] },   // dependencies come before what needs them
        { "ui/atlas.ab", ["base/shader.ab", "base/common.ab"] },
        { "base/shader.ab", [] },
        { "cycle/a.ab", ["cycle/c.ab", "cycle/b.ab"] },                             // a → b → c → a
        { "cycle/b.ab", ["cycle/a.ab", "cycle/c.ab"] },
        { "UI/MAIN.AB", ["base/shader.ab", "base/common.ab", "ui/atlas.ab"] },     // names ignore case
        { "unknown.ab", [] },
    };

    [Theory]
    [MemberData(nameof(AllDependencyCases))]
    public void AllDependenciesAreTransitiveOnceEachAndEndInCycles(string package, string[] expected)
    {
        var manifest = Of(
            ("ui/main.ab", ["ui/atlas.ab", "base/common.ab"]),
            ("ui/atlas.ab", ["base/common.ab"]),
            ("base/common.ab", ["base/shader.ab"]),
            ("base/shader.ab", []),
            ("cycle/a.ab", ["cycle/b.ab"]),
            ("cycle/b.ab", ["cycle/c.ab"]),
            ("cycle/c.ab", ["cycle/a.ab", "cycle/c.ab"]));

        Assert.Equal(expected, manifest.AllDependenciesOf(package));
        Assert.Equal(expected, manifest.AllDependenciesOf(package));   // the cached answer is the same
    }

    [Fact]
    public void ADeepChainDoesNotExhaustTheStack()
    {
        // Each package needs the next, so the walk goes 99,999 levels down. A recursive walk could
        // overflow the stack, which in .NET ends the whole process instead of failing one test.
        // The deepest package, p99999, comes first and p1 last.
        const int depth = 100_000;
        var manifest = Of(Enumerable.Range(0, depth).Select(i => ($"p{i}", i + 1 < depth ? new[] { $"p{i + 1}" } : [])).ToArray());

        var all = manifest.AllDependenciesOf("p0");

        Assert.Equal(depth - 1, all.Length);
        Assert.Equal(("p99999", "p1"), (all[0], all[^1]));
    }

    [Fact]
    public void TheManifestOfThePlatformPackageOutlivesItsPackage()
    {
        string path = Path.Combine(_world.Config.TemporaryCachePath, "android");
        // The package is written behind a head of 126 bytes and must be opened at the same offset.
        new PackageBuilder().Manifest(("ui/main.ab", ["base/common.ab"]), ("base/common.ab", [])).Write(path, 126);

        var package = AssetPackage.Open(path, 126)!;
        var manifest = package.Get<PackageManifest>(PackageManifest.AssetName);
        package.Close(destroyTakenAssets: false);

        Assert.NotNull(manifest);
        Assert.Equal(["ui/main.ab", "base/common.ab"], manifest.Packages);
        Assert.Equal(["base/common.ab"], manifest.DirectDependenciesOf("ui/main.ab"));
        Assert.Equal(["base/common.ab"], manifest.AllDependenciesOf("ui/main.ab"));
        Assert.Empty(manifest.DirectDependenciesOf("nothing.ab"));

        // Writing into the returned array must not reach the cached answer, or later callers would
        // get the changed list.
        manifest.AllDependenciesOf("ui/main.ab")[0] = "changed";           // answers are copies
        Assert.Equal(["base/common.ab"], manifest.AllDependenciesOf("ui/main.ab"));
    }

    /// <summary>
    /// The first case has two names that differ only in case. Since names ignore case, they count
    /// as the same package listed twice.
    /// </summary>
    [Theory]
    [InlineData("{\"packages\":{\"a\":[],\"A\":[]}}", "twice")]
    [InlineData("{\"other\":1}", "lists no packages")]
    [InlineData("{\"packages\":", "not valid")]
    public void ABadStoredManifestIsRefusedWithAnError(string json, string problem)
    {
        var package = AssetPackage.OpenBytes(new PackageBuilder().Raw(PackageManifest.AssetName, PackageManifest.Kind, System.Text.Encoding.UTF8.GetBytes(json)).ToBytes())!;

        Assert.Null(package.Get<PackageManifest>(PackageManifest.AssetName));
        Assert.Contains(problem, Assert.Single(_log.Errors));
    }
}
