/*
 * Pins down when the timeline player creates, starts, stops and destroys clip behaviours, and how
 * it treats bad input. A test track kind named "probe" makes behaviours that write each callback
 * with the player's time into one shared ledger. Tests build timeline JSON with small helpers,
 * load it through a package, play it and step the world by 0.25 s a frame, then compare the ledger
 * with the expected lines. The ledger is static, so it has to be emptied before each test.
 */
using System.Text;
using Engine.Testing;

namespace Engine.Tests.Timeline;

public sealed class TimelinePlayerTests : IDisposable
{
    /// <summary>
    /// Filled from the "settings" object of a clip's JSON. Left out, ThrowOnStart stays false and
    /// the negative JumpTo means no jump.
    /// </summary>
    public sealed class ProbeSettings
    {
        public string Name { get; set; } = "";
        public bool ThrowOnStart { get; set; }
        public double JumpTo { get; set; } = -1;     // set the player's time from ProcessFrame, once
    }

    private sealed class Probe(TimelinePlayer player, TimelineClip clip, List<string> ledger) : ClipBehaviour(player, clip)
    {
        /// <summary>
        /// Relies on the clip having settings; ProbeClip writes them for every clip that is played
        /// here.
        /// </summary>
        private ProbeSettings S => (ProbeSettings)Clip.Settings!;
        /// <summary>
        /// The same behaviour lives on when the time leaves its clip and comes back, so without
        /// this flag every later pass would jump again.
        /// </summary>
        private bool _jumped;
        private void Note(string moment) => ledger.Add($"{S.Name} {moment} @{Player.CurrentTime:0.##}");
        public override void Created() => Note("created");
        public override void Destroyed() => Note("destroyed");
        public override void ClipStarted()
        {
            // Noted before the throw, so the ledger shows the attempt even when the start fails.
            Note("started");
            if (S.ThrowOnStart) throw new InvalidOperationException("probe refuses to start");
        }
        public override void ClipStopped() => Note("stopped");
        public override void ProcessFrame(float weight, EngineObject? binding, double localTime, double duration)
        {
            if (S.JumpTo >= 0 && !_jumped && localTime >= 0.5) { _jumped = true; Player.CurrentTime = S.JumpTo; }
        }
    }

    /// <summary>
    /// Static because the factory is registered once for the whole process and keeps writing to
    /// this one list, whichever test instance is running.
    /// </summary>
    private static readonly List<string> Ledger = new();

    static TimelinePlayerTests()
    {
        // The registry outlives this class, so the kind is registered only if it is not there yet.
        if (!TimelineTrackKinds.IsRegistered("probe"))
            TimelineTrackKinds.Register("probe", typeof(ProbeSettings), (p, c) => new Probe(p, c, Ledger));
    }

    private readonly TestWorld _world = new(c => c.Clock = new ManualClock(0.25));
    private readonly LogCapture _log = new();
    private readonly TimelinePlayer _player;

    public TimelinePlayerTests()
    {
        Ledger.Clear();
        _world.Step();   // the first frame reports the physics step, not the clock's
        _player = new SceneObject("Director").Add<TimelinePlayer>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Goes through a real package, as the loader's errors name the asset's path. Returns null when
    /// the timeline is refused; the package itself is expected to open.
    /// </summary>
    private static TimelineAsset? Load(string json, PackageBuilder? builder = null)
    {
        builder ??= new PackageBuilder();
        builder.Raw("Timeline/7.playable", TimelineAsset.Kind, Encoding.UTF8.GetBytes(json));
        return AssetPackage.OpenBytes(builder.ToBytes())!.Get<TimelineAsset>("Timeline/7.playable");
    }

    private static string Probes(double duration, params string[] clips) =>
        "{\"duration\":" + Inv(duration) + ",\"tracks\":[{\"name\":\"P\",\"kind\":\"probe\",\"clips\":[" + string.Join(",", clips) + "]}]}";

    /// <summary>
    /// The extra text lands straight after the name inside the settings object, so it must begin
    /// with a comma, as in ,"jumpTo":0.25.
    /// </summary>
    private static string ProbeClip(string name, double start, double duration, string extra = "") =>
        "{\"start\":" + Inv(start) + ",\"duration\":" + Inv(duration) + ",\"settings\":{\"name\":\"" + name + "\"" + extra + "}}";

    /// <summary>
    /// JSON needs a point as decimal sign, whatever the machine's culture.
    /// </summary>
    private static string Inv(double d) => d.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void Play(string json)
    {
        _player.Asset = Load(json)!;
        _player.Play();
    }

    [Fact]
    public void AClipStartsOnceWhenTheTimeEntersItAndStopsWhenItLeaves()
    {
        Play(Probes(3, ProbeClip("a", 1, 1)));
        _world.Step(4);                                    // 0 .. 0.75
        Assert.Equal(["a created @0"], Ledger);
        _world.Step();                                     // 1
        // The clip's end counts as inside: at exactly 2 it still plays, and only the step to 2.25
        // stops it.
        _world.Step(4);                                    // 1.25 .. 2
        _world.Step();                                     // 2.25
        Assert.Equal(["a created @0", "a started @1", "a stopped @2.25"], Ledger);
    }

    [Fact]
    public void ATimeSetByACallbackCountsAtTheNextEvaluationAndAJumpOverAClipEntersNothing()
    {
        Play(Probes(4, ProbeClip("a", 1, 1, ",\"jumpTo\":0.25")));
        _world.Step(7);                                    // 0 .. 1.5: the jump is asked at 1.5
        // The new time can be read at once, but the clip is not stopped until the next step, which
        // adds 0.25 and evaluates at 0.5.
        Assert.Equal(0.25, _player.CurrentTime, 6);
        _world.Step();                                     // 0.5: out of the clip
        _world.Step(2);                                    // 1: in again
        Assert.Equal(["a created @0", "a started @1", "a stopped @0.5", "a started @1"], Ledger);

        Ledger.Clear();
        // Stopping at time 1, inside the clip, gives "stopped" and then "destroyed", both with the
        // time at which playback was broken off.
        _player.Stop();
        Play(Probes(4, ProbeClip("b", 1, 1)));
        _world.Step(3);                                    // 0 .. 0.5
        // From 0.5 the time leaps to 3 and the step makes it 3.25. The clip from 1 to 2 lies in
        // between and must leave neither a start nor a stop in the ledger.
        _player.CurrentTime = 3;
        _world.Step();                                     // 3.25
        Assert.Equal(["a stopped @1", "a destroyed @1", "b created @0"], Ledger);
    }

    [Fact]
    public void PauseStopsTheClipsPlayingAndResumeStartsThemAgain()
    {
        Play(Probes(3, ProbeClip("a", 0, 2)));
        _world.Step(2);
        _player.Pause();
        double held = _player.CurrentTime;
        _world.Step(3);
        Assert.Equal(held, _player.CurrentTime);
        Assert.Equal(TimelineState.Paused, _player.State);
        // No step follows, so the restart noted at 0.25 has to happen inside Resume itself.
        _player.Resume();
        Assert.Equal(["a created @0", "a started @0", "a stopped @0.25", "a started @0.25"], Ledger);
        Assert.Equal(TimelineState.Playing, _player.State);
    }

    [Fact]
    public void TheEndStopsTheClipsDestroysEveryBehaviourAndRaisesStoppedOnce()
    {
        int stopped = 0;
        // The handler looks at the state as well: the player must already be Stopped when it calls
        // out.
        _player.Stopped = p => { stopped++; Assert.Equal(TimelineState.Stopped, p.State); };
        Play(Probes(1, ProbeClip("a", 0, 1), ProbeClip("b", 0.25, 0.25)));
        _world.Step(6);
        Assert.Equal(1, stopped);
        Assert.Equal(TimelineState.Stopped, _player.State);
        Assert.Equal(0, _player.CurrentTime);
        // Clip b ended at 0.5 and was stopped long before, so at the end it is only destroyed. The
        // callbacks still see time 1, although CurrentTime reads 0 afterwards.
        Assert.Equal(["a stopped @1", "a destroyed @1", "b destroyed @1"], Ledger.Skip(Ledger.Count - 3));
        _player.Stop();
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void ABehaviourThrowingInClipStartedIsLoggedOnceAndTheOtherClipStillStarts()
    {
        Play(Probes(2, ProbeClip("bad", 0.5, 1, ",\"throwOnStart\":true"), ProbeClip("good", 0.5, 1)));
        _world.Step(3);
        var exception = Assert.Single(_log.Messages, m => m.Kind == LogKind.Exception);
        Assert.Contains("probe refuses to start", exception.Text);
        Assert.Contains("good started @0.5", Ledger);
        // One more step shows that the exception did not halt playback: the time goes on from 0.5
        // to 0.75.
        _world.Step();
        Assert.Equal(0.75, _player.CurrentTime, 6);
    }

    [Fact]
    public void AnUnregisteredKindIsRefusedWithAnErrorNamingTheKindAndTheAsset()
    {
        // The track has no clips, so the kind is checked for the track itself and not when a
        // behaviour is made.
        Assert.Null(Load("""{"duration":1,"tracks":[{"name":"Boom","kind":"Shell","clips":[]}]}"""));
        var error = Assert.Single(_log.Errors);
        Assert.Contains("\"Shell\"", error);
        Assert.Contains("Timeline/7.playable", error);
    }

    /// <summary>
    /// The rows fail at different depths: the timeline's own duration, a clip's start, a number
    /// where the probe's settings want a string, and text that does not parse at all.
    /// </summary>
    [Theory]
    [InlineData("""{"duration":-1}""", "duration")]
    [InlineData("""{"duration":1,"tracks":[{"name":"P","kind":"probe","clips":[{"start":-0.5,"duration":1}]}]}""", "start")]
    [InlineData("""{"duration":1,"tracks":[{"name":"P","kind":"probe","clips":[{"start":0,"duration":1,"settings":{"name":5}}]}]}""", "settings")]
    [InlineData("""{"duration":1,"tracks":[}""", "not valid JSON")]
    public void WrongTimelinesLoadAsNullWithTheProblem(string json, string problem)
    {
        Assert.Null(Load(json));
        // Exactly one error is wanted, so a refused timeline must not set off further messages.
        var error = Assert.Single(_log.Errors);
        Assert.Contains(problem, error);
    }
}
