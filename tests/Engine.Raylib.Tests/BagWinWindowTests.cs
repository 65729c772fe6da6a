/*
 * Drives the bag window in a real window and judges it by pixels and by the labels its grid cells
 * show. The test opens the window from its template, fills the grid, and takes a plain shot that
 * later shots are compared with. It then switches the guide mask on for a second shot, switches it
 * off, queues wheel notches and takes a third. The scripted input is shared by the test and the
 * player's configuration, so notches queued here reach the running window. The program must have
 * been built beforehand, because shaders and resources come from its build folder.
 */
using System.Numerics;
using Engine.Testing;
using Engine.Widgets;
using sluaAux;

using Canvas = Engine.Widgets.Canvas;

namespace Engine.Raylib.Tests;

/// <summary>
/// The built sample window "BagWin" on a real window, its scripts' part played here: the grid filled with item
/// labels, the tutorial mask's circle over the first button drawn by the content's shader, and wheel notches over
/// the list. Screen pixels have the origin at the bottom-left; the shot's rows count from the top.
/// </summary>
public sealed class BagWinWindowTests : WindowPlayerTest
{
    private readonly ScriptedInput _input;
    /// <summary>
    /// Field initializers run before the base constructor, so the capture exists before the base
    /// class begins its work; it is disposed after the base for the same reason.
    /// </summary>
    private readonly LogCapture _log = new();

    public BagWinWindowTests()
        : this(new ScriptedInput())
    {
    }

    /// <summary>
    /// The input comes in as a parameter because the arguments to the base constructor cannot read
    /// instance fields, and the configuration and _input must hold the same object.
    /// </summary>
    private BagWinWindowTests(ScriptedInput input)
        : base(_ => new WindowBackend { ShaderFolder = Path.Combine(BuiltFolder(), "Data", "Shaders") }, config =>
        {
            config.Input = input;
            config.BuiltInResourcesPath = Path.Combine(BuiltFolder(), "Resources");
        })
    {
        _input = input;
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing) _log.Dispose();
    }

    /// <summary>
    /// Takes the last two folder names of the loaded program, so a path ending in bin/Debug/X gives
    /// configuration "Debug" and framework "X", then climbs to the folder holding the solution file
    /// and descends to the same build of the desktop project.
    /// </summary>
    private static string BuiltFolder()
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(typeof(Desktop.Program).Assembly.Location)!);
        string framework = dir.Name, configuration = dir.Parent!.Name;
        for (var root = dir; root is not null; root = root.Parent)
            if (File.Exists(Path.Combine(root.FullName, "TownClient.slnx")))
                return Path.Combine(root.FullName, "src", "Desktop", "bin", configuration, framework);
        throw new InvalidOperationException("The tests run outside the repository.");
    }

    /// <summary>The window's copy, woken without its script behaviour (no script host runs here).</summary>
    private static SceneObject OpenBag()
    {
        Scene.ClientComponents.Register();
        var template = BuiltInResources.Load<ObjectTemplate>("prefabs/ui/bagwin");
        Assert.NotNull(template);
        var holder = new SceneObject("Holder");
        // The copy is made under an inactive holder, and the holder is switched on only after
        // LuaWinMono is gone; the other order would let that component wake.
        holder.SetActive(false);
        var bag = SceneObject.Instantiate(template!.Root, holder.Transform);
        EngineObject.DestroyNow(bag.Get<LuaWinMono>()!);
        holder.SetActive(true);
        return bag;
    }

    private static Vector2 ScreenOf(Transform t) => new(t.Position.X, t.Position.Y);

    /// <summary>
    /// Turns a height from the bottom into a row from the top of a 640-row picture: y 0 gives row
    /// 639, y 639 gives row 0.
    /// </summary>
    private static int Row(float y) => 639 - (int)y;

    /// <summary>
    /// Sums red, green and blue from an RGBA value, leaving out alpha, so the range is 0 to 765.
    /// </summary>
    private static int Brightness(uint c) => (int)(c >> 24) + (int)(c >> 16 & 0xff) + (int)(c >> 8 & 0xff);

    /// <summary>
    /// Skips pooled cells that are switched off, so text left on them does not count as shown.
    /// </summary>
    private static List<string> ShownLabels(GridCellMgr grid) =>
        Enumerable.Range(0, grid.PoolSize).Select(grid.PoolCell).Where(c => c.Owner.IsSwitchedOn)
            .Select(c => c.Find("Label")!.Owner.Get<TextLabel>()!.Text).ToList();

    [WindowFact]
    public void TheMaskCutsAHoleOverTheFirstButtonAndWheelNotchesShowLaterItemsOnTheSameCells()
    {
        new SceneObject("Events").Add<PointerEventSystem>();
        var bag = OpenBag();
        var grid = bag.Transform.Find("List/Content")!.Owner.Get<GridCellMgr>()!;
        grid.Init(10000, (cell, item, _) => cell.Transform.Find("Label")!.Owner.Get<TextLabel>()!.Text = "物品 " + item);
        int cells = grid.PoolSize;
        // The shader outline on the count, so that its program is compiled on this display too.
        bag.Transform.Find("CountText")!.Owner.Add<OutLineEx>().OutlineWidth = 1;
        Player.RunFrame();

        var button = ScreenOf(bag.Transform.Find("TopButton")!);
        var aside = ScreenOf(bag.Transform.Find("Title")!) + new Vector2(0, -40);
        var plain = Shot("plain");

        var mask = bag.Transform.Find("GuideMask")!.Owner;
        mask.SetActive(true);
        mask.Get<GuideController>()!.Guide(bag.Get<Canvas>(), (RectTransform)bag.Transform.Find("TopButton")!, GuideType.Circle, TranslateType.Direct, 1);
        var masked = Shot("masked");
        // Inside the hole the picture may lose at most 6 of 765; the upper bound is the largest
        // possible sum, so getting brighter passes.
        Assert.InRange(Brightness(masked[(int)button.X, Row(button.Y)]), Brightness(plain[(int)button.X, Row(button.Y)]) - 6, 765);
        Assert.True(Brightness(masked[(int)aside.X, Row(aside.Y)]) < Brightness(plain[(int)aside.X, Row(aside.Y)]) - 30,
            "the mask darkens what lies outside its hole");

        mask.SetActive(false);
        var list = ScreenOf(bag.Transform.Find("List")!);
        for (int i = 0; i < 10; i++) _input.Wheel(list, -1);
        for (int i = 0; i < 12; i++) Player.RunFrame();
        var later = Shot("later");

        Assert.Equal(cells, grid.PoolSize);
        // The comparison is with whole labels, so "物品 10" would not be taken for "物品 0".
        Assert.DoesNotContain("物品 0", ShownLabels(grid));
        Assert.Contains("物品 20", ShownLabels(grid));
        // A 500 by 480 area centred on the list. Its top row comes from the higher screen y, since
        // rows count downwards. Sampling every second pixel both ways gives about 60000 samples,
        // of which more than 500 must differ.
        var area = new Rect(list.X - 250, Row(list.Y + 240), 500, 480);
        int changed = 0;
        for (int y = (int)area.Y; y < (int)area.YMax; y += 2)
            for (int x = (int)area.X; x < (int)area.XMax; x += 2)
                if (later[x, y] != plain[x, y]) changed++;
        Assert.True(changed > 500, $"only {changed} pixels of the list changed");
        Assert.Empty(_log.Errors);
        Assert.DoesNotContain(_log.Texts(LogKind.Warning), w => w.StartsWith("Shader", StringComparison.Ordinal));
    }
}
