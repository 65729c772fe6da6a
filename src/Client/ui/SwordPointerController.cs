/*
 * Runs a dial on which four pointers divide a number of scales among four values. InitData must
 * run first, since it links the pointers into a ring and routes their releases to Released;
 * SetPointersDatByNum or SetPointersDataEnd then places them through Place. While a pointer is
 * pressed, OnFrame moves it, remeasures the arcs on both sides of it and stops it at a neighbour.
 * Released turns the final angle into whole scales, balances the counts and places everything
 * again. Arcs are degrees during a drag and counts of scales otherwise.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using sluaAux;
using Utils;

/// <summary>
/// The attribute dial: four pointers share the circle of scales in arcs, each arc from its pointer clockwise to the
/// next one. A dragged pointer follows the finger and stops at its neighbours; released, it snaps to the nearest
/// scale and the starts and counts go to the script.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class SwordPointerController : Behaviour
{
    public Action<int, float, float, float, float>? OnFormationAttributeChangedAction;
    public Action<float, float, float, float>? OnFormationAttributeChangedByNum;
    public Action<int>? StartDragPointerAction;
    public Action<float, float, float, float, float, float, float, float>? DragPointerEndAction;
    public List<SwordPointer> pointersList = new();
    [DoNotToLua] public int currMovePointIdx;
    [DoNotToLua] public SwordPointer? currMovePointer;

    /// <summary>
    /// Static, so one SetTotalScales call changes the scale size for every dial. The two values
    /// belong together: their product is 360.
    /// </summary>
    [DoNotToLua] public static float circleScales = 12;
    [DoNotToLua] public static float perScaleEulerAngle = 30;

    [DoNotToLua] public float tempSelf2Left, tempRight2Self, temp2LeftDistance, temp2RightDistance;
    [DoNotToLua] public bool tempBAtRight;

    /// <summary>
    /// Static values outlive a single dial, so they return to 12 scales of 30 degrees when play
    /// ends.
    /// </summary>
    static SwordPointerController() => EnginePlayer.Ended += () =>
    {
        circleScales = 12;
        perScaleEulerAngle = 30;
    };

    /// <summary>
    /// Call it again after pointersList changes, because indices and neighbours are stored in the
    /// pointers.
    /// </summary>
    public void InitData()
    {
        int n = pointersList.Count;
        for (int i = 0; i < n; i++)
        {
            var p = pointersList[i];
            if (p is null) continue;
            p.pointIndex = i;
            // The delegate is copied here, so StartDragPointerAction has to be set before
            // InitData. DragPointerEndAction is read only on release and may be set later.
            p.StartDragPointerAction = StartDragPointerAction;
            int index = i;
            p.DragPointerEndAction = _ => Released(index);
            // Adding n keeps the index from going negative: with four pointers, the left neighbour
            // of 0 is 3 and the right neighbour of 3 is 0.
            p.leftPointer = pointersList[(i - 1 + n) % n];
            p.rightPointer = pointersList[(i + 1) % n];
        }
    }

    public void SetTotalScales(float scales)
    {
        // The negated test also turns away NaN, which would pass a plain "scales <= 0" check. A
        // refused value leaves the previous scales in force.
        if (!(scales > 0) || float.IsInfinity(scales))
        {
            LogSys.LogError("SetTotalScales: the dial needs a positive number of scales, not " + scales.ToString(CultureInfo.InvariantCulture));
            return;
        }
        circleScales = scales;
        perScaleEulerAngle = 360 / scales;
        LogSys.Log("设置总指针数量 " + scales.ToString(CultureInfo.InvariantCulture));
    }

    public void SetPointersDatByNum(float fAtkStart, float fAtkNum, float fDefStart, float fDefNum, float fHpStart, float fHpNum, float fSpeedStart, float fSpeedNum) =>
        Place(fAtkStart, fAtkNum, fDefStart, fDefNum, fHpStart, fHpNum, fSpeedStart, fSpeedNum, measureArcs: true);

    public void SetPointersDataEnd(float fAtkStart, float fAtkNum, float fDefStart, float fDefNum, float fHpStart, float fHpNum, float fSpeedStart, float fSpeedNum) =>
        Place(fAtkStart, fAtkNum, fDefStart, fDefNum, fHpStart, fHpNum, fSpeedStart, fSpeedNum, measureArcs: false);

    /// <summary>
    /// Takes a start and a count for each of the first four pointers and does nothing when there
    /// are fewer. Values are stored first, then roots turned, fills drawn and arcs measured, and
    /// the listener hears the counts last, when the dial already shows them.
    /// </summary>
    private void Place(float s0, float n0, float s1, float n1, float s2, float n2, float s3, float n3, bool measureArcs)
    {
        if (pointersList.Count < 4) return;
        Span<float> starts = [s0, s1, s2, s3];
        Span<float> counts = [n0, n1, n2, n3];
        for (int i = 0; i < 4; i++)
        {
            var p = pointersList[i];
            p.startScale = starts[i];
            p.scales = counts[i];
        }
        for (int i = 0; i < 4; i++)
        {
            var p = pointersList[i];
            // Starts count clockwise while the angle grows anticlockwise, hence the subtraction:
            // start 3 at 30 degrees a scale gives 270. Released reverses this.
            p.pointRoot?.LocalEulerAngles = new Vector3(0, 0, 360 - perScaleEulerAngle * p.startScale);
        }
        for (int i = 0; i < 4; i++)
        {
            var p = pointersList[i];
            p.cycleImg?.Fill = p.scales / circleScales;
        }
        for (int i = 0; i < 4; i++)
        {
            var p = pointersList[i];
            // A pointer that owns the whole circle goes to the front so that the others do not
            // cover it.
            if (p.scales == circleScales) p.pointRoot?.BringToFront();
        }
        // The arcs are read from the pointers' positions, so this has to follow the turning of the
        // roots.
        if (measureArcs)
        {
            for (int i = 1; i < pointersList.Count; i++)
            {
                var p = pointersList[i];
                if (p.rightPointer is { } right) p.fRight2Self = EngineTools.Angle_360(right.DialPosition(), p.DialPosition());
            }
        }
        OnFormationAttributeChangedByNum?.Invoke(pointersList[0].scales, pointersList[1].scales, pointersList[2].scales, pointersList[3].scales);
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < pointersList.Count; i++)
        {
            var p = pointersList[i];
            if (p is null) continue;
            p.Follow();
            // Only a pressed pointer with both neighbours is processed; Follow has already run, so
            // the positions below are this frame's.
            if (!p.bPressed || p.leftPointer is not { } left || p.rightPointer is not { } right) continue;
            currMovePointIdx = i;
            currMovePointer = p;
            var self = p.DialPosition();
            var leftAt = left.DialPosition();
            var rightAt = right.DialPosition();
            // Between the neighbours these two arcs add up to fMaxAngle. With 150 degrees of room,
            // an own arc grown from 60 to 80 leaves 70 for the left pointer.
            tempSelf2Left = EngineTools.Angle_360(self, leftAt);
            tempRight2Self = EngineTools.Angle_360(rightAt, self);
            p.fRight2Self = tempRight2Self;
            left.fRight2Self = tempSelf2Left;
            temp2LeftDistance = Vector2.Distance(Planar(p.Transform.Position), Planar(left.Transform.Position));
            temp2RightDistance = Vector2.Distance(Planar(p.Transform.Position), Planar(right.Transform.Position));

            bool collided = false;
            // An own arc that fills all the room means the left neighbour was reached or passed.
            // Just past a neighbour both arcs can exceed the room, so the drag direction and the
            // nearer neighbour decide which side was hit.
            bool leftTest = p.CurrMoveWise is MoveWise.none or MoveWise.anticlockwise
                && temp2LeftDistance <= temp2RightDistance && p.fRight2Self >= p.fMaxAngle;
            if (leftTest)
            {
                // Follow does nothing while this is set, so the pointer rests on its neighbour
                // until release clears the flag. The arcs are set to exactly full and zero so that
                // no overshoot shows in the fills.
                p.bCannotMove = true;
                if (p.pointRoot is not null && left.pointRoot is not null) p.pointRoot.LocalRotation = left.pointRoot.LocalRotation;
                p.fRight2Self = p.fMaxAngle;
                left.fRight2Self = 0;
                collided = true;
            }
            else if ((p.CurrMoveWise == MoveWise.clockWise || p.CurrMoveWise == MoveWise.none)
                && temp2LeftDistance >= temp2RightDistance && tempSelf2Left >= p.fMaxAngle)
            {
                p.bCannotMove = true;
                if (p.pointRoot is not null && right.pointRoot is not null) p.pointRoot.LocalRotation = right.pointRoot.LocalRotation;
                p.fRight2Self = 0;
                left.fRight2Self = p.fMaxAngle;
                collided = true;
            }

            // Only these two arcs change: the right pointer's arc begins at the right pointer and
            // runs away from the dragged one.
            left.cycleImg?.Fill = left.fRight2Self / 360;
            p.cycleImg?.Fill = p.fRight2Self / 360;
            RaiseArcs(p.pointIndex);
            if (collided) break;
        }
    }

    /// <summary>
    /// Reports the arcs as fractions of the circle, so 90 degrees is sent as 0.25, together with
    /// the index of the dragged pointer.
    /// </summary>
    private void RaiseArcs(int index)
    {
        if (OnFormationAttributeChangedAction is null || pointersList.Count < 4) return;
        OnFormationAttributeChangedAction(index, pointersList[0].fRight2Self / 360, pointersList[1].fRight2Self / 360,
            pointersList[2].fRight2Self / 360, pointersList[3].fRight2Self / 360);
    }

    private static Vector2 Planar(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Snaps the released pointer to a scale and recomputes its count and the left neighbour's; the
    /// other two pointers keep theirs.
    /// </summary>
    private void Released(int index)
    {
        if (pointersList.Count < 4 || index >= pointersList.Count) return;
        var p = pointersList[index];
        if (p.pointRoot is null || p.leftPointer is not { } left || p.rightPointer is not { } right) return;
        float z = p.pointRoot.LocalEulerAngles.Z;
        // Brings the angle into 0 up to but not including 360, so -30 becomes 330.
        z = ((z % 360) + 360) % 360;
        float per = perScaleEulerAngle;
        float snapped = per * MathF.Floor(z / per);
        // Half a scale or more rounds up. At 30 degrees a scale, 280 snaps to 270 and start 3,
        // while 290 snaps to 300 and start 2.
        if (z % per >= per / 2) snapped += per;
        p.startScale = circleScales - snapped / per;
        // When the right pointer's start is the smaller number, the arc runs across the top of the
        // dial: from 10 to 2 on 12 scales it is 12 - 8 = 4.
        p.scales = p.startScale <= right.startScale ? right.startScale - p.startScale : circleScales - Math.Abs(right.startScale - p.startScale);
        // The left pointer takes what the others leave, which keeps the sum at circleScales:
        // counts of 5, 3 and 2 out of 12 leave it 2.
        float others = 0;
        foreach (var other in pointersList)
            if (other != left) others += other.scales;
        left.scales = circleScales - others;
        var a = pointersList[0];
        var d = pointersList[1];
        var h = pointersList[2];
        var s = pointersList[3];
        SetPointersDataEnd(a.startScale, a.scales, d.startScale, d.scales, h.startScale, h.scales, s.startScale, s.scales);
        DragPointerEndAction?.Invoke(a.startScale, a.scales, d.startScale, d.scales, h.startScale, h.scales, s.startScale, s.scales);
    }
}
