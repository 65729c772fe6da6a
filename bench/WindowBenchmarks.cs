/*
 * Measures two window operations of the client against the bare engine work beneath them.
 * WindowCycleBenchmarks builds the content, writes a script archive and a HUD package, starts the
 * script host, and then opens and closes the HUD through UIManager; the same cycle runs 1,000
 * times in the setup to print memory and reference counts. Its small Registry tells the asset
 * loader where the package lies. WindowDepthBenchmarks moves 300 renderers to another depth
 * through a controller, against a plain loop. Both setups throw when the scene does not reach the
 * expected state, so no benchmark times a window that failed to load.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using asset;
using assetloader;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using Scene;
using sluaAux;
using UI.Controller;

namespace Bench;

/// <summary>
/// The sample main HUD grown to 200 objects (its top bar, button row, notice canvas and sprite effect, and a task
/// list of 35 rows), packed with its pictures and font as a package: one open through the window manager and the
/// real script host (load, place, the behaviour's bindings) and one plain close, frames stepped until the window
/// stands and is gone, against instantiating and destroying the loaded template directly. The setup prints the
/// managed memory after a full collection and the package's reference count after the 10th and the 1,000th cycle.
/// </summary>
[MemoryDiagnoser]
public class WindowCycleBenchmarks
{
    /// <summary>
    /// This constant hides System.IO.Path inside the class, which is why the file calls below spell
    /// out the full name.
    /// </summary>
    public const string Path = "ui/mainwin.prefab";
    public const int Rows = 35;

    private TestWorld? _world;
    private string _content = "";
    private SceneObject? _template;

    [GlobalSetup]
    public void Setup()
    {
        _content = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bench-windows-" + Guid.NewGuid().ToString("N"));
        // Runs before the rest because WritePackage reads the built template, pictures and font
        // from this folder.
        ContentBuilder.ContentBuild.Run(System.IO.Path.Combine(RepositoryRoot(), "content"), _content);
        _world = new TestWorld();
        ClientDefine._IsFirstUseStreamingAssets = true;
        ClientComponents.Register();
        TemplateJson.RegisterKinds();
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        AssetManager.InitConfig();
        // No update server runs here, so the scripts come from the archive alone.
        sdk.SDKManager.LuaXiaZaiURL = "";
        // The archive has to be on disk before the host is initialised, since the host loads its
        // scripts from it.
        WriteScripts();
        var host = luaSvrManager.getInstance()!;
        host.initialize();
        // Loading finishes over several frames, so the world is stepped until the host reports it;
        // the limit of 1,000 turns a hang into the exception below.
        for (int i = 0; i < 1000 && !host.IsLoaded; i++) _world.Step();
        if (!host.IsLoaded) throw new InvalidOperationException("The script host did not load.");

        var registry = new Registry();
        // The key is the path the loader asks for, "resources/ui/mainwin.prefab", and the value is
        // the file just written.
        registry.Files["resources/" + Path] = WritePackage(out int objects);
        AssetLoaderMgr._objPathData = registry;
        AssetLoaderMgr._isFirstUseStreamingAssets = true;
        var root = new SceneObject("UIRoot");
        root.MarkSurviveSceneLoads();
        new SceneObject("SceneCameraScale").Transform.SetParent(root.Transform, false);
        UIManager.uiRoot = root;

        // The first ten cycles fill caches and pools, so the figures taken here are a settled
        // state to compare with cycle 1,000. Growth between the two points to something kept per
        // cycle.
        for (int i = 0; i < 10; i++) OpenAndClose();
        // The tuple is evaluated from left to right: Memory collects and steps frames first, so
        // Count already includes the releases that finalizers handed in.
        var early = (Memory(), Count());
        long earlyScripts = luaSvrManager.getInstance()!.GetLuaState()!.MemoryInUse;
        for (int i = 10; i < 1000; i++) OpenAndClose();
        var late = (Memory(), Count());
        Console.WriteLine($"// script heap after cycle 10: {earlyScripts:N0} B, after cycle 1,000: {luaSvrManager.getInstance()!.GetLuaState()!.MemoryInUse:N0} B");
        Console.WriteLine($"// HUD: {objects} objects; after cycle 10: {early.Item1:N0} B managed, package count {early.Item2}; " +
                          $"after cycle 1,000: {late.Item1:N0} B, package count {late.Item2}");

        // The template the window manager loaded, held for the direct copies.
        var task = new AssetBundleLoadTask("resources/" + Path, null, true, true);
        // Polls the load for up to 100 frames. If the asset is still missing or is not an
        // ObjectTemplate, the next statement throws instead of leaving _template null for Direct.
        for (int i = 0; i < 100 && task.getTargetAsset() is null; i++) _world.Step();
        _template = (task.getTargetAsset() as ObjectTemplate)?.Root ?? throw new InvalidOperationException("The HUD template did not load.");
    }

    /// <summary>
    /// Managed memory after full collections of both heaps: objects the scripts were handed stay reachable until the
    /// script heap lets them go, and releases found by finalizers reach the host on the next frame.
    /// </summary>
    private long Memory()
    {
        var scripts = luaSvrManager.getInstance()!.GetLuaState()!;
        _world!.Step(5);
        // One round is not enough. The first collects the script heap and the managed heap, and
        // its step delivers the finalizers' releases; the second can then collect what those
        // releases let go.
        for (int round = 0; round < 2; round++)
        {
            scripts.DoString("collectgarbage('collect')");
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _world.Step();
        }
        return GC.GetTotalMemory(true);
    }

    private static int Count() => AssetLoaderMgr.getInstance()!.GetRefCount("resources/" + Path);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Packages are closed while the world still exists; the world goes next and the content
        // folder last.
        AssetPackage.CloseAll(destroyTakenAssets: true);
        _world?.Dispose();
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "Instantiate and destroy the HUD template")]
    public void Direct()
    {
        var copy = SceneObject.Instantiate(_template!, UIManager.uiRoot!.Transform);
        // One frame after the copy and one after the destruction, so the work both leave to the
        // next frame is part of the measured time.
        _world!.Step();
        EngineObject.Destroy(copy);
        _world.Step();
    }

    /// <summary>
    /// Also serves the setup as its warm-up and leak check, so it has to leave nothing open behind
    /// it. The window loads asynchronously: the controller exists at once, while winObject stays
    /// null until the prefab is placed.
    /// </summary>
    [Benchmark(Description = "UIManager.CreateLuaWin and DestroyWin of the HUD")]
    public void OpenAndClose()
    {
        UIManager.CreateLuaWin("MainWin", false, null);
        var controller = UIManager.GetControler("MainWin")!;
        int frames = 0;
        while (controller.winObject is null)
        {
            _world!.Step();
            // Throws on the 101st waiting frame, so a failed load ends the run instead of looping
            // forever.
            if (++frames > 100) throw new InvalidOperationException("The HUD did not open.");
        }
        // Gives the new window one full frame before it is closed, and the step after DestroyWin
        // does the same for its removal.
        _world!.Step();
        UIManager.DestroyWin("MainWin", false, null);
        _world.Step();
    }

    /// <summary>The window table, a quiet controller with the HUD's figures and the sample HUD's own behaviour.</summary>
    private void WriteScripts()
    {
        // Doubled braces in the interpolated entry come out as single Lua braces. The HUD's own
        // behaviour is read from the repository, so the benchmark runs the real bindings against
        // the controller's fixed figures.
        var scripts = new Dictionary<string, string>
        {
            ["luaScripts/make.lua"] = $"___lua_win_table___ = {{ MainWin = {{ 0, '{Path}', 'Main', 'false', '1' }} }}\n",
            ["luaScripts/mono/Main/MainWinController.lua"] = """
                MainWinController = { figures = { name = "游客", level = 3, gold = 1280, wood = 56 }, buttons = { "Build", "Shop", "Friend", "Mail", "Task" } }
                function MainWinController.OnButton(go, i, s) end
                """,
            ["luaScripts/mono/Main/MainWinMono.lua"] = File.ReadAllText(System.IO.Path.Combine(RepositoryRoot(), "content", "luaScripts", "mono", "Main", "MainWinMono.lua")),
        };
        var writer = new AssetPackageWriter();
        // Names go through ScriptAssetName, the host's own mapping, so that the archive entries
        // match what it looks up.
        foreach (var (file, text) in scripts) writer.Add(luaSvrManager.ScriptAssetName(file), "text", Encoding.UTF8.GetBytes(text));
        string path = System.IO.Path.Combine(AppPaths.StreamingAssets, "android", luaSvrManager.ArchiveName);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.ToBytes(AssetPackageWriter.ClientHeadLength));
    }

    /// <summary>The built HUD with the task list added, its pictures as sprites over textures and its font, as one package.</summary>
    private string WritePackage(out int objects)
    {
        string resources = System.IO.Path.Combine(_content, "Resources");
        // The template must have a "children" array at its root, since the task list is appended
        // to it below.
        var hud = JsonNode.Parse(File.ReadAllText(System.IO.Path.Combine(resources, "prefabs", "ui", "mainwin.template.json")))!.AsObject();
        var rows = new JsonArray();
        for (int i = 0; i < Rows; i++) rows.Add(Row(i));
        hud["children"]!.AsArray().Add(new JsonObject
        {
            ["name"] = "Tasks",
            ["layer"] = "UI",
            ["rectTransform"] = Rect(0, 0.5f, 0, 0.5f, 150, 0, 280, 420),
            ["children"] = rows,
        });
        // The default output has no spaces after colons, and the asset pattern below depends on
        // that; indented output would match nothing.
        string json = hud.ToJsonString();
        objects = CountObjects(hud);

        var package = new PackageBuilder().Raw(AssetLoaderMgr.AssetNameOf("resources/" + Path), TemplateJson.TemplateKind, Encoding.UTF8.GetBytes(json));
        // Collects each asset named anywhere in the template once. Without Distinct,
        // "UI/icon_coin" would be added 35 times, once per row.
        foreach (string name in System.Text.RegularExpressions.Regex.Matches(json, "\"asset\":\"([^\"]+)\"").Select(m => m.Groups[1].Value).Distinct())
        {
            // Fonts go in as one raw entry. A picture needs two: "UI/icon_coin" becomes the image
            // data "UI/icon_coin_texture" and a small JSON sprite "UI/icon_coin" that points to
            // it.
            if (name.StartsWith("Fonts/", StringComparison.Ordinal))
            {
                package.Raw(name, FontAsset.KindName, File.ReadAllBytes(System.IO.Path.Combine(resources, name + FontAssetFile.Extension)));
                continue;
            }
            package.Raw(name + "_texture", Texture2D.Kind, File.ReadAllBytes(System.IO.Path.Combine(resources, name + ".png")));
            package.Raw(name, Sprite.Kind, Encoding.UTF8.GetBytes($"{{\"texture\":\"{name}_texture\"}}"));
        }
        // Follows the resource path below the world's streaming folder; the returned name goes
        // into the registry.
        string file = System.IO.Path.Combine(_world!.Config.StreamingAssetsPath, "resources", Path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        package.Write(file, AssetPackageWriter.ClientHeadLength);
        return file;
    }

    /// <summary>
    /// One row is five objects: itself and four leaves. The 35 rows and their "Tasks" parent
    /// therefore add 176 objects. Rows are 12 apart, from -12 for row 0 to -420 for row 34, in a
    /// list 420 high.
    /// </summary>
    private static JsonObject Row(int i) => new()
    {
        ["name"] = "Row" + i,
        ["layer"] = "UI",
        ["rectTransform"] = Rect(0, 1, 1, 1, 0, -12 - 12 * i, 0, 12),
        ["components"] = new JsonArray(Picture("UI/panel_window")),
        ["children"] = new JsonArray(
            Leaf("Icon", Rect(0, 0.5f, 0, 0.5f, 8, 0, 10, 10), Picture("UI/icon_coin")),
            Leaf("Text", Rect(0, 0, 1, 1, 0, 0, -40, 0), Label("任务 " + i)),
            Leaf("Count", Rect(1, 0.5f, 1, 0.5f, -40, 0, 30, 10), Label("0/5")),
            Leaf("Go", Rect(1, 0.5f, 1, 0.5f, -12, 0, 20, 10), Picture("UI/button_normal"))),
    };

    private static JsonObject Leaf(string name, JsonObject rect, JsonObject component) => new()
    {
        ["name"] = name,
        ["layer"] = "UI",
        ["rectTransform"] = rect,
        ["components"] = new JsonArray(component),
    };

    /// <summary>
    /// Builds new nodes on every call, as the other helpers here do. A JsonNode can have only one
    /// parent, so a shared instance would throw when it is added a second time.
    /// </summary>
    private static JsonObject Picture(string sprite) => new()
    {
        ["type"] = "Image",
        ["fields"] = new JsonObject { ["_sprite"] = new JsonObject { ["asset"] = sprite }, ["_raycastTarget"] = false },
    };

    private static JsonObject Label(string text) => new()
    {
        ["type"] = "TextLabel",
        ["fields"] = new JsonObject
        {
            ["_text"] = text,
            ["_font"] = new JsonObject { ["asset"] = "Fonts/" + FontAsset.BundledName },
            ["_fontSize"] = 16,
            ["_raycastTarget"] = false,
        },
    };

    /// <summary>
    /// The first four numbers are the anchors, as fractions of the parent. Where minimum and
    /// maximum are equal, w or h is the size itself; where they differ, it is added to the
    /// stretched size, so w = -40 on "Text" leaves it 40 narrower than its row.
    /// </summary>
    private static JsonObject Rect(float minX, float minY, float maxX, float maxY, float x, float y, float w, float h) => new()
    {
        ["anchorMin"] = new JsonArray(minX, minY),
        ["anchorMax"] = new JsonArray(maxX, maxY),
        ["anchoredPosition"] = new JsonArray(x, y),
        ["sizeDelta"] = new JsonArray(w, h),
    };

    /// <summary>
    /// Counts the object itself plus all its descendants; an object without a "children" array
    /// counts as 1.
    /// </summary>
    private static int CountObjects(JsonObject o) =>
        1 + (o["children"] is JsonArray children ? children.Sum(c => CountObjects(c!.AsObject())) : 0);

    /// <summary>
    /// Walks up from the program's folder to the first directory holding the solution file, so it
    /// works at any build output depth, and throws once it has passed the root.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "TownClient.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The benchmarks run outside the repository.");
    }

    /// <summary>
    /// A path found in Files is reported as lying in streaming assets; any other path has no
    /// location and is returned unchanged. Only ".prefab" paths get a type, which makes the loader
    /// build an ObjectTemplate.
    /// </summary>
    private sealed class Registry : IAssetPathResolver
    {
        public readonly Dictionary<string, string> Files = new();
        public int LocationKindOf(string path) => Files.ContainsKey(path) ? AssetLocationKind.StreamingAssets : AssetLocationKind.None;
        public string getLatestVersionPath(string path) => Files.GetValueOrDefault(path) ?? path;
        public Type? getAssetType(string path) => path.EndsWith(".prefab", StringComparison.Ordinal) ? typeof(ObjectTemplate) : null;
        public (string sMD5, string sourceVersion, string hash) RecordOf(string path) => ("", "", "");
        public string urlForWWW(string path, int locationKind) => path;
    }
}

/// <summary>
/// A depth change of a window whose sorting children (30, under the window's behaviour) hold 300 sprite renderers,
/// through the controller, against setting the same 300 orders from a ready list.
/// </summary>
[MemoryDiagnoser]
public class WindowDepthBenchmarks
{
    public const int Groups = 30, PerGroup = 10;

    private TestWorld? _world;
    private ControllerBase? _controller;
    private SpriteRenderer[] _renderers = [];
    /// <summary>
    /// Shared by both benchmarks and flipped between NORMAL and NORMAL + 10 on each call, so every
    /// call writes orders that differ from the last ones.
    /// </summary>
    private int _depth = UIDepth.NORMAL;

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        var window = new SceneObject("Window", typeof(RectTransform));
        window.Add<Canvas>();
        var mono = window.Add<LuaWinMono>();
        var renderers = new List<SpriteRenderer>();
        for (int g = 0; g < Groups; g++)
        {
            var group = new SceneObject("Effect" + g);
            group.Transform.SetParent(window.Transform, false);
            group.Add<SortingOrderMono>().offset = SortingOrderMono.Level.Top;
            for (int r = 0; r < PerGroup; r++)
            {
                var part = new SceneObject("Part" + r);
                part.Transform.SetParent(group.Transform, false);
                part.Transform.LocalPosition = new Vector3(r, g, 0);
                renderers.Add(part.Add<SpriteRenderer>());
            }
        }
        // Runs before the count check below, so the sorting children have had a frame in which to
        // register with the window's behaviour.
        _world.Step();
        _renderers = renderers.ToArray();
        _controller = new ControllerBase { winObject = window, luaMono = mono };
        if (mono.SortOrderMonoCount != Groups) throw new InvalidOperationException("The sorting children did not register.");
        Change();
        // Checks the last renderer of the last group after one real change. The children use
        // Level.Top, which puts renderers 2 above the window's depth; ReadyList adds the same 2 so
        // that both benchmarks write equal orders.
        if (_renderers[^1].SortingOrder != _depth + 2) throw new InvalidOperationException("The depth change did not reach the renderers.");
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true, Description = "300 sorting orders set from a ready list")]
    public void ReadyList()
    {
        _depth = _depth == UIDepth.NORMAL ? UIDepth.NORMAL + 10 : UIDepth.NORMAL;
        int order = _depth + 2;
        var all = _renderers;
        for (int i = 0; i < all.Length; i++) all[i].SortingOrder = order;
    }

    [Benchmark(Description = "ControllerBase.SetWinDepth, 30 sorting children of 10 renderers")]
    public void Change()
    {
        _depth = _depth == UIDepth.NORMAL ? UIDepth.NORMAL + 10 : UIDepth.NORMAL;
        _controller!.SetWinDepth(_depth);
    }
}
