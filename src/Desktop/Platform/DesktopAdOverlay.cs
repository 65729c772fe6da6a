using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Widgets;

namespace Desktop.Platform;

/// <summary>
/// One ad on the desktop overlay: a dimmed screen that takes the pointer from the game, the ad's picture, the
/// seconds left, and a close button that shows only once they are over. Main thread only; the ad's worker
/// drives it through <see cref="MainThread.Post"/>.
/// </summary>
internal sealed class DesktopAdOverlay : Behaviour
{
    public const string ObjectName = "AdOverlay";

    /// <summary>The close button's path from the root, for whoever drives the program from outside.</summary>
    public const string ClosePath = DesktopOverlay.RootName + "/" + ObjectName + "/Close";

    private static readonly Vector2 PictureBox = new(760, 440);

    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Texture2D? _picture;
    private TextLabel? _countdown;
    private SceneObject? _close;

    /// <summary>Completed when the close button is pressed.</summary>
    public Task Closed => _closed.Task;

    public TextLabel? Countdown => _countdown;

    public Button? CloseButton => _close?.Get<Button>();

    /// <summary>
    /// Puts the ad up; null, with the reason, when its picture does not decode or another ad is up. Nothing is
    /// left on the overlay then.
    /// </summary>
    public static DesktopAdOverlay? Open(byte[] picture, string id, int seconds, out string? refused)
    {
        var overlay = DesktopOverlay.Get();
        if (overlay.Transform.Find(ObjectName) is not null)
        {
            refused = "another ad is showing";
            return null;
        }
        if (Texture2D.Decode(picture, "ad " + id) is not { } texture)
        {
            refused = "the ad's picture does not decode";
            return null;
        }
        refused = null;

        var root = DesktopOverlay.Fill(overlay.Transform, ObjectName);
        var ad = root.Add<DesktopAdOverlay>();
        ad._picture = texture;
        var dim = root.Add<Image>();
        dim.Sprite = overlay.White;
        dim.Color = new Color(0, 0, 0, 0.75f);

        // As large as the box allows, keeping the picture's shape.
        float scale = MathF.Min(PictureBox.X / texture.Width, PictureBox.Y / texture.Height);
        var size = new Vector2(texture.Width * scale, texture.Height * scale);
        var image = DesktopOverlay.Child(root.Transform, "Picture", size, new Vector2(0.5f, 0.5f), Vector2.Zero).Add<RawImage>();
        image.Texture = texture;
        image.RaycastTarget = false;

        var corner = new Vector2(size.X / 2 - 40, size.Y / 2 - 24);
        var count = DesktopOverlay.Child(root.Transform, "Countdown", new Vector2(72, 36), new Vector2(0.5f, 0.5f), corner).Add<Image>();
        count.Sprite = overlay.White;
        count.Color = new Color(0, 0, 0, 0.6f);
        count.RaycastTarget = false;
        ad._countdown = DesktopOverlay.Label(count.Transform, "Text", "", 22, Color.White, new Vector2(72, 36), Vector2.Zero);
        ad.SetSecondsLeft(seconds);

        ad._close = DesktopOverlay.Child(root.Transform, "Close", new Vector2(96, 40), new Vector2(0.5f, 0.5f), corner);
        var back = ad._close.Add<Image>();
        back.Sprite = overlay.White;
        back.Color = new Color(0.95f, 0.95f, 0.95f, 0.95f);
        DesktopOverlay.Label(ad._close.Transform, "Label", "Close", 20, new Color(0.1f, 0.1f, 0.1f), new Vector2(96, 40), Vector2.Zero);
        ad._close.Add<Button>().Clicked.Add(() => ad._closed.TrySetResult());
        ad._close.SetActive(false);
        return ad;
    }

    public void SetSecondsLeft(int seconds)
    {
        if (_countdown is { IsAlive: true } label) label.Text = Math.Max(0, seconds).ToString(CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>The seconds are over: the count goes and the close button takes its place.</summary>
    public void OfferClose()
    {
        if (_countdown is { IsAlive: true } label) label.Transform.Parent?.Owner.SetActive(false);
        if (_close is { IsAlive: true } close) close.SetActive(true);
    }

    /// <summary>Takes the ad off the overlay, with its picture.</summary>
    public void Remove()
    {
        if (IsAlive) Destroy(Owner);
    }

    protected override void OnDestroyed()
    {
        if (_picture is { IsAlive: true } picture) Destroy(picture);
        // Nobody presses a button that is gone.
        _closed.TrySetResult();
    }
}
