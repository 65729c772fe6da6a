/*
 * Exercises the background music component and its static entry points on a simulated sound world,
 * where time passes through Frames and Seconds and each start of a clip is recorded in Plays.
 * Tests attach the component to a shared scene root with Music, change the track, switch or
 * volume, and then let more than a second pass, since a track starts one second after it is set.
 * Clips given to the SoundWorld constructor are there at once, while those added with PackagedClip
 * have to be loaded, which lets the tests overlap a load with a later request.
 */
using Engine;
using Engine.Testing;
using Scene;
using sluaAux;

namespace Client.Tests.Presentation;

public sealed class BackgroundMusicTests : IDisposable
{
    private const string Login = "Sounds/BGM/bgm_login_loop";
    private readonly SoundWorld _w = new((Login, 2f), ("Sounds/BGM/b", 2f));
    private readonly SceneObject _root = new("Scene");

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Goes through the presentation start-up, not a plain Add, and runs one frame so the component
    /// has started before the caller looks at it. An empty clip gives a live component with no
    /// track.
    /// </summary>
    private Zentrova_BGM Music(string clip = "")
    {
        var music = (Zentrova_BGM)PresentationStartup.Current.AddSceneMusic(_root, clip)!;
        _w.Frames(1);
        return music;
    }

    /// <summary>
    /// The suffix is added unless the path already ends in it with something in front: "x.og"
    /// becomes "x.og.ogg", and a bare ".ogg" counts as a name and gets a second one. An empty path
    /// stays empty, so no track never turns into a file name.
    /// </summary>
    [Theory]
    [InlineData("a/b.ogg", "a/b.ogg")]
    [InlineData("x.og", "x.og.ogg")]
    [InlineData("abc", "abc.ogg")]
    [InlineData(".ogg", ".ogg.ogg")]
    [InlineData("", "")]
    public void CheckSoundPathEndsPackagedPathsInOgg(string path, string expected) =>
        Assert.Equal(expected, Zentrova_BGM.CheckSoundPath(path));

    [Fact]
    public void TheSceneMusicStartsItsClipOneSecondAfterTheFirstFrameAndLoops()
    {
        var music = Music(Login);
        Assert.Same(music, Zentrova_BGM.Instance());
        var source = music._csAudio!;
        Assert.True(source.Loop);
        Assert.False(source.IsPlaying);

        // One frame has already run, so 1.05 s more passes the one-second delay; the range leaves
        // room for whole frames.
        _w.Seconds(1.05);
        var (time, played, clip) = Assert.Single(_w.Plays);
        Assert.Same(source, played);
        Assert.InRange(time, 1.0, 1.15);
        Assert.Equal(1f, source.Volume);
    }

    [Fact]
    public void SwitchedOffMusicRunsSilentlyAndTurnsAudibleWhereItStands()
    {
        // Both settings are stored before the component exists, so it has to pick them up from the
        // preferences. Switched off, the track still starts on time, at volume 0.
        WXPlayerPrefs.SetInt(Zentrova_BGM.BGMSwitchKey, 0);
        WXPlayerPrefs.SetFloat(Zentrova_BGM.BGMVolumeKey, 0.8f);
        var music = Music();
        Assert.Same(music, Zentrova_BGM.SetBgm(Login));
        float set = SoundWorld.Now;
        _w.Seconds(1.1);
        var source = music._csAudio!;
        Assert.Equal(0f, source.Volume);
        Assert.True(source.IsPlaying);
        Assert.InRange(Assert.Single(_w.Plays).Time - set, 0.95, 1.1);

        // Switching on must raise the volume to the stored 0.8 without a new start: the play count
        // stays at one and the position keeps growing.
        _w.Seconds(0.5);
        float position = source.Position;
        Zentrova_BGM.SetLocalBGMSwitch(true);
        Assert.Equal(0.8f, source.Volume);
        _w.Frames(1);
        Assert.Single(_w.Plays);
        Assert.True(source.Position > position);
        Assert.True(Zentrova_BGM.GetLocalBGMSwitch());

        Zentrova_BGM.SetLocalBGMSwitch(false);
        // A volume set while the switch is off is stored as 0.5, yet the audible volume stays 0.
        Zentrova_BGM.SetLocalBGMVolume(0.5f);
        Assert.Equal(0.5f, Zentrova_BGM.GetLocalBGMVolume());
        Assert.Equal(0f, music.Volume);
        Assert.Equal(0f, source.Volume);
    }

    [Fact]
    public void DisablingAndEnablingTheRootRestartsTheTrackASecondAfterTheEnabling()
    {
        var music = Music(Login);
        _w.Seconds(1.5);
        Assert.Single(_w.Plays);

        _root.SetActive(false);
        _w.Frames(2);
        Assert.False(music._csAudio!.IsPlaying);
        _root.SetActive(true);
        float enabled = SoundWorld.Now;
        // After 0.9 s nothing new may have started; 0.2 s later, 1.1 s after the enabling, the
        // second play must be there. A position under 0.2 s shows a start from the beginning and
        // not a resume.
        _w.Seconds(0.9);
        Assert.Single(_w.Plays);
        _w.Seconds(0.2);
        Assert.Equal(2, _w.Plays.Count);
        Assert.InRange(_w.Plays[1].Time - enabled, 0.95, 1.1);
        Assert.True(music._csAudio!.Position < 0.2f);
    }

    [Fact]
    public void StopForgetsTheClipSoAStartPlayIsSilent()
    {
        var music = Music(Login);
        _w.Seconds(1.2);
        music.Stop();
        Assert.Equal("", music.strAudioClipName);
        Assert.False(music._csAudio!.IsPlaying);
        // Stop emptied the clip name, so StartPlay has nothing to start. The wait exceeds the
        // one-second delay, otherwise a late start would go unseen.
        music.StartPlay();
        _w.Seconds(1.5);
        Assert.Single(_w.Plays);
    }

    [Fact]
    public void WithoutALiveComponentTheStaticsOnlyStoreTheSettings()
    {
        Assert.Null(Zentrova_BGM.SetBgm(Login));
        Zentrova_BGM.SetLocalBGMVolume(0.3f);
        Zentrova_BGM.SetLocalBGMSwitch(false);
        Assert.Equal(0.3f, Zentrova_BGM.GetLocalBGMVolume());
        Assert.False(Zentrova_BGM.GetLocalBGMSwitch());

        var music = Music();
        // Instance still returns the destroyed component, so a non-null result doesn't mean it is
        // alive. SetBgm answers null for it, and the other statics must neither play nor log an
        // error.
        EngineObject.DestroyNow(music);
        Assert.Same(music, Zentrova_BGM.Instance());
        Assert.Null(Zentrova_BGM.SetBgm(Login));
        Zentrova_BGM.CloseBgm();
        Zentrova_BGM.SetLocalBGMSwitch(true);
        _w.Seconds(1.5);
        Assert.Empty(_w.Plays);
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void ALateLoadOfAnEarlierTrackDoesNotReplaceTheCurrentOne()
    {
        // Track a needs a load while b is ready at once, so b is current before a arrives.
        _w.PackagedClip("Sounds/BGM/a.ogg", 3f);
        var music = Music();
        Zentrova_BGM.SetBgm("Sounds/BGM/a");
        _w.Frames(1);
        Zentrova_BGM.SetBgm("Sounds/BGM/b");
        Assert.Equal("b", music._csAudio!.Clip!.Name);

        // Waits until a has really loaded; without this the test could pass before the late
        // arrival it is about.
        _w.Assets.RunUntil(() => _w.Assets.Mgr.isLoaded("Sounds/BGM/a.ogg", true));
        _w.Seconds(1.5);
        Assert.Equal("b", music._csAudio!.Clip!.Name);
        Assert.Equal("b", Assert.Single(_w.Plays).Clip);
    }

    [Fact]
    public void OfTwoPackagedTracksOnlyTheLastAskedForPlays()
    {
        _w.PackagedClip("Sounds/BGM/a.ogg", 3f);
        _w.PackagedClip("Sounds/BGM/c.ogg", 3f);
        var music = Music();
        Zentrova_BGM.SetBgm("Sounds/BGM/a");
        Zentrova_BGM.SetBgm("Sounds/BGM/c");
        // Both loads must finish, in whichever order, before the result means anything.
        _w.Assets.RunUntil(() => _w.Assets.Mgr.isLoaded("Sounds/BGM/a.ogg", true) && _w.Assets.Mgr.isLoaded("Sounds/BGM/c.ogg", true));
        _w.Seconds(1.5);
        Assert.Equal("c.ogg", Assert.Single(_w.Plays).Clip);
        Assert.Equal("c.ogg", music._csAudio!.Clip!.Name);
    }

    [Fact]
    public void StopDuringALoadLeavesItSilent()
    {
        _w.PackagedClip("Sounds/BGM/a.ogg", 3f);
        var music = Music();
        Zentrova_BGM.SetBgm("Sounds/BGM/a");
        // Closing while a is still loading has to cancel the request too, so the finished load
        // leaves the source without a clip.
        Zentrova_BGM.CloseBgm();
        _w.Assets.RunUntil(() => _w.Assets.Mgr.isLoaded("Sounds/BGM/a.ogg", true));
        _w.Seconds(1.5);
        Assert.Empty(_w.Plays);
        Assert.Null(music._csAudio!.Clip);
    }

    [Fact]
    public void TheShellsStartSceneRootGetsTheLoginMusic()
    {
        // Removes the sound world's own listener first, so it can't satisfy the final check.
        EngineObject.DestroyNow(_w.Listener);
        GameSceneManager.getInstance()!.sceneLoadCompleteAndInit(SceneName.s_StartupScene, new SceneConfig());
        var music = _root.Get<Zentrova_BGM>();
        Assert.NotNull(music);
        Assert.Equal(Login, music!.strAudioClipName);
        Assert.NotNull(SceneObject.Find("Listener")!.Get<AudioListener>());
    }

    [Fact]
    public void ScriptsSetTheTrackAndReadTheComponent()
    {
        var music = Music();
        using var svr = new LuaSvr();
        svr.RegisterAllNow();
        // This test stores no switch setting, so the last word of the result shows that the music
        // counts as on by default.
        var (ok, result) = svr.luaState.DoString($$"""
            local m = Zentrova_BGM.SetBgm("{{Login}}")
            return tostring(m == Zentrova_BGM.Instance()) .. " " .. m.strAudioClipName .. " " .. tostring(Zentrova_BGM.GetLocalBGMSwitch())
            """);
        Assert.True(ok, string.Join("\n", _w.Log.Errors));
        Assert.Equal("true " + Login + " true", result);
        Assert.Same(music, UtilTools.GetBGM());
        UtilTools.StopBGM();
        Assert.Equal("", music.strAudioClipName);
    }
}
