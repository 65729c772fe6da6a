/*
 * Checks a strip of three cards, 381 apart, that is swiped sideways and settles on one of them.
 * The constructor builds the strip with its overlays and markers and logs each onMoveComplete with
 * its game time in _reports; the tests then select a card, swipe and let time run. Card i is in
 * the middle when the strip's local X is 381 * (1 - i), so X runs from 381 for card 0 to -381 for
 * card 2.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Client.Tests.UI;

public sealed class DragPicForShareTests : IDisposable
{
    private readonly UiListenerWorld _w = new();
    private readonly List<(int Index, float At)> _reports = new();
    private readonly DragPicForShare _pic;

    public DragPicForShareTests()
    {
        _w.Ok.SetActive(false);
        var strip = new SceneObject("Strip", typeof(RectTransform)) { Layer = 5 };
        strip.Transform.SetParent(_w.Root.Transform, false);
        _pic = strip.Add<DragPicForShare>();
        // The three lists go by index: entry i of unSelectList and selectList belongs to card i
        // and is its child. They are filled before the first Step.
        for (int i = 0; i < 3; i++)
        {
            var card = UiListenerWorld.Widget("Card" + i, strip, new Vector2(300, 300));
            ((RectTransform)card.Transform).AnchoredPosition = new Vector2(381 * (i - 1), 0);
            _pic.childList.Add((RectTransform)card.Transform);
            _pic.unSelectList.Add(new SceneObject("Over" + i));
            _pic.unSelectList[i].Transform.SetParent(card.Transform, false);
            _pic.selectList.Add(new SceneObject("Mark" + i));
            _pic.selectList[i].Transform.SetParent(card.Transform, false);
        }
        _pic.onMoveComplete = i => _reports.Add((i, Time.GameTime));
        // May already add reports, which is why tests that count them clear the list first.
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    private float X => UiPlacement.LocalX(_pic.Transform);

    /// <summary>
    /// Drag includes the release, so on return the swipe is over and any settling has only begun.
    /// </summary>
    private void Swipe(float dx, int steps)
    {
        _w.Input.Drag(_w.Centre, _w.Centre + new Vector2(dx, 0), steps);
        _w.Play();
    }

    /// <summary>
    /// A swipe of 60 moves on one card, to the left for the next and to the right for the previous
    /// one; a swipe of 30 falls back to the card it came from.
    /// </summary>
    [Theory]
    [InlineData(1, -60, 3, 2)]
    [InlineData(1, 60, 3, 0)]
    [InlineData(1, -30, 2, 1)]
    [InlineData(1, 30, 2, 1)]
    [InlineData(2, 30, 2, 2)]
    [InlineData(1, -30, 15, 2)]   // many moves run the strip past the half page: the card then in view
    public void A_swipe_settles_in_half_a_second_on_the_card_its_length_and_the_strip_pick(int from, float dx, int steps, int to)
    {
        Assert.True(_pic.SetChildSelect(from, false));
        _reports.Clear();
        Swipe(dx, steps);
        Assert.True(_pic.bMove);
        // Longer than the half-second settle, so the strip must be at rest afterwards.
        _w.World.StepSeconds(0.6f);

        Assert.False(_pic.bMove);
        Assert.Equal(to, _pic.nowSelectIndex);
        Assert.Equal(381f * (1 - to), X, 2);
        Assert.Equal([to], _reports.Select(r => r.Index));
    }

    /// <summary>
    /// The strip already stands at its right-hand limit of 381 and cannot follow the swipe. With no
    /// distance to settle, bMove is false straight after the release and the report has already
    /// come.
    /// </summary>
    [Fact]
    public void On_the_first_card_a_swipe_right_snaps_back_at_once_and_still_reports()
    {
        _pic.SetChildSelect(0, false);
        _reports.Clear();
        Swipe(60, 3);
        Assert.False(_pic.bMove);
        Assert.Equal(381f, X, 3);
        Assert.Equal([0], _reports.Select(r => r.Index));
    }

    [Fact]
    public void The_strip_never_passes_either_end()
    {
        float least = 0, most = 0;
        _w.Input.Press(_w.Centre);
        // Pulls up to 2000 to the left, then back to 2000 on the right, far beyond the 381 allowed
        // on either side.
        for (int i = 1; i <= 10; i++) _w.Input.MoveTo(_w.Centre - new Vector2(200 * i, 0));
        for (int i = 1; i <= 10; i++) _w.Input.MoveTo(_w.Centre + new Vector2(400 * i - 2000, 0));
        // Goes frame by frame, since Play would show only the final position and miss an overshoot
        // in between.
        while (_w.Input.PendingFrames > 0)
        {
            _w.Step();
            least = Math.Min(least, X);
            most = Math.Max(most, X);
        }
        Assert.Equal(-381f, least, 3);
        Assert.Equal(381f, most, 3);
    }

    [Fact]
    public void Half_way_to_the_first_card_the_cards_scale_and_rise_by_their_nearness_and_the_overlays_keep_their_size()
    {
        // At 190 the cards stand 191, 190 and 571 from the middle. Scale falls from 0.58 at the
        // middle to 0.46 at 381 and beyond, and height from 0 to -30: card 0 gets 0.46 + 0.12 * (1
        // - 191 / 381) = 0.5198 and -30 * 191 / 381 = -15.04.
        UiPlacement.SetLocalX(_pic.Transform, 190);
        _pic.SetChildScale();
        float[] scales = [0.5198f, 0.5202f, 0.46f];
        float[] ys = [-15.04f, -14.96f, -30f];
        for (int i = 0; i < 3; i++)
        {
            var card = _pic.childList[i];
            Assert.Equal(scales[i], card.LocalScale.X, 4);
            Assert.Equal(card.LocalScale.X, card.LocalScale.Z);
            Assert.Equal(ys[i], card.AnchoredPosition.Y, 2);
            Assert.Equal(381f * (i - 1), card.AnchoredPosition.X);
            // The overlay is a child of the card, so it needs the inverse scale to keep its size
            // on screen.
            Assert.Equal(1 / card.LocalScale.X, _pic.unSelectList[i].Transform.LocalScale.X, 4);
        }
    }

    [Fact]
    public void A_drag_ending_during_a_settle_selects_nothing_and_the_settle_reports_once_at_its_end()
    {
        _reports.Clear();
        Swipe(-60, 3);
        float releasedAt = Time.GameTime;
        _w.World.StepSeconds(0.1f);
        // Selecting is refused while the strip is settling, and the return value says so.
        Assert.False(_pic.SetChildSelect(0, true));
        Swipe(-20, 2);
        _w.World.StepSeconds(0.6f);

        var report = Assert.Single(_reports);
        Assert.Equal(2, report.Index);
        // The settle still ends half a second after the first release, give or take frames of a
        // sixtieth: the second swipe did not restart it.
        Assert.InRange(report.At - releasedAt, 0.5f, 0.5f + 2.5f / 60);
        Assert.Equal(-381f, X, 2);
        Assert.Equal([false, false, true], _pic.selectList.Select(m => m.IsSwitchedOn));
    }

    [Fact]
    public void Only_the_selected_cards_marker_shows()
    {
        _pic.SetChildSelect(0, false);
        Assert.Equal([true, false, false], _pic.selectList.Select(m => m.IsSwitchedOn));
        Assert.Equal(0.58f, _pic.childList[0].LocalScale.X, 4);
        Assert.Equal(0f, _pic.childList[0].AnchoredPosition.Y, 4);
    }

    [Fact]
    public void Missing_overlays_and_markers_are_skipped_with_one_warning()
    {
        // Card 2 loses its overlay and all cards lose their markers. Selecting and swiping touch
        // the lists repeatedly, yet only one warning may appear, and card 2 must still reach its
        // full scale of 0.58.
        _pic.unSelectList.RemoveAt(2);
        _pic.selectList.Clear();
        _pic.SetChildSelect(2, false);
        Swipe(30, 2);
        _w.World.StepSeconds(0.6f);
        Assert.Single(_w.Log.Texts(LogKind.Warning), t => t.Contains("'Strip'", StringComparison.Ordinal));
        Assert.Empty(_w.Log.Errors);
        Assert.Equal(0.58f, _pic.childList[2].LocalScale.X, 4);
    }
}
