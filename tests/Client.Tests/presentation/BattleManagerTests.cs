/*
 * Feeds scripted pointer and key input to the battle manager frame by frame and checks the script
 * events it raises. Frame is the core: it applies one set of input changes, steps the world once
 * and returns the events of that frame. An EventLedger stands as the script host and records the
 * events, and LeftHalfIsUI decides whether the pointer is over the UI. Both are installed in
 * static hooks, and a click spans several frames, so the manager's state carries over from one
 * Frame call to the next.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using presentation;

namespace Client.Tests.Presentation;

public sealed class BattleManagerTests : IDisposable
{
    /// <summary>
    /// Writes an event with parameters as name|text|number and one without as the bare name, so a
    /// comparison also shows which kind of call was made.
    /// </summary>
    private sealed class EventLedger : IScriptEvents
    {
        public readonly List<string> Calls = new();
        public void CallLuaFuncCall(string eventName, SceneObject? go) => Calls.Add(eventName);
        public void CallLuaFuncParam(string eventName, string sParam, int iParam) => Calls.Add($"{eventName}|{sParam}|{iParam}");
        public bool IsWinShow(string sUIName) => false;
    }

    /// <summary>The UI covers the left half of the screen.</summary>
    private sealed class LeftHalfIsUI : IPointerOverUI
    {
        public bool IsPointerOverUI() => Input.PointerPosition.X < 100;
    }

    /// <summary>
    /// X 50 is below the limit of 100 and so on the UI; x 300 is beyond it.
    /// </summary>
    private static readonly Vector2 OnUI = new(50, 50), OffUI = new(300, 50);

    private readonly ScriptedInput _input = new();
    private readonly TestWorld _world;
    private readonly EventLedger _events = new();
    private readonly BattleManager _battle;

    /// <summary>
    /// The input goes in with the world's configuration, and the hooks and the Singleton object are
    /// in place before the manager is fetched. The ledger is cleared after the first step so that
    /// start-up events don't count.
    /// </summary>
    public BattleManagerTests()
    {
        _world = new TestWorld(c => c.Input = _input);
        ScriptEvents.Host = _events;
        PointerOverUI.Current = new LeftHalfIsUI();
        new SceneObject("Singleton");
        _battle = BattleManager.getInstance()!;
        _world.Step();   // the manager starts
        _events.Calls.Clear();
    }

    public void Dispose()
    {
        ScriptEvents.Host = null!;
        _world.Dispose();
    }

    /// <summary>
    /// Returns a copy, because the next call clears the ledger's own list.
    /// </summary>
    private List<string> Frame(Action<ScriptedInput.Step> changes)
    {
        _events.Calls.Clear();
        _input.Frame(changes);
        _world.Step();
        return _events.Calls.ToList();
    }

    [Fact]
    public void A_press_on_the_UI_raises_only_the_press_and_its_release_nothing()
    {
        Assert.Equal(["Battle:ClickMouseDown||0"], Frame(s => s.MoveTo(OnUI).Press()));
        // Where the press began decides: moving off the UI and releasing there still makes no
        // click, and the press position is kept.
        Assert.Empty(Frame(s => s.MoveTo(OffUI)));
        Assert.Empty(Frame(s => s.Release()));
        Assert.Equal(new Vector3(OnUI, 0), _battle.GetClickMousePosition());
    }

    [Fact]
    public void A_press_off_the_UI_reports_the_click_at_once_and_a_release_over_the_UI_with_1()
    {
        Assert.Equal(["Battle:ClickMouseDown||0", "Battle:ClickScreen||0"], Frame(s => s.MoveTo(OffUI).Press()));
        Assert.Equal(new Vector3(OffUI, 1), _battle.GetMousePosition());
        Assert.Empty(Frame(s => s.MoveTo(new Vector2(200, 60))));
        // The number tells where the release happened, 1 over the UI and 0 off it. The click still
        // ends, since it began off the UI.
        Assert.Equal(["Battle:ClickUpScreen||1"], Frame(s => s.MoveTo(OnUI).Release()));

        Assert.Equal(["Battle:ClickMouseDown||0", "Battle:ClickScreen||0"], Frame(s => s.MoveTo(OffUI).Press()));
        // Releasing 40 higher than the press gives an upward swipe, direction 1.
        Assert.Equal(["Battle:ClickUpScreen||0"], Frame(s => s.MoveTo(OffUI + new Vector2(0, 40)).Release()));
        Assert.Equal(1, _battle.GetMoveDirIndex());   // pointer y grows upwards
    }

    [Fact]
    public void While_paused_presses_and_keys_are_raised_and_the_clicks_are_not()
    {
        _battle.SetPause(true);
        Assert.True(_battle.IsPause());

        Assert.Equal(["Battle:ClickMouseDown||0"], Frame(s => s.MoveTo(OffUI).Press()));
        Assert.Empty(Frame(s => s.Release()));
        Assert.Equal(["Battle:OnKeySpaceDown||0"], Frame(s => s.KeyDown(Key.Space)));
        // The press made during the pause wasn't taken as a click, so no position was stored.
        Assert.Equal(Vector3.Zero, _battle.GetMousePosition());
    }

    /// <summary>
    /// The order is space, up, down, left, right, and the arrows are numbered 1 to 4 in that order.
    /// Right and left together give 3 although right is listed first, so the manager's order counts
    /// and not the order of pressing.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Space, Key.Up }, "Battle:OnKeySpaceDown||0")]
    [InlineData(new[] { Key.Up }, "Battle:OnKeDirectionArrow||1")]
    [InlineData(new[] { Key.Down }, "Battle:OnKeDirectionArrow||2")]
    [InlineData(new[] { Key.Left }, "Battle:OnKeDirectionArrow||3")]
    [InlineData(new[] { Key.Right, Key.Left }, "Battle:OnKeDirectionArrow||3")]
    [InlineData(new[] { Key.Right }, "Battle:OnKeDirectionArrow||4")]
    public void Keys_pressed_together_raise_only_the_first_in_order(Key[] keys, string expected)
    {
        Assert.Equal([expected], Frame(s => { foreach (var k in keys) s.KeyDown(k); }));
        Assert.Empty(Frame(s => { foreach (var k in keys) s.KeyUp(k); }));
    }

    /// <summary>
    /// Each swipe maps to the closest of up 1, down 2, left 3 and right 4. At (10, -10) down and
    /// right are equally close and the earlier, 2, wins; (-3, 40) is almost straight up and gives
    /// 1. A swipe as short as 1e-6 has no direction and gives 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, 1)]       // exactly between up and right: the earlier wins
    [InlineData(10f, -10f, 2)]
    [InlineData(-10f, 0f, 3)]
    [InlineData(0f, -5f, 2)]
    [InlineData(5f, 0f, 4)]
    [InlineData(-3f, 40f, 1)]
    [InlineData(1e-6f, 0f, 0)]
    [InlineData(0f, 0f, 0)]
    public void The_swipe_goes_to_the_nearest_direction(float x, float y, int expected)
    {
        _battle.offset = new Vector3(x, y, 7);
        Assert.Equal(expected, _battle.GetMoveDirIndex());
        // The call also flattens the stored offset, setting the z of 7 to 0.
        Assert.Equal(0, _battle.offset.Z);
    }

    [Fact]
    public void Reset_forgets_the_click_and_SetTimeScale_scales_the_whole_client()
    {
        Frame(s => s.MoveTo(OffUI).Press());
        _battle.Reset();
        Assert.Equal(Vector3.Zero, _battle.GetMousePosition());
        Assert.False(_battle.bClicked);
        // The button is still down after Reset, but its release must not finish the forgotten
        // click.
        Assert.Empty(Frame(s => s.Release()));

        float before = Time.GameTime;
        _battle.SetTimeScale(0);
        _world.Step(10);
        Assert.Equal(before, Time.GameTime);
        // Negative and NaN scales are ignored, so the 0 set before stays in force.
        _battle.SetTimeScale(-1);
        _battle.SetTimeScale(float.NaN);
        Assert.Equal(0, Time.TimeScale);
        // The scale is static and would otherwise stay at 0 beyond this test.
        _battle.SetTimeScale(1);
    }

    [Fact]
    public void Without_a_UI_hit_test_the_pointer_is_off_the_UI_and_that_is_said_once()
    {
        using var log = new LogCapture();
        PointerOverUI.Current = null!;

        // The pointer is at a spot that counted as UI before; with no hit test the press and
        // release run as a full click off the UI.
        Assert.Equal(["Battle:ClickMouseDown||0", "Battle:ClickScreen||0"], Frame(s => s.MoveTo(OnUI).Press()));
        Assert.Equal(["Battle:ClickUpScreen||0"], Frame(s => s.Release()));
        Assert.Single(log.Texts(LogKind.Information), t => t.StartsWith("PointerOverUI:", StringComparison.Ordinal));
    }
}
