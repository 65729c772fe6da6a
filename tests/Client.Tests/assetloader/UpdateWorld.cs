/*
 * Sets up an update check end to end: a task world, a local update server on a temporary folder,
 * and the library's static version and address settings pointed at that server. A test calls
 * StartAsync, writes version files, lists and bodies through the publishing helpers, then lets
 * Check or RunUntil step the world while the server answers. The settings are static, so
 * DisposeAsync must run to put them back before another test reads them.
 */
using System.Text;
using assetloader;
using DevServer.UpdateServer;
using Engine;
using sdk;

namespace Client.Tests.Assetloader;

/// <summary>A task world with the local update server on a temporary folder and the library's update addresses on it.</summary>
internal sealed class UpdateWorld : IAsyncDisposable
{
    public const string ProgramVersion = "1.0.1";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "update-check-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run in textual order, so this copy is taken before the task world is
    /// created and before StartAsync overwrites the four settings.
    /// </summary>
    private readonly (string ProgramVersion, string Source, string Xml, string Download) _saved =
        (AssetLoaderMgr.LOCAL_PROGRAM_VERSION, AssetLoaderMgr.LOCAL_SOURCE_VERSION, AssetLoaderMgr.VersionXMLUrl, AssetLoaderMgr.VersionDownloadUrl);
    public readonly AssetTaskWorld W = new();
    public DevUpdateServer Server = null!;

    public static async Task<UpdateWorld> StartAsync()
    {
        var world = new UpdateWorld();
        Directory.CreateDirectory(world._root);
        world.Server = await DevUpdateServer.StartAsync(world._root);
        AssetLoaderMgr.LOCAL_PROGRAM_VERSION = ProgramVersion;
        AssetLoaderMgr.LOCAL_SOURCE_VERSION = "1006";
        world.PointAt(world.Server);
        // Shortens the limit so that a transfer without progress ends well inside RunUntil's 40
        // seconds; DisposeAsync sets it to 30.
        SDKManager.NoProgressLimitSeconds = 2;
        return world;
    }

    /// <summary>
    /// Both addresses must move together, because the version file and the downloads are read
    /// through separate settings. Tests also call this to switch to a second server.
    /// </summary>
    public void PointAt(DevUpdateServer server)
    {
        AssetLoaderMgr.VersionXMLUrl = server.Url(ResourceVersionPublisher.VersionFilePath);
        AssetLoaderMgr.VersionDownloadUrl = server.Url(ResourceVersionPublisher.Channel + "/");
    }

    public string ProgramFolder => AssetPathRules.PersistentRoot + "/" + ProgramVersion;

    public static string Md5(string body) => Md5Text.Of(Encoding.UTF8.GetBytes(body));

    /// <summary>The path of a request for a file of a version, as the server logs it.</summary>
    public static string PathOf(string version, string name) => "/" + ResourceVersionPublisher.Channel + "/" + ProgramVersion + "/" + version + "/" + name;

    public static string VersionFile => "/" + ResourceVersionPublisher.VersionFilePath;

    public void Versions(string program, params string[] versions) => ResourceVersionPublisher.WriteVersionFile(_root, program, versions);

    public void VersionText(string xml) => Write(ResourceVersionPublisher.VersionFilePath, xml);

    /// <summary>A version published whole: its files and a list with their true MD5 texts and sizes.</summary>
    public void Publish(string version, params (string Name, string Body, string Group)[] files) =>
        ResourceVersionPublisher.PublishVersion(_root, ProgramVersion, version,
            files.Select(f => new PublishedFile(f.Name, Encoding.UTF8.GetBytes(f.Body), f.Group)).ToArray());

    /// <summary>A list written as it stands, for entries that are wrong on purpose.</summary>
    public void ListText(string version, string xml) => Write($"{ResourceVersionPublisher.Channel}/{ProgramVersion}/{version}/filespath.xml", xml);

    /// <summary>
    /// Puts a body on the server without listing it, so a test can pair it with a list from
    /// ListText whose MD5 text or size differs.
    /// </summary>
    public void Serve(string version, string name, byte[] body) => Write($"{ResourceVersionPublisher.Channel}/{ProgramVersion}/{version}/{name}", body);

    private void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    private void Write(string relative, byte[] bytes)
    {
        string file = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>Runs a check until it ends (None, ProgramVersion, Error), or until it waits in Inner when no consent is given.</summary>
    public VersionData Check(bool consent = true, bool consentFirst = false)
    {
        var check = new VersionData();
        // Consent given before the first poll: the check then passes through Inner without waiting
        // for StartOnce.
        if (consentFirst) check.StartUpdateVersion();
        RunUntil(() => check.GetUpdateVersionType() switch
        {
            VersionData.VersionType.Inner when !consent => true,
            VersionData.VersionType.Inner => StartOnce(check),
            VersionData.VersionType.Checking => false,
            _ => true,
        });
        return check;
    }

    private static bool StartOnce(VersionData check)
    {
        // The poll comes here in each frame spent in Inner, so the flag keeps StartUpdateVersion
        // from being called again for the same check.
        if (!check._isSureToUpdateVersion) check.StartUpdateVersion();
        return false;
    }

    /// <summary>
    /// Tests done before the first step, so a condition that already holds costs no frame. The
    /// limit is wall-clock time, and the sleep of a millisecond gives the server's threads time to
    /// answer between frames.
    /// </summary>
    public void RunUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > 40) throw new TimeoutException("the check did not end");
            W.World.Step();
            Thread.Sleep(1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        SDKManager.NoProgressLimitSeconds = 30;
        (AssetLoaderMgr.LOCAL_PROGRAM_VERSION, AssetLoaderMgr.LOCAL_SOURCE_VERSION, AssetLoaderMgr.VersionXMLUrl, AssetLoaderMgr.VersionDownloadUrl) = _saved;
        // The server stops before its folder is deleted, since it serves files from there.
        await Server.DisposeAsync();
        W.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
