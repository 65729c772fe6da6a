using System.Numerics;
using Engine;
using Engine.Widgets;

namespace Scene;

/// <summary>
/// Shows the start-up's latest status tip, and its progress bar when asked for, on a canvas of the UI camera
/// ("Scene/Cameras/UICamera", found once it exists; an overlay until then), fitted to the design size: a
/// label near the bottom and a filled bar with its percentage below it. The tip is kept statically because
/// the start scene sets it whether or not a version-check screen is there.
/// </summary>
[TemplateComponent]
public sealed class LoadingTipCanvas : Behaviour
{
    public const string ObjectPath = "UIRoot/LoadingTipCanvas";
    public const string UICameraPath = "Scene/Cameras/UICamera";

    private const float BarWidth = 360, BarHeight = 22, TipBottom = 110;
    private static readonly Color TipColor = new(0.95f, 0.95f, 0.95f);
    private static readonly Color BarBack = new(0.10f, 0.10f, 0.12f, 0.80f);
    private static readonly Color BarFill = new(1f, 0.85f, 0.45f);

    private Canvas? _canvas;
    private TextLabel? _tip, _percent;
    private Image? _fill;
    private SceneObject? _bar;
    private int _shownPercent = -1;

    /// <summary>The tip shown; empty shows nothing.</summary>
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

    /// <summary>The canvas the tip is drawn on (built when the component wakes).</summary>
    public Canvas? TipCanvas => _canvas;
    public TextLabel? TipLabel => _tip;
    public Image? BarFillImage => _fill;
    public TextLabel? PercentLabel => _percent;

    protected override void OnWake()
    {
        // The canvas hangs under this object, whose own placement may be a plain transform.
        var root = Child(Transform, "TipCanvas", Vector2.Zero, Vector2.Zero);
        _canvas = root.Add<Canvas>();
        _canvas.Placement = CanvasPlacement.ScreenWithCamera;
        _canvas.PlaneDistance = 1;
        _canvas.SortingOrder = 30000;   // over every window: the start-up speaks last
        root.Add<CanvasFit>();

        var font = FontAsset.Bundled;
        var white = WhiteSprite();
        var tip = Child(root.Transform, "Tip", new Vector2(1000, 36), new Vector2(0, TipBottom));
        _tip = tip.Add<TextLabel>();
        _tip.Font = font;
        _tip.FontSize = 22;
        _tip.Align = TextAlign.MiddleCenter;
        _tip.Color = TipColor;
        _tip.RaycastTarget = false;

        _bar = Child(root.Transform, "Bar", new Vector2(BarWidth, BarHeight), new Vector2(0, TipBottom - 44));
        var back = _bar.Add<Image>();
        back.Sprite = white;
        back.Color = BarBack;
        var fill = Child(_bar.Transform, "Fill", Vector2.Zero, Vector2.Zero, stretch: true);
        _fill = fill.Add<Image>();
        _fill.Sprite = white;
        _fill.Color = BarFill;
        _fill.Sizing = ImageSizing.Filled;
        _fill.FillMethod = FillMethod.Horizontal;
        var percent = Child(_bar.Transform, "Percent", Vector2.Zero, Vector2.Zero, stretch: true);
        _percent = percent.Add<TextLabel>();
        _percent.Font = font;
        _percent.FontSize = 16;
        _percent.Align = TextAlign.MiddleCenter;
        _percent.Color = new Color(0.1f, 0.1f, 0.1f);
        Show();
    }

    /// <summary>After the frame's updates, so a tip set during them shows in the same frame.</summary>
    protected override void OnAfterFrame()
    {
        if (_canvas is { IsAlive: true } canvas && canvas.WorldCamera is null
            && SceneObject.Find(UICameraPath)?.Get<Camera>() is { } camera)
            canvas.WorldCamera = camera;
        Show();
    }

    private void Show()
    {
        if (_tip is null || _bar is null || _fill is null || _percent is null) return;
        bool any = Tip.Length > 0;
        if (_tip.Owner.IsSwitchedOn != any) _tip.Owner.SetActive(any);
        _tip.Text = Tip;
        bool bar = any && ShowProgress;
        if (_bar.IsSwitchedOn != bar) _bar.SetActive(bar);
        _fill.Fill = Progress;
        int percent = (int)(Progress * 100);
        if (percent != _shownPercent)
        {
            _shownPercent = percent;
            _percent.Text = $"{percent}%";
        }
    }

    /// <summary>A child with a rectangle: anchored at the bottom centre of its parent, or stretched over it.</summary>
    private static SceneObject Child(Transform parent, string name, Vector2 size, Vector2 fromBottom, bool stretch = false)
    {
        var o = new SceneObject(name, typeof(RectTransform)) { Layer = parent.Owner.Layer };
        o.Transform.SetParent(parent, keepWorld: false);
        var rect = (RectTransform)o.Transform;
        if (stretch)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
            return o;
        }
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = fromBottom;
        return o;
    }

    private static Sprite WhiteSprite()
    {
        var texture = new Texture2D(4, 4, "LoadingTipWhite");
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) texture.SetPixel32(x, y, new Color32(255, 255, 255));
        texture.Apply();
        return Sprite.Whole(texture);
    }
}
