/*
 * Both Guide overloads size the hole from the corners the base call works with. The scaled one
 * first runs the plain one to get r, then arms a blend that FrameStep carries from scaleR back to
 * r while isScaling is set.
 */
using Engine;
using Engine.Widgets;

/// <summary>A round tutorial hole: "_Slider" is its radius, half the target's diagonal.</summary>
[TemplateComponent]
public sealed class CircleGuide : GuideBase
{
    private float r;
    private float scaleR;

    [DoNotToLua] public float Radius => r;

    public override void Guide(Canvas? canvas, RectTransform? target, TranslateType translateType, float time)
    {
        base.Guide(canvas, target, translateType, time);
        // Half sides of 30 and 40 give a radius of 50, so the circle passes through the target's
        // corners.
        float halfWidth = (targetCorners[3].X - targetCorners[0].X) / 2;
        float halfHeight = (targetCorners[1].Y - targetCorners[0].Y) / 2;
        r = MathF.Sqrt(halfWidth * halfWidth + halfHeight * halfHeight);
        SetFloat("_Slider", r);
    }

    public override void Guide(Canvas? canvas, RectTransform? target, float scale, float time, TranslateType translateType, float moveTime)
    {
        Guide(canvas, target, translateType, moveTime);
        scaleR = r * scale;
        SetFloat("_Slider", scaleR);
        scaleTime = time;
        scaleTimer = 0;
        isScaling = true;
    }

    protected override void FrameStep()
    {
        base.FrameStep();
        if (!isScaling) return;
        // With r = 50 and scaleR = 150, a timer of 0.5 gives a radius of 100.
        float p = Math.Clamp(scaleTimer, 0f, 1f);
        // At the end the target size itself, not the blend's rounding of it.
        SetFloat("_Slider", p >= 1 ? r : scaleR + (r - scaleR) * p);
        if (scaleTimer >= 1)
        {
            scaleTimer = 0;
            isScaling = false;
        }
    }
}
