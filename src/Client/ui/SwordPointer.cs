/*
 * Holds the state and input handling of one draggable pointer on a round dial. A press records
 * where the drag begins and how far it may go, SwordPointerController then calls Follow from its
 * frame loop to turn the root towards the finger, and a release clears the flags before reporting
 * back. The controller links the neighbours, writes the arc field and sets bCannotMove when the
 * pointer runs into one of them.
 */
using System.Numerics;
using Engine;
using Engine.Widgets;
using Scene;
using sluaAux;

public enum MoveWise
{
    none = 0,
    clockWise = 1,
    anticlockwise = 2,
}

/// <summary>One pointer of the attribute dial: press starts its drag, release hands it to the controller's snap.</summary>
[TemplateComponent]
public sealed class SwordPointer : Behaviour, IPressReceiver, IReleaseReceiver
{
    public Action<int>? StartDragPointerAction;
    public Action<int>? DragPointerEndAction;
    public Transform? pointRoot;
    public Transform? centrePointTr;
    public Image? cycleImg;
    public int pointIndex;
    public RectTransform? centreRect;
    public Vector2 tempLocalMouseV2;
    public float tempEulerAngle;
    public bool bPressed;
    public bool bCannotMove;
    public SwordPointer? leftPointer;
    public SwordPointer? rightPointer;
    /// <summary>
    /// Degrees from this pointer clockwise to rightPointer; the controller rewrites it during a
    /// drag and draws it as the fill.
    /// </summary>
    public float fRight2Self;
    public float fMaxAngle;
    public MoveWise CurrMoveWise;
    public float startScale;
    public float scales;
    public Vector3 startPosition;
    public Vector3 prePosition;
    public bool m_first = true;
    public Vector3 p12, p23, rlt;

    protected override void OnStart() => centreRect = centrePointTr as RectTransform;

    /// <summary>Where the pointer stands in the dial centre's plane.</summary>
    internal Vector3 DialPosition()
    {
        var p = centrePointTr is { IsAlive: true } centre ? centre.ToLocal(Transform.Position) : Transform.Position;
        return p with { Z = 0 };
    }

    public void OnPointerPress(PointerEvent e)
    {
        StartDragPointerAction?.Invoke(pointIndex);
        pointRoot?.BringToFront();
        bPressed = true;
        startPosition = Transform.Position;
        // The room for this drag is the span between the neighbours, the left pointer's arc plus
        // this one's: arcs of 90 and 60 degrees give 150. It stays fixed until the next press.
        if (leftPointer is not null && rightPointer is not null)
            fMaxAngle = EngineTools.Angle_360(rightPointer.DialPosition(), leftPointer.DialPosition());
    }

    public void OnPointerRelease(PointerEvent e)
    {
        bPressed = false;
        bCannotMove = false;
        m_first = true;
        DragPointerEndAction?.Invoke(pointIndex);
    }

    /// <summary>Turns the root towards the finger and reads which way the drag goes.</summary>
    internal void Follow()
    {
        if (!bPressed || bCannotMove || pointRoot is null) return;
        var rect = centreRect ?? centrePointTr as RectTransform;
        if (rect is null) return;
        if (!rect.ScreenPointToLocal(new Vector2(Input.PointerPosition.X, Input.PointerPosition.Y), StartUpScene._uiCamera, out tempLocalMouseV2)) return;
        tempEulerAngle = EngineTools.GetV2Angle(Vector2.UnitY, tempLocalMouseV2);
        pointRoot.LocalEulerAngles = new Vector3(0, 0, tempEulerAngle);
        var position = Transform.Position;
        // On a drag's first frame p12 is zero, so the cross product is zero and the direction
        // reads none.
        if (m_first)
        {
            m_first = false;
            prePosition = startPosition;
        }
        p12 = prePosition - startPosition;
        p23 = position - prePosition;
        // The sign of Z compares the way from the start with the newest step: positive is an
        // anticlockwise turn, and a frame without movement gives zero, hence none.
        rlt = Vector3.Cross(p12, p23);
        CurrMoveWise = rlt.Z > 0 ? MoveWise.anticlockwise : rlt.Z < 0 ? MoveWise.clockWise : MoveWise.none;
        prePosition = position;
    }
}
