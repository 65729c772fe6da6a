namespace player;

/// <summary>The character models' callback types.</summary>
public static class ModelDelegate
{
    public delegate void onModelEvent(Model model);

    /// <summary>An animation's event: its id, the kind ("start", "end" or the key event's id) and the model.</summary>
    public delegate void onAnimationEvent(int nAnimID, string strEvent, object model);

    public delegate void onScaleAction(float fScale);
}
