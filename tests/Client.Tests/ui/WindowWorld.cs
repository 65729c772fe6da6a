using assetloader;
using Client.Tests.Assetloader;
using Client.Tests.Scripting;
using Engine;
using Engine.Testing;
using Scene;
using sluaAux;
using UI.Controller;

namespace Client.Tests.UI;

/// <summary>
/// The real script host started on a window table and controller scripts, with window templates written as
/// asset packages of a registry made in code, and "UIRoot" with "SceneCameraScale".
/// </summary>
internal sealed class WindowWorld : IDisposable
{
    private readonly bool _savedPackaged = ClientDefine._IsFirstUseStreamingAssets;
    public readonly HostWorld Host = new();
    public readonly FakeRegistry Registry = new();
    public readonly SceneObject UiRoot;

    /// <summary>A script helper every test script can use: note(s) appends to the global list "ledger".</summary>
    public const string Note = "ledger = ledger or {}\nfunction note(s) ledger[#ledger + 1] = s end\n";

    public WindowWorld(string winTable, IReadOnlyDictionary<string, string>? scripts = null)
    {
        ClientDefine._IsFirstUseStreamingAssets = true;
        ClientComponents.Register();
        TemplateJson.RegisterKinds();
        var all = new Dictionary<string, string> { ["luaScripts/make.lua"] = Note + "___lua_win_table___ = " + winTable };
        if (scripts is not null) foreach (var (k, v) in scripts) all[k] = v;
        Host.WriteArchive(all);
        Host.Start();
        AssetLoaderMgr._objPathData = Registry;
        AssetLoaderMgr._isFirstUseStreamingAssets = true;
        UiRoot = new SceneObject("UIRoot");
        UiRoot.MarkSurviveSceneLoads();
        new SceneObject("SceneCameraScale").Transform.SetParent(UiRoot.Transform, false);
        UIManager.uiRoot = UiRoot;
    }

    public TestWorld World => Host.World;
    public LogCapture Log => Host.Log;
    public LuaState Lua => Host.Lua;
    public AssetLoaderMgr Lib => AssetLoaderMgr.getInstance()!;

    /// <summary>Writes the template as a package under "resources/" + path.</summary>
    public void Template(string path, SceneObject root)
    {
        string key = "resources/" + path;
        string file = Path.Combine(World.Config.StreamingAssetsPath, key);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        new PackageBuilder().Raw(AssetLoaderMgr.AssetNameOf(key), TemplateJson.TemplateKind,
            System.Text.Encoding.UTF8.GetBytes(TemplateJson.Write(root))).Write(file, 126);
        Registry.Add(key, AssetLocationKind.StreamingAssets, file);
    }

    /// <summary>A window template: a canvas and a window behaviour at the root.</summary>
    public static TemplateBuilder Window(string name) =>
        new TemplateBuilder(name).With<Engine.Widgets.Canvas>().With<LuaWinMono>();

    public int Count(string path) => Lib.GetRefCount("resources/" + path);

    public void Run(string code)
    {
        var (ok, _) = Lua.DoString(code);
        Assert.True(ok, string.Join("\n", Log.Errors));
    }

    public string Ledger() => Host.Global("ledger") ?? "";

    public void Step(int frames = 1) => World.Step(frames);

    public void RunUntil(Func<bool> done, int limit = 100)
    {
        for (int i = 0; i < limit && !done(); i++) World.Step();
        Assert.True(done(), "not done within " + limit + " frames");
    }

    public void Dispose()
    {
        Host.Dispose();
        ClientDefine._IsFirstUseStreamingAssets = _savedPackaged;
    }
}
