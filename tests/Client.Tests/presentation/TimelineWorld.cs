using System.Globalization;
using System.Text;
using Engine;
using Engine.Testing;
using EventManager;

namespace Client.Tests.Presentation;

/// <summary>The timeline loads as a test sees them: each waits until the test completes it, on the frame it chooses.</summary>
internal sealed class FakeTimelineLoader : ITimelineLoader
{
    public readonly Dictionary<string, EngineObject?> Assets = new(StringComparer.Ordinal);
    public readonly List<string> Asked = new();
    private readonly List<(string Path, Action Done)> _pending = new();

    public int Pending => _pending.Count;

    public void LoadAsync(string path, Action onLoaded)
    {
        Asked.Add(path);
        _pending.Add((path, onLoaded));
    }

    public EngineObject? Get(string path) => Assets.GetValueOrDefault(path);

    /// <summary>Completes the oldest load of the path.</summary>
    public void Complete(string path)
    {
        int i = _pending.FindIndex(p => p.Path == path);
        Assert.True(i >= 0, "no load of " + path + " is pending");
        var done = _pending[i].Done;
        _pending.RemoveAt(i);
        done();
    }

    public void CompleteAll()
    {
        while (_pending.Count > 0) Complete(_pending[0].Path);
    }
}

/// <summary>
/// A player on a manual clock with "Singleton", the timeline manager, the fake loader, and a count of the queued
/// dialogue-end events; timelines are read from their stored JSON.
/// </summary>
internal sealed class TimelineWorld : IDisposable
{
    public readonly TestWorld World;
    public readonly LogCapture Log = new();
    public readonly FakeTimelineLoader Loader = new();
    public int DialogueEnds;

    public TimelineWorld(double step = 0.25)
    {
        World = new TestWorld(c => c.Clock = new ManualClock(step));
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        TimelineLoader.Current = Loader;
        EventSystem.ResetForTests();
        EventSystem.RegisterEvent(DialogueBahaviour.TIMELINE_DIALOGUE_END, _ => DialogueEnds++);
        World.Step();
        Assert.NotNull(Manager);
    }

    public TimelineManager Manager => TimelineManager.getInstance()!;
    public TimelinePlayer Player => Manager.Playable!;

    public TimelineAsset Timeline(string path, string json)
    {
        var asset = Read(path, json);
        Loader.Assets[path] = asset;
        return asset;
    }

    public static TimelineAsset Read(string name, string json)
    {
        TimelineTracks.Register();
        var bytes = new PackageBuilder().Raw(name, TimelineAsset.Kind, Encoding.UTF8.GetBytes(json)).ToBytes();
        return AssetPackage.OpenBytes(bytes)!.Get<TimelineAsset>(name)!;
    }

    public void Template(string path, string rootName) => Loader.Assets[path] = new ObjectTemplate(SceneObject.CreateTemplate(rootName));

    /// <summary>A timeline of the given duration holding the tracks (JSON objects).</summary>
    public static string Json(double duration, params string[] tracks) =>
        "{\"duration\":" + Num(duration) + ",\"tracks\":[" + string.Join(",", tracks) + "]}";

    public static string Track(string name, string kind, params string[] clips) =>
        "{\"name\":\"" + name + "\",\"kind\":\"" + kind + "\",\"clips\":[" + string.Join(",", clips) + "]}";

    public static string Clip(double start, double duration, string settings = "{}") =>
        "{\"start\":" + Num(start) + ",\"duration\":" + Num(duration) + ",\"settings\":" + settings + "}";

    public static string Num(double d) => d.ToString(CultureInfo.InvariantCulture);

    public void Frames(int n) => World.Step(n);

    /// <summary>Steps frames, noting the player's time after each.</summary>
    public List<double> Times(int n)
    {
        var times = new List<double>();
        for (int i = 0; i < n; i++)
        {
            World.Step();
            times.Add(Player.CurrentTime);
        }
        return times;
    }

    /// <summary>The dialogue-end events delivered so far, after a drain of the queue.</summary>
    public int Ends()
    {
        EventSystem.update();
        return DialogueEnds;
    }

    public int Count(string line) => Log.Messages.Count(m => m.Text == line);

    public void Dispose()
    {
        EventSystem.update();
        EventSystem.ResetForTests();
        Log.Dispose();
        World.Dispose();
    }
}
