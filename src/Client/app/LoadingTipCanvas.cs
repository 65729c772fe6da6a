using Engine;

namespace Scene;

/// <summary>
/// Stands in for the loading canvas until the UI widgets exist: draws the start-up's latest status tip (and its
/// progress bar when asked for) through the immediate-mode GUI, so a person sees how far the start-up has come.
/// The tip is kept statically because the start scene sets it whether or not a version-check screen is there.
/// </summary>
[TemplateComponent]
public sealed class LoadingTipCanvas : Behaviour
{
    public const string ObjectPath = "UIRoot/LoadingTipCanvas";

    private const float BarWidth = 360, BarHeight = 22;

    private static readonly GuiStyle TipStyle = new() { FontSize = 22, Alignment = GuiAlignment.MiddleCenter, TextColor = new Color(0.95f, 0.95f, 0.95f) };
    private static readonly GuiStyle BarFill = new() { Background = true, FontSize = 16, TextColor = new Color(1f, 0.85f, 0.45f) };

    /// <summary>The tip shown; empty draws nothing.</summary>
    public static string Tip { get; private set; } = "";

    public static bool ShowProgress { get; private set; }

    /// <summary>0 to 1.</summary>
    public static float Progress { get; private set; }

    public static void SetTip(string tip, bool showProgress, float progress)
    {
        Tip = tip ?? "";
        ShowProgress = showProgress;
        // A progress that is not a number (no tables yet) shows as an empty bar rather than breaking the layout.
        Progress = float.IsFinite(progress) ? Math.Clamp(progress, 0f, 1f) : 0f;
    }

    /// <summary>A fresh start (tests, a second start-up in one process) shows no tip of the last one.</summary>
    public static void Clear() => SetTip("", false, 0f);

    protected override void OnImmediateGui(ImmediateGui gui)
    {
        if (Tip.Length == 0) return;
        float top = Screen.Height - 110;
        gui.Label(new Rect(0, top, Screen.Width, 36), Tip, TipStyle);
        if (!ShowProgress) return;
        float left = (Screen.Width - BarWidth) / 2f;
        int percent = (int)(Progress * 100);
        gui.Label(new Rect(left, top + 44, Math.Max(48, BarWidth * Progress), BarHeight), $"{percent}%", BarFill);
    }
}
