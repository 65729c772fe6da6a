using Engine;

namespace effect;

/// <summary>The behaviour an effect's object carries; it switches its particle renderers off while no camera sees it.</summary>
[TemplateComponent]
public class EffectDefaultBehaviour : Behaviour
{
    internal EffectObject? _obj;
    internal float _fTime;
    internal Transform? _targetTf;

    protected override void OnStart() => StartStep();

    protected virtual void StartStep()
    {
        _obj = null;
        _fTime = 0;
    }

    protected override void OnFrame() => FrameStep();

    protected virtual void FrameStep() { }

    public virtual void actionStart() { }

    public void setTarget(Transform? tf) => _targetTf = tf;

    protected override void OnVisibilityChanged(bool visible)
    {
        foreach (var p in Owner.GetAllInChildren<ParticleSystem>())
            if (p.Renderer is { } r) r.Enabled = visible;
    }
}

/// <summary>The line-track variant; its steps are empty.</summary>
[TemplateComponent]
public class EffectLineBehaviour : EffectDefaultBehaviour
{
    protected override void StartStep() { }

    public override void actionStart() { }

    public virtual void onReachDestination(object? args) { }
}
