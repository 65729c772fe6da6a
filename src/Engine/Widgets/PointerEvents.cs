using System.Numerics;

namespace Engine.Widgets;

/// <summary>Touches count as <see cref="Left"/>.</summary>
public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>The kinds of event an <see cref="EventTrigger"/> entry answers.</summary>
public enum PointerEventKind
{
    Enter, Exit, Press, Release, Click, PotentialDrag, DragStart, Drag, DragEnd, Drop, Scroll,
    Select, Deselect, UpdateSelected, Submit, Cancel,
}

/// <summary>
/// One pointer's state as the event system hands it to receivers. Positions are screen pixels, origin bottom-left.
/// The system keeps one per button and reuses it: keep the values, not the object.
/// </summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; set; }
    /// <summary>The pointer's movement since the last frame.</summary>
    public Vector2 Delta { get; set; }
    /// <summary>The wheel's movement this frame (scroll events).</summary>
    public Vector2 ScrollDelta { get; set; }
    public int PointerId { get; set; }
    public PointerButton Button { get; set; }
    /// <summary>The object the pointer is over.</summary>
    public SceneObject? HoverTarget { get; set; }
    /// <summary>The object that took the press; it gets the release wherever the pointer is.</summary>
    public SceneObject? PressTarget { get; set; }
    /// <summary>The click receiver found at the press.</summary>
    public SceneObject? ClickTarget { get; set; }
    /// <summary>The drag receiver found at the press.</summary>
    public SceneObject? DragTarget { get; set; }
    /// <summary>What lay under the pointer at the press.</summary>
    public SceneObject? PressHit { get; set; }
    /// <summary>The camera of the canvas pressed on; null for an overlay.</summary>
    public Camera? PressCamera { get; set; }
    /// <summary>The camera of the canvas under the pointer now; null for an overlay or nothing.</summary>
    public Camera? Camera { get; set; }
    public bool Dragging { get; set; }
    /// <summary>A potential-drag receiver may clear it so that its drag starts at the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>Whether the button is held.</summary>
    public bool Pressed { get; set; }
    /// <summary>Set by a receiver that took the event, so that a handing-on receiver knows it was used.</summary>
    public bool Used { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }

    public override string ToString() => $"{Button} at {Position} (pressed at {PressPosition})";
}

/// <summary>One graphic under a point, as the hit test lists them (top-most first).</summary>
public struct UiHit
{
    public SceneObject Object;
    public Graphic Graphic;
    public Canvas Canvas;
    /// <summary>The camera the canvas is seen through; null for an overlay.</summary>
    public Camera? Camera;
    public int SortingOrder;
    public int SortingLayerOrder;
    /// <summary>Drawing order within its raycaster's canvas: higher is drawn later, so on top.</summary>
    public int Depth;
    public float Distance;
    public Vector3 WorldPosition;
    internal int RaycasterRank;
}

/// <summary>Asked for every hit on its object's graphic; false lets the point through to what lies beneath.</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? camera);
}

// An event goes to every receiver component on the object that takes it.
public interface IEnterReceiver { void OnPointerEnter(PointerEvent e); }
public interface IExitReceiver { void OnPointerExit(PointerEvent e); }
public interface IPressReceiver { void OnPointerPress(PointerEvent e); }
public interface IReleaseReceiver { void OnPointerRelease(PointerEvent e); }
public interface IClickReceiver { void OnPointerClick(PointerEvent e); }
public interface IPotentialDragReceiver { void OnPotentialDrag(PointerEvent e); }
public interface IDragStartReceiver { void OnDragStart(PointerEvent e); }
public interface IDragReceiver { void OnDrag(PointerEvent e); }
public interface IDragEndReceiver { void OnDragEnd(PointerEvent e); }
public interface IDropReceiver { void OnDrop(PointerEvent e); }
public interface ISelectReceiver { void OnSelect(PointerEvent e); }
public interface IDeselectReceiver { void OnDeselect(PointerEvent e); }
public interface IUpdateSelectedReceiver { void OnUpdateSelected(PointerEvent e); }
public interface ISubmitReceiver { void OnSubmit(PointerEvent e); }
public interface ICancelReceiver { void OnCancel(PointerEvent e); }
public interface IScrollReceiver { void OnScroll(PointerEvent e); }
