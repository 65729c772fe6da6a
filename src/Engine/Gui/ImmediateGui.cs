// STUB: owned by the services work; replaced whole. The public members below are pinned: keep them.
namespace Engine;

public sealed class ImmediateGui
{
    public Color Color { get; set; } = Color.White;
    public void Label(Rect rect, string text, GuiStyle? style = null) { }
    public bool Button(Rect rect, string text) => false;
    public Rect Window(int id, Rect rect, Action<int> body, string title) => rect;
    public System.Numerics.Vector2 BeginScrollView(Rect rect, System.Numerics.Vector2 position, Rect content) => position;
    public void EndScrollView() { }
    public void TextArea(Rect rect, string text) { }

    /// <summary>Render phase: the pass records into the frame's report.</summary>
    internal void BeginPass(FrameReport report) { }
    internal void EndPass() { }
}
