/*
 * Tests the records that a timeline run keeps for its objects, from creation through pooling to
 * the end of the run. Every test starts from a ten-second timeline that is already cached, so a
 * run begins at once and lasts until it is stopped. Records are added from scene objects, prefab
 * paths or keys into the run's arguments, and stopping the manager clears them and treats each
 * object by its recycle mode. Cleared records go back to a shared pool, so the same record
 * instance can serve a later run.
 */
using System.Numerics;
using Engine;
using EventManager;
using static Client.Tests.Presentation.TimelineWorld;

namespace Client.Tests.Presentation;

/// <summary>The run's objects: their pool, their ends by recycle mode, missing arguments, exports and late loads.</summary>
public sealed class TimelineEnvironmentTests : IDisposable
{
    private const string Path = "Timeline/1.playable";
    private readonly TimelineWorld _w = new();

    public TimelineEnvironmentTests()
    {
        _w.Timeline(Path, Json(10, Track("S", "switch", Clip(0, 10))));
        _w.Manager.Preload(Path, null);
        _w.Loader.Complete(Path);
    }

    public void Dispose() => _w.Dispose();

    private TimelineEnvironment Env => _w.Manager.Env;

    /// <summary>
    /// Without arguments a run gets an empty set and not null, so a failed lookup during a run
    /// reports a missing key instead of missing arguments.
    /// </summary>
    private void Run(EventMultiArgs? args = null, Transform? parent = null) => _w.Manager.Play(Path, args ?? new EventMultiArgs(), parent, null, null, null);

    /// <summary>
    /// Ids start at 1, so the sixtieth record has id 60. Stopping returns the records to a pool
    /// capped at 50, the surplus is let go, and numbering starts again with the next run.
    /// </summary>
    [Fact]
    public void Clearing_sixty_records_keeps_fifty_in_the_pool_and_the_next_run_counts_from_one()
    {
        Run();
        for (int i = 0; i < 60; i++) Env.Add(new SceneObject("o" + i), null);
        Assert.Equal(60, Env.Get(60)!.Id);
        _w.Manager.Stop();
        Assert.Equal(50, TimelineEnvironmentObject.PoolCount);
        Assert.Equal(0, Env.Count);
        Run();
        Assert.Equal(1, Env.Add(new SceneObject("again"), null).Id);
    }

    [Theory]
    [InlineData(EObjectRecycleMode.Recover)]
    [InlineData(EObjectRecycleMode.Keep)]
    [InlineData(EObjectRecycleMode.Destroy)]
    public void A_scene_object_handed_in_ends_as_its_mode_says(EObjectRecycleMode mode)
    {
        var home = new SceneObject("Home");
        var stage = new SceneObject("Stage");
        // The stage is moved away from the origin so that keeping the world placement differs from
        // keeping the local one: under the stage the actor's local x becomes -99 while its world x
        // stays 1.
        stage.Transform.LocalPosition = new Vector3(100, 0, 0);
        var actor = new SceneObject("Actor");
        actor.Transform.SetParent(home.Transform, keepWorld: false);
        actor.Transform.LocalPosition = new Vector3(1, 2, 3);
        var args = new EventMultiArgs();
        args.AddArg("k", actor);
        Run(args, stage.Transform);

        // The key "args:scene:k" takes the scene object stored under "k" in the run's arguments,
        // so the record holds the very same actor and not a copy.
        var record = Env.Add("args:scene:k", Env.EnvParent, mode);
        Assert.Same(actor, record.Go);
        Assert.Same(stage.Transform, actor.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), actor.Transform.Position);   // the world placement is kept
        // Position and active state are both disturbed on purpose; otherwise putting the actor
        // back and leaving it alone would look the same.
        actor.Transform.LocalPosition = new Vector3(9, 9, 9);
        actor.SetActive(false);
        _w.Manager.Stop();
        _w.Frames(1);

        switch (mode)
        {
            case EObjectRecycleMode.Recover:
                // Recovery restores parent, local position and active state as they were when the
                // actor was added.
                Assert.Same(home.Transform, actor.Transform.Parent);
                Assert.Equal(new Vector3(1, 2, 3), actor.Transform.LocalPosition);
                Assert.True(actor.IsSwitchedOn);
                Assert.Equal(1, _w.Count("timeline end recover:Actor"));
                break;
            case EObjectRecycleMode.Keep:
                Assert.Same(stage.Transform, actor.Transform.Parent);
                Assert.Equal(new Vector3(9, 9, 9), actor.Transform.LocalPosition);
                Assert.False(actor.IsSwitchedOn);
                Assert.Equal(1, _w.Count("timeline end Keep:Actor"));
                break;
            default:
                Assert.False(actor.IsAlive);
                Assert.Equal(1, _w.Count("timeline end Destroy:Actor"));
                break;
        }
    }

    [Fact]
    public void Missing_arguments_and_export_keys_are_logged_and_leave_empty_records()
    {
        // No run has started yet, so there are no arguments at all. The call still returns a
        // record, only without an object.
        Assert.Null(Env.Add("args:k", null, EObjectRecycleMode.Keep).Go);
        Assert.Equal(["Timeline Args is null!"], _w.Log.Errors);

        Run();
        var missing = Env.Add("args:k", null, EObjectRecycleMode.Keep);
        Assert.Null(missing.Go);
        Assert.Contains("Timeline Args key is not found! key =k", _w.Log.Errors);
        // An argument that cannot be found does not count as a load in progress, so it does not
        // hold the run back.
        Assert.True(Env.IsInstComplete());

        var first = Env.Add(new SceneObject("First"), null);
        var second = Env.Add(new SceneObject("Second"), null);
        Env.ExportEnvObj("e", first);
        // The second export under the same key is logged and ignored; the first object stays.
        Env.ExportEnvObj("e", second);
        Assert.Contains("TimelineManager : export object key is contains! key = e", _w.Log.Errors);
        Assert.Equal("First", Env.GetExportGameObject("e")!.Name);
        Assert.Null(Env.GetExportGameObject("none"));
        Assert.Contains("TimelineManager : export object key is not found! key = none", _w.Log.Errors);
        // Exporting a record without an object is accepted, and the error comes only when the key
        // is read.
        Env.ExportEnvObj("late", missing);
        Assert.Null(Env.GetExportGameObject("late"));
        Assert.Contains("TimelineManager : export object gameObject is not ready! key = late", _w.Log.Errors);
    }

    /// <summary>
    /// A load can outlive the run that asked for it. The record waiting for P is returned to the
    /// pool by the stop and handed out again to wait for Q, so P's late arrival must not fill it.
    /// </summary>
    [Fact]
    public void A_template_arriving_for_an_earlier_holder_of_its_record_is_not_made()
    {
        _w.Template("Prefabs/p.prefab", "P");
        _w.Template("Prefabs/q.prefab", "Q");
        var args = new EventMultiArgs();
        args.AddArg("path", "Prefabs/q.prefab");
        Run(args);
        var p = Env.Add("Prefabs/p.prefab", null, EObjectRecycleMode.Destroy);
        _w.Manager.Stop();
        Run(args);
        var q = Env.Add("args:path", null, EObjectRecycleMode.Destroy);
        // The test depends on the pool handing back the same instance; with two separate records
        // the mix-up could not occur.
        Assert.Same(p, q);

        _w.Loader.Complete("Prefabs/p.prefab");
        Assert.Null(q.Go);
        Assert.False(Env.IsInstComplete());
        _w.Loader.Complete("Prefabs/q.prefab");
        Assert.Equal("Q", q.Go!.Name);
        Assert.True(Env.IsInstComplete());
        // P was not merely left unassigned: no object was made from its template.
        Assert.Null(SceneObject.Find("P"));
    }
}
