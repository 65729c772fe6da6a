using Engine;

namespace Utils
{
    /// <summary>A blur target that nothing starts: it points the scene camera at a texture and back at once.</summary>
    public sealed class GuassBlurMono : Behaviour
    {
        internal RenderTexture? _renderTex;

        protected override void OnStart()
        {
            if (Scene.GameSceneManager.sceneCameraObj?.Get<Camera>() is not { } camera) return;
            _renderTex = new RenderTexture(1136, 640, 8);
            camera.Target = _renderTex;
            camera.Target = null;
        }
    }
}

/// <summary>A coin drop whose start nothing calls; waking only stops its icon's animator.</summary>
public sealed class GoldBezier : Behaviour
{
    protected override void OnWake()
    {
        if (Transform.Find("Icon")?.Owner.Get<Animator>() is { } animator) animator.Enabled = false;
    }
}

/// <summary>A coin flight along a curve; nothing starts it, so it only notes its object.</summary>
public sealed class GoldFishEffect : Behaviour
{
    internal SceneObject? _self;

    protected override void OnWake() => _self = Owner;
}

/// <summary>A coin flight along a curve; nothing starts it, so it only notes its object.</summary>
public sealed class GoldFlyEffect : Behaviour
{
    internal SceneObject? _self;

    protected override void OnStart() => _self = Owner;
}
