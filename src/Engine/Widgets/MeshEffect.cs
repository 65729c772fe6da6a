namespace Engine.Widgets;

/// <summary>Rewrites a UI element's mesh at its rebuild; effects on one object run in component order.</summary>
public interface IMeshEffect
{
    void Apply(MeshBuffer buffer);
}

/// <summary>
/// A mesh effect as a component beside the element. Switching it on or off, or changing what it does, marks the
/// element's vertices dirty, so it runs again at the next rebuild and not on frames where nothing changed.
/// </summary>
public abstract class MeshEffect : Behaviour, IMeshEffect
{
    public abstract void Apply(MeshBuffer buffer);

    /// <summary>The graphic on the same object, when there is one.</summary>
    protected Graphic? Graphic => OwnerOrNull is { IsAlive: true } o ? o.Get<Graphic>() : null;

    /// <summary>Asks the element to rebuild, so that a change of this effect shows.</summary>
    protected void Changed() => Graphic?.MarkVerticesDirty();

    protected override void OnEnabled() => Changed();
    protected override void OnDisabled() => Changed();
}
