/*
 * Loads a character model through the client's asset loader, places it at the origin and compares
 * two screenshots, taken before and after its head bone is turned. Two sample points, one above
 * the bone and one beside it, show whether the drawn head moved with the bone. The loads report
 * through callbacks and run in order, with the path data and manifest first, then the model table,
 * then the model itself, before CreateModel.
 */
using System.Numerics;
using Engine.Testing;
using player;

namespace Engine.Raylib.Tests;

/// <summary>
/// The sample character model on a real window, from the built sample content: a camera 160 pixels a unit with the
/// model's (0, 1) at the window's centre, so world (x, y) is pixel (568 + 160x, 320 − 160(y − 1)).
/// </summary>
public sealed class ModelWindowTests : WindowPlayerTest
{
    private readonly LogCapture _log = new();
    /// <summary>
    /// Field initialisers run before the base constructor, so the static flags are saved before the
    /// base class sets anything up; Dispose puts them back for later tests.
    /// </summary>
    private readonly (bool, bool) _saved = (ClientDefine._IsFirstUseStreamingAssets, ClientDefine._IsLoadResourcesFromCDN);

    public ModelWindowTests()
        : base(_ => new WindowBackend { ShaderFolder = Path.Combine(BuiltFolder(), "Data", "Shaders") }, config =>
        {
            config.StreamingAssetsPath = Path.Combine(BuiltFolder(), "StreamingAssets");
            config.BuiltInResourcesPath = Path.Combine(BuiltFolder(), "Resources");
        })
    {
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!disposing) return;
        _log.Dispose();
        (ClientDefine._IsFirstUseStreamingAssets, ClientDefine._IsLoadResourcesFromCDN) = _saved;
    }

    private static string BuiltFolder()
    {
        // The assembly's folder is named for the framework and its parent for the configuration.
        // Both names are used again under the repository root, so a Debug test run reads the Debug
        // build's content.
        var dir = new DirectoryInfo(Path.GetDirectoryName(typeof(Desktop.Program).Assembly.Location)!);
        string framework = dir.Name, configuration = dir.Parent!.Name;
        for (var root = dir; root is not null; root = root.Parent)
            if (File.Exists(Path.Combine(root.FullName, "TownClient.slnx")))
                return Path.Combine(root.FullName, "src", "Desktop", "bin", configuration, framework);
        throw new InvalidOperationException("The tests run outside the repository.");
    }

    private void RunUntil(Func<bool> done)
    {
        // Frames must keep running for a load to finish; the limit of 300 turns one that never
        // does into a failure, not a hang.
        for (int i = 0; i < 300 && !done(); i++) Player.RunFrame();
        Assert.True(done());
    }

    /// <summary>
    /// Red is in the top byte, then green, then blue: 0xC02020FF passes, as 192 &gt; 180 and 32
    /// &lt; 110.
    /// </summary>
    private static bool Red(uint c) => (c >> 24) > 180 && (c >> 16 & 0xff) < 110 && (c >> 8 & 0xff) < 110;

    [WindowFact]
    public void The_model_stands_before_the_camera_and_its_head_follows_the_head_bone()
    {
        ClientDefine._IsFirstUseStreamingAssets = true;
        ClientDefine._IsLoadResourcesFromCDN = false;
        Scene.ClientComponents.Register();
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        asset.AssetManager.InitConfig();
        var library = assetloader.AssetLoaderMgr.getInstance()!;
        library.initPathData();
        library.initManifest("");

        bool table = false;
        Model.LoadGameModelData(() => table = true);
        RunUntil(() => table);
        var model = new Model("1001", "");
        model._listIgnoreElements.AddRange(["element_chest", "element_leg", "element_l_foot", "element_r_foot"]);
        bool loaded = false;
        model.LoadModel(_ => loaded = true);
        RunUntil(() => loaded);
        model.CreateModel(Vector3.Zero, null);
        Assert.NotNull(model.Root);

        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0, 1, -10);
        var cam = camera.Add<Camera>();
        // Half the view's height: 4 units over 640 pixels gives the 160 pixels a unit that Pixel
        // relies on.
        cam.OrthographicSize = 2f;
        cam.Background = Color.Black;

        var before = Shot("model");
        model.GetBindPoint("bp_head")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var after = Shot("model-turned");

        // Above the head bone the head is red; turned a quarter about the bone it lies beside it instead.
        static (int X, int Y) Pixel(float x, float y) => ((int)(568 + 160 * x), (int)(320 - 160 * (y - 1)));
        var top = Pixel(0.1f, 2.1f);
        var side = Pixel(0.3f, 1.7f);
        // The head is accepted on either side of the bone. The side is chosen from the second
        // picture, and that same pixel must then not be red in the first.
        bool mirrored = Red(after[Pixel(-0.3f, 1.7f).X, Pixel(-0.3f, 1.7f).Y]);
        if (mirrored) side = Pixel(-0.3f, 1.7f);
        Assert.True(Red(before[top.X, top.Y]), $"before, above the bone: {before[top.X, top.Y]:X8}");
        Assert.False(Red(before[side.X, side.Y]), $"before, beside the bone: {before[side.X, side.Y]:X8}");
        Assert.False(Red(after[top.X, top.Y]), $"after, above the bone: {after[top.X, top.Y]:X8}");
        Assert.True(Red(after[side.X, side.Y]), $"after, beside the bone: {after[side.X, side.Y]:X8}");
    }
}
