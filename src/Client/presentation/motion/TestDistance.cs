using System.Numerics;
using Engine;

/// <summary>Places its target at a distance along z from this object.</summary>
[TemplateComponent]
public class TestDistance : Behaviour
{
    public Transform? target;
    public float distance;

    protected override void OnFrame()
    {
        if (Live(target)) target!.Position = Transform.Position + new Vector3(0, 0, distance);
    }
}
