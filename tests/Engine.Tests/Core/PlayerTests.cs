/*
 * Covers the life of an EnginePlayer: one live instance at a time, a frame loop that ends on a
 * quit or a closed window, and a Dispose that leaves nothing for the next player. Most tests go
 * through TestWorld, while the loop test builds players directly with a ClosingBackend that counts
 * frames. The thread test shows which calls a worker may make: stepping is refused, posting is
 * queued.
 */
using Engine.Testing;

namespace Engine.Tests.Core;

public class PlayerTests
{
    [Fact]
    public void ASecondLivePlayerIsRefused()
    {
        using var world = new TestWorld();
        var e = Assert.Throws<InvalidOperationException>(() => new EnginePlayer(new EngineConfig { Clock = new ManualClock() }, new HeadlessBackend()));
        Assert.Contains("already running", e.Message);
        Assert.Same(world.Player, EnginePlayer.Current);
    }

    [Fact]
    public void DisposeDestroysEverythingAndTheNextPlayerStartsClean()
    {
        // Declared outside the using block so that both can be examined after Dispose.
        string folder;
        SceneObject kept;
        using (var world = new TestWorld())
        {
            folder = world.Config.PersistentDataPath;
            Assert.True(Directory.Exists(folder));
            kept = new SceneObject("Old");
            kept.Add<LedgerBehaviour>();
            var asleep = new SceneObject("Asleep");
            // Switched off before the behaviour is added, so that one never wakes and owes no
            // Disable or Destroyed on disposal.
            asleep.SetActive(false);
            asleep.Add<LedgerBehaviour>();
            SceneObject.CreateTemplate("Dormant");
            Time.TimeScale = 0.5f;
            world.Step(3);
            // Posted after the last Step, so it is still queued when the player goes. With the
            // template and the halved time scale it forms the leftovers that the next player must
            // not inherit.
            EngineMessages.Post("Old", "Anything", "x");
            LifecycleLedger.Shared.Clear();
        }
        Assert.Equal(["Old.Disable", "Old.Destroyed"], LifecycleLedger.Shared.Take());   // the unwoken one hears nothing
        Assert.False(kept.IsAlive);
        Assert.False(Directory.Exists(folder));
        Assert.False(EnginePlayer.IsPlaying);
        Assert.Null(EnginePlayer.Current);

        using var next = new TestWorld();
        using var log = new LogCapture();
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(SceneObject.Find("Old"));
        next.Step();
        Assert.Empty(log.Errors);                 // the old player's message died with it
        // Ids restart with each player; this is the first object made in the new one.
        Assert.Equal(1, new SceneObject("Fresh").InstanceId);
    }

    /// <summary>
    /// Counts completed frames in EndFrame and asks to close once the count reaches CloseAfter.
    /// With 2, the request turns true at the end of the second frame and Run stops there. The
    /// default is too large to be reached in a test.
    /// </summary>
    private sealed class ClosingBackend : IBackend
    {
        public int Frames;
        public int CloseAfter = int.MaxValue;
        public bool CloseRequested => Frames >= CloseAfter;
        public IInputSource? Input => null;
        public void Start(EngineConfig config) { }
        public void PollWindow(IWindowEvents events) { }
        public void Draw(FrameReport frame) { }
        public void EndFrame(FrameReport frame) => Frames++;
        public void Dispose() { }
    }

    private sealed class QuitAfter : Behaviour
    {
        public int Frames = 3;
        /// <summary>
        /// Counts 3, 2, 1, 0 and quits in the third frame. The test is for exactly zero, so later
        /// calls would go negative without quitting again.
        /// </summary>
        protected override void OnFrame() { if (--Frames == 0) App.Quit(); }
    }

    [Fact]
    public void RunReturnsOnQuitAndWhenTheWindowCloses()
    {
        var backend = new ClosingBackend();
        using (var player = new EnginePlayer(new EngineConfig { Clock = new ManualClock(0.01) }, backend))
        {
            new SceneObject("Quitter").Add<QuitAfter>();
            player.Run();
            // The frame that asked to quit is still completed, EndFrame included, hence 3 and not
            // 2.
            Assert.Equal(3, backend.Frames);
            Assert.True(player.HasQuit);
            Assert.False(EnginePlayer.IsPlaying);
            Assert.False(App.IsPlaying);
        }

        // A program that drives the frames itself sees the quit once the frame that asked for it is over.
        var driven = new ClosingBackend();
        using (var player = new EnginePlayer(new EngineConfig { Clock = new ManualClock(0.01) }, driven))
        {
            new SceneObject("Quitter").Add<QuitAfter>();
            player.RunFrame();
            player.RunFrame();
            Assert.False(player.HasQuit);
            player.RunFrame();
            Assert.True(player.HasQuit);
            Assert.False(App.IsPlaying);
        }

        var closing = new ClosingBackend { CloseAfter = 2 };
        using (var player = new EnginePlayer(new EngineConfig { Clock = new ManualClock(0.01) }, closing))
        {
            new SceneObject("Listener").Add<LedgerBehaviour>();
            LifecycleLedger.Shared.Clear();
            player.Run();
            Assert.Equal(2, closing.Frames);
            Assert.Contains("Listener.Quitting", LifecycleLedger.Shared.Take());
            Assert.False(EnginePlayer.IsPlaying);
        }
    }

    [Fact]
    public void OtherThreadsAreRefusedAndPostedActionsRunAtTheQueuePhase()
    {
        using var world = new TestWorld();
        Exception? seen = null;
        var t = new Thread(() =>
        {
            // Caught inside the thread because an unhandled exception there would end the test
            // process; the test thread checks it after Join.
            try { world.Step(); } catch (Exception e) { seen = e; }
            // Unlike Step, Post is allowed here. The object does not exist until the main thread's
            // next Step runs the action.
            MainThread.Post(() => new SceneObject("FromWorker"));
        });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(seen);
        Assert.Null(SceneObject.Find("FromWorker"));
        world.Step();
        Assert.NotNull(SceneObject.Find("FromWorker"));
    }
}
