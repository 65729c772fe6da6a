/*
 * Exercises the calls that scripts make on a running start scene: update check, return to login,
 * camera switch, file wait and form post. The constructor builds the scene by hand, lets the faked
 * scripts count as loaded and steps eight frames, so each test begins after start-up. Web requests
 * go to a scripted transport that answers on another thread, which is why those tests settle with
 * real pauses, while the timed ones only step the world's clocks.
 */
using Engine;
using Engine.Testing;
using Engine.Web;
using EventManager;
using Scene;
using Utils;

namespace Client.Tests.App;

/// <summary>The start scene's operations for the scripts, on a started-up scene.</summary>
public sealed class StartUpSceneOperationsTests : IDisposable
{
    private const string VersionUrl = "http://update.test/version.xml";
    private readonly ScriptedWebTransport _web = new();
    private readonly TestWorld _world;
    private readonly StartUpFakes _fakes = new() { LuaDone = true };
    private readonly StartUpScene _scene;
    private readonly SceneObject _root;

    public StartUpSceneOperationsTests()
    {
        EventSystem.ResetForTests();
        // The transport has to be set while the world is being configured, so that requests reach
        // the script and not the network.
        _world = new TestWorld(c => c.Web = _web);
        _fakes.Install();
        _root = new SceneObject("Scene");
        new SceneObject("VersionCheck").Transform.SetParent(_root.Transform);
        var cameras = new SceneObject("Cameras");
        cameras.Transform.SetParent(_root.Transform);
        foreach (string name in new[] { "SceneCamera", "UICamera" })
        {
            var camera = new SceneObject(name);
            camera.Add<Camera>();
            camera.Transform.SetParent(cameras.Transform);
        }
        // Added after its children, since waking looks them up; the frames that follow carry the
        // scene through its steps.
        _scene = _root.Add<StartUpScene>();
        _world.Step(8);
    }

    public void Dispose()
    {
        StartUpFakes.Uninstall();
        EventSystem.ResetForTests();
        _world.Dispose();
    }

    /// <summary>
    /// Transports answer on a worker thread: frames run until the transport has seen the requests, then a few more,
    /// each with a moment for the answer to be handed back.
    /// </summary>
    private void SettleRequests(int expected)
    {
        // The five seconds are real time and only limit a request that never comes. With zero
        // expected the first loop is skipped, and the ten extra frames give an unwanted request
        // the chance to appear.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (_web.Requests.Count < expected && DateTime.UtcNow < until) { _world.Step(); Thread.Sleep(1); }
        for (int i = 0; i < 10; i++) { _world.Step(); Thread.Sleep(2); }
    }

    /// <summary>
    /// The fake's local version is 1006, so a listed 1007 stores 1; the other program version 1.0.5
    /// stores 2, and a readable file that names neither stores 0.
    /// </summary>
    public static TheoryData<string?, int> UpdateAnswers => new()
    {
        { """<root><programVersion version="1.0.1"><r version="1007"/></programVersion></root>""", 1 },
        { """<root><programVersion version="1.0.5"/></root>""", 2 },
        { """<root/>""", 0 },
        { """<root><programVersion version="1.0.1"><r vers""", 7 },   // truncated: unchanged
        { "<html>gateway error page", 7 },                               // foreign: unchanged
        { "", 7 },
        { null, 7 },                                                    // the request failed
    };

    [Theory]
    [MemberData(nameof(UpdateAnswers))]
    public void The_update_check_stores_what_the_version_file_says_and_leaves_the_state_on_anything_else(string? body, int expected)
    {
        // The check itself stores 0, 1 or 2 in these cases, so a remaining 7 proves that nothing
        // was written.
        WXPlayerPrefs.SetInt(StartUpScene.CheckUpdateKey, 7);
        // The address ends in the client time, so the answer is registered for the exact current
        // value, while the failure uses a wildcard.
        if (body is null) _web.Fail("GET", VersionUrl + "?p=*", "refused");
        else _web.AnswerText(VersionUrl + "?p=" + UtilTools.GetClientTime(), body);

        _scene.CheckIsNeedUpdate();
        SettleRequests(1);

        Assert.Single(_web.Requests);
        Assert.Equal(expected, WXPlayerPrefs.GetInt(StartUpScene.CheckUpdateKey, -1));
    }

    [Fact]
    public void Returning_to_login_shows_the_check_and_the_loading_window_for_half_a_second()
    {
        var uiRoot = SceneObject.Find("UIRoot")!;
        // Created under UIRoot and switched off, so that only ReturnToLogin can turn it on.
        var loading = new SceneObject("LoadingWin");
        loading.Transform.SetParent(uiRoot.Transform);
        loading.SetActive(false);
        _root.Transform.Find("VersionCheck")!.Owner.SetActive(false);
        Assert.False(_scene.VersionCheckIsShow);

        _scene.ReturnToLogin();
        Assert.Equal(4, _scene.StartUpStep);
        Assert.True(_scene.VersionCheckIsShow);
        Assert.Contains("ShowLoginBtn", _fakes.Calls);
        Assert.True(loading.IsSwitchedOn);
        // The two steps add up to 0.6 s and enclose the half second: still on at 0.4, off by 0.6.
        _world.StepSeconds(0.4f);
        Assert.True(loading.IsSwitchedOn);
        _world.StepSeconds(0.2f);
        Assert.False(loading.IsSwitchedOn);

        loading.SetActive(true);
        _scene.ReturnToLogin();
        _scene.HideWaitWin();        // cancels the one scheduled
        // HideWaitWin has just hidden the window, so it is shown again; only a timer left over
        // from ReturnToLogin could now switch it off within the second.
        loading.SetActive(true);
        _world.StepSeconds(1f);
        Assert.True(loading.IsSwitchedOn);
    }

    [Fact]
    public void Returning_to_login_for_an_update_tears_down_then_restarts_the_check()
    {
        // Drops the entries of the start-up, so the comparison covers this call alone, in full and
        // in order.
        _fakes.Calls.Clear();
        StartUpScene.ReturnToLoginAndUpdate();
        Assert.Equal(["ClientNetwork.Init", "HeartBeat.Stop", "ClearAllGameData", "event ReturnToLoginScene", "version check restart"],
            _fakes.Calls);
    }

    [Fact]
    public void Switching_cameras_turns_the_old_pair_off_and_the_new_pair_on()
    {
        var oldScene = StartUpScene._sceneCamera!;
        var oldUi = StartUpScene._uiCamera!;
        var shared = new SceneObject("ModeCamera").Add<Camera>();
        shared.Owner.SetActive(false);

        // One camera fills both roles here. The old pair must be switched off before the new one
        // is switched on, or a camera shared between the pairs would end up off.
        StartUpScene.ChangeModeCamera(shared, shared);
        Assert.False(oldScene.Owner.IsSwitchedOn);
        Assert.False(oldUi.Owner.IsSwitchedOn);
        Assert.True(shared.Owner.IsSwitchedOn);
        Assert.Same(shared, StartUpScene._sceneCamera);
        // The transform is cached beside the camera and has to change with it.
        Assert.Same(shared.Transform, StartUpScene._tfSceneCamera);

        StartUpScene.ChangeModeCamera(oldScene, oldUi);
        Assert.False(shared.Owner.IsSwitchedOn);
        Assert.True(oldScene.Owner.IsSwitchedOn && oldUi.Owner.IsSwitchedOn);
    }

    [Fact]
    public void A_file_that_never_appears_is_reported_once_after_about_ten_seconds()
    {
        string path = Path.Combine(_world.Config.PersistentDataPath, "never.png");
        var calls = new List<(bool, string, int)>();
        int began = UtilTools.GetClientTime();
        _scene.CheckFileExist(true, path, (v, p) => calls.Add((v, p, UtilTools.GetClientTime() - began)));
        // Fifteen simulated seconds, well past the limit, so a second report would be caught as
        // well. The device clock does not follow the frames and is advanced by the same step,
        // because the client time is measured from it.
        for (int i = 0; i < 15 * 60; i++)
        {
            _world.DeviceClock.Advance(TimeSpan.FromSeconds(TestWorld.DefaultStep));
            _world.Step();
        }
        var (value, file, after) = Assert.Single(calls);
        Assert.True(value);
        Assert.Equal(path, file);
        // The range leaves room for whole-second rounding and for the interval between two looks
        // at the file.
        Assert.InRange(after, 10, 12);
    }

    [Fact]
    public void A_file_that_appears_is_reported_shortly_after()
    {
        string path = Path.Combine(_world.Config.PersistentDataPath, "shot.png");
        int calls = 0;
        // The file is missing for the first half second, so the callback can only come from a
        // later look; the count of 1 also shows that the wait ends after reporting.
        _scene.CheckFileExist(false, path, (_, _) => calls++);
        _world.StepSeconds(0.5f);
        File.WriteAllBytes(path, [1]);
        _world.StepSeconds(0.5f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Commas between pairs become "&amp;" in the body. One pair without "=" cancels the whole
    /// post, including the valid "a=1" before it.
    /// </summary>
    [Theory]
    [InlineData("a=1,b=2", new[] { "a=1&b=2" })]
    [InlineData("a=1,b", new string[0])]
    public void A_post_sends_its_pairs_as_a_form_and_a_pair_without_a_value_sends_nothing(string pairs, string[] bodies)
    {
        _web.Answer("POST", "http://web.test/log", WebResponse.FromStatus(200, []));
        _scene.PostHttpMessage("http://web.test/log", pairs);
        SettleRequests(bodies.Length);
        Assert.Equal(bodies, _web.Requests.Select(r => System.Text.Encoding.UTF8.GetString(r.Body ?? [])));
    }
}
