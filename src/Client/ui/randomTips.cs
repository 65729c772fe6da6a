using Engine;

/// <summary>A tips component whose enable step does nothing.</summary>
[TemplateComponent]
public sealed class randomTips : Behaviour
{
    protected override void OnEnabled() { }
}
