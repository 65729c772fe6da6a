/*
 * Tests a UI template and its Lua behaviour together, from the files in the repository's content
 * folder. The constructor registers the components, reads and instantiates the template, prepares
 * the Lua state, runs the script and passes the copy to its Wake function. The test then plays
 * input at positions looked up in the live layout. Results are read from two sides: the messages
 * the script printed, collected in a Lua table, and the state of the scene objects.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using Scene;
using sluaAux;

namespace Client.Tests.UI;

/// <summary>
/// The sample "ShareWin" as the content folder has it: its template read with a test font, its behaviour's script
/// run on the copy, and scripted input swiping, clicking a link, dropping the item and switching the panels.
/// </summary>
public sealed class ShareWinSampleTests : IDisposable
{
    /// <summary>
    /// Characters the test font gets on top of the ASCII set. Sample text that uses others needs
    /// them added here.
    /// </summary>
    private const string Chars = "分享给好友或朋友圈";
    private readonly UiListenerWorld _w = new();
    private readonly LuaState _lua = new();
    private readonly string _content = Path.Combine(RepositoryRoot(), "content");
    private readonly SceneObject _win;

    private sealed class FontResolver : IAssetResolver
    {
        private readonly FontAsset _font = TestFonts.Fixed(TestFonts.Ascii + Chars, "share");
        /// <summary>
        /// Only this one font name resolves; any other asset name gives null.
        /// </summary>
        public EngineObject? Resolve(string name, Type type) => name == "Fonts/WenQuanYiMicroHei" ? _font : null;
    }

    public ShareWinSampleTests()
    {
        ClientComponents.Register();
        _w.Ok.SetActive(false);
        string json = File.ReadAllText(Path.Combine(_content, "resources", "prefabs", "ui", "sharewin.template.json"));
        var template = TemplateJson.Read(json, new FontResolver(), "sharewin")!;
        Assert.Empty(template.Problems);
        _win = SceneObject.Instantiate(template.Root);

        foreach (var t in LuaExports.All()) _lua.Register(t);
        // Script paths are taken relative to the content folder, and a missing file is reported to
        // Lua as null.
        _lua.Loader = path => File.Exists(Path.Combine(_content, path)) ? File.ReadAllBytes(Path.Combine(_content, path)) : null;
        // Replaces print before the script runs, so that its messages are appended to a global
        // table, which Printed reads later. Only the first argument of each call is kept.
        Assert.True(_lua.DoString("printed = {} print = function(s) printed[#printed + 1] = s end").Ok);
        var (ok, mono) = _lua.DoFile("luaScripts/mono/ShareWin/ShareWinMono.lua");
        Assert.True(ok, string.Join("\n", _w.Log.Errors));
        using var table = Assert.IsType<LuaTable>(mono);
        using var wake = Assert.IsType<LuaFunction>(table["Wake"]);
        wake.Call(_win);
        _w.Step();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// Climbs from the test's output folder until a directory holds the solution file, so the
    /// content is found whatever the build configuration. Reaching the drive's root without it
    /// throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TownClient.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The tests run outside the repository.");
    }

    private string[] Printed()
    {
        using var printed = _lua.GetTable("printed")!;
        // Lua arrays start at 1, hence the range. Each entry is cast to a string, so a script that
        // printed a number would fail here.
        return Enumerable.Range(1, printed.Length).Select(i => (string)printed[i]!).ToArray();
    }

    private Vector2 ScreenOf(string path)
    {
        var rect = (RectTransform)_win.Transform.Find(path)!;
        var p = UiPlacement.Position(rect);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void The_window_swipes_to_a_card_clicks_a_link_drops_the_item_and_switches_its_panels()
    {
        var card = ScreenOf("Carousel/Strip/Card1");
        _w.Input.Drag(card, card - new Vector2(60, 0), steps: 3);
        _w.Play();
        // Lets time run on after the release, before later positions are read from the layout.
        _w.World.StepSeconds(0.6f);

        var label = _win.Transform.Find("Links")!.Owner.Get<RichTextLabel>()!;
        var line = ScreenOf("Links");
        // Probes the line every 2 pixels, from 260 to the left of its position to 258 to the
        // right, and takes the first point over link 0. The click thus follows the text layout; if
        // no point hits the link, First throws.
        var onLink = Enumerable.Range(0, 260).Select(i => new Vector2(line.X - 260 + 2 * i, line.Y))
            .First(p => label.LinkAt(new Vector3(p, 0), null) == 0);
        _w.Input.Click(onLink);
        _w.Play();

        _w.Input.Drag(ScreenOf("Item"), ScreenOf("SlotB"), steps: 4);
        _w.Play();

        var panelA = _win.Transform.Find("PanelA")!.Owner;
        var panelB = _win.Transform.Find("PanelB")!.Owner;
        // Checked before the click, so that the panel being on afterwards proves the switch
        // worked.
        Assert.False(panelA.IsSwitchedOn);
        _w.Input.Click(ScreenOf("Switch"));
        _w.Play();

        // The whole list is compared, so order counts and an extra message fails. Switching the
        // panels prints nothing.
        Assert.Equal(["ShareWin:Card 2", "ShareWin:Link friends", "ShareWin:Drop SlotB"], Printed());
        Assert.True(panelA.IsSwitchedOn);
        Assert.False(panelB.IsSwitchedOn);
        Assert.Empty(_w.Log.Errors);
    }
}
