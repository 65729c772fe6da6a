using System.Numerics;
using Engine;
using Engine.Widgets;

// Whether the pointer lies over the UI, asked of every UI raycaster through the current event system.
public static partial class UtilTools
{
    // Kept for the map's per-frame question, so a hit test allocates nothing.
    private static readonly List<UiHit> PointerHits = new();
    private static readonly PointerEvent PointerQuery = new();

    /// <summary>True when any UI element lies under the pointer.</summary>
    public static bool IsTouchUI()
    {
        var pointer = Input.PointerPosition;
        return HitsUIAt(new Vector2(pointer.X, pointer.Y));
    }

    /// <summary>The same as <see cref="IsTouchUI"/>.</summary>
    public static bool ClickUI() => IsTouchUI();

    /// <summary>True when a hit object carries a graphic that is a raycast target.</summary>
    public static bool ClickUI_2D()
    {
        bool found = false;
        if (HitUnderPointer())
            foreach (var hit in PointerHits)
                if (hit.Object is { IsAlive: true } o && o.Get<Graphic>() is { RaycastTarget: true }) { found = true; break; }
        PointerHits.Clear();
        return found;
    }

    /// <summary>True when a hit object lies on the layer "UI" or "SceneUI"; a touch on the map behind other layers is not one.</summary>
    public static bool IsTouchUI_2D()
    {
        bool found = false;
        if (HitUnderPointer())
        {
            int ui = Layers.NameToNumber("UI"), sceneUi = Layers.NameToNumber("SceneUI");
            foreach (var hit in PointerHits)
            {
                int layer = hit.Object.Layer;
                if (layer == ui || layer == sceneUi) { found = true; break; }
            }
        }
        PointerHits.Clear();
        return found;
    }

    /// <summary>Whether the pointer lies inside "UIRoot/OcclusionStrip/ValidArea"'s rectangle on screen; false without it.</summary>
    public static bool ClickInValidArea()
    {
        if (_validAreaRT is not { IsAlive: true })
            _validAreaRT = SceneObject.Find("UIRoot/OcclusionStrip/ValidArea")?.Transform as RectTransform;
        if (_validAreaRT is null) return false;
        var pointer = Input.PointerPosition;
        return _validAreaRT.ContainsScreenPoint(new Vector2(pointer.X, pointer.Y), null);
    }

    /// <summary>The UI hit test the facade and the scene root share: true when any UI element lies under the screen point.</summary>
    [DoNotToLua]
    public static bool HitsUIAt(Vector2 screen)
    {
        bool any = HitAt(screen);
        PointerHits.Clear();
        return any;
    }

    private static bool HitUnderPointer()
    {
        var pointer = Input.PointerPosition;
        return HitAt(new Vector2(pointer.X, pointer.Y));
    }

    private static bool HitAt(Vector2 screen)
    {
        PointerHits.Clear();
        if (PointerEventSystem.Current is not { IsAlive: true } events) return false;
        PointerQuery.Position = PointerQuery.PressPosition = screen;
        events.HitTest(PointerQuery, PointerHits);
        return PointerHits.Count > 0;
    }
}
