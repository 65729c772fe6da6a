/*
 * Moves a hole in a mask shader by writing "_Center" and "_MaskRect" to the material of the image
 * on the same object. Guide turns the target's world corners into canvas coordinates and takes
 * their middle as the goal, which is written at once or handed to FrameStep to approach frame by
 * frame. Subclasses hook in through StartStep, FrameStep and the Guide overloads, because the
 * engine callbacks are sealed here, and they share the corners, timers and flags.
 */
using System.Numerics;
using Engine;
using Engine.Widgets;

[CustomLuaClass]
public enum GuideType
{
    Rect = 0,
    Circle = 1,
}

[CustomLuaClass]
public enum TranslateType
{
    Direct = 0,
    Slow = 1,
}

/// <summary>
/// A tutorial hole on the mask image's material: its centre ("_Center", in the canvas rectangle's local
/// coordinates) jumps or glides to a target, and the shape can start larger and shrink onto it.
/// </summary>
public abstract class GuideBase : Behaviour
{
    protected Material? material;
    protected Vector3 center;
    protected RectTransform? target;
    /// <summary>
    /// Canvas coordinates in the order bottom left, top left, top right, bottom right; the centre
    /// formula relies on it.
    /// </summary>
    protected readonly Vector3[] targetCorners = new Vector3[4];
    /// <summary>
    /// Elapsed share of scaleTime, not seconds; this class only advances it while isScaling is set
    /// and leaves its use to subclasses.
    /// </summary>
    protected float scaleTimer;
    protected float scaleTime;
    protected bool isScaling;
    protected Vector3 startCenter;
    protected float centerTimer;
    protected float centerTime;
    protected bool isMoving;
    /// <summary>
    /// Scratch for both the mask's and the target's corners, so each use must finish before the
    /// next one fills it.
    /// </summary>
    private readonly Vector3[] _world = new Vector3[4];

    /// <summary>The hole's centre as the material has it; zero before the first guide.</summary>
    public Vector3 Center
    {
        get
        {
            if (material is not { IsAlive: true } m) return Vector3.Zero;
            var c = m.GetVector("_Center");
            return new Vector3(c.X, c.Y, c.Z);
        }
    }

    protected sealed override void OnStart() => StartStep();

    protected sealed override void OnFrame() => FrameStep();

    protected virtual void StartStep() { }

    protected virtual void FrameStep()
    {
        float dt = Time.FrameTime;
        if (isScaling) scaleTimer += dt / scaleTime;
        if (!isMoving) return;
        // Counts in shares of the whole glide: with centerTime 0.5, a frame of 0.1 adds 0.2.
        centerTimer += dt / centerTime;
        // A long frame can carry the timer past 1; the clamp makes the last step land exactly on
        // the goal.
        float t = Math.Clamp(centerTimer, 0f, 1f);
        SetVector("_Center", new Vector4(startCenter + (center - startCenter) * t, 0));
        if (centerTimer >= 1)
        {
            centerTimer = 0;
            isMoving = false;
        }
    }

    public virtual void Guide(Canvas? canvas, RectTransform? target, TranslateType translateType, float time)
    {
        // Read again on each call, since the image may have been given another shape's material
        // just before; it must precede TellMaskRect, which writes to it.
        material = Owner.Get<Image>()?.Material;
        this.target = target;
        TellMaskRect(canvas);
        if (target is null || !target.IsAlive)
        {
            // Without a live target the corners span a square of 4000 around zero, and the return
            // leaves "_Center" unwritten here.
            center = Vector3.Zero;
            targetCorners[0] = new Vector3(-2000, -2000, 0);
            targetCorners[1] = new Vector3(-2000, 2000, 0);
            targetCorners[2] = new Vector3(2000, 2000, 0);
            targetCorners[3] = new Vector3(2000, -2000, 0);
            return;
        }
        target.GetWorldCorners(_world);
        for (int i = 0; i < 4; i++) targetCorners[i] = new Vector3(WorldToScreenPoint(canvas, _world[i]), 0);
        // Corners (100, 50), (100, 150) and (300, 150) give the centre (200, 100).
        center = new Vector3(
            targetCorners[0].X + (targetCorners[2].X - targetCorners[0].X) / 2,
            targetCorners[0].Y + (targetCorners[1].Y - targetCorners[0].Y) / 2, 0);
        switch (translateType)
        {
            case TranslateType.Direct:
                SetVector("_Center", new Vector4(center, 0));
                break;
            case TranslateType.Slow:
                // Starting from the material's present value lets a new glide take over from an
                // unfinished one without a jump.
                var from = material is { IsAlive: true } m ? m.GetVector("_Center") : Vector4.Zero;
                startCenter = new Vector3(from.X, from.Y, from.Z);
                centerTimer = 0;
                centerTime = time;
                isMoving = true;
                break;
        }
    }

    public virtual void Guide(Canvas? canvas, RectTransform? target, float scale, float time, TranslateType translateType, float moveTime) { }

    /// <summary>The mask shaders find their pixels' canvas coordinates from the mask's own rectangle in them.</summary>
    private void TellMaskRect(Canvas? canvas)
    {
        if (Transform is not RectTransform own) return;
        own.GetWorldCorners(_world);
        var min = WorldToScreenPoint(canvas, _world[0]);
        var max = WorldToScreenPoint(canvas, _world[2]);
        SetVector("_MaskRect", new Vector4(min, max.X - min.X, max.Y - min.Y));
    }

    /// <summary>The world point as the canvas's camera sees it, in the canvas rectangle's local coordinates.</summary>
    public Vector2 WorldToScreenPoint(Canvas? canvas, Vector3 world)
    {
        // For other placements the camera stays null and the world point itself serves as the
        // screen point.
        var camera = canvas is { IsAlive: true, Placement: CanvasPlacement.ScreenWithCamera } c ? c.WorldCamera : null;
        var screen = camera is { IsAlive: true } cam ? cam.WorldToScreenPoint(world) : world;
        if (canvas?.Transform is not RectTransform rect) return new Vector2(screen.X, screen.Y);
        return rect.ScreenPointToLocal(new Vector2(screen.X, screen.Y), camera, out var local) ? local : Vector2.Zero;
    }

    protected void SetFloat(string name, float value)
    {
        if (material is { IsAlive: true } m) m.SetFloat(name, value);
    }

    protected void SetVector(string name, Vector4 value)
    {
        if (material is { IsAlive: true } m) m.SetVector(name, value);
    }
}
