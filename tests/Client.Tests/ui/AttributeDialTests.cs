/*
 * Builds a four-pointer dial in a test world and checks how rotations, fills, neighbour arcs and
 * callbacks agree after set-up, release and drag. The constructor wires each pointer to its root,
 * centre and fill image, hooks the dial's callbacks into lists, then calls InitData, steps a frame
 * and places the pointers at starts 0, 3, 6 and 9 with three scales each. Tests then either call
 * the dial and pointer methods directly or move the scripted input frame by frame. The scale count
 * is static on the controller, so a test that changes it has to put it back.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.Widgets;

namespace Client.Tests.UI;

public sealed class AttributeDialTests : IDisposable
{
    private readonly ScriptedInput _input = new();
    private readonly TestWorld _world;
    private readonly LogCapture _log = new();
    private readonly RectTransform _centre;
    private readonly SwordPointerController _dial;
    /// <summary>
    /// One entry per drag end: a start and a count for each pointer in list order, so Item2, Item4,
    /// Item6 and Item8 are the counts.
    /// </summary>
    private readonly List<(float, float, float, float, float, float, float, float)> _ends = new();
    private readonly List<(float, float, float, float)> _counts = new();

    public AttributeDialTests()
    {
        _world = new TestWorld(c => c.Input = _input);
        var canvas = new SceneObject("Canvas", typeof(RectTransform)) { Layer = 5 };
        canvas.Add<Canvas>();
        var centre = new SceneObject("Centre", typeof(RectTransform)) { Layer = 5 };
        centre.Transform.SetParent(canvas.Transform, keepWorld: false);
        _centre = (RectTransform)centre.Transform;
        _dial = canvas.Add<SwordPointerController>();
        for (int i = 0; i < 4; i++)
        {
            var root = new SceneObject("Root" + i, typeof(RectTransform)) { Layer = 5 };
            root.Transform.SetParent(_centre, keepWorld: false);
            var fill = new SceneObject("Fill" + i, typeof(RectTransform)) { Layer = 5 };
            fill.Transform.SetParent(root.Transform, keepWorld: false);
            var image = fill.Add<Image>();
            image.FillMethod = FillMethod.Radial360;
            var handle = new SceneObject("Pointer" + i, typeof(RectTransform)) { Layer = 5 };
            handle.Transform.SetParent(root.Transform, keepWorld: false);
            // The handle sits 100 units above its root, so turning the root swings it round the
            // centre; rotation 0 puts it at the top and 270 at the right.
            handle.Transform.LocalPosition = new Vector3(0, 100, 0);
            var pointer = handle.Add<SwordPointer>();
            pointer.pointRoot = root.Transform;
            pointer.centrePointTr = _centre;
            pointer.cycleImg = image;
            _dial.pointersList.Add(pointer);
        }
        // Both callbacks are hooked before the pointers are placed, so the counts reported by that
        // placing are already in the list when a test starts.
        _dial.DragPointerEndAction = (a, b, c, d, e, f, g, h) => _ends.Add((a, b, c, d, e, f, g, h));
        _dial.OnFormationAttributeChangedByNum = (a, b, c, d) => _counts.Add((a, b, c, d));
        _dial.InitData();
        _world.Step();
        _dial.SetPointersDatByNum(0, 3, 3, 3, 6, 3, 9, 3);
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private SwordPointer P(int i) => _dial.pointersList[i];

    /// <summary>
    /// The angle may read as 0 or 360 at the top, so callers that could meet that case compare it
    /// modulo 360.
    /// </summary>
    private static float Z(SwordPointer p) => p.pointRoot!.LocalEulerAngles.Z;

    /// <summary>The screen point at this many degrees anticlockwise from the dial's right, 100 out.</summary>
    private Vector2 At(float degrees)
    {
        float r = degrees * MathF.PI / 180;
        var s = _centre.LocalToScreenPoint(new Vector2(100 * MathF.Cos(r), 100 * MathF.Sin(r)), null);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void Starts_and_counts_place_the_pointers_and_their_fills()
    {
        // Twelve scales make 30 degrees each and rotation runs against the scale number: start 3
        // gives 360 - 3 * 30 = 270. A count of 3 fills 3 / 12 = 0.25 of the circle.
        float[] rotations = [0, 270, 180, 90];   // 360 reads as 0
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(rotations[i], Z(P(i)) % 360, 3);
            Assert.Equal(0.25f, P(i).cycleImg!.Fill, 5);
            // Neighbours wrap round the list: pointer 0 has pointer 3 on its left and pointer 1 on
            // its right.
            Assert.Same(P((i + 3) % 4), P(i).leftPointer);
            Assert.Same(P((i + 1) % 4), P(i).rightPointer);
            Assert.Equal(i, P(i).pointIndex);
        }
        Assert.Equal(0, P(0).fRight2Self);   // the set-up measures every arc but the first
        for (int i = 1; i < 4; i++) Assert.Equal(90, P(i).fRight2Self, 3);
        Assert.Equal((3f, 3f, 3f, 3f), _counts[^1]);
    }

    /// <summary>
    /// Pointer 3 starts at scale 9 with count 3. At 46 degrees it stands at (360 - 46) / 30 = 10.47
    /// and snaps to 10; at 44 it stands at 10.53 and snaps to 11; the exact half at 45, 10.5, goes
    /// to 10. Moving from 9 to 10 takes one scale from its own count (3 to 2) and gives it to
    /// pointer 2 (3 to 4), so the four counts still add up to 12.
    /// </summary>
    [Theory]
    [InlineData(46, 10, 2, 4)]
    [InlineData(45, 10, 2, 4)]
    [InlineData(44, 11, 1, 5)]
    public void A_release_snaps_to_the_nearest_scale_and_reports_starts_and_counts(float z, float start, float count, float leftCount)
    {
        var pointer = P(3);
        pointer.OnPointerPress(new PointerEvent());
        // The rotation is written directly between press and release, so the release has only this
        // angle to snap.
        pointer.pointRoot!.LocalEulerAngles = new Vector3(0, 0, z);
        pointer.bCannotMove = true;   // keep the finger out of it
        pointer.OnPointerRelease(new PointerEvent());

        Assert.Equal((0f, 3f, 3f, 3f, 6f, leftCount, start, count), _ends.Single());
        Assert.Equal((3f, 3f, leftCount, count), _counts[^1]);
        // After the snap the rotation lies exactly on a scale: start 10 gives 60 degrees, whatever
        // the angle was before.
        Assert.Equal(360 - 30 * start, Z(pointer), 3);
        Assert.Equal(count / 12, pointer.cycleImg!.Fill, 5);
        Assert.Equal(leftCount / 12, P(2).cycleImg!.Fill, 5);
        Assert.False(pointer.bPressed);
        Assert.True(pointer.m_first);
    }

    [Fact]
    public void SetTotalScales_sets_the_scale_width_and_refuses_what_is_no_count()
    {
        try
        {
            // 360 / 24 gives 15 degrees a scale, so start 6 turns pointer 1 by 90 and its rotation
            // reads 270, the same place as start 3 on a dial of twelve.
            _dial.SetTotalScales(24);
            Assert.True(_log.Has(LogKind.Information, "设置总指针数量 24"));
            Assert.Equal(15, SwordPointerController.perScaleEulerAngle);
            _dial.SetPointersDataEnd(0, 6, 6, 6, 12, 6, 18, 6);
            Assert.Equal(270, Z(P(1)), 3);

            // Zero, a negative number and NaN are each logged with their value, and both static
            // numbers keep what the last valid call set.
            foreach (float bad in new[] { 0f, -3f, float.NaN })
            {
                _dial.SetTotalScales(bad);
                Assert.Contains(_log.Errors, e => e.Contains(bad.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
                Assert.Equal(24, SwordPointerController.circleScales);
                Assert.Equal(15, SwordPointerController.perScaleEulerAngle);
            }
        }
        finally { _dial.SetTotalScales(12); }
    }

    [Fact]
    public void Fewer_than_four_pointers_place_nothing_and_a_full_count_comes_to_the_front()
    {
        // Pointer 0 takes all twelve scales and the others none. Its root becomes the last of the
        // four siblings, index 3, and its image is filled completely.
        _dial.SetPointersDataEnd(0, 12, 0, 0, 0, 0, 0, 0);
        Assert.Equal(3, P(0).pointRoot!.SiblingIndex);
        Assert.Equal(1f, P(0).cycleImg!.Fill);

        int before = _counts.Count;
        // With three pointers in the list the call returns without reporting counts, and pointer 1
        // keeps start 0 from the call before instead of taking 1.
        var three = _dial.pointersList.Take(3).ToList();
        _dial.pointersList = three;
        _dial.SetPointersDataEnd(1, 1, 1, 1, 1, 1, 1, 1);
        Assert.Equal(before, _counts.Count);
        Assert.Equal(0, P(1).startScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dragged_pointer_stops_at_its_neighbour_until_released(bool anticlockwise)
    {
        var pointer = P(1);   // stands at the dial's right, between the top and the bottom one
        var arcs = new List<(int, float, float, float, float)>();
        _dial.OnFormationAttributeChangedAction = (i, a, b, c, d) => arcs.Add((i, a, b, c, d));
        // Both paths run past the neighbour, at 90 or -90 degrees, and go on for three more
        // points, which shows that the pointer stays there while the finger moves on.
        float[] path = anticlockwise ? [10, 30, 60, 80, 95, 120, 150] : [-10, -40, -80, -95, -120, -150];
        _input.MoveTo(At(0));
        _world.Step();
        pointer.OnPointerPress(new PointerEvent());
        // The room to move is the arc between both neighbours: 90 degrees up to pointer 0 and 90
        // down to pointer 2.
        Assert.Equal(180, pointer.fMaxAngle, 3);
        Assert.True(pointer.pointRoot!.SiblingIndex == 3);

        // Each point gets its own frame, so the pointer follows the path in small turns and not in
        // one jump.
        foreach (float degrees in path)
        {
            _input.MoveTo(At(degrees));
            _world.Step();
        }

        Assert.True(pointer.bCannotMove);
        var neighbour = anticlockwise ? P(0) : P(2);
        Assert.Equal(Z(neighbour) % 360, Z(pointer) % 360, 3);
        // At the top, pointer 1 has taken the whole 180 degrees and pointer 0 has nothing left; at
        // the bottom it is the other way round. 180 of 360 degrees is a fill of 0.5.
        if (anticlockwise)
        {
            Assert.Equal(MoveWise.anticlockwise, pointer.CurrMoveWise);
            Assert.Equal(pointer.fMaxAngle, pointer.fRight2Self);
            Assert.Equal(0, P(0).fRight2Self);
            Assert.Equal(0.5f, pointer.cycleImg!.Fill, 5);
            Assert.Equal(0f, P(0).cycleImg!.Fill);
        }
        else
        {
            Assert.Equal(MoveWise.clockWise, pointer.CurrMoveWise);
            Assert.Equal(0, pointer.fRight2Self);
            Assert.Equal(pointer.fMaxAngle, P(0).fRight2Self);
            Assert.Equal(0f, pointer.cycleImg!.Fill);
            Assert.Equal(0.5f, P(0).cycleImg!.Fill, 5);
        }
        Assert.Equal(1, arcs[^1].Item1);

        // The release lifts the stop and reports once; the counts must still share out all twelve
        // scales.
        pointer.OnPointerRelease(new PointerEvent());
        Assert.False(pointer.bCannotMove);
        var end = _ends.Single();
        Assert.Equal(12f, end.Item2 + end.Item4 + end.Item6 + end.Item8);
    }
}
