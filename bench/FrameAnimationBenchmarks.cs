using System.Numerics;
using asset;
using assetloader;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;

namespace Bench;

/// <summary>
/// One frame of 2,000 looping sprite-frame animations of 8 frames, each on a template renderer it follows. `Plain`:
/// the animations switched off and a plain loop moving their two frame objects per due frame change, then the same
/// frame; `Animation`: the components doing it; `Fade`: the same with a night-tint fade written to the template
/// renderers (a step once a second). The setup runs a minute of frames first, so every frame object exists, and
/// prints the error lines the animations logged.
/// </summary>
[MemoryDiagnoser]
public class FrameAnimationBenchmarks
{
    private const int Count = 2000, Frames = 8;
    private TestWorld _world = null!;
    private readonly List<SpriteRenderer> _references = new();
    private readonly List<PListMonoSpriteRender> _anims = new();
    private Transform[][] _plain = null!;
    private float[] _plainNext = null!;
    private int[] _plainFrame = null!;
    private float _clock;
    private int _errors, _frame;

    public enum Case { Plain, Animation, Fade }

    [Params(Case.Plain, Case.Animation, Case.Fade)]
    public Case Mode { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        AssetManager.InitConfig();
        ClientDefine._IsFirstUseStreamingAssets = false;
        const string path = "atlas/benchatlas.spriteatlas";
        var texture = new Texture2D(16 * Frames, 16, "bench_texture");
        var atlas = new SpriteAtlas("BenchAtlas", texture,
            Enumerable.Range(0, Frames).Select(i => new SpriteRegion("smoke0" + i, new Rect(16 * i, 0, 16, 16), new Vector2(0.5f, 0.5f))));
        SpriteAtlasTools.getInstance()!.AddSpriteAtlasPath(path, EAssetPathType.eResources);
        AssetManager.getInstance()!.addAssetBundle(path, atlas);
        EngineLog.MessageReceived += Count_;
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("anim" + i);
            o.SetActive(false);
            _references.Add(o.Add<SpriteRenderer>());
            var a = o.Add<PListMonoSpriteRender>();
            a.atlasName = "BenchAtlas";
            a.pListName = "smoke";
            a.frameSpeed = 0.1f + i % 7 * 0.01f;
            o.SetActive(true);
            _anims.Add(a);
        }
        for (int f = 0; f < 60 * 60; f++) Frame();
        Console.WriteLine($"// {Mode}: error lines logged in the first minute: {_errors}");
        _plain = _anims.Select(a => Enumerable.Range(0, Frames).Select(f => a.dicFrames[f].Transform).ToArray()).ToArray();
        _plainNext = new float[Count];
        _plainFrame = new int[Count];
        if (Mode == Case.Plain)
            foreach (var a in _anims) a.Enabled = false;
    }

    private void Count_(string text, string trace, LogKind kind)
    {
        if (kind is LogKind.Error) _errors++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLog.MessageReceived -= Count_;
        Console.WriteLine($"// {Mode}: error lines logged in all: {_errors}");
        _world.Dispose();
    }

    [Benchmark(Description = "one frame of 2,000 flip-books")]
    public void Frame()
    {
        if (Mode == Case.Plain && _plain is not null)
        {
            _clock += 1f / 60;
            var away = new Vector3(9999, 0, 0);
            for (int i = 0; i < Count; i++)
            {
                if (_clock <= _plainNext[i]) continue;
                _plainNext[i] = _clock + 0.1f + i % 7 * 0.01f;
                var frames = _plain[i];
                frames[_plainFrame[i]].LocalPosition = away;
                _plainFrame[i] = (_plainFrame[i] + 1) % Frames;
                frames[_plainFrame[i]].LocalPosition = Vector3.Zero;
            }
        }
        else if (Mode == Case.Fade)
        {
            float v = 0.6f + 0.4f * (_frame++ / 60 % 10) / 10f;
            var tint = new Color(v, v, v);
            foreach (var r in _references) r.Color = tint;
        }
        _world.Step();
    }
}
