/*
 * Reports clicks on a rich-text label to a listener. OnWake finds the label on the same object,
 * and OnPointerClick looks up the link under the pointer and passes on its id, text and position.
 */
using System.Numerics;
using Engine;
using Engine.Widgets;
using Scene;

/// <summary>Tells the scripts which link of its rich text was clicked: its id and text and the pointer, or empty texts outside every link.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class TMPLink : Behaviour, IClickReceiver
{
    public delegate void VoidDelegate(SceneObject go, string linkId, string linkText, Vector3 pos);

    [DoNotToLua] public RichTextLabel? text;
    public VoidDelegate? linkClick;

    protected override void OnWake()
    {
        text = Owner.Get<RichTextLabel>();
        if (text is null) EngineLog.Warning($"TMPLink on '{Owner.Name}' has no rich-text label; its clicks hit no link.", this);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (linkClick is not { } click) return;
        // These defaults are what the listener gets on a miss. On a hit, pos is the pointer's own
        // position with Z zero, not a place in the scene.
        string id = "", shown = "";
        var pos = Vector3.Zero;
        if (EngineObject.Live(text))
        {
            var point = new Vector3(e.Position, 0);
            int index = text!.LinkAt(point, StartUpScene._uiCamera);
            if (index >= 0)
            {
                var link = text.Links[index];
                (id, shown, pos) = (link.Id ?? "", link.Text ?? "", point);
            }
        }
        // An exception from the listener is logged here and does not reach the code that delivers
        // the click.
        try { click(Owner, id, shown, pos); }
        catch (Exception ex) { EngineLog.Exception(ex, this); }
    }
}
