using Engine;
using Engine.Widgets;

/// <summary>The object under the pointer for the drag components: the top-most hit, through a list the caller keeps.</summary>
internal static class PointerHits
{
    public static SceneObject? TopHit(PointerEvent e, List<UiHit> hits)
    {
        if (PointerEventSystem.Current is not { } system) return null;
        system.HitTest(e, hits);
        var top = hits.Count > 0 ? hits[0].Object : null;
        hits.Clear();
        return top;
    }
}
