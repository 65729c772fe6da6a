/*
 * Checks how the static UIManager keeps its open windows: order and depth within a level,
 * comma-separated name lists, refused opens and full-screen flags. No test steps the world, so
 * windows stay in their loading state and only the manager's bookkeeping is at work. The list
 * _told gathers, in order, the windows that were told of a change of depth.
 */
using UI.Controller;

namespace Client.Tests.UI;

public sealed class WindowManagerTests : IDisposable
{
    /// <summary>
    /// A to D share level 1, X and Y level 5. The key ' B' with its leading space is a window apart
    /// from B, needed by the splitting test.
    /// </summary>
    private const string Table = "{ A = { 1, 'ui/a.prefab' }, B = { 1, 'ui/b.prefab' }, C = { 1, 'ui/c.prefab' }, D = { '1', 'ui/d.prefab' }, " +
                                 "X = { 5, 'ui/x.prefab' }, Y = { 5, 'ui/y.prefab' }, H = { 2, 'ui/h.prefab' }, [' B'] = { 1, 'ui/sb.prefab' } }";

    private readonly WindowWorld _w = new(Table);
    private readonly List<string> _told = new();

    /// <summary>
    /// Registered before anything opens, so that no notice is missed.
    /// </summary>
    public WindowManagerTests()
    {
        foreach (string name in new[] { "A", "B", "C", "D", "X", "Y", "H", " B" })
            UIManager.RegisterChangeDepthLuaFunc(name, _ => _told.Add(name));
    }

    public void Dispose() => _w.Dispose();

    private static int Depth(string name) => UIManager.GetControler(name)!.windDepth;

    private static void Open(params string[] names)
    {
        foreach (string n in names) Assert.True(UIManager.CreateLuaWin(n, false, null));
    }

    [Fact]
    public void Windows_of_a_layer_stack_by_ten_and_are_renumbered_at_the_next_open_or_raise()
    {
        Open("A", "B", "C");
        Assert.Equal((20010, 20020, 20030), (Depth("A"), Depth("B"), Depth("C")));

        UIManager.DestroyWin("B", false, null);
        // A close does not renumber: C keeps 20030 with a gap below it, and the level's current
        // depth stays too.
        Assert.Equal((20010, 20030, 20030), (Depth("A"), Depth("C"), UIManager.curDepth[UILevel.NORMAL]));
        Assert.Empty(_told);

        // Opening D first closes the gap, so C drops from 20030 to 20020 and D takes 20030. Only C
        // is told, as A did not move and D is new.
        Open("D");
        Assert.Equal((20010, 20020, 20030), (Depth("A"), Depth("C"), Depth("D")));
        Assert.Equal(["C"], _told);

        UIManager.DestroyWin("D", false, null);
        _told.Clear();
        // A goes to the end of the list and the level is renumbered, so C and A swap places and
        // both are told.
        UIManager.changeToTopInUILevel("A");
        Assert.Equal("C,A", UIManager.GetShowingWinForLua());
        Assert.Equal((20010, 20020), (Depth("C"), Depth("A")));
        Assert.Equal(["C", "A"], _told);

        Open("H");
        Assert.True(Depth("H") > Depth("A"));
        UIManager.RemoveAllWin();
        Assert.Equal("", UIManager.GetShowingWinForLua());
        Open("B");
        Assert.Equal(20010, Depth("B"));    // the emptied layer starts again at its base
    }

    [Fact]
    public void Top_top_windows_all_open_at_one_depth_and_move_to_the_base_at_the_next_open()
    {
        Open("X");
        Assert.Equal(20410, Depth("X"));
        Open("Y");
        // X falls from 20410 to the level's base, 20400, and is told; the newest window takes
        // 20410.
        Assert.Equal((20400, 20410), (Depth("X"), Depth("Y")));
        Assert.Equal(["X"], _told);
        // A is on level 1, yet its opening renumbers level 5 as well, and Y joins X at the base.
        Open("A");
        Assert.Equal((20400, 20400), (Depth("X"), Depth("Y")));
    }

    [Fact]
    public void The_list_members_split_at_commas_without_trimming()
    {
        // An empty list gives false even while no window is open.
        Assert.False(UIManager.IsAllWinClosedExpectForLua(""));
        Open("A");
        Assert.True(UIManager.IsAllWinClosedExpectForLua("A,B"));
        Open("C");
        Assert.False(UIManager.IsAllWinClosedExpectForLua("A,B"));
        Open("B", " B");
        // Splits into "A" and " B" with the space kept, so B and C close while A and " B" stay.
        UIManager.RemoveAllWinExpectForLua("A, B");
        Assert.Equal("A, B", UIManager.GetShowingWinForLua());
        // A null list spares no window.
        UIManager.RemoveAllWinExpectForLua(null);
        Assert.Equal("", UIManager.GetShowingWinForLua());
    }

    [Fact]
    public void A_loading_window_counts_as_shown_and_is_not_opened_twice()
    {
        Open("A");
        Assert.True(UIManager.IsWinShow("A"));
        // No window object exists yet, so it is the accepted open, not the finished load, that
        // makes a window count as shown and a second open fail.
        Assert.Null(UIManager.GetControler("A")!.winObject);
        Assert.False(UIManager.CreateLuaWin("A", false, null));
        Assert.False(UIManager.IsWinShow("Nope"));
    }

    [Fact]
    public void Opening_a_name_without_a_controller_logs_and_refuses()
    {
        Assert.False(UIManager.CreateWin("Nope", false, null));
        Assert.Contains("CreateWin Error: ‘Nope’cannot find controller", _w.Log.Errors);
        // Closing an unknown name must simply not throw.
        UIManager.DestroyWin("Nope", false, null);
    }

    [Fact]
    public void Full_screen_flags_count_only_for_shown_windows()
    {
        // The flag may be set before the window is open; it is remembered and counts from the open
        // onwards.
        UIManager.SetFullScreen("A", true);
        Assert.False(UIManager.HasFullScreenWin());
        Open("A");
        Assert.True(UIManager.HasFullScreenWin());
        // The name is matched with regard to case.
        Assert.True(UIManager.isWinLevelGuideUnLess("ChatWin"));
        Assert.False(UIManager.isWinLevelGuideUnLess("chatwin"));
    }
}
