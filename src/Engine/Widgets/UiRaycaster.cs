/*
 * Turns a screen point into hit records for one canvas. Enabled instances keep themselves in a
 * static list that All exposes. Raycast starts at the canvas on its own object, and Visit walks
 * the transforms below it, parent before children, passing down the current canvas and one running
 * depth counter. Accepts lets filters on an object refuse the point before its hit is added. Each
 * hit carries the sorting values, depth and rank needed to order the list later.
 */
using System.Numerics;

namespace Engine.Widgets;

/// <summary>
/// Lists the raycast-target graphics of its object's canvas under a screen point for the event system. One per
/// root canvas; a subtree is left out where an object is inactive, a canvas group does not block raycasts or
/// the point falls outside a mask.
/// </summary>
public sealed class UiRaycaster : Behaviour
{
    private static readonly List<UiRaycaster> Active = new();
    private bool _toldNoCanvas;

    /// <summary>
    /// The list is static and outlives a player, so it is emptied when one ends.
    /// </summary>
    static UiRaycaster() => EnginePlayer.Ended += Active.Clear;

    internal static IReadOnlyList<UiRaycaster> All => Active;

    protected override void OnEnabled() { if (!Active.Contains(this)) Active.Add(this); }
    protected override void OnDisabled() => Active.Remove(this);
    protected override void OnDestroyed() => Active.Remove(this);

    /// <summary>Adds this canvas's hits at the point to the list, unsorted.</summary>
    internal void Raycast(Vector2 screen, List<UiHit> hits, int rank)
    {
        if (Owner.Get<Canvas>() is not { IsEnabledAndActive: true } canvas)
        {
            if (!_toldNoCanvas) EngineLog.Warning($"UI raycaster on '{Owner.Name}' has no enabled canvas on its object; it hits nothing.", this);
            _toldNoCanvas = true;
            return;
        }
        var camera = Canvases.MeasuringCamera(canvas);
        // Without a camera a world canvas is skipped; other placements go on with a null camera
        // and report distance 0.
        if (canvas.Placement == CanvasPlacement.World && camera is null) return;
        // Shared by reference across the walk: the root gets 1, its first child 2, that child's
        // child 3, the root's second child 4.
        int depth = 0;
        Visit(canvas.Transform, screen, canvas, camera, hits, rank, ref depth);
    }

    private static void Visit(Transform t, Vector2 screen, Canvas canvas, Camera? camera, List<UiHit> hits, int rank, ref int depth)
    {
        var o = t.Owner;
        if (!o.IsActiveInHierarchy) return;
        var components = o.Components;
        Graphic? graphic = null;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                // Returning here drops the children too, not just this object.
                case CanvasGroup { IsEnabledAndActive: true, BlocksRaycasts: false }:
                    return;
                case Mask { IsEnabledAndActive: true } when t is RectTransform r && !r.ContainsScreenPoint(screen, camera):
                    return;
                // A nested canvas replaces the outer one for this object and its subtree only;
                // siblings keep theirs, and the camera stays the root's.
                case Canvas { IsEnabledAndActive: true } c:
                    canvas = c;
                    break;
                case Graphic { IsEnabledAndActive: true } g when graphic is null:
                    graphic = g;
                    break;
            }
        }
        depth++;
        // Failing this test drops only this object's hit; its children are still visited.
        if (graphic is { RaycastTarget: true } && t is RectTransform rect && rect.ContainsScreenPoint(screen, camera) && Accepts(o, screen, camera))
        {
            rect.ScreenPointToWorld(screen, camera, out var world);
            hits.Add(new UiHit
            {
                Object = o, Graphic = graphic, Canvas = canvas, Camera = camera,
                SortingOrder = canvas.SortingOrder, SortingLayerOrder = SortingLayers.OrderOf(canvas.SortingLayerId),
                Depth = depth, Distance = camera is null ? 0 : Vector3.Distance(camera.Transform.Position, world),
                WorldPosition = world, RaycasterRank = rank,
            });
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(children[i], screen, canvas, camera, hits, rank, ref depth);
    }

    private static bool Accepts(SceneObject o, Vector2 screen, Camera? camera)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IRaycastFilter filter || components[i] is Behaviour { IsEnabledAndActive: false }) continue;
            // A filter that throws is logged and does not refuse the point.
            try { if (!filter.IsRaycastLocationValid(screen, camera)) return false; }
            catch (Exception e) { EngineLog.Exception(e, components[i]); }
        }
        return true;
    }
}
