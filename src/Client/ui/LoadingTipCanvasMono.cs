using System.Numerics;
using Engine;
using Engine.Widgets;

/// <summary>
/// The loading spinner on "UIRoot/LoadingTipCanvas": its child "LoadingTip" fades its backdrop in and grows and
/// spins two rings, then shows the third ring and the centre once the second ring is grown. Repeated calls are
/// harmless; the rings' rotations carry on from where the last play left them.
/// </summary>
[TemplateComponent]
public sealed class LoadingTipCanvasMono : Behaviour
{
    public const string ObjectPath = "UIRoot/LoadingTipCanvas";

    public SceneObject? _Container;
    public SceneObject? _back;
    public Image? _backImage;
    public Transform? _circle1, _circle2, _circle3, _center1, _center2;
    public Color tmpColor = Color.Black;
    public bool bPlaying;

    protected override void OnWake() => Find();

    private void Find()
    {
        if (_Container is { IsAlive: true }) return;
        var tip = Transform.Find("LoadingTip");
        _Container = tip?.Owner;
        if (tip is null) return;
        _back = tip.Find("Back")?.Owner;
        _backImage = _back?.Get<Image>();
        _circle1 = tip.Find("Circle1");
        _circle2 = tip.Find("Circle2");
        _circle3 = tip.Find("Circle3");
        _center1 = tip.Find("Center1");
        _center2 = tip.Find("Center2");
    }

    public void Play()
    {
        if (bPlaying) return;
        Find();
        bPlaying = true;
        _Container?.SetActive(true);
        if (_backImage is { IsAlive: true } back)
        {
            Tweens.StopAll(back);
            back.Color = tmpColor with { A = 0 };
            back.TweenFade(0.3f, 1);
        }
        ShowLate(false);
        Spin(_circle1, 120);
        Spin(_circle2, -120)?.WhenDone(() => ShowLate(true));
    }

    public void Stop()
    {
        if (!bPlaying) return;
        _Container?.SetActive(false);
        bPlaying = false;
    }

    private void ShowLate(bool on)
    {
        foreach (var t in new[] { _circle3, _center1, _center2 })
            if (t is { IsAlive: true }) t.Owner.SetActive(on);
    }

    /// <summary>The ring grows from a tenth and turns; its scale tween is returned.</summary>
    private static Tween? Spin(Transform? ring, float degrees)
    {
        if (ring is not { IsAlive: true }) return null;
        ring.LocalScale = new Vector3(0.1f);
        Tweens.StopAll(ring);
        ring.TweenLocalRotate(new Vector3(0, 0, degrees), 0.15f).Repeat(3);
        return ring.TweenScale(Vector3.One, 0.3f);
    }
}
