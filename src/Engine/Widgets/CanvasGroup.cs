namespace Engine.Widgets;

/// <summary>
/// Settings over a UI subtree: <see cref="Alpha"/> multiplies the alpha of every graphic under it (groups
/// nest by multiplying); without <see cref="BlocksRaycasts"/> the subtree takes no pointer hits.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [TemplateField] private float _alpha = 1f;
    [TemplateField] private bool _blocksRaycasts = true;
    [TemplateField] private bool _interactable = true;

    public float Alpha { get { ThrowIfGone(); return _alpha; } set { ThrowIfGone(); _alpha = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); } }
    public bool BlocksRaycasts { get { ThrowIfGone(); return _blocksRaycasts; } set { ThrowIfGone(); _blocksRaycasts = value; } }
    public bool Interactable { get { ThrowIfGone(); return _interactable; } set { ThrowIfGone(); _interactable = value; } }
}
