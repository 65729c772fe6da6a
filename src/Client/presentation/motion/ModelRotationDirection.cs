using System.Numerics;
using Engine;

/// <summary>Sets a model's starting turn and, if asked, keeps turning it about its back axis.</summary>
[TemplateComponent]
public class ModelRotationDirection : Behaviour
{
    public float speedX = -77;
    public float speedY = -180;
    public float speedZ = -180;
    public bool autoRotate;
    public float fSpeed = 100;

    protected override void OnStart() => Transform.LocalEulerAngles = new Vector3(speedX, speedY, speedZ);

    protected override void OnFrame()
    {
        if (autoRotate) Rotate(Time.FrameTime * fSpeed);
    }

    /// <summary>Turns by the degrees about the object's own back axis.</summary>
    public void Rotate(float amount) => Transform.Rotate(new Vector3(0, 0, -amount));
}
