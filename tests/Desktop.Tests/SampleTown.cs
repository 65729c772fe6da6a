using System.Numerics;
using Desktop;
using Desktop.Platform;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using Scene;
using UI.Controller;

namespace Desktop.Tests;

/// <summary>
/// The built sample played headless in this process: the program's local servers on free ports (the scripts' settings,
/// sent as a changed script, name them), the start scene from the build folder and the guest logged in by the login
/// window's count, frame by frame on the test clock, up to the town with its walkers.
/// </summary>
internal sealed class SampleTown : IDisposable
{
    private readonly string _root;
    private readonly bool _ownRoot;
    private readonly LocalServers _servers;
    private readonly string? _savedBase = sdk.SDKManager.UpdateServerBase;

    public readonly ScriptedInput Input = new();

    public LocalServers Servers => _servers;

    private readonly DesktopJavaBridge _bridge;

    /// <summary>The host activity's stand-in, whose settings a test changes (e.g. how long an ad waits for its close button).</summary>
    public DesktopJavaBridge Bridge => _bridge;
    public readonly TestWorld World;
    public readonly LogCapture Log = new();

    /// <param name="kept">A folder for the device's and the servers' data that outlives this start, so a second start finds them.</param>
    public SampleTown(string? kept = null)
    {
        _ownRoot = kept is null;
        _root = kept ?? Path.Combine(Path.GetTempPath(), "sample-town-" + Guid.NewGuid().ToString("N"));
        string built = BuiltFolder();
        // The build's update folder holds the cache group the client fetches after the login starts.
        CopyTree(Path.Combine(built, "UpdateServer"), Path.Combine(_root, "update"));
        _servers = LocalServers.Start(new StringWriter(), gamePort: 0, webPort: 0, updatePort: 0, updateRoot: Path.Combine(_root, "update"),
            dataFolder: Path.Combine(_root, "servers"));
        string config = File.ReadAllText(Path.Combine(RepositoryRoot(), "content", "luaScripts", "config", "data", "GameConfig.lua"))
            .Replace("port = " + LocalServers.GamePort, "port = " + _servers.Game!.Port, StringComparison.Ordinal)
            .Replace("http://127.0.0.1:" + LocalServers.WebPort, _servers.Web!.BaseUrl, StringComparison.Ordinal);
        DevServer.UpdateServer.LuaCodePublisher.Publish(Path.Combine(Path.Combine(_root, "update"), "VERSION_PELLIMOR3", "version_window",
            ClientDefine.LOCAL_PROGRAM_VERSION, ClientDefine.LOCAL_SOURCE_VERSION, "luaCode"),
            new Dictionary<string, byte[]> { ["luaScripts/config/data/GameConfig.lua"] = System.Text.Encoding.UTF8.GetBytes(config) });
        sdk.SDKManager.UpdateServerBase = _servers.Update!.BaseUrl;
        var options = DesktopOptions.Parse([], out _)!;
        _bridge = new DesktopJavaBridge(Program.PlatformSettings(options, _servers));
        World = new TestWorld(c =>
        {
            c.StreamingAssetsPath = Path.Combine(built, "StreamingAssets");
            c.BuiltInResourcesPath = Path.Combine(built, "Resources");
            c.DataPath = Path.Combine(built, "Data");
            if (kept is not null) c.PersistentDataPath = Path.Combine(kept, "persistent");
            c.Java = _bridge;
            c.Input = Input;
        });
        ClientComponents.Register();
        Scenes.Load(SceneName.s_StartupScene, additive: false);
    }

    public List<string> Lines => Log.Texts(LogKind.Information).ToList();

    public bool Logged(string line) => Log.Texts(LogKind.Information).Contains(line);

    /// <summary>Frames until the condition holds; the servers answer in real time, so each frame leaves them a moment.</summary>
    public void Until(Func<bool> done, string what, int frames = 3000)
    {
        for (int i = 0; i < frames && !done(); i++)
        {
            World.Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), $"not {what} within {frames} frames:\n" + string.Join("\n", Lines.TakeLast(40)) + "\n" + string.Join("\n", Log.Errors));
    }

    /// <summary>Up to the town standing with its walkers and the main HUD.</summary>
    public void Enter()
    {
        Until(() => Lines.Any(l => l.StartsWith("sample town: ", StringComparison.Ordinal) && l.EndsWith(" walkers", StringComparison.Ordinal))
            && UIManager.IsWinShow("MainWin"), "in the town");
        // The player's coins, as the login answer starts them where it does.
        Lua("if PlayerController.id == nil then PlayerController.Start(LoginController.playerId, 'guest') end");
        World.Step(5);
    }

    public void Lua(string code)
    {
        var (ok, result) = sluaAux.luaSvrManager.getInstance()!.GetLuaState()!.DoString(code);
        Assert.True(ok, $"{code}: {result}");
    }

    public object? LuaValue(string expression)
    {
        var (ok, result) = sluaAux.luaSvrManager.getInstance()!.GetLuaState()!.DoString("return " + expression);
        Assert.True(ok, $"{expression}: {result}");
        return result;
    }

    public static SceneObject? Win(string name) => UIManager.GetControler(name)?.winObject;

    public SceneObject Find(string path) => UIManager.uiRoot!.Transform.Find(path)?.Owner ?? throw new InvalidOperationException("no " + path);

    /// <summary>Clicks the middle of a window object where its canvas's camera shows it.</summary>
    public void Click(SceneObject target)
    {
        var corners = new Vector3[4];
        ((RectTransform)target.Transform).GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        var camera = target.GetInParents<Canvas>()!.RootCanvas.WorldCamera;
        var screen = camera is null ? centre : camera.WorldToScreenPoint(centre);
        Input.Click(new Vector2(screen.X, screen.Y));
        World.Step(3);
    }

    /// <summary>The screen point of a map cell's middle, through the scene camera.</summary>
    public static Vector2 CellOnScreen(int x, int y)
    {
        var p = TilesManager.CellCentre(x, y);
        var screen = StartUpScene._sceneCamera!.WorldToScreenPoint(new Vector3(p.X, p.Y, 0));
        return new Vector2(screen.X, screen.Y);
    }

    public string MapFile => Path.Combine(AppPaths.PersistentData, "MapData", "map_1.data");

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static string BuiltFolder()
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(typeof(Program).Assembly.Location)!);
        return Path.Combine(RepositoryRoot(), "src", "Desktop", "bin", dir.Parent!.Name, dir.Name);
    }

    private static string RepositoryRoot()
    {
        for (var root = new DirectoryInfo(AppContext.BaseDirectory); root is not null; root = root.Parent)
            if (File.Exists(Path.Combine(root.FullName, "TownClient.slnx"))) return root.FullName;
        throw new InvalidOperationException("The tests run outside the repository.");
    }

    public void Dispose()
    {
        // The reminders the login scheduled check the clock on a timer of their own, which would outlive this town.
        _bridge.Dispose();
        network.protobuf.HeartBeat.Existing?.Stop();
        network.protobuf.ClientNetwork.Instance.Dispose();
        AssetPackage.CloseAll(destroyTakenAssets: true);
        Log.Dispose();
        World.Dispose();
        sdk.SDKManager.UpdateServerBase = _savedBase!;
        _servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (_ownRoot) Delete(_root);
    }

    public static void Delete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
