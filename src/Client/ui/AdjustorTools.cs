using System.Numerics;
using Engine;

/// <summary>
/// Measures the screen against the 1136 × 640 design and publishes the adapted scene and UI sizes in class-wide
/// fields, when it wakes and once more 2 seconds later. Only the measuring is here; the adjusters that read it come
/// with their own work.
/// </summary>
[TemplateComponent]
public sealed class AdjustorTools : Behaviour
{
    public const float manualWidth = 1136, manualHeight = 640;
    public const float minAspect_UI = 1.775f, minAspect_Scene = 1.775f;

    public static float maxAspect = 2, maxAspect_UI = 2;
    public static Vector2 screen;
    public static float curWidth, curHeight, curAspect;
    public static float curWidth_UI, curHeight_UI, curAspect_UI;
    public static float initialAspect = 1, screenAspect = 1, canvasScale = 1;
    public static float specialWidth = 1280, specialHeight = 640;

    static AdjustorTools() => EnginePlayer.Ended += Reset;

    private static void Reset()
    {
        maxAspect = maxAspect_UI = 2;
        screen = Vector2.Zero;
        curWidth = curHeight = curAspect = curWidth_UI = curHeight_UI = curAspect_UI = 0;
        initialAspect = screenAspect = canvasScale = 1;
        specialWidth = 1280;
        specialHeight = 640;
    }

    protected override void OnWake()
    {
        Init();
        CallLater(nameof(Init), 2f);
    }

    public void Init()
    {
        string model = Device.Model;
        if (model is "HUAWEI LIO-AL00" or "HUAWEI LIO-AN00")
        {
            specialWidth = 1220;
            specialHeight = 640;
            maxAspect = maxAspect_UI = 1.90625f;
        }
        else if (StoredSettings.GetInt("deviceModel " + model) == 1)
        {
            specialWidth = StoredSettings.GetFloat("deviceModel " + model + "X", 640);
            specialHeight = StoredSettings.GetFloat("deviceModel " + model + "Y", 1280);
            if (specialHeight > 0) maxAspect = maxAspect_UI = specialWidth / specialHeight;
        }

        screen = new Vector2(Math.Max(Screen.Width, Screen.Height), Math.Min(Screen.Width, Screen.Height));
        float a = screen.X / screen.Y;
        initialAspect = minAspect_Scene;
        screenAspect = curAspect = curAspect_UI = a;
        curWidth_UI = screen.X;
        curHeight_UI = screen.Y;
        curHeight = manualHeight;
        curWidth = a * manualHeight;

        (curAspect, curWidth) = Adapted(a, maxAspect, curAspect);
        (curAspect_UI, curWidth_UI) = Adapted(screenAspect, maxAspect_UI, curAspect_UI);
        curHeight_UI = manualHeight;

        canvasScale = screenAspect > initialAspect ? screen.Y / manualHeight : screen.X / manualWidth;
    }

    /// <summary>Held to the widest aspect, raised to the design aspect, else as measured; the height is always 640.</summary>
    private static (float Aspect, float Width) Adapted(float measured, float widest, float current)
    {
        if (measured - widest > 0.01f) return (widest, widest * manualHeight);
        if (measured - minAspect_Scene < 0.01f) return (minAspect_Scene, manualWidth);
        return (current, current * manualHeight);
    }
}
