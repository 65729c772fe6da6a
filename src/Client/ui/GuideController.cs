using System.Numerics;
using Engine;
using Engine.Widgets;

/// <summary>
/// The tutorial mask the scripts drive: a full-screen image whose shader darkens all but a hole over the target.
/// Presses outside the hole are caught; those inside pass to the control beneath.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class GuideController : Behaviour, IRaycastFilter
{
    private CircleGuide? circleGuide;
    private RectGuide? rectGuide;
    public Material? rectMat;
    public Material? circleMat;
    public Canvas? canvas;
    private Image? mask;
    private RectTransform? target;
    private GuideType guideType;

    protected override void OnWake()
    {
        mask = Owner.Get<Image>();
        if (mask is null) throw new InvalidOperationException("mask 初始化失败!");
        if (rectMat is null || circleMat is null) throw new InvalidOperationException("材质未赋值!");
        circleGuide = Owner.Get<CircleGuide>();
        rectGuide = Owner.Get<RectGuide>();
    }

    public Vector3 Center => guideType switch
    {
        GuideType.Circle => circleGuide?.Center ?? Vector3.Zero,
        GuideType.Rect => rectGuide?.Center ?? Vector3.Zero,
        _ => Vector3.Zero,
    };

    public void Guide(Canvas? canvas, RectTransform? target, GuideType guideType, TranslateType translateType, float time)
    {
        if (!Choose(target, guideType)) return;
        if (guideType == GuideType.Circle) circleGuide?.Guide(canvas, target, translateType, time);
        else rectGuide?.Guide(canvas, target, translateType, time);
    }

    public void Guide(Canvas? canvas, RectTransform? target, GuideType guideType, float scale, float time, TranslateType translateType, float moveTime)
    {
        if (!Choose(target, guideType)) return;
        if (guideType == GuideType.Circle) circleGuide?.Guide(canvas, target, scale, time, translateType, moveTime);
        else rectGuide?.Guide(canvas, target, scale, time, translateType, moveTime);
    }

    public void GuideWithoutCanvas(RectTransform? target, GuideType guideType, TranslateType translateType, float time) =>
        Guide(canvas, target, guideType, translateType, time);

    /// <summary>Stores the target and type and gives the mask the shape's material; false for a type of neither shape.</summary>
    private bool Choose(RectTransform? target, GuideType guideType)
    {
        this.target = target;
        this.guideType = guideType;
        if (mask is not { IsAlive: true } image) return false;
        switch (guideType)
        {
            case GuideType.Circle: image.Material = circleMat; return true;
            case GuideType.Rect: image.Material = rectMat; return true;
            default: return false;
        }
    }

    /// <summary>Without a target every press passes; with one, only those inside its rectangle do.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? camera)
    {
        if (target is not { IsAlive: true } t) return false;
        return !t.ContainsScreenPoint(screenPoint, camera);
    }
}
