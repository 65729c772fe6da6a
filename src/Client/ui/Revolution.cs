using System.Numerics;
using Engine;

/// <summary>Orbits its object around <see cref="Axis"/> about the forward axis by a fixed angle each frame, whatever the frame time.</summary>
[TemplateComponent]
public sealed class Revolution : Behaviour
{
    public SceneObject? Axis;
    public float RotateSpeed;

    protected override void OnFrame()
    {
        if (Axis is not { IsAlive: true } axis) return;
        Transform.RotateAround(axis.Transform.Position, Vector3.UnitZ, RotateSpeed);
    }
}
