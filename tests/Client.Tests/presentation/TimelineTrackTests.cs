/*
 * Plays timelines with bind, dialogue and signal clips and follows the playhead frame by frame.
 * Each frame moves the time by 0.25 s and the first frame of a run shows 0, so frame n stands at
 * (n - 1) / 4 seconds. Bind clips hold the playhead until their objects are loaded, dialogue clips
 * loop until a close callback is called, and signal clips run actions from the run's arguments.
 * Opened dialogues are collected through a registered hook, and the callback in each collected
 * table is how a test closes one.
 */
using System.Collections;
using Engine;
using EventManager;
using static Client.Tests.Presentation.TimelineWorld;

namespace Client.Tests.Presentation;

/// <summary>The bind, dialogue and signal tracks as a run plays them, with loads completed on chosen frames.</summary>
public sealed class TimelineTrackTests : IDisposable
{
    private const string Path = "Timeline/1.playable";
    private readonly TimelineWorld _w = new();
    private readonly List<Hashtable> _dialogues = new();

    public TimelineTrackTests() => Hook();

    public void Dispose() => _w.Dispose();

    private void Hook() => TimelineManager.RegisterLuaFuncCall(DialogueBahaviour.DialogueHook, t => _dialogues.Add(t));

    /// <summary>
    /// Preloads and completes the asset first so that Play starts immediately; otherwise the frame
    /// counts in the tests would not match the playhead.
    /// </summary>
    private void PlayCached(string json, EventMultiArgs? args = null, Action? onBind = null, Action<ETimelineStopType>? onStop = null, string path = Path)
    {
        _w.Timeline(path, json);
        _w.Manager.Preload(path, null);
        _w.Loader.Complete(path);
        _w.Manager.Play(path, args, null, null, onBind, onStop);
    }

    /// <summary>
    /// The JSON is put together without escaping, so parameters and track names must not contain
    /// quotes or backslashes. In these tests type 0 goes with a prefab path and type 2 with the key
    /// of a scene object in the arguments.
    /// </summary>
    private static string Cfg(string param, int type, params string[] tracks) =>
        "{\"param\":\"" + param + "\",\"type\":" + type + ",\"trackNames\":[" + string.Join(",", tracks.Select(t => "\"" + t + "\"")) + "]}";

    private static string BindClip(double start, double duration, params string[] cfgs) =>
        Clip(start, duration, "{\"cfgs\":[" + string.Join(",", cfgs) + "]}");

    /// <summary>
    /// With loadType 0 the parameter is itself the message id, given as text. The ids 3 and 4 come
    /// back in the table passed to the hook.
    /// </summary>
    private static string Dialogue(double start, double duration, string param, double loop = 0, bool resumeOnEnd = true, int loadType = 0) =>
        Clip(start, duration, "{\"cfg\":{\"loadType\":" + loadType + ",\"messageParam\":\"" + param + "\",\"leftId\":3,\"rightId\":4},\"loopDuration\":"
            + Num(loop) + ",\"resumeOnEnd\":" + (resumeOnEnd ? "true" : "false") + "}");

    // ----- bind -----

    [Fact]
    public void A_bind_clip_holds_the_timeline_until_its_objects_are_loaded_then_binds_them_and_jumps_to_its_end()
    {
        // The clip spans 2 to 3 s and needs three objects. The playhead may leave it only when all
        // three have arrived, so finishing hero and then pet still sends it back to 2.
        _w.Template("Prefabs/hero.prefab", "hero");
        _w.Template("Prefabs/pet.prefab", "pet");
        _w.Template("Prefabs/ghost.prefab", "ghost");
        int binds = 0;
        var asset = _w.Timeline(Path, Json(6,
            Track("Bind", BindTrack.Kind, BindClip(2, 1, Cfg("Prefabs/hero.prefab", 0, "Hero"), Cfg("Prefabs/pet.prefab", 0, "Pet"), Cfg("Prefabs/ghost.prefab", 0, "Ghost", "Music"))),
            Track("Hero", "switch", Clip(0, 6)),
            Track("Pet", "switch", Clip(0, 6)),
            Track("Music", "sound")));
        _w.Manager.Preload(Path, null);
        _w.Loader.Complete(Path);
        _w.Manager.Play(Path, null, null, null, () => binds++, null);

        var times = _w.Times(9);
        // The ninth frame stands at 2.0, the clip's start, and entering it has asked for all three
        // prefabs.
        Assert.Equal(2, times[^1]);
        Assert.Equal(3, _w.Loader.Pending);
        _w.Loader.Complete("Prefabs/hero.prefab");
        times = _w.Times(5);
        _w.Loader.Complete("Prefabs/pet.prefab");
        times.AddRange(_w.Times(5));
        // Each time the playhead leaves the clip unbound it goes back to the clip's start.
        Assert.Equal([2.25, 2.5, 2.75, 3, 2, 2.25, 2.5, 2.75, 3, 2], times);
        Assert.Equal(0, binds);
        _w.Loader.Complete("Prefabs/ghost.prefab");
        _w.Frames(1);
        // Bound in the task phase, set to the clip's end, then moved by this frame's step.
        Assert.Equal(3.25, _w.Player.CurrentTime);
        Assert.Equal(1, binds);
        Assert.Equal("hero", _w.Player.BoundTo(asset.Output("Hero")!)!.Name);
        Assert.Equal("pet", _w.Player.BoundTo(asset.Output("Pet")!)!.Name);
        // Neither a missing track nor an audio track blocks the others: each is logged by name and
        // the remaining bindings are made.
        Assert.Equal(["Timeline bind track not found ! name = Ghost", "Timeline can't bind audio track ! name = Music"], _w.Log.Errors);
        _w.Frames(3);
        // Playing on past the clip must not bind or call back a second time.
        Assert.Equal(1, binds);
        Assert.Equal(4, _w.Player.CurrentTime, 6);
    }

    /// <summary>
    /// The first run is replaced while its bind clip still waits for hero. The load is then
    /// finished in the middle of the second run, where it must not bind, call back, move the time
    /// or create the object.
    /// </summary>
    [Fact]
    public void The_bind_task_ends_with_its_run_and_the_next_run_is_untouched()
    {
        _w.Template("Prefabs/hero.prefab", "hero");
        _w.Timeline("Timeline/2.playable", Json(10, Track("S", "switch", Clip(0, 10))));
        _w.Manager.Preload("Timeline/2.playable", null);
        _w.Loader.Complete("Timeline/2.playable");
        PlayCached(Json(6, Track("Bind", BindTrack.Kind, BindClip(2, 1, Cfg("Prefabs/hero.prefab", 0, "Hero"))), Track("Hero", "switch", Clip(0, 6))));
        _w.Frames(9);
        Assert.Equal(1, _w.Loader.Pending);

        int bBinds = 0;
        _w.Frames(1);
        _w.Manager.Play("Timeline/2.playable", null, null, null, () => bBinds++, null);
        var times = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            if (i == 2) _w.Loader.CompleteAll();
            _w.Frames(1);
            times.Add(_w.Player.CurrentTime);
        }
        Assert.Equal(0, bBinds);
        // An unbroken rise from 0 shows that the old clip did not pull the new run to its own
        // start or end.
        Assert.Equal([0, 0.25, 0.5, 0.75, 1], times);
        Assert.DoesNotContain(_w.Log.Messages, m => m.Text.StartsWith("Timeline bind track not found", StringComparison.Ordinal));
        Assert.Null(SceneObject.Find("hero"));
    }

    /// <summary>
    /// Both configurations name track T and are applied in order, so Y overwrites X without an
    /// error.
    /// </summary>
    [Fact]
    public void A_track_named_by_two_configs_goes_to_the_later_one()
    {
        var x = new SceneObject("X");
        var y = new SceneObject("Y");
        var args = new EventMultiArgs();
        args.AddArg("x", x);
        args.AddArg("y", y);
        var asset = _w.Timeline(Path, Json(4, Track("Bind", BindTrack.Kind, BindClip(0, 1, Cfg("x", 2, "T"), Cfg("y", 2, "T"))), Track("T", "switch", Clip(0, 4))));
        _w.Manager.Preload(Path, null);
        _w.Loader.Complete(Path);
        _w.Manager.Play(Path, args, null, null, null, null);
        _w.Frames(1);
        Assert.Same(y, _w.Player.BoundTo(asset.Output("T")!));
        Assert.Empty(_w.Log.Errors);
    }

    // ----- dialogue -----

    [Theory]
    [InlineData(2, 7)]
    [InlineData(10, 5)]
    public void An_open_dialogue_loops_its_clip_until_closed(double loop, double head)
    {
        // The clip runs from 5 to 9. A loop of 2 s goes back to 9 - 2 = 7, while a loop of 10 s is
        // longer than the clip and is limited to its start at 5.
        PlayCached(Json(12, Track("D", DialogueTrack.Kind, Dialogue(5, 4, "1203", loop))));
        var times = _w.Times(21);
        Assert.Equal(5, times[^1]);
        var table = Assert.Single(_dialogues);
        Assert.Equal(1203, table["MessageId"]);
        Assert.Equal(3, table["LeftId"]);
        Assert.Equal(4, table["RightId"]);
        // The jump comes at 97 per cent of the clip: local time 3.88, so at 9.
        times = _w.Times(40);
        Assert.True(times.Max() <= 9);
        Assert.Contains(head, times);
        // Looping goes back into the clip without opening the dialogue again.
        Assert.Single(_dialogues);

        ((Action)table["CloseCallback"]!)();
        // Closing moves the time to the clip's end at once, without waiting for a frame, because
        // resumeOnEnd is set by default here.
        Assert.Equal(9, _w.Player.CurrentTime);
        Assert.True(DialogueBahaviour.IsGlobalPlaying is false);
        Assert.Equal(1, _w.Ends());
        _w.Frames(2);
        Assert.Equal(9.5, _w.Player.CurrentTime);
    }

    /// <summary>
    /// Both clips begin at 1 s but only one dialogue can be open, so the second has to wait.
    /// Closing the first leaves the time unchanged, which keeps the playhead inside the second clip
    /// so that it can open on the next frame.
    /// </summary>
    [Fact]
    public void A_dialogue_closed_without_resume_on_end_plays_on_from_where_it_was_and_a_waiting_clip_opens_after()
    {
        PlayCached(Json(12,
            Track("D", DialogueTrack.Kind, Dialogue(1, 4, "1", resumeOnEnd: false)),
            Track("E", DialogueTrack.Kind, Dialogue(1, 3, "2"))));
        _w.Frames(6);
        Assert.Equal(1, Assert.Single(_dialogues)["MessageId"]);
        _w.Frames(2);
        double at = _w.Player.CurrentTime;
        ((Action)_dialogues[0]["CloseCallback"]!)();
        Assert.Equal(at, _w.Player.CurrentTime);
        _w.Frames(1);
        Assert.Equal(2, _dialogues.Count);
        Assert.Equal(2, _dialogues[1]["MessageId"]);
        ((Action)_dialogues[1]["CloseCallback"]!)();
        // The second dialogue does resume on end, so closing it jumps to its clip's end at 1 + 3 =
        // 4.
        Assert.Equal(4, _w.Player.CurrentTime);
        _w.Frames(8);
        Assert.True(_w.Player.CurrentTime > 5);
        Assert.Equal(2, _w.Ends());
    }

    /// <summary>
    /// An id that cannot be read must not hold the timeline or keep the dialogue slot taken. The
    /// time passes 9 without looping, and the clip at 10 opens on frame 41.
    /// </summary>
    [Fact]
    public void A_message_id_that_is_no_whole_number_shows_nothing_and_a_later_clip_opens()
    {
        PlayCached(Json(16, Track("D", DialogueTrack.Kind, Dialogue(5, 4, "12a"), Dialogue(10, 4, "1203"))));
        var times = _w.Times(41);
        Assert.Contains(9.5, times);
        var error = Assert.Single(_w.Log.Errors);
        Assert.Contains("12a", error, StringComparison.Ordinal);
        Assert.Equal(1203, Assert.Single(_dialogues)["MessageId"]);
        Assert.True(DialogueBahaviour.IsGlobalPlaying);
    }

    [Fact]
    public void A_dialogue_closed_after_its_run_touches_only_itself()
    {
        PlayCached(Json(12, Track("D", DialogueTrack.Kind, Dialogue(5, 4, "1"))));
        _w.Frames(22);
        var first = Assert.Single(_dialogues);
        _w.Manager.Stop();

        // This hook is added to the collecting one, so the second dialogue is both recorded and
        // paused when it opens.
        TimelineManager.RegisterLuaFuncCall(DialogueBahaviour.DialogueHook, _ => _w.Manager.Pause());
        PlayCached(Json(12, Track("D", DialogueTrack.Kind, Dialogue(1, 2, "2"))), path: "Timeline/2.playable");
        _w.Frames(5);
        Assert.Equal(2, _dialogues.Count);
        Assert.Equal(TimelineState.Paused, _w.Player.State);
        Assert.Equal(1.0, _w.Player.CurrentTime);

        ((Action)first["CloseCallback"]!)();
        _w.Frames(3);
        // A close callback kept from the stopped run must not resume or move the new run, nor free
        // the slot its open dialogue holds.
        Assert.Equal(TimelineState.Paused, _w.Player.State);
        Assert.Equal(1.0, _w.Player.CurrentTime);
        Assert.True(DialogueBahaviour.IsGlobalPlaying);
        Assert.Equal(1, _w.Ends());
    }

    // ----- signals -----

    [Fact]
    public void Signals_fire_once_on_entry_and_name_a_missing_key()
    {
        // The clip is entered at 1.0 on the fifth frame. The key that is not in the arguments is
        // logged and does not keep the valid one from firing, and staying in the clip repeats
        // neither.
        int a = 0;
        var args = new EventMultiArgs();
        args.AddArg("a", (Action)(() => a++));
        PlayCached(Json(4, Track("Sig", EventSignalTrack.Kind, Clip(1, 1, """{"signalKeys":["a","missing"]}"""))), args);
        _w.Frames(5);
        Assert.Equal(1, a);
        Assert.Equal(["Timeline signal is not found ! ====> key = missing"], _w.Log.Errors);
        _w.Frames(10);
        Assert.Equal(1, a);
    }

    /// <summary>
    /// The bind clip from 1 to 3 finds its object in the arguments and jumps to 3 on the frame it
    /// is entered, skipping the signal clip from 2 to 2.5 entirely.
    /// </summary>
    [Fact]
    public void A_signal_jumped_over_fires_once_the_time_passes_its_end()
    {
        int fired = 0;
        var args = new EventMultiArgs();
        args.AddArg("s", (Action)(() => fired++));
        args.AddArg("hero", new SceneObject("Hero"));
        PlayCached(Json(8,
            Track("Bind", BindTrack.Kind, BindClip(1, 2, Cfg("hero", 2, "Hero"))),
            Track("Hero", "switch", Clip(0, 8)),
            Track("Sig", EventSignalTrack.Kind, Clip(2, 0.5, """{"signalKeys":["s"]}"""))), args);
        _w.Frames(5);
        Assert.Equal(3.0, _w.Player.CurrentTime, 6);
        Assert.Equal(0, fired);
        // The next step brings the time to 3.25, beyond the signal's end, and the skipped signal
        // is caught up exactly once.
        _w.Frames(1);
        Assert.Equal(1, fired);
        _w.Frames(4);
        Assert.Equal(1, fired);
    }

    /// <summary>
    /// A signal still unfired when the run ends on its own is delivered then, but a forced stop
    /// discards it.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_signal_not_reached_fires_at_a_normal_end_and_not_at_a_forced_stop(bool toTheEnd, int expected)
    {
        int fired = 0;
        var args = new EventMultiArgs();
        args.AddArg("s", (Action)(() => fired++));
        // The update hook fires a signal once the time reaches its end; with no end time only the stop is left.
        PlayCached(Json(1, Track("Sig", EventSignalTrack.Kind, Clip(0, 0, """{"signalKeys":["s"]}"""))), args);
        // The playhead is moved by hand beyond the zero-length clip at 0, so it is not entered
        // before the run ends.
        _w.Player.CurrentTime = 0.5;
        if (toTheEnd) _w.Frames(4);
        else _w.Manager.Stop();
        Assert.Equal(expected, fired);
    }
}
