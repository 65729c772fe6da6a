using Engine;

/// <summary>
/// The loading spinner on "UIRoot/LoadingTipCanvas": its child "LoadingTip" is shown while it plays. Repeated
/// calls are harmless. Only the showing and hiding is here; the spinner's tweened circles are not.
/// </summary>
[TemplateComponent]
public sealed class LoadingTipCanvasMono : Behaviour
{
    public const string ObjectPath = "UIRoot/LoadingTipCanvas";

    public bool bPlaying;

    private SceneObject? Container => Owner.Transform.Find("LoadingTip")?.Owner;

    public void Play()
    {
        if (bPlaying) return;
        bPlaying = true;
        Container?.SetActive(true);
    }

    public void Stop()
    {
        if (!bPlaying) return;
        Container?.SetActive(false);
        bPlaying = false;
    }
}
