/*
 * Sizes the hole from the target's corners, either at once or by blending from a scaled size. The
 * longer Guide overload builds on the shorter one and then arms the blend, which FrameStep carries
 * out using the timer state shared with the base class.
 */
using Engine;
using Engine.Widgets;

/// <summary>A rectangular tutorial hole: "_SliderX" and "_SliderY" are its half extents.</summary>
[TemplateComponent]
public sealed class RectGuide : GuideBase
{
    private float width;
    private float height;
    private float scaleWidth;
    private float scaleHeight;

    [DoNotToLua] public float HalfWidth => width;
    [DoNotToLua] public float HalfHeight => height;

    public override void Guide(Canvas? canvas, RectTransform? target, TranslateType translateType, float time)
    {
        base.Guide(canvas, target, translateType, time);
        // The base call has to come first, since the corners are read here. Corners 200 apart in X
        // give a half width of 100.
        width = (targetCorners[3].X - targetCorners[0].X) / 2;
        height = (targetCorners[1].Y - targetCorners[0].Y) / 2;
        SetFloat("_SliderX", width);
        SetFloat("_SliderY", height);
    }

    public override void Guide(Canvas? canvas, RectTransform? target, float scale, float time, TranslateType translateType, float moveTime)
    {
        Guide(canvas, target, translateType, moveTime);
        // Starting size of the blend: half width 100 with scale 3 starts at 300, is 200 at p = 0.5
        // and ends at 100.
        scaleWidth = width * scale;
        scaleHeight = height * scale;
        scaleTimer = 0;
        isScaling = true;
        scaleTime = time;
    }

    protected override void FrameStep()
    {
        base.FrameStep();
        if (!isScaling) return;
        float p = Math.Clamp(scaleTimer, 0f, 1f);
        // At the end the target size itself, not the blend's rounding of it.
        SetFloat("_SliderX", p >= 1 ? width : scaleWidth + (width - scaleWidth) * p);
        SetFloat("_SliderY", p >= 1 ? height : scaleHeight + (height - scaleHeight) * p);
        // Checked after the sliders are written, so the exact target size is set before the blend
        // switches off.
        if (scaleTimer >= 1)
        {
            scaleTimer = 0;
            isScaling = false;
        }
    }
}
