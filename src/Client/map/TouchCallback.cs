/*
 * Turns finger or mouse input into callbacks that a caller hands over through Init. Each frame
 * TouchController takes the touch list, which is shared and read once per frame, and reports one
 * finger as a drag and two as a pinch. A pinch lasts until no touch is left, so the finger that
 * remains after it does not start a drag. MouseController reports the left button as a drag and
 * the wheel as a scale. Presses, pinches and wheel turns over the UI are not reported.
 */
using System.Numerics;
using Engine;

/// <summary>The five ways a touch reader reports: press, move, pinch, the frame and the lift.</summary>
public static class TouchCallback
{
    public delegate void Begin(Vector2 position);
    public delegate void Move(Vector2 position);
    /// <summary>Flag 0 a pinch starts, 1 it goes on, 2 one finger lifted, 3 it is over.</summary>
    public delegate void Scale(float distance, int iFlag);
    public delegate void Update();
    public delegate void End();
}

/// <summary>The base of the readers: where they report and whether they report at all.</summary>
public abstract class PlatformController : Behaviour
{
    public TouchCallback.Begin? m_beginCallback;
    public TouchCallback.Move? m_moveCallback;
    public TouchCallback.Scale? m_scaleCallback;
    public TouchCallback.Update? m_updateCallback;
    public TouchCallback.End? m_endCallback;
    /// <summary>
    /// While false, MouseController does nothing, but TouchController still closes an open pinch
    /// once the fingers are gone.
    /// </summary>
    public bool isVisiable = true;

    public bool IsVisiable { get => isVisiable; set => isVisiable = value; }

    public virtual void ResetData() { }

    /// <summary>
    /// Replaces all five callbacks together; a null one means that report is simply not sent.
    /// </summary>
    public virtual void Init(TouchCallback.Begin? begin, TouchCallback.Move? move, TouchCallback.Scale? scale,
        TouchCallback.Update? update, TouchCallback.End? end)
    {
        m_beginCallback = begin;
        m_moveCallback = move;
        m_scaleCallback = scale;
        m_updateCallback = update;
        m_endCallback = end;
    }
}

/// <summary>The fingers: one drags, two pinch.</summary>
public sealed class TouchController : PlatformController
{
    public float m_rate = 50;
    public Touch m_oneTouch, m_twoTouch;
    /// <summary>
    /// The last measured finger distance is kept because the reports of a lifted finger send it
    /// again.
    /// </summary>
    public float m_lastScaleDistance, m_scaleDistance;
    /// <summary>
    /// Set by two fingers and cleared only when no touch is left. ResetData leaves it, so a pinch
    /// under way still gets its closing flag 3.
    /// </summary>
    public bool m_sacling;
    /// <summary>
    /// True means the next measured distance is reported with flag 0, as a new pinch.
    /// </summary>
    public bool m_isStartZoom = true;
    /// <summary>
    /// Set by a press outside the UI. Without it the finger's moves and its lift are dropped; the
    /// next press decides it anew.
    /// </summary>
    public bool m_pressStatus;

    public static readonly List<Touch> listTouches = new();
    public static Touch tmpTouch;
    /// <summary>
    /// The frame listTouches was read in. −1 matches no frame, so the first call reads the input.
    /// </summary>
    private static int _touchesFrame = -1;

    // A new player counts its frames from the start again.
    static TouchController() => EnginePlayer.Ended += () => { _touchesFrame = -1; listTouches.Clear(); };

    /// <summary>The frame's touches, on screens wider than 2:1 only those within a height of the middle.</summary>
    public static List<Touch> GetTouches()
    {
        // Later callers in the frame get the same list object, which the next frame refills in
        // place; copy it to keep its touches.
        if (_touchesFrame == Time.FrameCount) return listTouches;
        _touchesFrame = Time.FrameCount;
        listTouches.Clear();
        int width = Screen.Width, height = Screen.Height;
        // At 2400×1000 the ratio is 2.4 and the middle 1200, so touches with x from 200 to 2200
        // count. At exactly 2:1 nothing is filtered, and a height of zero turns the filter off.
        bool wide = height > 0 && (float)width / height > 2;
        int middle = width / 2;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            tmpTouch = touches[i];
            if (wide && (tmpTouch.Position.X < middle - height || tmpTouch.Position.X > middle + height)) continue;
            listTouches.Add(tmpTouch);
        }
        return listTouches;
    }

    public override void ResetData()
    {
        m_scaleDistance = 0;
        m_pressStatus = false;
        m_isStartZoom = true;
    }

    protected override void OnFrame()
    {
        var touches = GetTouches();
        if (!isVisiable)
        {
            EndPinchWithoutTouches(touches);
            return;
        }
        if (touches.Count == 1)
        {
            // One finger is left of a pinch. Flag 2 repeats each frame until it lifts or a second
            // one returns, which starts a new pinch with flag 0. The return also skips the frame
            // callback.
            if (m_sacling)
            {
                m_scaleCallback?.Invoke(m_scaleDistance, 2);
                m_isStartZoom = true;
                return;
            }
            m_oneTouch = touches[0];
            switch (m_oneTouch.Phase)
            {
                case TouchPhase.Began:
                    if (UtilTools.IsTouchUI_2D())
                    {
                        m_pressStatus = false;
                        return;
                    }
                    m_pressStatus = true;
                    m_beginCallback?.Invoke(m_oneTouch.Position);
                    break;
                case TouchPhase.Moved when m_pressStatus:
                    m_moveCallback?.Invoke(m_oneTouch.Position);
                    break;
                case TouchPhase.Ended when m_pressStatus:
                    m_endCallback?.Invoke();
                    break;
            }
        }
        else if (touches.Count >= 2)
        {
            // Leaving before m_sacling is set keeps two fingers over the UI from starting a pinch.
            if (UtilTools.IsTouchUI_2D()) return;
            m_sacling = true;
            m_oneTouch = touches[0];
            m_twoTouch = touches[1];
            // Resting fingers report nothing. Distances of 300 and then 340 are sent as (300, 0)
            // and (340, 1).
            if (m_oneTouch.Phase == TouchPhase.Moved || m_twoTouch.Phase == TouchPhase.Moved)
            {
                float distance = Vector2.Distance(m_oneTouch.Position, m_twoTouch.Position);
                m_lastScaleDistance = m_scaleDistance;
                m_scaleDistance = distance;
                m_scaleCallback?.Invoke(distance, m_isStartZoom ? 0 : 1);
                m_isStartZoom = false;
            }
            // Tested after the move, so a lift in the same frame sends the newest distance.
            if (m_oneTouch.Phase == TouchPhase.Ended || m_twoTouch.Phase == TouchPhase.Ended)
            {
                m_isStartZoom = true;
                m_scaleCallback?.Invoke(m_scaleDistance, 2);
            }
        }
        else EndPinchWithoutTouches(touches);
        m_updateCallback?.Invoke();
    }

    private void EndPinchWithoutTouches(List<Touch> touches)
    {
        // Needs an empty list and an open pinch. Clearing m_sacling afterwards makes flag 3 come
        // once per pinch.
        if (touches.Count != 0 || !m_sacling) return;
        m_scaleCallback?.Invoke(0, 3);
        m_sacling = false;
    }
}

/// <summary>The left button drags and the wheel reports; not attached anywhere.</summary>
public sealed class MouseController : PlatformController
{
    public bool m_mousePressStatus;

    public override void ResetData() => m_mousePressStatus = false;

    protected override void OnFrame()
    {
        if (!isVisiable) return;
        var p = Input.PointerPosition;
        var pos = new Vector2(p.X, p.Y);
        // The branches exclude each other, so the frame of the press sends no move. While the
        // button is held a move is sent each frame, even if the pointer rests.
        if (Input.ButtonWentDown(0))
        {
            if (UtilTools.IsTouchUI_2D()) m_mousePressStatus = false;
            else
            {
                m_mousePressStatus = true;
                m_beginCallback?.Invoke(pos);
            }
        }
        else if (Input.ButtonWentUp(0))
        {
            m_mousePressStatus = false;
            m_endCallback?.Invoke();
        }
        else if (m_mousePressStatus) m_moveCallback?.Invoke(pos);
        float wheel = Input.WheelDelta.Y;
        // The wheel sends its turn, not a distance between fingers, and always with flag 0; no
        // flag 2 or 3 follows.
        if (wheel != 0 && !UtilTools.IsTouchUI_2D()) m_scaleCallback?.Invoke(wheel, 0);
        m_updateCallback?.Invoke();
    }
}
