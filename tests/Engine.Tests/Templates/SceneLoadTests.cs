/*
 * Checks loading scenes from JSON, at once and over several frames, and writing them back. The
 * constructor registers the component types and writes scene files under the TestWorld's data
 * folder; the tests then load by name through the static Scenes and move time on with Step. Load
 * swaps scenes before it returns, whereas LoadAsync reads first and activates during a later Step,
 * in the order of the requests. Most tests end by checking which objects live, which scenes are
 * open and what was logged.
 */
using Engine.Testing;
using static Engine.Tests.Templates.Fixtures;

namespace Engine.Tests.Templates;

public sealed class SceneLoadTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly string _folder;

    /// <summary>
    /// The path 'World/Lands' starts at the object that holds the component, '/UIRoot/OK' at the
    /// scene's roots. The second points to a root further down, so references can be filled only
    /// once all roots are built.
    /// </summary>
    private static readonly string Town = Json("""
        [
          { 'name': 'Scene', 'children': [ { 'name': 'World', 'children': [ { 'name': 'Lands' } ] },
                                           { 'name': 'Cameras', 'children': [ { 'name': 'SceneCamera' } ] } ],
            'components': [ { 'type': 'Test.Panel', 'fields': { 'Target': { 'path': 'World/Lands' }, 'Button': { 'path': '/UIRoot/OK' } } } ] },
          { 'name': 'UIRoot', 'layer': 'UI', 'children': [ { 'name': 'OK', 'components': [ { 'type': 'Test.Button' } ] } ] }
        ]
        """);

    private static readonly string Battle = Json("[ { 'name': 'Arena' }, { 'name': 'Banner', 'active': false } ]");

    public SceneLoadTests()
    {
        // Must come before any load: a component type that is not registered is left out of the
        // scene and logged as an error.
        RegisterTestComponents();
        _folder = Path.Combine(_world.Config.DataPath, "Scenes");
        Directory.CreateDirectory(Path.Combine(_folder, "Maps"));
        File.WriteAllText(Path.Combine(_folder, "Town.json"), Town);
        File.WriteAllText(Path.Combine(_folder, "Maps", "Battle.json"), Battle);
        File.WriteAllText(Path.Combine(_folder, "Broken.json"), "[ { 'name': ");
        // A valid scene outside the scene folder, so a refusal to load it comes from its path and
        // not from its content.
        File.WriteAllText(Path.Combine(_world.Config.DataPath, "Outside.json"), Battle);
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private static string[] RootNames(LoadedScene s) => s.Roots.Select(r => r.Name).ToArray();

    [Fact]
    public void ALoadReplacesTheOpenScenesButKeepsSurvivorsAndAnAdditiveLoadJoinsThem()
    {
        var before = Scenes.Active;
        var survivor = new SceneObject("Singleton");
        survivor.MarkSurviveSceneLoads();
        var runTime = new SceneObject("Listener");
        // The survivor is missing from the list: marking it took it out of the scene's roots, so
        // unloading the scene does not destroy it.
        Assert.Equal([runTime.Name], RootNames(before));   // run-time objects belong to the active scene

        var town = Scenes.Load("Town", additive: false)!;

        Assert.False(runTime.IsAlive);
        Assert.True(survivor.IsAlive);
        Assert.False(before.IsLoaded);
        Assert.Same(town, Scenes.Active);
        Assert.Equal([town], Scenes.Loaded);
        Assert.Equal(["Scene", "UIRoot"], RootNames(town));
        var lands = SceneObject.Find("Scene/World/Lands")!;
        var scene = SceneObject.Find("Scene")!;
        Assert.Same(lands, scene.Get<PanelPart>()!.Target);
        Assert.Same(SceneObject.Find("UIRoot/OK")!.Get<ButtonPart>(), scene.Get<PanelPart>()!.Button);   // across roots
        // References must be filled before components wake, even one that leads to a later root.
        Assert.True(scene.Get<PanelPart>()!.WokeWithButton);
        // The file gives the layer by name, and the loader turns 'UI' into its number, 5.
        Assert.Equal(5, SceneObject.Find("UIRoot")!.Layer);

        var battle = Scenes.Load("Maps/Battle", additive: true)!;
        Assert.Same(town, Scenes.Active);
        Assert.Equal([town, battle], Scenes.Loaded);
        Assert.Equal(["Arena", "Banner"], RootNames(battle));
        Assert.NotNull(SceneObject.Find("Scene"));
        Assert.NotNull(SceneObject.Find("Arena"));
        Assert.Null(SceneObject.Find("Banner"));   // switched off in the file

        // Closes every open scene, the earlier copy of Battle included, and opens a new one.
        Scenes.Load("Maps/Battle", additive: false);
        Assert.Null(SceneObject.Find("Scene"));
        Assert.False(town.IsLoaded);
        Assert.Equal("Maps/Battle", Scenes.Active.Name);
        Assert.True(survivor.IsAlive);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ALoadAskedForInsideAFrameReplacesTheSceneThatAskedAndTheFramesGoOn()
    {
        var asker = new SceneObject("Asker").Add<LedgerBehaviour>();
        var later = new SceneObject("Later").Add<LedgerBehaviour>();
        // Lets both behaviours start, so the ledger can be cleared of their first entries.
        _world.Step();
        LifecycleLedger.Shared.Clear();
        // The action removes itself first, so the load is asked for once.
        asker.OnFrameAction = b => { b.OnFrameAction = null; Scenes.Load("Town", additive: false); };

        _world.Step();
        Assert.False(asker.IsAlive);
        Assert.False(later.IsAlive);
        // The old scene goes while Asker's frame call is still running. Later has no Frame entry:
        // it was destroyed before its turn, and the frame loop must cope with that.
        Assert.Equal(["Asker.Frame", "Asker.Disable", "Asker.Destroyed", "Later.Disable", "Later.Destroyed"], LifecycleLedger.Shared.Take());
        var panel = SceneObject.Find("Scene")!.Get<PanelPart>()!;
        _world.Step(2);
        Assert.Equal(2, panel.Frames);       // started on the next frame, not inside the one that loaded it
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AnAsyncLoadHoldsAtNineTenthsUntilActivationIsAllowedThenCompletesOnALaterFrame()
    {
        var old = new SceneObject("Old");
        var load = Scenes.LoadAsync("Town", additive: false);
        // Set before the first Step; otherwise the scene could activate as soon as it is read.
        load.ActivationAllowed = false;
        Assert.Equal((false, 0f), (load.IsDone, load.Progress));

        _world.Step(3);
        Assert.Equal((false, 0.9f), (load.IsDone, load.Progress));
        Assert.Null(SceneObject.Find("Scene"));                       // read, but not woken nor found
        // Even a search that includes inactive objects must not find the waiting scene's
        // components.
        Assert.Null(SceneObject.FindFirst<PanelPart>(includeInactive: true));
        Assert.True(old.IsAlive);

        int completions = 0;
        load.Completed += _ => completions++;
        load.ActivationAllowed = true;
        Assert.False(load.IsDone);                                    // not inside the setter
        _world.Step();
        Assert.Equal((true, 1f, 1), (load.IsDone, load.Progress, completions));
        Assert.False(old.IsAlive);
        Assert.NotNull(SceneObject.Find("Scene/Cameras/SceneCamera"));
        Assert.Same(load.Scene, Scenes.Active);
        Assert.Null(load.Error);
        // One more frame shows that Completed is raised once and not on each frame after the load.
        _world.Step();
        Assert.Equal(1, completions);
    }

    [Fact]
    public void AsyncLoadsActivateInTheOrderTheyWereAskedForAndAStepwiseTaskCanWaitForThem()
    {
        // Held back on purpose, so that the second load is ready first and has to wait its turn.
        var first = Scenes.LoadAsync("Town", additive: true);
        first.ActivationAllowed = false;
        var second = Scenes.LoadAsync("Maps/Battle", additive: true);
        var order = new List<string>();
        first.Completed += l => order.Add(l.SceneName);
        second.Completed += l => order.Add(l.SceneName);
        var waiter = new SceneObject("Waiter").Add<LedgerBehaviour>();
        bool resumed = false;
        waiter.StartTask(WaitFor(second, () => resumed = true));

        _world.Step(2);
        // Both files are read by now, so reading is not held up by the first load; only activation
        // is.
        Assert.Equal((0.9f, 0.9f), (first.Progress, second.Progress));
        Assert.False(second.IsDone);                                  // allowed, but behind the first
        first.ActivationAllowed = true;
        _world.Step(2);

        Assert.Equal(["Town", "Maps/Battle"], order);
        Assert.True(resumed);
        Assert.Equal([Scenes.InitialSceneName, "Town", "Maps/Battle"], Scenes.Loaded.Select(s => s.Name));
        Assert.Equal(Scenes.InitialSceneName, Scenes.Active.Name);   // additive loads leave the active scene
        // The waiter lives in the initial scene, which additive loads leave open, so its task can
        // go on.
        Assert.Contains(waiter.Owner, Scenes.Active.Roots);
    }

    /// <summary>
    /// An iterator: nothing runs until the task is started, and the callback runs when the task is
    /// resumed after the load.
    /// </summary>
    private static IEnumerator<object?> WaitFor(SceneLoad load, Action then)
    {
        yield return Wait.For(load);
        then();
    }

    /// <summary>
    /// The last two names end at a real scene inside the folder but leave it on the way: from Maps
    /// two steps up reach the data folder. They are refused all the same.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", "was not found")]
    [InlineData("Broken", "not valid JSON")]
    [InlineData("../Outside", "leads out of the scene folder")]
    [InlineData("../Scenes/Town", "leads out of the scene folder")]
    [InlineData("Maps/../../Scenes/Town", "leads out of the scene folder")]
    public void ASceneThatCannotBeFoundOrReadChangesNothing(string name, string logged)
    {
        var kept = new SceneObject("Kept");
        var active = Scenes.Active;

        Assert.Null(Scenes.Load(name, additive: false));
        // The immediate load reports failure by returning null. The async one still ends as done,
        // so that waiting tasks are released; callers must check Error before they use Scene.
        var load = Scenes.LoadAsync(name, additive: false);
        _world.Step(2);

        Assert.True(load.IsDone);
        Assert.NotNull(load.Error);
        Assert.Null(load.Scene);
        Assert.True(kept.IsAlive);
        Assert.Same(active, Scenes.Active);
        Assert.Equal([active], Scenes.Loaded);
        Assert.Contains(_log.Messages, m => m.Text.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void ScenesWrittenFromLiveRootsLoadBackWithTheirReferencesAndBrokenPartsAreLeftOut()
    {
        Scenes.Load("Town", additive: false);
        var json = TemplateJson.WriteScene(Scenes.Active.Roots);
        File.WriteAllText(Path.Combine(_folder, "Copy.json"), json);
        // Two faults: a component of an unknown type and a root that is a number. Each costs only
        // itself, so A stays without its component, B still loads, and two problems are listed.
        File.WriteAllText(Path.Combine(_folder, "Partial.json"),
            Json("[ { 'name': 'A', 'components': [ { 'type': 'Gone' } ] }, 7, { 'name': 'B' } ]"));

        var copy = Scenes.Load("Copy", additive: false)!;
        Assert.Empty(copy.Problems);
        // Writing the loaded copy again gives the same text, so neither writing nor loading lost
        // anything the format holds.
        Assert.Equal(json, TemplateJson.WriteScene(copy.Roots));
        var scene = SceneObject.Find("Scene")!.Get<PanelPart>()!;
        Assert.Same(SceneObject.Find("UIRoot/OK")!.Get<ButtonPart>(), scene.Button);

        var partial = Scenes.Load("Partial", additive: false)!;
        Assert.Equal(["A", "B"], RootNames(partial));
        Assert.Equal(2, partial.Problems.Count);
        Assert.Contains(_log.Errors, e => e.Contains("Partial.json", StringComparison.Ordinal) && e.Contains("Gone", StringComparison.Ordinal));
    }

    [Fact]
    public void FurtherSourcesSuchAsPackagesAreAskedAfterTheFolder()
    {
        var packaged = new SceneAsset("Harbour", Json("[ { 'name': 'Dock' } ]"), "harbour.pkg", null);
        // The source also offers a Town, an empty one. If it were asked before the folder, the
        // load below would give no roots.
        var source = new ResolverSceneSource(new FakeAssets().Add("Harbour", packaged).Add("Town", new SceneAsset("Town", "[]", "other.pkg", null)));
        Scenes.AddSource(source);

        Assert.Equal(["Dock"], RootNames(Scenes.Load("Harbour", additive: false)!));
        Assert.Equal(["Scene", "UIRoot"], RootNames(Scenes.Load("Town", additive: false)!));   // the folder first
        // Packaged scenes come in through the asset kind, whose reader turns the blob's bytes into
        // a SceneAsset with the JSON text unchanged.
        Assert.True(AssetKinds.TryGet(TemplateJson.SceneKind, out var kind));
        var read = Assert.IsType<SceneAsset>(kind.Read(new AssetBlob("Harbour", "scene", "[]"u8.ToArray(), "harbour.pkg"), new FakeAssets()));
        Assert.Equal("[]", read.Json);
    }
}
