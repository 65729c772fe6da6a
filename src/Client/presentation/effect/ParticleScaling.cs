using System.Numerics;
using Engine;
using sluaAux;

namespace effect
{
    /// <summary>Rescales the particle systems under it once, or over one second from a start to a target factor.</summary>
    [Obsolete("Run-time particle scaling has problems; set aside until fixed.")]
    [TemplateComponent]
    public sealed class ParticleRuntimeScale : Behaviour
    {
        public enum ScaleType
        {
            Normal = 0,
            Time = 1,
        }

        public ScaleType scaleType;
        public float startScale = 1;
        public float targetScale = 1;
        public float duration = 1;
        internal List<ParticleSystem>? _particles;
        internal float _fCompleteTime;

        protected override void OnStart()
        {
            _particles = Owner.GetAllInChildren<ParticleSystem>();
            if (scaleType != ScaleType.Normal) return;
            float f = targetScale;
            foreach (var p in _particles)
            {
                p.Main.StartSize *= f;
                p.Main.StartSpeed *= f;
                p.Main.StartRotation *= f;
                p.Transform.LocalScale *= f;
            }
            Transform.LocalScale = new Vector3(f, f, 1);
        }

        protected override void OnFrame()
        {
            if (scaleType != ScaleType.Time || _particles is null) return;
            float t = Math.Clamp(_fCompleteTime, 0, 1);
            float s = startScale + (targetScale - startScale) * t;
            foreach (var p in _particles)
                if (EngineObject.Live(p)) p.Transform.LocalScale = new Vector3(s, s, s);
            Transform.LocalScale = new Vector3(s, s, 1);
            _fCompleteTime += Time.FrameTime;
        }

        protected override void OnDestroyed() => _particles = null;
    }
}

/// <summary>Sizes an effect shown in a window to the window's scale, once the frame it starts in has ended.</summary>
[TemplateComponent]
public sealed class ParticleAdjustor : Behaviour
{
    public float _fDefaultScale = 0.000902109f;

    protected override void OnStart() => StartTask(Adjust());

    private IEnumerator<object?> Adjust()
    {
        yield return Wait.EndOfFrame;
        if (Owner.GetInParents<luaBehaviour>(true) is not { } window) yield break;
        float s = window.Transform.LocalScale.X / _fDefaultScale;
        Transform.LocalScale = new Vector3(s, s, s);
    }
}

/// <summary>Operations for events wired in the template editor.</summary>
[TemplateComponent]
public sealed class BaseActionMono : Behaviour
{
    public void Active() => Owner.SetActive(true);

    public void Deactive() => Owner.SetActive(false);

    public void Lookat(Transform target)
    {
        if (EngineObject.Live(target)) Transform.LookAt(target.Position);
    }

    public void SendMessage(string strMsg) => Owner.SendMessageToComponents(strMsg);

    public void SetParent(Transform parent) => Transform.SetParent(parent, keepWorld: true);

    // A move by the target's position, not to it, as the templates were wired.
    public void MoveTo(Transform target)
    {
        if (EngineObject.Live(target)) Transform.Translate(target.Position, world: true);
    }
}

/// <summary>Turns its object towards a camera's x and y at its own depth.</summary>
[TemplateComponent]
public sealed class Billboard : Behaviour
{
    public Camera? _targetCamera;
    public Quaternion direction;

    protected override void OnStart() => direction = Transform.LocalRotation;

    protected override void OnFrame()
    {
        var camera = EngineObject.Live(_targetCamera) ? _targetCamera : SceneCamera();
        if (camera is null) return;
        var at = camera.Transform.Position;
        Transform.LookAt(new Vector3(at.X, at.Y, Transform.Position.Z));
    }

    // Outside drawing the engine reports no rendering camera, so the scene camera stands in for it.
    private static Camera? SceneCamera() =>
        Scene.GameSceneManager.sceneCameraObj is { IsAlive: true } o ? o.Get<Camera>() ?? o.GetInChildren<Camera>() : Camera.Rendering;
}
