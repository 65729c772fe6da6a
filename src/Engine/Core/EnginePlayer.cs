namespace Engine;

/// <summary>
/// Runs the frames. One per process; the thread that creates it becomes the main thread.
/// The frame phases run in a fixed order that engine and client code rely on.
/// </summary>
public sealed class EnginePlayer : IDisposable, IWindowEvents
{
    public static EnginePlayer? Current { get; private set; }

    /// <summary>True from the player's start until it quits or is disposed.</summary>
    public static bool IsPlaying { get; private set; }

    /// <summary>
    /// Raised after a player has ended and the engine's statics were reset, so that process-wide state
    /// of code above the engine (cached instances, once-only flags) can start over with the next player.
    /// </summary>
    public static event Action? Ended;

    public EngineConfig Config { get; }
    public IBackend Backend { get; }
    public FrameReport LastFrame { get; } = new();
    private readonly ImmediateGui _gui = new();
    private readonly IFrameClock _clock;
    private int _frame;
    private double _physicsDebt;
    private bool _quitting;
    private bool _disposed;

    public EnginePlayer(EngineConfig config, IBackend backend)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(backend);
        if (Current is not null)
            throw new InvalidOperationException("An engine player is already running in this process; dispose it before creating another.");
        Config = config; Backend = backend;
        Current = this;
        bool servicesStarted = false;
        try
        {
            MainThread.Claim();
            EngineServices.Start(config);
            servicesStarted = true;
            _clock = config.Clock ?? new RealClock();
            Time.Start(_clock, config.PhysicsStep, config.MaxFrameTime);
            DeviceTime.Use(config.DeviceClock);
            Layers.Load(config.LayerNames);
            Scenes.Start(config.SceneSource);
            IsPlaying = true;
            backend.Start(config);
            App.UseClipboardOf(backend);
            AudioSources.Use(config.Audio ?? backend.Audio);
        }
        catch
        {
            // A refused configuration leaves nothing running: the next player starts clean.
            if (servicesStarted) { try { EngineServices.Stop(); } catch (Exception e) { EngineLog.Exception(e); } }
            ResetStatics();
            throw;
        }
    }

    /// <summary>True from a frame's clock phase to the end of its last phase.</summary>
    internal bool InFrame { get; private set; }

    /// <summary>True once <see cref="Quit"/> ran or the window asked to close.</summary>
    public bool HasQuit => _quitting;

    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        MainThread.Assert();

        // 1 clock
        if (_clock is ManualClock manual) manual.TickFrame();
        Time.BeginFrame();
        LastFrame.Reset(++_frame);
        InFrame = true;
        ScreenGrab.TakeWaiting(LastFrame);

        // 2 queue: window events, posted actions, off-thread log lines, engine messages
        Backend.PollWindow(this);
        MainThread.RunPending();
        EngineServices.DeliverQueuedLog();
        EngineMessages.Deliver();

        // 3 input, fixed for the rest of the frame; the UI's pointer events
        EngineServices.SnapshotInput(Config.Input ?? Backend.Input);
        Widgets.PointerEventSystem.RunFrame();

        // 4 physics steps due, on game time: the behaviours' calls, then bodies move and meet
        RunPhysicsSteps();

        // 5 start
        SceneRegistry.RunStarts();

        // 6 per-frame calls; behaviours enabled during this pass have not started and wait for the next frame
        var list = SceneRegistry.FrameList;
        for (int i = 0; i < list.Count; i++) list[i]?.CallFrame();

        // 7 stepwise tasks and delayed calls
        TaskScheduler.Resume(endOfFrame: false);
        DelayedCalls.RunDue();

        // 8 animators, tweens, particles and trails on scaled time; timelines; sound bookkeeping on unscaled time
        FrameSteppers.Run();

        // 9 after-frame calls
        for (int i = 0; i < list.Count; i++) list[i]?.CallAfterFrame();

        // 10 deferred destruction
        SceneRegistry.RunDestructions();

        // 11 render: the cameras' sorted lists (image hooks run here), then the immediate-mode GUI pass on top
        RenderLists.Build(LastFrame);
        _gui.BeginPass(LastFrame);
        for (int i = 0; i < list.Count; i++) list[i]?.CallImmediateGui(_gui);
        _gui.EndPass();
        try { Backend.Draw(LastFrame); }
        finally { PostImages.GiveBackHeld(); }

        // 12 end of frame
        ReadBack.InEndOfFrame = true;
        try { TaskScheduler.Resume(endOfFrame: true); }
        finally { ReadBack.InEndOfFrame = false; }
        Backend.EndFrame(LastFrame);
        InFrame = false;

        // A quit asked for during the frame ends the player once the frame is whole, whoever drives the frames.
        if (App.QuitRequested || Backend.CloseRequested) Quit();
    }

    private void RunPhysicsSteps()
    {
        float step = Time.PhysicsStep;
        _physicsDebt += Time.FrameTime;
        // A stall is not made up for with a burst of steps beyond the longest frame.
        int maxSteps = Math.Max(1, (int)Math.Ceiling(Time.MaxFrameTime * Math.Max(Time.TimeScale, 1f) / step));
        double eps = step * 1e-4;
        int steps = 0;
        var list = SceneRegistry.FrameList;
        while (_physicsDebt + eps >= step && steps < maxSteps)
        {
            _physicsDebt -= step;
            steps++;
            Time.InPhysicsStep = true;
            try
            {
                for (int i = 0; i < list.Count; i++) list[i]?.CallPhysicsStep();
                Contacts.Step(Time.FrameTime);
                Contacts2D.Step(Time.FrameTime);
            }
            finally { Time.InPhysicsStep = false; }
        }
        if (steps == maxSteps && _physicsDebt >= step) _physicsDebt = 0;
        if (_physicsDebt < 0) _physicsDebt = 0;
    }

    /// <summary>Runs frames until the player quits (App.Quit included) or the window closes.</summary>
    public void Run()
    {
        while (!_quitting && !_disposed)
        {
            RunFrame();
        }
    }

    /// <summary>Quitting: every live behaviour hears of it, the services save, and <see cref="Run"/> returns.</summary>
    public void Quit()
    {
        if (_quitting || _disposed) return;
        _quitting = true;
        var all = ListPool<Behaviour>.Rent();
        try
        {
            foreach (var root in SceneRegistry.Roots.ToArray())
                if (root.IsAlive) root.AppendInChildren(all, includeInactive: true);
            foreach (var b in all) if (b.IsAlive) b.CallQuitting();
        }
        finally { ListPool<Behaviour>.Return(all); }
        try { EngineServices.OnQuit(); }
        catch (Exception e) { EngineLog.Exception(e); }
        IsPlaying = false;
    }

    void IWindowEvents.FocusChanged(bool focused)
    {
        var list = SceneRegistry.FrameList;
        for (int i = 0; i < list.Count; i++) list[i]?.CallFocus(focused);
    }

    void IWindowEvents.PauseChanged(bool paused)
    {
        var list = SceneRegistry.FrameList;
        for (int i = 0; i < list.Count; i++) list[i]?.CallPause(paused);
    }

    /// <summary>Destroys every object at once, stops the services and resets every static for the next player.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            SceneRegistry.DestroyEverything();
            EngineServices.Stop();
        }
        finally
        {
            try { Backend.Dispose(); }
            finally { ResetStatics(); }
        }
    }

    private static void ResetStatics()
    {
        SceneRegistry.DestroyEverything();
        TaskScheduler.Clear();
        DelayedCalls.Clear();
        TimelinePlayers.Reset();
        AudioSources.Reset();
        EngineMessages.Clear();
        App.UseClipboardOf(null);
        MainThread.Reset();
        Time.Reset();
        DeviceTime.Use(null);
        Layers.Load(null);
        Scenes.Reset();
        EngineObject.ResetIds();
        IsPlaying = false;
        Current = null;
        var ended = Ended;
        if (ended is null) return;
        foreach (Action handler in ended.GetInvocationList())
        {
            try { handler(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
