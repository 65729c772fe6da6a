/*
 * Overwrites the object's local angles each frame with the target's plus offsetEulerAngles;
 * without a live target they stay unchanged.
 */
using System.Numerics;
using Engine;

/// <summary>Turns with its target, at an offset.</summary>
[TemplateComponent]
public class FollowRotation : Behaviour
{
    public Transform? followTarget;
    public Vector3 offsetEulerAngles;

    protected override void OnFrame()
    {
        if (Live(followTarget)) Transform.LocalEulerAngles = followTarget!.LocalEulerAngles + offsetEulerAngles;
    }
}
