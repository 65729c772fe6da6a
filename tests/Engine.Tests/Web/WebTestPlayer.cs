/*
 * Wraps an EnginePlayer for the web tests and lets them step its frames by hand. The constructor
 * takes the transport to use, tests send requests and run frames until a condition holds, and
 * Dispose shuts the player down and removes its folders.
 */
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>A headless player with its folders under a temporary directory, stepped by the test.</summary>
internal sealed class WebTestPlayer : IDisposable
{
    /// <summary>
    /// The fresh GUID gives each player its own directory, so test classes running in parallel do
    /// not share files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "web-tests-" + Guid.NewGuid().ToString("N"));

    public WebTestPlayer(IWebTransport? transport = null)
    {
        Directory.CreateDirectory(_root);
        Player = new EnginePlayer(new EngineConfig
        {
            PersistentDataPath = Path.Combine(_root, "persistent"),
            StreamingAssetsPath = Path.Combine(_root, "streaming"),
            DataPath = Path.Combine(_root, "data"),
            BuiltInResourcesPath = Path.Combine(_root, "resources"),
            TemporaryCachePath = Path.Combine(_root, "cache"),
            Web = transport,
        }, new HeadlessBackend());
    }

    public EnginePlayer Player { get; }
    public string Root => _root;

    /// <summary>Runs frames until the condition holds; a worker thread decides when, so real time bounds the wait.</summary>
    public int RunFramesUntil(Func<bool> condition, Action? eachFrame = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        int frames = 0;
        // A condition that already holds runs no frame and returns 0. It is tested up to twice per
        // round, so it should have no side effects; eachFrame also runs after the last frame.
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not hold within the frames run");
            Player.RunFrame();
            frames++;
            eachFrame?.Invoke();
            if (!condition()) Thread.Sleep(1);
        }
        return frames;
    }

    public WebRequest SendAndFinish(WebRequest request)
    {
        request.Send();
        RunFramesUntil(() => request.IsDone);
        return request;
    }

    public void Dispose()
    {
        Player.Dispose();
        // On a second Dispose the directory is gone; DirectoryNotFoundException is an IOException,
        // so the catch covers that too.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
