/*
 * Exercises the manager that starts, stops and caches timelines, with asset loads that finish only
 * when a test completes them. A play request either starts at once from the cache or waits for its
 * load, and callbacks record the order in which runs start and stop. Further tests cover the sound
 * switch at the start of a run, the named hooks that scripts register, and a complete round trip
 * from a script's argument table to its dialogue and signal functions.
 */
using System.Collections;
using Engine;
using Engine.Testing;
using EventManager;
using sluaAux;
using static Client.Tests.Presentation.TimelineWorld;

namespace Client.Tests.Presentation;

/// <summary>The manager's runs: loads and the cache, the order of stops and starts, the sound switch, the hooks, the script entry.</summary>
public sealed class TimelineManagerTests : IDisposable
{
    private const string A = "Timeline/1.playable";
    private const string B = "Timeline/2.playable";
    private readonly TimelineWorld _w = new();
    private readonly List<string> _calls = new();

    public TimelineManagerTests()
    {
        string oneSecond = Json(1, Track("S", "switch", Clip(0, 1)));
        _w.Timeline(A, oneSecond);
        _w.Timeline(B, oneSecond);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Notes each start and each stop with its reason in one list, so the order between two runs
    /// can be compared directly.
    /// </summary>
    private void Play(string path, string name) =>
        _w.Manager.Play(path, null, null, () => _calls.Add(name + " play"), null, t => _calls.Add(name + " stop " + t));

    [Fact]
    public void A_number_names_its_path_and_an_uncached_path_asked_twice_plays_once_with_one_cache_entry()
    {
        // No timeline was set up for number 7, so its load ends in nothing. The manager counts as
        // logically playing as soon as it is asked, before the load is done.
        _w.Manager.Play(7, new EventMultiArgs(), null);
        Assert.Equal(["Timeline/7.playable"], _w.Loader.Asked);
        Assert.True(_w.Manager.IsLogicPlaying);

        Play(A, "a");
        Play(A, "a");
        // Nothing is cached yet, so both requests for A ask the loader, which makes three with
        // number 7. Only one of the two finished loads starts a run.
        Assert.Equal(3, _w.Loader.Asked.Count);
        _w.Loader.CompleteAll();
        Assert.Equal(["a play"], _calls);
        Assert.Equal(2, _w.Manager.CachedCount);   // the missing 7 and A
        Assert.True(_w.Manager.IsPlayablePlaying);

        // A path cached as missing plays nothing, silently, from then on.
        _calls.Clear();
        // The failed load was cached as well, so asking again neither reaches the loader nor calls
        // back.
        _w.Manager.Play("Timeline/7.playable", null, null, () => _calls.Add("7 play"), null, null);
        Assert.DoesNotContain("7 play", _calls);
        Assert.Equal(3, _w.Loader.Asked.Count);
    }

    /// <summary>
    /// The running timeline is fully stopped, with the reason Force, before the new one starts.
    /// When a run reaches its own end the reason is Normal, and the arguments and the player's
    /// asset are cleared.
    /// </summary>
    [Fact]
    public void A_start_while_one_plays_stops_it_first_and_a_natural_end_leaves_the_manager_idle()
    {
        _w.Manager.Preload(A, null);
        _w.Manager.Preload(B, null);
        _w.Loader.CompleteAll();
        Play(A, "a");
        _w.Frames(2);
        // Only messages after this point are compared, which leaves out those of the first start.
        int from = _w.Log.Messages.Count;
        Play(B, "b");
        var lines = _w.Log.Messages.Skip(from).Select(m => m.Text).Where(t => t.StartsWith("timeline", StringComparison.Ordinal)).ToList();
        Assert.Equal(["timeline Stop", "timeline OnPlayableStopped", "timeline OnPlayableStopped2", "timeline OnPlayableStopped3"], lines);
        Assert.Equal(["a play", "a stop Force", "b play"], _calls);

        _w.Frames(8);
        Assert.Equal(["a play", "a stop Force", "b play", "b stop Normal"], _calls);
        Assert.Null(_w.Manager.Args);
        Assert.Null(_w.Player.Asset);
        Assert.False(_w.Manager.IsLogicPlaying);
    }

    /// <summary>
    /// Stopping before the load finishes does not cancel it: the stop handling runs immediately,
    /// yet the timeline starts when the asset arrives. The stop callback is not called, since that
    /// run had not begun.
    /// </summary>
    [Fact]
    public void A_stop_while_loading_runs_the_stop_handling_at_once_and_the_start_still_comes()
    {
        Play(A, "a");
        _w.Manager.Stop();
        Assert.Equal(1, _w.Count("timeline OnPlayableStopped3"));
        Assert.Empty(_w.Log.Errors);
        _w.Loader.Complete(A);
        Assert.Equal(["a play"], _calls);
        Assert.True(_w.Manager.IsPlayablePlaying);
    }

    /// <summary>
    /// Mute and volume are copied from the sound-effect settings at the start. Turning the switch
    /// on during the run therefore leaves this source muted.
    /// </summary>
    [Fact]
    public void The_sound_switch_is_read_when_a_run_starts()
    {
        Zentrova_SoundEffect.SetLocalVoiceSwitch(false);
        Zentrova_SoundEffect.SetLocalVoiceVolume(0.5f);
        _w.Manager.Preload(A, null);
        _w.Loader.CompleteAll();
        Play(A, "a");
        Assert.True(_w.Manager.SoundSource!.Mute);
        Assert.Equal(0.5f, _w.Manager.SoundSource.Volume);
        Zentrova_SoundEffect.SetLocalVoiceSwitch(true);
        _w.Frames(2);
        Assert.True(_w.Manager.SoundSource.Mute);
        Assert.Equal("SoundSource", _w.Manager.SoundSource.Owner.Name);
        Assert.Equal(_w.Manager.Owner.Transform, _w.Manager.SoundSource.Owner.Transform.Parent);
    }

    /// <summary>
    /// Registrations are not merged: the same hook added twice is heard twice, and one removal
    /// takes away one of them. Calling or removing under an unknown name does nothing.
    /// </summary>
    [Fact]
    public void A_hook_registered_twice_runs_twice_and_once_after_one_removal_and_a_throwing_one_is_logged()
    {
        var heard = new List<object?>();
        onLuaFuncEventHashTableHandle hook = t => heard.Add(t["n"]);
        TimelineManager.RegisterLuaFuncCall("H", hook);
        TimelineManager.RegisterLuaFuncCall("H", hook);
        TimelineManager.CallLuaFuncCall("H", new Hashtable { ["n"] = 1 });
        Assert.Equal([1, 1], heard);
        TimelineManager.UnRegisterLuaFuncCall("H", hook);
        TimelineManager.UnRegisterLuaFuncCall("nothing", hook);
        // The exception is caught and logged by the call, so it does not reach whoever raised the
        // hook.
        TimelineManager.RegisterLuaFuncCall("H", _ => throw new InvalidOperationException("hook fails"));
        TimelineManager.CallLuaFuncCall("H", new Hashtable { ["n"] = 2 });
        TimelineManager.CallLuaFuncCall("nothing", new Hashtable());
        Assert.Equal([1, 1, 2], heard);
        Assert.Contains(_w.Log.Errors, e => e.Contains("hook fails", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_plays_with_its_table_and_hears_the_dialogue_it_closes()
    {
        const string path = "Timeline/9.playable";
        // With loadType 1 the message parameter is a key into the arguments, so "id" resolves to
        // the 1203 passed by the script. The signal clip names the key "done", under which the
        // script passes a function.
        _w.Timeline(path, Json(4,
            Track("D", DialogueTrack.Kind, Clip(0, 2, """{"cfg":{"loadType":1,"messageParam":"id","leftId":5,"rightId":6}}""")),
            Track("Sig", EventSignalTrack.Kind, Clip(0, 0.5, """{"signalKeys":["done"]}"""))));
        using var svr = new LuaSvr();
        svr.RegisterAllNow();
        var (ok, _) = svr.luaState.DoString("""
            done = 0
            TimelineManager.RegisterLuaFuncCall("Timeline:Dialogue", function(t)
                heard = t.MessageId .. " " .. t.LeftId .. " " .. t.RightId
                close = t.CloseCallback
            end)
            TimelineManager:PlayForLua("Timeline/9.playable", { id = 1203, done = function() done = done + 1 end, ratio = 0.5 }, nil, nil, nil, nil)
            """);
        Assert.True(ok, string.Join("\n", _w.Log.Errors));
        // The script only requested the play; the run begins when the load is completed here.
        _w.Loader.CompleteAll();
        // Script numbers arrive in the type asked for: the whole 1203 as an int and 0.5 as a
        // float.
        Assert.Equal(1203, _w.Manager.Args!.GetArg<int>("id"));
        Assert.Equal(0.5f, _w.Manager.Args.GetArg<float>("ratio"));
        _w.Frames(2);
        var (ok2, result) = svr.luaState.DoString("""
            close()
            return heard .. " " .. done
            """);
        Assert.True(ok2, string.Join("\n", _w.Log.Errors));
        // The first three values were taken from the table given to the dialogue hook; the last
        // shows that the signal called the script's function once.
        Assert.Equal("1203 5 6 1", result);
        Assert.Equal(1, _w.Ends());
        Assert.Empty(_w.Log.Errors);
    }
}
