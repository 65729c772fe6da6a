using System.Numerics;
using Engine;

/// <summary>
/// Stretches what sits on the window layer to the adapted UI size when it wakes: the box collider, its own and its
/// children's heights, and a full-screen widget whose excess over the adapted size is split evenly on both sides.
/// </summary>
[TemplateComponent]
public sealed class UIAdjustor : Behaviour
{
    public bool _bAdjustSelfPos;
    public bool _bAdjustChildrenPos;
    public bool _bAdjustCanvasScale;
    public bool _bAdjustUIWidget = true;
    public bool _bAdjustUIBoxCollider;
    public bool _bAdjustScaleToFill;
    public bool _bAdjustScaleToFit;

    protected override void OnWake() => Init();

    public void Init()
    {
        float k = AdjustorTools.maxAspect / AdjustorTools.curAspect;
        if (_bAdjustUIBoxCollider && Owner.Get<BoxCollider>() is { } box)
        {
            var size = box.Size;
            box.Size = new Vector3(size.X >= 1130 ? 1600 : size.X, k * size.Y, size.Z);
        }
        if (_bAdjustSelfPos)
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = p with { Y = p.Y * k };
        }
        if (_bAdjustChildrenPos)
        {
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                var child = Transform.GetChild(i);
                var p = child.LocalPosition;
                child.LocalPosition = p with { Y = p.Y * k };
            }
        }
        if (_bAdjustUIWidget && Transform is RectTransform rect) FitWidget(rect);
    }

    private static void FitWidget(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        var r = rect.Rect;
        if (r.Height - AdjustorTools.curHeight_UI > 0.1f)
        {
            float e = r.Height - AdjustorTools.curHeight_UI;
            rect.OffsetMin = new Vector2(0, e / 2);
            rect.OffsetMax = new Vector2(0, -e / 2);
        }
        else if (r.Width - AdjustorTools.curWidth_UI > 0.1f)
        {
            float e = r.Width - AdjustorTools.curWidth_UI;
            rect.OffsetMin = new Vector2(e / 2, 0);
            rect.OffsetMax = new Vector2(-e / 2, 0);
        }
        else
        {
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
    }
}
