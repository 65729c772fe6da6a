/*
 * Gives pointer tests a world with scripted input and a ready window, along with components that
 * record events or refuse raycasts. PointerWorld makes the boxes and hands its own Log to their
 * click recorders, so events on several objects line up in one list. A test queues input on Script
 * and calls Play, which steps the world until the queue is used up. The drag and selection
 * recorders write to lists of their own unless a test assigns the shared one.
 */
using System.Numerics;
using Engine.Testing;
using Engine.Widgets;
using static Engine.Tests.Widgets.UiFixtures;

namespace Engine.Tests.Widgets;

/// <summary>Records the pointer events its object takes, as "Object.Kind:Button".</summary>
internal sealed class Clicks : Behaviour, IEnterReceiver, IExitReceiver, IPressReceiver, IReleaseReceiver, IClickReceiver
{
    /// <summary>
    /// A recorder starts with its own list; Box replaces it with the shared one right after adding
    /// the component.
    /// </summary>
    public List<string> Log = new();
    private void Note(string kind, PointerEvent e) => Log.Add($"{Owner.Name}.{kind}:{e.Button}");
    /// <summary>
    /// Enter and exit entries leave out the button, so tests can filter them by the end of the
    /// text.
    /// </summary>
    public void OnPointerEnter(PointerEvent e) => Log.Add($"{Owner.Name}.Enter");
    public void OnPointerExit(PointerEvent e) => Log.Add($"{Owner.Name}.Exit");
    public void OnPointerPress(PointerEvent e) => Note("Press", e);
    public void OnPointerRelease(PointerEvent e) => Note("Release", e);
    public void OnPointerClick(PointerEvent e) => Note("Click", e);
}

/// <summary>
/// Records both sides of a drag as "Object.Kind", without the button: the steps seen by the dragged
/// object, and Drop on the object it is let go over.
/// </summary>
internal sealed class Drags : Behaviour, IPotentialDragReceiver, IDragStartReceiver, IDragReceiver, IDragEndReceiver, IDropReceiver
{
    public List<string> Log = new();
    private void Note(string kind) => Log.Add($"{Owner.Name}.{kind}");
    public void OnPotentialDrag(PointerEvent e) => Note("PotentialDrag");
    public void OnDragStart(PointerEvent e) => Note("DragStart");
    public void OnDrag(PointerEvent e) => Note("Drag");
    public void OnDragEnd(PointerEvent e) => Note("DragEnd");
    public void OnDrop(PointerEvent e) => Note("Drop");
}

/// <summary>
/// Entries hold the kind alone, without the object's name, so a list shared by two objects could
/// not tell them apart.
/// </summary>
internal sealed class Selection : Behaviour, IUpdateSelectedReceiver, ISubmitReceiver, ICancelReceiver, ISelectReceiver, IDeselectReceiver
{
    public List<string> Log = new();
    public void OnUpdateSelected(PointerEvent e) => Log.Add("Update");
    public void OnSubmit(PointerEvent e) => Log.Add("Submit");
    public void OnCancel(PointerEvent e) => Log.Add("Cancel");
    public void OnSelect(PointerEvent e) => Log.Add("Select");
    public void OnDeselect(PointerEvent e) => Log.Add("Deselect");
}

internal sealed class Refuses : Behaviour, IRaycastFilter
{
    /// <summary>
    /// Turns down every point, so the pointer goes on to whatever lies beneath the object.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? camera) => false;
}

/// <summary>An overlay window with a raycaster, an event system and scripted input; screen centre is (568, 320).</summary>
internal sealed class PointerWorld : IDisposable
{
    public static readonly Vector2 Centre = new(568, 320);
    public readonly ScriptedInput Script = new();
    public readonly TestWorld World;
    public readonly Canvas Canvas;
    public readonly PointerEventSystem Events;
    public readonly List<string> Log = new();

    public PointerWorld()
    {
        // Field initialisers run before this body, so Script already exists when the world takes
        // it as its input.
        World = new TestWorld(c => c.Input = Script);
        Canvas = OverlayCanvas("Window");
        Canvas.Owner.Add<UiRaycaster>();
        Events = new SceneObject("Events").Add<PointerEventSystem>();
    }

    /// <summary>An image of the size at the position (from the parent's centre) with a click recorder.</summary>
    public Image Box(string name, Vector2 size, Vector2 position = default, Transform? parent = null, bool clicks = true)
    {
        var image = Element<Image>(parent ?? Canvas.Transform, name, size, position);
        // With clicks off, the box has no receiver, so a test can add a widget without extra log
        // entries.
        if (clicks) image.Owner.Add<Clicks>().Log = Log;
        return image;
    }

    /// <summary>A plain rectangle child (no graphic).</summary>
    public static RectTransform Area(Transform parent, string name, Vector2 size, Vector2 position = default)
    {
        var o = new SceneObject(name, typeof(RectTransform)) { Layer = parent.Owner.Layer };
        // Parented before the size and position are set, so that both are measured against this
        // parent.
        o.Transform.SetParent(parent, keepWorld: false);
        var rect = (RectTransform)o.Transform;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>
    /// Uses up the queue, then runs one more frame so that effects following the last input are
    /// seen. With nothing queued it is a single step.
    /// </summary>
    public void Play()
    {
        while (Script.PendingFrames > 0) World.Step();
        World.Step();
    }

    public void Dispose() => World.Dispose();
}
