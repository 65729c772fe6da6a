using System.Numerics;
using Engine;

/// <summary>
/// A follow camera for a 3D scene: after each frame's updates it closes a part of the way to a point behind and
/// above its target, and looks down at the depression angle on its first followed frame only.
/// </summary>
[TemplateComponent]
public sealed class CameraLookToHero : Behaviour
{
    public Transform? _tfLookAtTarget;
    public float _cameraDir;
    public bool _useDefaultAngle = true;
    public float _depressionAngles = 45;
    public bool _useDefaultHeight = true;
    public float _height = 6;
    public float _defaultAngle = 45;
    public float _defaultHeight = 7.5f;
    public bool _pause;
    public const float Pi = 3.1415925f;
    public bool _bInitRotation;
    private bool _bLocked;

    public bool Lock { get => _bLocked; set => _bLocked = value; }

    protected override void OnWake()
    {
        if (_useDefaultAngle) _depressionAngles = _defaultAngle;
        if (_useDefaultHeight) _height = _defaultHeight;
    }

    public void setLookAtTarget(Transform? target)
    {
        if (_bLocked || target is null) return;
        _tfLookAtTarget = target;
    }

    public void Pause() => _pause = true;

    public void Consume() => _pause = false;

    protected override void OnAfterFrame()
    {
        if (_pause || _tfLookAtTarget is not { IsAlive: true } target) return;
        float d = _height * MathF.Tan(Pi * (90 - _depressionAngles) / 180);
        float theta = Pi * _cameraDir / -180;
        var offset = new Vector3(d * MathF.Cos(theta), _height, d * MathF.Sin(theta));
        var wanted = target.Position + offset;
        float f = Math.Clamp(Time.FrameTime * 5, 0, 1);
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, f);
        if (!_bInitRotation)
        {
            _bInitRotation = true;
            Transform.LookAt(Transform.Position - offset);
        }
    }
}
