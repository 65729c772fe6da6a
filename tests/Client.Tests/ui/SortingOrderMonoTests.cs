/*
 * Checks that a window's parts draw at the order of the window's canvas plus their own level,
 * whether the part holds a nested canvas or sprites. Window makes the canvas with its behaviour,
 * Part hangs a sorted object below it, and Effect adds a switched-off sprite below a part. Parts
 * register with the behaviour of the window above them, whose ResetWinSortingOrder sorts them
 * again after the window's depth has changed. The tests cover that path, a move between windows, a
 * part without a window and a destroyed part.
 */
using Engine;
using Engine.Testing;
using Engine.Widgets;
using sluaAux;
using UI.Controller;

namespace Client.Tests.UI;

public sealed class SortingOrderMonoTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static (SceneObject Win, Canvas Canvas, luaBehaviour Mono) Window(string name, int order)
    {
        var win = new SceneObject(name);
        var canvas = win.Add<Canvas>();
        canvas.SortingOrder = order;
        return (win, canvas, win.Add<LuaWinMono>());
    }

    /// <summary>
    /// The build action runs while the part is switched off and before the sorting component is
    /// added, so the renderers are in place, and the level is set, when the component wakes.
    /// </summary>
    private static SortingOrderMono Part(SceneObject parent, string name, SortingOrderMono.Level level, Action<SceneObject>? build = null)
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        go.Transform.SetParent(parent.Transform, false);
        build?.Invoke(go);
        var s = go.Add<SortingOrderMono>();
        s.offset = level;
        go.SetActive(true);
        return s;
    }

    /// <summary>
    /// The sprite is switched off on purpose: a part has to sort hidden renderers below it too, or
    /// they would appear at a wrong order once shown.
    /// </summary>
    private static SceneObject Effect(SceneObject parent)
    {
        var hidden = new SceneObject("Spark");
        hidden.Transform.SetParent(parent.Transform, false);
        hidden.Add<SpriteRenderer>();
        hidden.SetActive(false);
        return hidden;
    }

    [Fact]
    public void Parts_sort_at_the_window_order_plus_their_level_and_follow_the_window_depth()
    {
        var (win, canvas, mono) = Window("W", 300);
        var nested = Part(win, "Nested", SortingOrderMono.Level.Up, go => go.Add<Canvas>());
        SceneObject? spark = null;
        var effect = Part(win, "Effect", SortingOrderMono.Level.Top, go => { go.Add<SpriteRenderer>(); spark = Effect(go); });
        var coded = Part(win, "Coded", SortingOrderMono.Level.SetByCode, go => go.Add<SpriteRenderer>());
        _world.Step();

        Assert.True(nested.Owner.Get<Canvas>()!.SortingOverride);
        // Up adds 1 and Top adds 2 to the window's 300. The hidden spark gets the same 302 as the
        // sprite on the part itself.
        Assert.Equal(301, nested.Owner.Get<Canvas>()!.SortingOrder);
        Assert.Equal((302, 302), (effect.Owner.Get<SpriteRenderer>()!.SortingOrder, spark!.Get<SpriteRenderer>()!.SortingOrder));
        // SetByCode leaves the renderer at 0 until SetOffset supplies a number; -2 then gives 300
        // - 2 = 298.
        Assert.Equal(0, coded.Owner.Get<SpriteRenderer>()!.SortingOrder);
        coded.SetOffset(-2, null);
        Assert.Equal(298, coded.Owner.Get<SpriteRenderer>()!.SortingOrder);

        UIManager.SetWinDepth(win, UILevel.NORMAL, 400);
        mono.ResetWinSortingOrder();
        // All orders move with the window from 300 to 400. The offset set by code is kept, so that
        // part lands on 400 - 2 = 398.
        Assert.Equal((401, 402, 402, 398), (nested.Owner.Get<Canvas>()!.SortingOrder, effect.Owner.Get<SpriteRenderer>()!.SortingOrder,
            spark.Get<SpriteRenderer>()!.SortingOrder, coded.Owner.Get<SpriteRenderer>()!.SortingOrder));
        Assert.Equal(SortingOrderMono.Level.SetByCode, coded.offset);
    }

    [Fact]
    public void A_part_moved_under_another_window_registers_there_and_sorts_against_its_canvas()
    {
        var (a, _, monoA) = Window("A", 300);
        var (b, _, monoB) = Window("B", 500);
        var part = Part(a, "Part", SortingOrderMono.Level.Up, go => go.Add<SpriteRenderer>());
        _world.Step();
        Assert.Same(monoA, part.RegisteredWith);

        // No frame is stepped after the move: the part leaves the old window's list, registers
        // with the new one and takes 500 + 1 = 501 at once.
        part.Transform.SetParent(b.Transform, false);

        Assert.Same(monoB, part.RegisteredWith);
        Assert.Equal(0, monoA.SortOrderMonoCount);
        Assert.Equal(501, part.Owner.Get<SpriteRenderer>()!.SortingOrder);
    }

    [Fact]
    public void Without_a_window_the_order_is_the_offset_and_after_destruction_nothing_changes()
    {
        var loose = new SceneObject("Loose");
        var part = Part(loose, "Part", SortingOrderMono.Level.SuperTop, go => go.Add<SpriteRenderer>());
        _world.Step();
        var renderer = part.Owner.Get<SpriteRenderer>()!;
        // With no canvas above it, the part counts from 0, so SuperTop gives just its own 3.
        Assert.Equal(3, renderer.SortingOrder);

        var (win, _, mono) = Window("W", 300);
        var inWin = Part(win, "InWin", SortingOrderMono.Level.Up, go => go.Add<SpriteRenderer>());
        _world.Step();
        var inWinRenderer = inWin.Owner.Get<SpriteRenderer>()!;
        // Destroys only the sorting component; its object and renderer live on and can still be
        // checked.
        EngineObject.Destroy(inWin);
        _world.Step();
        Assert.Equal(0, mono.SortOrderMonoCount);
        // The 7 serves as a marker. If the destroyed part's Reset or the window's pass still
        // sorted this renderer, it would go back to 301.
        inWinRenderer.SortingOrder = 7;
        inWin.Reset();
        mono.ResetWinSortingOrder();
        Assert.Equal(7, inWinRenderer.SortingOrder);
    }
}
