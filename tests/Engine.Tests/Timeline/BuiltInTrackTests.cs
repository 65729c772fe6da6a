/*
 * Plays timelines with the built-in sound, switch and animation tracks and checks their effect on
 * real scene objects. Each test packs its JSON and clips into an in-memory package, loads the
 * timeline from it, binds the outputs to objects and then steps the world. The manual clock moves
 * 0.25 s a frame, so a number of steps stands for an exact timeline time. Assets must be bound
 * before Play.
 */
using System.Text;
using Engine.Testing;

namespace Engine.Tests.Timeline;

public sealed class BuiltInTrackTests : IDisposable
{
    private readonly TestWorld _world = new(c => c.Clock = new ManualClock(0.25));
    private readonly LogCapture _log = new();

    /// <summary>
    /// Uses up the first frame, whose time step is not the clock's 0.25, so that the step counts in
    /// the tests hold.
    /// </summary>
    public BuiltInTrackTests() => _world.Step();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Voice covers 1 to 2, Door 0.5 to 1.5 and Walker 2 to 3. The last track names a sound that
    /// the package lacks.
    /// </summary>
    private const string Cutscene = """
        {"duration":3,"tracks":[
          {"name":"Voice","kind":"sound","clips":[{"start":1,"duration":1,"settings":{"clip":"beep"}}]},
          {"name":"Door","kind":"switch","clips":[{"start":0.5,"duration":1}]},
          {"name":"Walker","kind":"animation","clips":[{"start":2,"duration":1,"settings":{"clip":"walk"}}]},
          {"name":"Missing","kind":"sound","clips":[{"start":0,"duration":1,"settings":{"clip":"nothing"}}]}]}
        """;

    /// <summary>
    /// Moves x from 0 to 10 in one second; the empty path aims the curve at the bound object
    /// itself.
    /// </summary>
    private const string Walk = """
        {"length":1,"curves":[{"path":"","property":"localPosition.x","keys":[{"time":0,"value":0},{"time":1,"value":10}]}]}
        """;

    [Fact]
    public void SoundSwitchAndAnimationClipsActOnTheObjectsBoundToTheirOutputs()
    {
        var package = AssetPackage.OpenBytes(new PackageBuilder()
            .Clip("beep", Sounds.Wav(2000, 1, 1000))
            .Raw("walk", AnimationClip.Kind, Encoding.UTF8.GetBytes(Walk))
            .Raw("Timeline/1.playable", TimelineAsset.Kind, Encoding.UTF8.GetBytes(Cutscene))
            .ToBytes())!;
        var asset = package.Get<TimelineAsset>("Timeline/1.playable")!;
        // The missing sound is reported while loading, but the timeline still loads with all four
        // outputs.
        Assert.Contains(_log.Errors, e => e.Contains("\"nothing\"") && e.Contains("plays nothing"));
        Assert.Equal([true, false, false, true], asset.Outputs.Select(o => o.IsSoundTrack));

        var director = new SceneObject("Director").Add<TimelinePlayer>();
        var speaker = new SceneObject("SoundSource").Add<AudioSource>();
        // Keeps the speaker silent by itself, so a Play event can come only from the timeline.
        speaker.PlayOnWake = false;
        var door = new SceneObject("Door");
        // Starts switched off, so finding it on later proves that the clip did it.
        door.SetActive(false);
        var walker = new SceneObject("Walker");
        director.Asset = asset;
        foreach (var output in asset.Outputs.Where(o => o.IsSoundTrack)) director.Bind(output, speaker.Owner);
        director.Bind(asset.Output("Door")!, door);
        // Bind takes a component here and a scene object for the door; both lead to the right
        // target.
        director.Bind(asset.Output("Walker")!, walker.Transform);
        director.Play();

        // The first step after Play evaluates time 0 without advancing, so three steps reach 0.5
        // and not 0.75.
        _world.Step(3);                                    // 0 .. 0.5
        Assert.True(door.IsSwitchedOn);
        Assert.False(speaker.IsPlaying);
        _world.Step(2);                                    // 1
        var play = Assert.Single(_world.LastFrame.Sounds);
        Assert.Equal((SoundEventKind.Play, "beep"), (play.Kind, play.Clip!.Name));
        Assert.Same(speaker, play.Source);
        _world.Step(3);                                    // 1.75: the door's clip ended at 1.5
        Assert.False(door.IsSwitchedOn);
        Assert.True(speaker.IsPlaying);
        _world.Step(3);                                    // 2.5: the voice clip ended at 2
        Assert.False(speaker.IsPlaying);
        // At 2.5 the walk clip is 0.5 s in, half way along its curve from 0 to 10.
        Assert.Equal(5f, walker.Transform.LocalPosition.X, 3);
        _world.Step(2);                                    // 3: the end
        // The final pose is applied before the player stops, and stopping does not put the object
        // back.
        Assert.Equal(10f, walker.Transform.LocalPosition.X, 3);
        Assert.Equal(TimelineState.Stopped, director.State);
    }

    [Fact]
    public void ASoundClipEnteredPartWayPlaysFromItsLocalTime()
    {
        var package = AssetPackage.OpenBytes(new PackageBuilder()
            .Clip("beep", Sounds.Wav(2000, 1, 1000))
            .Raw("t", TimelineAsset.Kind, Encoding.UTF8.GetBytes(
                """{"duration":3,"tracks":[{"name":"Voice","kind":"sound","clips":[{"start":1,"duration":2,"settings":{"clip":"beep"}}]}]}"""))
            .ToBytes())!;
        var asset = package.Get<TimelineAsset>("t")!;
        var director = new SceneObject("Director").Add<TimelinePlayer>();
        var speaker = new SceneObject("SoundSource").Add<AudioSource>();
        director.Asset = asset;
        director.Bind(asset.Outputs[0], speaker);
        // The clip begins at 1, so entering at 1.5 must start the sound 0.5 s in, which is the
        // Value of the Play event.
        director.CurrentTime = 1.5;
        director.Play();
        _world.Step();
        Assert.Equal(0.5f, Assert.Single(_world.LastFrame.Sounds).Value, 3);
    }
}
