/*
 * Passes the mask's world rectangle to the particle material as shader values. OnWake looks up the
 * material and the scroll view and subscribes to its changes; SetClip then does the work for both
 * the wake and the scrolls.
 */
using System.Numerics;
using Engine;
using Engine.Widgets;

/// <summary>Clips its particles to the rectangle of <see cref="mask"/>, at wake and again on every scroll of its scroll view.</summary>
[TemplateComponent]
public sealed class ParticleMask : Behaviour
{
    public SceneObject? mask;
    public Material? mt;
    private readonly Vector3[] _corners = new Vector3[4];
    private ScrollView? _scroll;
    private Action<Vector2>? _onScroll;
    private bool _warned;

    protected override void OnWake()
    {
        mt = Owner.Get<ParticleSystem>()?.Renderer?.OwnMaterial;
        _scroll = GetInParents<ScrollView>(true);
        if (_scroll is not null)
        {
            // Kept in a field because OnDestroyed must remove this same delegate instance.
            _onScroll = _ => SetClip();
            _scroll.Changed.Add(_onScroll);
        }
        SetClip();
    }

    protected override void OnDestroyed()
    {
        if (_scroll is { IsAlive: true } scroll && _onScroll is not null) scroll.Changed.Remove(_onScroll);
    }

    public void SetClip()
    {
        if (mask is not { IsAlive: true } m || m.Transform is not RectTransform rect)
        {
            // SetClip runs on every scroll, so the warning is limited to one per component.
            if (!_warned) EngineLog.Warning($"ParticleMask on '{Owner.Name}' has no mask rectangle; its particles are not clipped.", this);
            _warned = true;
            return;
        }
        if (mt is not { IsAlive: true } material) return;
        rect.GetWorldCorners(_corners);
        // Two diagonal corners in world space: (1, 2) and (5, 4) become (1, 2, 5, 4).
        material.SetVector("_ClipRect", new Vector4(_corners[0].X, _corners[0].Y, _corners[2].X, _corners[2].Y));
        material.SetFloat("_UseClipRect", 1);
    }
}
