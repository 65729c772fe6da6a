/*
 * Setup places one texture in the loaders' static caches under the keys the hit benchmarks ask
 * for, and in a plain dictionary for comparison. The other two benchmarks concern the index file:
 * HeadCompletion runs the loader's completion, and PlainIndexWrite writes the same text to a
 * separate file. SeedIndex restores the index before their iterations.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using Utils;

namespace Bench;

/// <summary>
/// The picture caches served from memory, against a plain dictionary lookup and assignment of the same texture;
/// and one head completion with an index of 1,000 entries, against a plain write of the same INI text.
/// </summary>
[MemoryDiagnoser]
public class PictureCacheBenchmarks
{
    private TestWorld? _world;
    private RawImage _head = null!;
    private Texture2D _texture = null!;
    private readonly Dictionary<string, Texture2D> _plain = new(StringComparer.Ordinal);
    private Texture2D? _got;
    /// <summary>
    /// Built once in Setup, so that ActivityHit allocates no delegate of its own. It stores the
    /// texture in _got, which ActivityHit then returns.
    /// </summary>
    private Zentrova_AsyncHttpUpDown.delegateOnDownTextureFinsh _take = null!;
    private const string HeadUrl = "http://127.0.0.1:1/img/42.png";
    private const string ActivityUrl = "http://127.0.0.1:1/img/event.png";
    private string _indexText = "";
    private string _plainIndex = "";
    private Action<string, RawImage, string, Texture2D?> _complete = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        new SceneObject("Singleton");
        network.protobuf.NetworkStartup.Current.EnsureHeadLoader(new SceneObject("UIRoot"));
        _texture = new Texture2D(4, 4);
        _head = new SceneObject("head").Add<RawImage>();
        // The key and URL must match what HeadHit passes.
        GameHeadLoader.savePic["42"] = _texture;
        GameHeadLoader.picUrlList["42"] = HeadUrl;
        ActivityImageDowloader.getInstance();
        // The key is the last segment of ActivityUrl.
        ActivityImageDowloader.savePicList["event.png"] = _texture;
        _plain["42"] = _texture;
        _take = (_, t) => _got = t;

        var ini = new System.Text.StringBuilder("[IconList]\n");
        // Writes one line per id from 0 to 999, so id 500, used by HeadCompletion, is already
        // listed, with a URL ending in 500.png.
        for (int i = 0; i < 1000; i++) ini.Append(i).Append('=').Append("http://127.0.0.1:1/img/").Append(i).Append(".png\n");
        _indexText = ini.ToString();
        _plainIndex = Path.Combine(AppPaths.PersistentData, "plain.ini");
        _complete = GameHeadLoader.Complete;
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true, Description = "dictionary lookup and RawImage.Texture assignment")]
    public void PlainHit()
    {
        if (_plain.TryGetValue("42", out var t)) _head.Texture = t;
    }

    [Benchmark(Description = "GameHeadLoader.LoadHead from memory")]
    public void HeadHit() => GameHeadLoader.Instance!.LoadHead(HeadUrl, _head, "42");

    [Benchmark(Description = "ActivityImageDowloader.GetActivityTexture from memory")]
    public Texture2D? ActivityHit()
    {
        ActivityImageDowloader.getInstance()!.GetActivityTexture(ActivityUrl, _take);
        return _got;
    }

    /// <summary>
    /// With an iteration setup BenchmarkDotNet by default makes one invocation per iteration, so
    /// each completion starts from the full index rather than from what the previous one left.
    /// </summary>
    [IterationSetup(Targets = [nameof(HeadCompletion), nameof(PlainIndexWrite)])]
    public void SeedIndex()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(GameHeadLoader.IndexPath)!);
        File.WriteAllText(GameHeadLoader.IndexPath, _indexText);
    }

    [Benchmark(Description = "head completion, index of 1,000 entries")]
    public void HeadCompletion() => _complete(HeadUrl, _head, "500", _texture);

    [Benchmark(Description = "File.WriteAllText of the same INI text")]
    public void PlainIndexWrite() => File.WriteAllText(_plainIndex, _indexText);
}
