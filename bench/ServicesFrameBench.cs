using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// A headless frame of the services (queue phase, input snapshot with the desktop mapping, GUI pass) while a button
/// is held and the pointer moves: the steady state must not allocate. The reference fills a bare input frame by hand.
/// Last measured (short job): about 2.5 × the reference, 49 ns against 20 ns, no bytes allocated by either.
/// </summary>
[MemoryDiagnoser]
public class ServicesFrameBench
{
    private readonly HeldButton _source = new();
    private readonly InputFrame _reference = new();
    private EnginePlayer _player = null!;
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "services-bench-" + Guid.NewGuid().ToString("N"));
        _player = new EnginePlayer(new EngineConfig
        {
            PersistentDataPath = Path.Combine(_folder, "p"), TemporaryCachePath = Path.Combine(_folder, "c"),
            BuiltInResourcesPath = Path.Combine(_folder, "r"), Input = _source,
        }, new HeadlessBackend());
        EngineLog.Sinks = [];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int ReferenceFill()
    {
        _reference.Clear();
        ((IInputSource)_source).Fill(_reference);
        return _reference.Touches.Count;
    }

    [Benchmark]
    public int ServicesFrame()
    {
        _player.RunFrame();
        return Engine.Input.TouchCount;
    }

    private sealed class HeldButton : IInputSource
    {
        private int _n;

        public void Fill(InputFrame frame)
        {
            frame.ButtonsHeld[0] = true;
            frame.PointerPosition = new Vector2(_n++ & 15, 10);
            frame.KeysHeld.Add(Key.Space);
        }
    }
}
