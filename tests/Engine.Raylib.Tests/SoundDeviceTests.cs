using Engine.RaylibBackend;
using Engine.Testing;

namespace Engine.Raylib.Tests;

/// <summary>Sound through raylib's device, where one opens (under Xvfb miniaudio may fall back to a silent one).</summary>
public class SoundDeviceTests
{
    private static EngineConfig Config(TempFolder temp, IAudioDevice? audio = null) => new()
    {
        PersistentDataPath = temp.File("persistent"),
        StreamingAssetsPath = temp.File("streaming"),
        DataPath = temp.File("data"),
        BuiltInResourcesPath = temp.File("resources"),
        TemporaryCachePath = temp.File("cache"),
        Clock = new ManualClock(0.05),
        DeviceClock = new FakeDeviceClock(),
        Audio = audio,
    };

    [WindowFact]
    public void AClipPlaysThroughTheDeviceAsASoundOrAStreamAndStops()
    {
        using var temp = new TempFolder();
        using var backend = new WindowBackend();
        using var player = new EnginePlayer(Config(temp), backend);
        // Where no device opens (CI has no sound card) the next test covers the fallback; an ALSA null PCM
        // (ALSA_CONFIG_PATH naming a file with "pcm.!default { type null }") gives one.
        if (backend.Audio is not RaylibAudioDevice device) return;

        var clip = SoundClip.Decode(Sounds.Wav(8000, 1, 8000), "tone")!;   // 1 s
        var once = new SceneObject("Once").Add<AudioSource>();
        var looped = new SceneObject("Looped").Add<AudioSource>();
        var broken = new SceneObject("Broken").Add<AudioSource>();
        once.Clip = looped.Clip = clip;
        looped.Loop = true;
        var garbage = Sounds.Wav(100, 1, 8000);
        garbage[20] = 7;                                                   // an audio format no decoder knows
        broken.Clip = SoundClip.Decode(garbage, "broken");
        using var log = new LogCapture();
        once.Play(); looped.Play(); broken.Play();
        player.RunFrame();

        // A silent device may run through a short sound at once; the looping stream sounds until it is stopped.
        Assert.Equal(2, device.VoiceCount);
        Assert.False(device.IsMusic(once.InstanceId));
        Assert.True(device.IsSounding(looped.InstanceId));
        Assert.True(device.IsMusic(looped.InstanceId));
        Assert.False(device.IsSounding(broken.InstanceId));
        Assert.Single(log.Errors, e => e.Contains("\"broken\""));
        Assert.Empty(player.LastFrame.Sounds);                             // the null device's list stays empty

        once.Stop();
        looped.Mute = true;
        player.RunFrame();
        Assert.False(device.IsSounding(once.InstanceId));
        Assert.Equal(1, device.VoiceCount);
        Assert.True(device.IsSounding(looped.InstanceId));
        EngineObject.Destroy(looped.Owner);
        player.RunFrame();
        Assert.Equal(0, device.VoiceCount);
    }

    [WindowFact]
    public void WithoutASoundDeviceTheWindowWarnsOnceAndSourcesPlayOnTheNullDevice()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        using var backend = new WindowBackend { OpenAudio = static () => (null, "no card") };
        using var player = new EnginePlayer(Config(temp), backend);
        Assert.IsType<NullAudioDevice>(backend.Audio);
        Assert.Single(log.Texts(LogKind.Warning), w => w.Contains("no card"));

        var source = new SceneObject("Speaker").Add<AudioSource>();
        source.Clip = SoundClip.Decode(Sounds.Wav(800, 1, 8000), "tone");
        source.Play();
        player.RunFrame();
        Assert.Equal(SoundEventKind.Play, Assert.Single(player.LastFrame.Sounds).Kind);
        Assert.True(source.IsPlaying);
    }
}
