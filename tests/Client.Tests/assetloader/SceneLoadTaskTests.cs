/*
 * Checks the two ways to load a scene: from a package with its dependencies, and by scene name
 * alone. ScenePackage writes and registers a small scene package, a test starts a task on it, and
 * stepping the world carries the task through loading and creation to its EventFinished report.
 * ToShowScene is the switch that holds back or allows the scene's appearance. Failure is reported
 * through the same event, with _bSuccess false.
 */
using assetloader;
using Engine;
using Engine.Testing;

namespace Client.Tests.Assetloader;

public sealed class SceneLoadTaskTests : IDisposable
{
    private readonly AssetTaskWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Writes two root objects under the entry name given by scene and registers the file under
    /// path. The two names are independent, which lets a test build a package that opens but lacks
    /// the scene asked for.
    /// </summary>
    private string ScenePackage(string path, string scene)
    {
        TemplateJson.RegisterKinds();
        string file = Path.Combine(_w.Folder, path);
        // Paths such as resources/levels/main/town.ab are nested, and writing a file does not
        // create its folders.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var json = TemplateJson.WriteScene([new TemplateBuilder("Harbour").Build(), new TemplateBuilder("Market").Build()]);
        new PackageBuilder().Raw(scene, TemplateJson.SceneKind, System.Text.Encoding.UTF8.GetBytes(json)).Write(file, 126);
        _w.Registry.Add(path, AssetLocationKind.StreamingAssets, file);
        return file;
    }

    [Fact]
    public void AScenePackageWaitsForItsActivationSwitchThenCreatesTheSceneWithItsLoadedDependencyCountedOnce()
    {
        ScenePackage("resources/levels/main/town.ab", "Town");
        _w.Package("resources/common.ab");
        _w.Mgr.addAssetBundle("resources/common.ab", AssetPackage.Open(_w.Registry.getLatestVersionPath("resources/common.ab"), 126));
        _w.Manifest(("resources/levels/main/town.ab", ["resources/common.ab"]));
        (bool Manual, bool Success)? report = null;

        var task = new SceneAssetBundleLoadTask("Town", "main", "", 0, false, true, true);
        task.EventFinished += (manual, t) => report = (manual, t._bSuccess);
        task.ToShowScene(false);                 // before the creation task exists: remembered
        Assert.Equal(new[] { "resources/levels/main/town.ab" }, task._listTaskItem.Select(i => i._taskName));
        // The dependency is already loaded, so it is listed as existing and not queued, and its
        // count is taken before any frame has run.
        Assert.Equal(new[] { "resources/common.ab" }, task._listExistItem);
        Assert.Equal(1, _w.Count("resources/common.ab"));
        Assert.Equal(0.5f, task.getProgress());

        // With the switch off, 30 frames bring the task into creation but no further: no report,
        // progress below 1 and no scene.
        _w.World.Step(30);
        Assert.Null(report);
        Assert.True(task._bCreating);
        Assert.InRange(task.getProgress(), 0.5f, 0.99f);
        Assert.DoesNotContain(Scenes.Loaded, s => s.Name == "Town");

        task.ToShowScene(true);
        _w.RunUntil(() => report is not null);

        Assert.Equal((false, true), report);
        Assert.True(task._bCompelete);
        Assert.Equal(1f, task.getProgress());
        Assert.Contains(Scenes.Loaded, s => s.Name == "Town");
        Assert.Contains("Scene:resources/levels/main/town.ab.Harbour (SceneObject)  Reset Shader count=0", _w.LibraryLines);   // the root's text form
        Assert.Equal((1, 1), (_w.Count("resources/common.ab"), _w.Count("resources/levels/main/town.ab")));
        // The second release must change nothing: both counts go 1, 0, 0.
        task.minusAssetbundleRefCount();
        task.minusAssetbundleRefCount();
        Assert.Equal((0, 0), (_w.Count("resources/common.ab"), _w.Count("resources/levels/main/town.ab")));
    }

    [Theory]
    [InlineData("resources/levels/main/gone.ab", "Gone")]   // no package file: no creation at all
    [InlineData("resources/levels/main/empty.ab", "Empty")] // the package opens but holds no such scene
    public void ASceneThatCannotBeMadeReportsFailure(string path, string scene)
    {
        // One case gives a real package holding only Other; the other registers a path whose file
        // does not exist.
        if (scene == "Empty") ScenePackage(path, "Other");
        else _w.Registry.Add(path, AssetLocationKind.StreamingAssets, Path.Combine(_w.Folder, "none.ab"));
        bool? success = null;

        var task = new SceneAssetBundleLoadTask(scene, "main", "", 0, true, true, true);
        task.EventFinished += (_, t) => success = t._bSuccess;
        _w.RunUntil(() => success is not null);

        Assert.False(success);
        Assert.True(task._bCompelete);
        // What tells the two failures apart: a creation task is made only when the package could
        // be opened.
        Assert.Equal(scene == "Empty", task._create_task is not null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShippedSceneLoadsByNameAtOnceOrBehindTheSwitch(bool async)
    {
        ScenePackage("resources/levels/main/port.ab", "Port");
        // The result is not needed. SceneLoadTask gets only a scene name, so the opened package
        // has to supply Port beforehand.
        AssetPackage.Open(_w.Registry.getLatestVersionPath("resources/levels/main/port.ab"), 126);
        int? endFrame = null;
        int? loadedFrame = null;
        var task = new SceneLoadTask("Port", async, true, true);
        // Holds the frame of a successful report, or -1 for a failure, so one value answers both
        // when and whether.
        task.EventFinished += (_, t) => endFrame = t._bSuccess ? Time.FrameCount : -1;
        if (async) task.ToShowScene(false);

        // The condition also acts as a per-frame probe: it notes the first frame in which the
        // scene is loaded and, in the asynchronous case, turns the switch on once progress reaches
        // 0.9.
        _w.RunUntil(() =>
        {
            if (loadedFrame is null && Scenes.Loaded.Any(s => s.Name == "Port")) loadedFrame = Time.FrameCount;
            if (async && task.getProgress() >= 0.9f) task.ToShowScene(true);
            return endFrame is not null;
        });

        Assert.True(endFrame > 0);
        if (!async)
        {
            // If the scene is first seen in frame 40, the report must come in frame 41.
            Assert.Equal(endFrame - 1, loadedFrame);   // progress 1 at the load, the report a frame later
        }
        Assert.Equal(1f, task.getProgress());

        // Cleared so that the wait below cannot end on the first task's value.
        endFrame = null;
        var missing = new SceneLoadTask("Nowhere", async, true, true);
        missing.EventFinished += (_, t) => endFrame = t._bSuccess ? Time.FrameCount : -1;
        _w.RunUntil(() => endFrame is not null);
        Assert.Equal(-1, endFrame);
    }
}
