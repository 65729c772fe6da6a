// STUB: owned by the object-model work; replaced whole. Public members are pinned: keep them.
namespace Engine;

public sealed class EnginePlayer : IDisposable, IWindowEvents
{
    public static EnginePlayer? Current { get; private set; }
    public EngineConfig Config { get; }
    public IBackend Backend { get; }
    public FrameReport LastFrame { get; } = new();
    private readonly ImmediateGui _gui = new();
    private int _frame;

    public EnginePlayer(EngineConfig config, IBackend backend)
    {
        Config = config; Backend = backend; Current = this;
        MainThread.Claim();
        EngineServices.Start(config);
        backend.Start(config);
    }

    public void RunFrame()
    {
        LastFrame.Reset(++_frame);
        Backend.PollWindow(this);
        MainThread.RunPending();
        EngineServices.DeliverQueuedLog();
        EngineServices.SnapshotInput(Config.Input ?? Backend.Input);
        _gui.BeginPass(LastFrame);
        _gui.EndPass();
        Backend.Draw(LastFrame);
        Backend.EndFrame(LastFrame);
    }

    /// <summary>Runs frames until the application quits or the window closes.</summary>
    public void Run() { while (!Backend.CloseRequested) RunFrame(); }

    void IWindowEvents.FocusChanged(bool focused) { }
    void IWindowEvents.PauseChanged(bool paused) { }

    public void Dispose() { EngineServices.Stop(); Backend.Dispose(); Current = null; }
}
