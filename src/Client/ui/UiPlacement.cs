using System.Numerics;
using Engine;

/// <summary>
/// Places transforms for the drag components. A rect transform's local x and y follow its anchored position, so a
/// rect is moved through that; any other transform directly.
/// </summary>
internal static class UiPlacement
{
    public static void SetLocalPosition(Transform t, Vector3 local)
    {
        if (t is not RectTransform r)
        {
            t.LocalPosition = local;
            return;
        }
        r.AnchoredPosition = r.AnchoredPosition;   // lays it out, so the local position is current
        var now = r.LocalPosition;
        r.AnchoredPosition += new Vector2(local.X - now.X, local.Y - now.Y);
        r.LocalPosition = r.LocalPosition with { Z = local.Z };
    }

    public static void SetLocalX(Transform t, float x)
    {
        var p = t.LocalPosition;
        if (t is RectTransform r)
        {
            r.AnchoredPosition = r.AnchoredPosition;
            p = r.LocalPosition;
        }
        SetLocalPosition(t, p with { X = x });
    }

    public static float LocalX(Transform t)
    {
        if (t is RectTransform r) r.AnchoredPosition = r.AnchoredPosition;
        return t.LocalPosition.X;
    }

    public static Vector3 Position(Transform t)
    {
        if (t is RectTransform r) r.AnchoredPosition = r.AnchoredPosition;
        return t.Position;
    }

    public static void SetPosition(Transform t, Vector3 world) =>
        SetLocalPosition(t, t.Parent is { } parent ? parent.ToLocal(world) : world);
}
