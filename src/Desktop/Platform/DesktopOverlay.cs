using System.Numerics;
using Engine;
using Engine.Widgets;

namespace Desktop.Platform;

/// <summary>
/// The desktop program's own canvas over the game, drawn after every camera and so above every window: the ads
/// and the reminder banners go there. Built on first use, kept across scene loads. Main thread only.
/// </summary>
internal sealed class DesktopOverlay : Behaviour
{
    public const string RootName = "DesktopOverlay";

    /// <summary>Above the windows' 19900–20410 and the start-up's tip.</summary>
    public const int SortingOrder = 32000;

    public const string BannerName = "ReminderBanner";
    public static readonly TimeSpan BannerTime = TimeSpan.FromSeconds(5);
    private const float BannerWidth = 560, BannerHeight = 72, BannerTop = 16;

    private Sprite? _white;

    /// <summary>A plain white sprite for backgrounds and buttons.</summary>
    public Sprite White => _white ??= WhiteSprite();

    /// <summary>The overlay of the running player, built when there is none.</summary>
    public static DesktopOverlay Get()
    {
        MainThread.Assert();
        if (SceneObject.Find("/" + RootName)?.Get<DesktopOverlay>() is { } overlay) return overlay;
        var root = new SceneObject(RootName, typeof(RectTransform));
        var canvas = root.Add<Canvas>();
        canvas.Placement = CanvasPlacement.ScreenOverlay;
        canvas.SortingOrder = SortingOrder;
        root.Add<CanvasFit>();
        root.Add<UiRaycaster>();
        root.MarkSurviveSceneLoads();
        return root.Add<DesktopOverlay>();
    }

    /// <summary>
    /// A reminder's title and text at the top of the screen; it goes by itself after <see cref="BannerTime"/>.
    /// Banners shown together stack downwards.
    /// </summary>
    public static SceneObject ShowBanner(string title, string text)
    {
        var overlay = Get();
        int below = 0;
        for (int i = 0; i < overlay.Transform.ChildCount; i++)
            if (overlay.Transform.GetChild(i).Owner.Name == BannerName) below++;
        var banner = Child(overlay.Transform, BannerName, new Vector2(BannerWidth, BannerHeight), new Vector2(0.5f, 1),
            new Vector2(0, -BannerTop - below * (BannerHeight + 8) - BannerHeight / 2));
        var back = banner.Add<Image>();
        back.Sprite = overlay.White;
        back.Color = new Color(0.10f, 0.11f, 0.14f, 0.92f);
        back.RaycastTarget = false;
        Label(banner.Transform, "Title", title, 22, new Color(1f, 0.85f, 0.45f), new Vector2(BannerWidth - 24, 30), new Vector2(0, 14));
        Label(banner.Transform, "Text", text, 18, new Color(0.95f, 0.95f, 0.95f), new Vector2(BannerWidth - 24, 28), new Vector2(0, -16));
        // On the device clock, not game time, which a paused game stops.
        _ = Task.Delay(BannerTime).ContinueWith(_ => MainThread.Post(() => { if (banner.IsAlive) Destroy(banner); }), TaskScheduler.Default);
        return banner;
    }

    /// <summary>A child rectangle anchored at the point of its parent (fractions), the position from there.</summary>
    public static SceneObject Child(Transform parent, string name, Vector2 size, Vector2 anchor, Vector2 position)
    {
        var o = new SceneObject(name, typeof(RectTransform)) { Layer = parent.Owner.Layer };
        o.Transform.SetParent(parent, keepWorld: false);
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return o;
    }

    /// <summary>A child stretched over its parent.</summary>
    public static SceneObject Fill(Transform parent, string name)
    {
        var o = Child(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        return o;
    }

    public static TextLabel Label(Transform parent, string name, string text, int size, Color color, Vector2 box, Vector2 fromCentre)
    {
        var label = Child(parent, name, box, new Vector2(0.5f, 0.5f), fromCentre).Add<TextLabel>();
        label.Font = FontAsset.Bundled;
        label.FontSize = size;
        label.Align = TextAlign.MiddleCenter;
        label.Color = color;
        label.RaycastTarget = false;
        label.Text = text;
        return label;
    }

    protected override void OnDestroyed()
    {
        if (_white is { IsAlive: true } white && white.Texture is { IsAlive: true } texture) Destroy(texture);
    }

    private static Sprite WhiteSprite()
    {
        var texture = new Texture2D(4, 4, "DesktopOverlayWhite");
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) texture.SetPixel32(x, y, new Color32(255, 255, 255));
        texture.Apply();
        return Sprite.Whole(texture);
    }
}
