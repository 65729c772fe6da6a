using Engine;

/// <summary>Copies its target's local or world position each frame.</summary>
[TemplateComponent]
public class FollowMono : Behaviour
{
    public Transform? tfTarget;
    public bool bLocal;

    protected override void OnFrame()
    {
        if (!Live(tfTarget)) return;
        if (bLocal) Transform.LocalPosition = tfTarget!.LocalPosition;
        else Transform.Position = tfTarget!.Position;
    }
}
