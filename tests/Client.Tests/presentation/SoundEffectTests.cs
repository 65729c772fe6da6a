/*
 * Drives the static sound-effect entry points against a simulated player and checks what the null
 * audio device was asked to start and stop, and when. xUnit builds a new instance for each test,
 * so each one starts with its own world of three silent clips and a clock that moves only when the
 * test steps frames. A test asks for sounds, advances time, then reads the recorded plays and
 * stops, the captured log, or the component's own lists of used, free and looping entries. Sounds
 * take one of two routes: pooled audio sources on the listener, or the Android plugin when the
 * clip has a preloaded id.
 */
using asset;
using Engine;
using Engine.Testing;
using Scene;
using sdk;
using sluaAux;

namespace Client.Tests.Presentation;

public sealed class SoundEffectTests : IDisposable
{
    private const string Click = "Sounds/audio/normal_button";
    private const string Long = "Sounds/audio/long";
    private const string Short = "Sounds/audio/short";
    /// <summary>
    /// The lengths set the timings checked below: an undelayed entry is held for its clip length
    /// plus 0.1 s, so 0.16 s for the click and 0.5 s for the short clip.
    /// </summary>
    private readonly SoundWorld _w = new((Click, 0.06f), (Long, 1.0f), (Short, 0.4f));

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Counts the sources created on the listener, busy or free, so a stable count across plays
    /// proves reuse.
    /// </summary>
    private List<AudioSource> PoolSources() => _w.Listener.Components.OfType<AudioSource>().ToList();

    /// <summary>
    /// With the initialisation flag off, a request is discarded rather than queued: two frames
    /// later there is no component, no source, no plugin call and not even the log line that an
    /// accepted request writes.
    /// </summary>
    [Fact]
    public void BeforeTheInitialisationIsDoneSoundsAreDropped()
    {
        ApplicationMgr._bInitOK = false;
        var jar = new FakePlugin();
        JARUtilBridge.Current = jar;
        Zentrova_SoundEffect.Play(Click, 1, 1, 0);
        _w.Frames(2);
        Assert.Null(_w.Listener.Get<Zentrova_SoundEffect>());
        Assert.Empty(PoolSources());
        Assert.Empty(jar.Played);
        Assert.DoesNotContain(_w.Log.Texts(LogKind.Information), l => l.StartsWith("PlaySoundEffect", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSoundTypeChoosesTheVolumeAndTheIdIsLogged()
    {
        // The switch is stored as off while the volume is 0.8. Type 1 follows the switch and comes
        // out at 0, whereas types 2 and 3 still give 0.7 and 1.
        WXPlayerPrefs.SetInt(Zentrova_SoundEffect.SoundEffectSwitchKey, 0);
        WXPlayerPrefs.SetFloat(Zentrova_SoundEffect.SoundEffectVolumeKey, 0.8f);
        var volumes = new List<float>();
        foreach (int type in new[] { 1, 2, 3 })
        {
            Zentrova_SoundEffect.Play(Click, 1, type, 0);
            // The newest entry is the last in the used list, so this reads the source just handed
            // out, before any frame has run.
            volumes.Add(Zentrova_SoundEffect._usingList[^1].source.Volume);
        }
        Assert.Equal(new[] { 0f, 0.7f, 1f }, volumes);
        // No id was preloaded for this clip, so each of the three requests logs -1 and goes to the
        // pooled sources.
        Assert.Equal(3, _w.Log.Texts(LogKind.Information).Count(l => l == "PlaySoundEffect by android:-->-1"));
        _w.Frames(1);
        Assert.Equal(3, _w.Plays.Count);
        Assert.All(_w.Plays, p => Assert.Equal(_w.Listener, p.Source.Owner));
    }

    /// <summary>
    /// Repetitions are timed from the request and not from the delayed first play. The long clip
    /// asked at 0 with a 0.5 s delay sounds at 0.5, 1.0 and 2.0; the short one sounds at 0.4, 0.5
    /// and 0.8, its second play overtaking the first.
    /// </summary>
    [Theory]
    [InlineData(Long, 0.5, 1.0, 2.0)]
    [InlineData(Short, 0.5, 0.4, 0.8)]
    public void ARepeatedSoundStartsOneClipLengthAfterTheLastAskAndOnlyTheFirstWaits(string name, double first, double second, double third)
    {
        Zentrova_SoundEffect.Play(name, 3, 1, 0.5f);
        Assert.Single(Zentrova_SoundEffect._loopSound);
        _w.Seconds(3.1);
        Assert.Equal(3, _w.Plays.Count);
        // The first play waits out its delay, so it may sound after the second.
        double[] expected = new[] { first, second, third }.Order().ToArray();
        // A play can only start on a frame, so it may come up to one step of 0.05 s after its due
        // time; 0.01 absorbs rounding on both sides.
        for (int i = 0; i < 3; i++) Assert.InRange(_w.Plays[i].Time, expected[i] - 0.01, expected[i] + SoundWorld.Step + 0.01);
        Assert.Empty(Zentrova_SoundEffect._loopSound);
    }

    /// <summary>
    /// The time an entry is held must include the delay. The short clip starts at about 0.5 and
    /// lasts 0.4, so its source is busy until about 0.9; if the delay were left out, the click at
    /// 0.6 could take that source and cut the sound off.
    /// </summary>
    [Fact]
    public void ADelayedSoundKeepsItsSourceUntilItHasPlayed()
    {
        Zentrova_SoundEffect.Play(Short, 1, 1, 0.5f);
        _w.Seconds(0.6);
        Zentrova_SoundEffect.Play(Click, 1, 1, 0);
        _w.Seconds(0.6);

        // Two sources prove that the click did not borrow the one still playing.
        Assert.Equal(2, PoolSources().Count);
        var first = _w.Plays.Single(p => p.Clip == "short");
        Assert.InRange(first.Time, 0.5, 0.56);
        Assert.DoesNotContain(_w.Stops, s => s.Source == first.Source && s.Time < 0.89);
        Assert.Contains(_w.Stops, s => s.Source == first.Source && s.Time is >= 0.89f and < 1.0f);
    }

    /// <summary>
    /// The short clip's entry is due back at 0.4 + 0.1 = 0.5 s. It is still in use at 0.45 and has
    /// moved to the free list by 0.55.
    /// </summary>
    [Fact]
    public void AnUndelayedEntryReturnsAClipLengthAndATenthLater()
    {
        Zentrova_SoundEffect.Play(Short, 1, 1, 0);
        _w.Seconds(0.45);
        Assert.Single(Zentrova_SoundEffect._usingList);
        _w.Seconds(0.1);
        Assert.Empty(Zentrova_SoundEffect._usingList);
        Assert.Single(Zentrova_SoundEffect._unUseList);
    }

    /// <summary>
    /// The warning comes when the number of simultaneous sounds reaches ten, and it is only a
    /// warning: all ten get a source of their own and play.
    /// </summary>
    [Fact]
    public void TenSoundsAtOnceWarnOnceAndStillPlay()
    {
        for (int i = 0; i < 10; i++) Zentrova_SoundEffect.Play(Click, 1, 1, 0);
        _w.Frames(1);
        var warning = Assert.Single(_w.Log.Texts(LogKind.Warning));
        Assert.Equal("Sound effect warning: the sound effect played at the same time reaches10。", warning);
        Assert.Equal(10, _w.Plays.Count);
        Assert.Equal(10, PoolSources().Count);
    }

    /// <summary>
    /// All three entries fall due at 0.16 s, which the fourth frame at 0.20 is the first to pass.
    /// Only one entry is returned per frame, so the free count climbs 1, 2, 3 over frames four to
    /// six.
    /// </summary>
    [Fact]
    public void EntriesExpiringTogetherReturnOnePerFrameAndThePoolIsReused()
    {
        for (int i = 0; i < 3; i++) Zentrova_SoundEffect.Play(Click, 1, 1, 0);
        var free = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            _w.Frames(1);
            free.Add(Zentrova_SoundEffect._unUseList.Count);
        }
        Assert.Equal(new[] { 0, 0, 0, 1, 2, 3, 3, 3 }, free);

        // A further play takes a free entry instead of adding a source: there are still three
        // sources, and two entries are left free.
        Zentrova_SoundEffect.Play(Click, 1, 1, 0);
        Assert.Equal(3, PoolSources().Count);
        Assert.Equal(2, Zentrova_SoundEffect._unUseList.Count);
    }

    [Fact]
    public void ClosingANameSilencesItsSourceAndStopsItsRepetition()
    {
        // The long clip is due at 0, 1.0 and 2.0 s. By 1.2 s it has started twice, and the click
        // and the short clip once each, which makes the four plays counted before closing.
        Zentrova_SoundEffect.Play(Long, 3, 1, 0);
        Zentrova_SoundEffect.Play(Click, 1, 1, 0);
        _w.Seconds(1.05);
        Zentrova_SoundEffect.Play(Short, 1, 1, 0);
        _w.Seconds(0.15);
        Assert.Equal(4, _w.Plays.Count);
        Zentrova_SoundEffect.CloseAudio(Long);
        var longSources = _w.Plays.Where(p => p.Clip == "long").Select(p => p.Source).Distinct().ToList();
        Assert.All(longSources, s => Assert.Equal(0f, s.Volume));
        // The short clip is still sounding at this point, so its untouched volume shows that
        // closing goes by name.
        Assert.Equal(1f, _w.Plays.Single(p => p.Clip == "short").Source.Volume);

        // This runs to 2.7 s, past the third repetition due at 2.0, which must not start. The
        // pending close request must also be used up, or it would linger for a later sound of the
        // same name.
        _w.Seconds(1.5);
        Assert.Equal(2, _w.Plays.Count(p => p.Clip == "long"));
        Assert.Empty(Zentrova_SoundEffect._loopSound);
        Assert.Empty(Zentrova_SoundEffect._loopSoundToClose);
    }

    /// <summary>
    /// Both sounds still have repetitions ahead when everything is closed at 0.5 s. The loop list
    /// is empty at once, and two more seconds, which cover the remaining due times, add no play.
    /// </summary>
    [Fact]
    public void ClosingAllSilencesEverySourceAndStopsEveryRepetition()
    {
        Zentrova_SoundEffect.Play(Long, 3, 1, 0);
        Zentrova_SoundEffect.Play(Short, 4, 1, 0);
        _w.Seconds(0.5);
        Zentrova_SoundEffect.CloseAllAudio();
        Assert.All(PoolSources(), s => Assert.Equal(0f, s.Volume));
        Assert.Empty(Zentrova_SoundEffect._loopSound);
        int played = _w.Plays.Count;
        _w.Seconds(2);
        Assert.Equal(played, _w.Plays.Count);
    }

    /// <summary>
    /// The volume is stored before any component exists, and the component created by the first
    /// play picks it up. After that, both setters act on the live component at once.
    /// </summary>
    [Fact]
    public void TheStoredVolumeAndSwitchReachTheComponent()
    {
        Assert.True(Zentrova_SoundEffect.GetLocalVoiceSwitch());
        Zentrova_SoundEffect.SetLocalVoiceVolume(0.3f);
        Assert.Equal(0.3f, Zentrova_SoundEffect.GetLocalVoiceVolume());
        Zentrova_SoundEffect.Play(Click, 1, 1, 0);
        var component = _w.Listener.Get<Zentrova_SoundEffect>()!;
        Assert.Equal(0.3f, component.Volume);

        Zentrova_SoundEffect.SetLocalVoiceSwitch(false);
        Assert.Equal(0f, component.Volume);
        // Setting the volume while the switch is off stores it but leaves the component silent;
        // switching on again then applies the stored 0.5.
        Zentrova_SoundEffect.SetLocalVoiceVolume(0.5f);
        Assert.Equal(0.5f, Zentrova_SoundEffect.GetLocalVoiceVolume());
        Assert.Equal(0f, component.Volume);
        Zentrova_SoundEffect.SetLocalVoiceSwitch(true);
        Assert.Equal(0.5f, component.Volume);
    }

    /// <summary>
    /// Each row is refused without an error or a pooled source. The missing clip asked for three
    /// times also checks that a failed repetition leaves nothing in the loop list.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData(Click, 0)]
    [InlineData(Click, -2)]
    [InlineData("Sounds/audio/none", 1)]
    [InlineData("Sounds/audio/none", 3)]
    public void NothingPlaysForAnEmptyNameANonPositiveCountOrAMissingClip(string name, int count)
    {
        Zentrova_SoundEffect.Play(name, count, 1, 0);
        _w.Seconds(0.5);
        Assert.Empty(_w.Plays);
        Assert.Empty(PoolSources());
        Assert.Empty(_w.Log.Errors);
        Assert.Empty(Zentrova_SoundEffect._loopSound);
    }

    [Fact]
    public void APackagedSoundPlaysOnceLoaded()
    {
        _w.PackagedClip("Sounds/audio/boom.ogg", 0.3f);
        Zentrova_SoundEffect.Play("Sounds/audio/boom", 1, 1, 0);
        // A packaged clip is loaded over several frames, so the test steps until it sounds and
        // gives up after 100 frames instead of hanging.
        for (int i = 0; i < 100 && _w.Plays.Count == 0; i++) _w.Frames(1);
        Assert.Equal("boom.ogg", Assert.Single(_w.Plays).Clip);
    }

    /// <summary>
    /// A preloaded id sends the sound to the plugin and bypasses the component and pool. The count
    /// of 3 and the delay of 0.5 have no effect here: there is exactly one plugin call, at the
    /// stored volume.
    /// </summary>
    [Fact]
    public void APreloadedSoundThatIsNoDownloadPlaysOnThePluginAlone()
    {
        var jar = new FakePlugin();
        JARUtilBridge.Current = jar;
        new SceneObject("UIRoot").Add<JARUtilTools>();
        // The table is keyed by the lower-case path although the sound is asked for in mixed case.
        // The fake's first id is 0, so this also checks that 0 counts as a real id, unlike the -1
        // logged for a clip without one.
        AssetManager._dicSoundID["sounds/audio/normal_button"] = jar.loadSound("normal_button.ogg");
        WXPlayerPrefs.SetFloat(Zentrova_SoundEffect.SoundEffectVolumeKey, 0.6f);

        Zentrova_SoundEffect.Play(Click, 3, 1, 0.5f);
        _w.Frames(2);

        Assert.Equal(new[] { (0, 0.6f) }, jar.Played);
        Assert.Null(_w.Listener.Get<Zentrova_SoundEffect>());
        Assert.Empty(PoolSources());
        Assert.Contains("PlaySoundEffect by android:-->0", _w.Log.Texts(LogKind.Information));
    }

    /// <summary>
    /// A preloaded id with no bridge component in the scene is silent and does not fall back to the
    /// pool. The failed lookup is not remembered: once the component exists, the next request
    /// reaches the plugin.
    /// </summary>
    [Fact]
    public void APreloadedSoundWithoutTheBridgeComponentPlaysNowhereAndTheNextOneLooksAgain()
    {
        var jar = new FakePlugin();
        JARUtilBridge.Current = jar;
        AssetManager._dicSoundID["sounds/audio/normal_button"] = 4;
        Zentrova_SoundEffect.Play(Click, 1, 1, 0);
        Assert.Empty(jar.Played);
        Assert.Empty(PoolSources());

        new SceneObject("ApplicationProtocol").Add<JARUtilTools>();
        Zentrova_SoundEffect.Play(Click, 1, 1, 0);
        Assert.Equal(new[] { (4, 1f) }, jar.Played);
        Assert.Equal(["PlaySound-------------------->14", "PlaySound-------------------->24"],
            _w.Log.Texts(LogKind.Information).Where(l => l.StartsWith("PlaySound---", StringComparison.Ordinal)));
    }

    [Fact]
    public void ScriptsPlayASoundAndReadTheSwitch()
    {
        // The exported types must be registered before the script runs, since it names the sound
        // class directly.
        using var svr = new LuaSvr();
        svr.RegisterAllNow();
        var (ok, result) = svr.luaState.DoString($$"""
            Zentrova_SoundEffect.Play("{{Click}}", 1, 1, 0)
            return Zentrova_SoundEffect.GetLocalVoiceSwitch()
            """);
        Assert.True(ok, string.Join("\n", _w.Log.Errors));
        Assert.Equal(true, result);
        _w.Frames(1);
        Assert.Equal("normal_button", Assert.Single(_w.Plays).Clip);
    }

    /// <summary>
    /// The first call plays once and the loop call twice, at 0 and 0.4 s, giving three plays within
    /// 0.6 s. All use the stored volume of 0.4, so the other numbers passed in do not alter it.
    /// </summary>
    [Fact]
    public void TheFacadePlaysOnceOrRepeatedAsTypeOne()
    {
        WXPlayerPrefs.SetFloat(Zentrova_SoundEffect.SoundEffectVolumeKey, 0.4f);
        Assert.Null(UtilTools.PlaySoundEffect(Click, 5, true, 1, null, 2, 3));
        UtilTools.PlaySoundEffectLoop(Short, 2, 9);
        _w.Seconds(0.6);
        Assert.Equal(3, _w.Plays.Count);
        Assert.All(_w.Plays, p => Assert.Equal(0.4f, p.Source.Volume));
    }

    /// <summary>The Android plugin as the sound effects see it: the ids it gives and the sounds it was asked to play.</summary>
    private sealed class FakePlugin : IJARUtilTools
    {
        public readonly List<(int, float)> Played = new();
        private int _next;
        /// <summary>
        /// Ids count up from 0 in the order the sounds are loaded.
        /// </summary>
        public int loadSound(string soundName) => _next++;
        public long getAvailableMemoryKB() => 1_000_000;
        public void PlaySound(int soundId, float volume) => Played.Add((soundId, volume));
    }
}
