using assetloader;
using Client.Tests.Assetloader;
using Engine;
using Engine.Testing;
using Scene;

namespace Client.Tests.Presentation;

/// <summary>
/// A player on a manual clock of 0.05 s a frame with the library's managers, a "Listener" with its ears, the client's
/// initialisation done, built-in clips of given lengths, and each sound the null device was asked to start, with
/// its game time.
/// </summary>
internal sealed class SoundWorld : IDisposable
{
    public const double Step = 0.05;
    public readonly AssetTaskWorld Assets;
    public readonly SceneObject Listener;
    public readonly List<(float Time, AudioSource Source, string Clip)> Plays = new();
    public readonly List<(float Time, AudioSource Source)> Stops = new();

    public SoundWorld(params (string Path, float Seconds)[] builtIn)
    {
        Assets = new AssetTaskWorld(config =>
        {
            config.Clock = new ManualClock(Step);
            foreach (var (path, seconds) in builtIn)
            {
                string file = System.IO.Path.Combine(config.BuiltInResourcesPath, path + ".wav");
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, Wav(seconds));
            }
        });
        Listener = StartUpScene.NewListener();
        Listener.MarkSurviveSceneLoads();
        StartUpScene._listenerObject = Listener;
        ApplicationMgr._bInitOK = true;
    }

    public TestWorld World => Assets.World;
    public LogCapture Log => Assets.Log;
    public static float Now => Time.GameTime;

    /// <summary>Silent mono WAV of 8000 samples a second.</summary>
    public static byte[] Wav(float seconds) => Sounds.Wav((int)Math.Round(seconds * 8000), 1, 8000);

    /// <summary>A clip in a package of its own that the registry places in the streaming assets.</summary>
    public void PackagedClip(string path, float seconds)
    {
        string registered = "resources/" + path.ToLowerInvariant();
        string file = System.IO.Path.Combine(Assets.Folder, registered);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        new PackageBuilder().Clip(AssetLoaderMgr.AssetNameOf(registered), Wav(seconds)).Write(file, 126);
        Assets.Registry.Add(registered, AssetLocationKind.StreamingAssets, file);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            World.Step();
            foreach (var e in World.LastFrame.Sounds)
            {
                if (e.Kind == SoundEventKind.Play) Plays.Add((Now, e.Source, e.Clip?.Name ?? ""));
                else if (e.Kind == SoundEventKind.Stop) Stops.Add((Now, e.Source));
            }
        }
    }

    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / Step));

    public void Dispose()
    {
        ApplicationMgr._bInitOK = false;
        Assets.Dispose();
    }
}
