/*
 * Checks AudioSource playback by stepping a TestWorld by hand and reading the source's state and
 * the sound events of the last frame. The manual clock makes each step 0.1 s, so positions can be
 * worked out by counting steps. With no device configured, events land in the frame report; a
 * configured device receives the calls instead. A second class checks that audio and timeline
 * settings survive being written to a template and read back.
 */
using Engine.Testing;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly TestWorld _world = new(c => c.Clock = new ManualClock(0.1));
    private readonly LogCapture _log = new();

    public AudioSourceTests() => _world.Step(); // the first frame reports the physics step, not the clock's

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// At 1000 Hz one sample is one millisecond, so the clip lasts the given number of seconds. The
    /// name carries the number too: Clip(1f) is called clip1, which the device test relies on.
    /// </summary>
    private static SoundClip Clip(float seconds) => SoundClip.Decode(Sounds.Wav((int)(seconds * 1000), 1, 1000), $"clip{seconds}")!;

    private static AudioSource Source(SoundClip clip, string name = "Speaker")
    {
        var source = new SceneObject(name).Add<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// Looks at the last stepped frame only, so an event from an earlier step is not counted.
    /// </summary>
    private int Count(SoundEventKind kind) => _world.LastFrame.Sounds.Count(e => e.Kind == kind);

    /// <summary>
    /// A plain Play starts at position 0 in the next step, so after n steps the position is (n - 1)
    /// * 0.1 s. With a delay, the position is the stepped time less the delay.
    /// </summary>
    [Theory]
    [InlineData("two sources in one frame")]
    [InlineData("delayed")]
    [InlineData("silent for two seconds")]
    [InlineData("muted")]
    [InlineData("looping")]
    [InlineData("time scale 0")]
    [InlineData("ends by itself")]
    public void SourcesPlayOnTheNullDeviceOnUnscaledTime(string scenario)
    {
        var shortClip = Clip(0.4f);
        switch (scenario)
        {
            case "two sources in one frame":
            {
                var a = Source(shortClip, "A");
                var b = Source(shortClip, "B");
                a.Play(); b.Play();
                _world.Step();
                // Both plays are reported in the one frame, in the order of the Play calls.
                Assert.Equal([a, b], _world.LastFrame.Sounds.Where(e => e.Kind == SoundEventKind.Play).Select(e => e.Source));
                Assert.All(_world.LastFrame.Sounds, e => Assert.Same(shortClip, e.Clip));
                Assert.True(a.IsPlaying && b.IsPlaying);
                break;
            }
            case "delayed":
            {
                var s = Source(shortClip);
                s.Play(0.5f);
                _world.Step(3);                       // 0.3 s
                // While the delay runs, a source does not count as playing, even though Play has
                // been called.
                Assert.False(s.IsPlaying);
                Assert.Equal(0, Count(SoundEventKind.Play));
                _world.Step(3);                       // 0.6 s
                Assert.True(s.IsPlaying);
                // 0.6 s have passed and 0.5 s of them were delay, so the position is near 0.1 s.
                Assert.InRange(s.Position, 0.05f, 0.15f);
                _world.Step(2);                       // 0.8 s
                Assert.True(s.IsPlaying);
                // The delay of 0.5 s plus the clip's 0.4 s puts the end at 0.9 s, between this
                // check and the one before.
                _world.Step(2);                       // 1.0 s: past 0.9
                Assert.False(s.IsPlaying);
                break;
            }
            case "silent for two seconds":
            {
                var s = Source(Clip(5f));
                s.Volume = 0;
                s.Play();
                _world.Step(20);
                Assert.True(s.IsPlaying);
                s.Volume = 1;
                _world.Step();
                // Volume 0 does not stop or hold the voice: 21 steps in all give a position of 2.0
                // s, as if it had been audible throughout.
                Assert.InRange(s.Position, 1.95f, 2.05f);
                Assert.Equal(1f, Assert.Single(_world.LastFrame.Sounds, e => e.Kind == SoundEventKind.Volume).Value);
                break;
            }
            case "muted":
            {
                var s = Source(shortClip);
                s.Play();
                _world.Step();
                s.Mute = true;
                _world.Step();
                // A value of 1 in a mute event means muting was switched on. Single also proves
                // that muting sends no stop or pause along with it.
                Assert.Equal(1f, Assert.Single(_world.LastFrame.Sounds).Value);
                Assert.Equal(SoundEventKind.Mute, _world.LastFrame.Sounds[0].Kind);
                _world.Step();
                Assert.True(s.IsPlaying);
                // Three steps since Play give 0.2 s, so time runs on under mute.
                Assert.InRange(s.Position, 0.15f, 0.25f);
                break;
            }
            case "looping":
            {
                var s = Source(shortClip);
                s.Loop = true;
                s.Play();
                _world.Step(25);
                Assert.True(s.IsPlaying);
                // After 25 steps 2.4 s have been played, six times the clip's length, so the
                // position must have wrapped to stay within the clip.
                Assert.InRange(s.Position, 0f, 0.4f);
                Assert.Equal(0, Count(SoundEventKind.Stop));
                break;
            }
            case "time scale 0":
            {
                var s = Source(Clip(1f));
                s.Play(0.2f);
                // Game time stands still from here, yet both the delay and the playback must
                // advance: 0.5 s of steps less the 0.2 s delay gives 0.3 s.
                Time.TimeScale = 0;
                _world.Step(5);
                Assert.True(s.IsPlaying);
                Assert.InRange(s.Position, 0.25f, 0.35f);
                break;
            }
            case "ends by itself":
            {
                var s = Source(shortClip);
                s.Play();
                _world.Step(4);
                Assert.True(s.IsPlaying);
                // The fourth step left the position at 0.3 s. This one brings it to 0.4 s, the
                // clip's full length, which ends the sound and reports a stop in the same frame.
                _world.Step();
                Assert.False(s.IsPlaying);
                Assert.Equal(1, Count(SoundEventKind.Stop));
                break;
            }
        }
    }

    [Fact]
    public void PauseAndTheListenerHoldThePlaceAndStopAndDisableSilenceTheDevice()
    {
        var s = Source(Clip(2f));
        s.Play();
        _world.Step(3);                                   // 0.2 s in
        s.Pause();
        _world.Step(5);
        Assert.False(s.IsPlaying);
        Assert.InRange(s.Position, 0.15f, 0.25f);
        s.Resume();
        // The source itself is no longer paused, but the listener's pause holds it in turn, so the
        // position stays at 0.2 s for five more steps.
        AudioListener.Paused = true;
        _world.Step(5);
        Assert.InRange(s.Position, 0.15f, 0.25f);
        AudioListener.Paused = false;
        AudioListener.Volume = 0.5f;
        _world.Step();
        // The device hears of the resume only now that neither the source nor the listener is
        // paused. The listener's new volume follows it in the same frame.
        Assert.Equal([SoundEventKind.Resume, SoundEventKind.Volume], _world.LastFrame.Sounds.Select(e => e.Kind));
        Assert.InRange(s.Position, 0.25f, 0.35f);

        s.Owner.SetActive(false);
        // No step lies between the switch-off and this check: the stop is added to the last
        // frame's report during the SetActive call.
        Assert.Equal(SoundEventKind.Stop, _world.LastFrame.Sounds[^1].Kind);
        Assert.False(s.IsPlaying);
        s.Owner.SetActive(true);
        _world.Step();
        Assert.Empty(_world.LastFrame.Sounds);            // switching on again does not replay

        s.Play();
        _world.Step();
        // Destroy is deferred, so the stop shows up in the frame of the following step.
        EngineObject.Destroy(s.Owner);
        _world.Step();
        Assert.Equal(SoundEventKind.Stop, _world.LastFrame.Sounds[^1].Kind);
    }

    [Fact]
    public void PlayOnWakeStartsATemplateCopyAndAPlayOfNoClipPlaysNothing()
    {
        var clip = Clip(1f);
        var template = SceneObject.CreateTemplate("Jingle", typeof(AudioSource));
        template.Get<AudioSource>()!.Clip = clip;
        // Only the copy may sound. PlayOnWake is left at its default, which starts the copy
        // without a Play call, while the template it came from stays silent.
        var copy = SceneObject.Instantiate(template).Get<AudioSource>()!;
        var empty = new SceneObject("Empty").Add<AudioSource>();
        empty.Play();
        _world.Step();
        Assert.True(copy.IsPlaying);
        Assert.False(empty.IsPlaying);
        // Single covers both other candidates: neither the template nor the source without a clip
        // leaves an event.
        Assert.Same(copy, Assert.Single(_world.LastFrame.Sounds).Source);
    }

    /// <summary>
    /// Writes each playback call down as a line of text, so a test can compare calls and their
    /// order in one assertion. Voice numbers are left out of the text, and the frame calls are not
    /// recorded.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<string> Calls = new();
        public void BeginFrame(FrameReport frame) { }
        public void Play(int voice, SoundClip clip, float position, bool loop, float volume, bool mute) => Calls.Add($"play {clip.Name} {position:0.0} {loop}");
        public void Stop(int voice) => Calls.Add("stop");
        public void Pause(int voice) => Calls.Add("pause");
        public void Resume(int voice) => Calls.Add("resume");
        public void SetVolume(int voice, float volume) => Calls.Add($"volume {volume}");
        public void SetMute(int voice, bool mute) => Calls.Add($"mute {mute}");
        public void EndFrame() { }
        public void Dispose() { }
    }

    [Fact]
    public void TheConfiguredDeviceReplacesTheNullOne()
    {
        // The world made by the field gives way to one with its own device. The test class
        // disposes the field again at the end, so disposing a TestWorld twice has to be harmless.
        _world.Dispose();
        var device = new RecordingDevice();
        using var world = new TestWorld(c => c.Audio = device);
        var s = Source(Clip(1f));
        s.Loop = true;
        s.Play();
        world.Step();
        s.Stop();
        world.Step();
        Assert.Equal(["play clip1 0.0 True", "stop"], device.Calls);
        // Sound events in the frame report come from the null device, so with another device in
        // place the report stays empty.
        Assert.Empty(world.LastFrame.Sounds);
    }
}

/// <summary>
/// Covers the template path for presentation components: object to JSON text, text to template,
/// template to a new instance.
/// </summary>
public sealed class PresentationTemplateTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void SourcesAndTimelinePlayersKeepTheirSettingsThroughATemplate()
    {
        var root = new SceneObject("Manager");
        var source = root.Add<AudioSource>();
        source.PlayOnWake = false;
        source.Loop = true;
        source.Volume = 0.25f;
        source.Rolloff = Rolloff.Linear;
        root.Add<TimelinePlayer>().PlayOnWake = false;

        // The settings are compared on an instance of the template that was read, so a value lost
        // in writing, reading or instantiating fails the test.
        var copy = TemplateJson.Read(TemplateJson.Write(root), null, "manager")!;
        var read = SceneObject.Instantiate(copy.Root);
        var readSource = read.Get<AudioSource>()!;
        Assert.Equal((false, true, 0.25f, Rolloff.Linear), (readSource.PlayOnWake, readSource.Loop, readSource.Volume, readSource.Rolloff));
        Assert.False(read.Get<TimelinePlayer>()!.PlayOnWake);
    }
}
