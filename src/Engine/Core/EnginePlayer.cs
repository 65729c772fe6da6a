// STUB: owned by the object-model work; replaced whole.
namespace Engine;

public sealed class EnginePlayer : IDisposable
{
    public static EnginePlayer? Current { get; private set; }
    public EngineConfig Config { get; }
    public IBackend Backend { get; }
    public FrameReport LastFrame { get; } = new();

    public EnginePlayer(EngineConfig config, IBackend backend)
    {
        Config = config; Backend = backend; Current = this;
        EngineServices.Start(config);
        backend.Start(config);
    }

    public void RunFrame() { }
    public void Run() { }
    public void Dispose() { EngineServices.Stop(); Backend.Dispose(); Current = null; }
}
