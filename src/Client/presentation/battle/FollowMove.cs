/*
 * Moves its own object each frame towards the target's position plus a fixed offset;
 * SetFollowTarget jumps there at once, and OnFrame then keeps up unless paused or without a live
 * target.
 */
using System.Numerics;
using Engine;

/// <summary>Keeps its object at an offset from a target, at once or closing in smoothly.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class FollowMove : Behaviour
{
    [DoNotToLua] public Transform? _followTar;
    [DoNotToLua] public bool bPause;
    [DoNotToLua] public bool bDelay;
    [DoNotToLua] public Vector3 _targetLastPos;
    [DoNotToLua] public Vector3 _offset;
    public float moveSpeed = 1f;

    public void SetFollowTarget(Transform tar, Vector3 offset)
    {
        _followTar = tar;
        _offset = offset;
        if (!EngineObject.Live(tar)) return;
        _targetLastPos = tar.Position;
        Transform.Position = _targetLastPos + offset;
    }

    public void SetPauseMove(bool bSwitch) => bPause = bSwitch;

    public void SetDelay(bool bSwitch) => bDelay = bSwitch;

    protected override void OnFrame()
    {
        if (bPause || !EngineObject.Live(_followTar)) return;
        var goal = _followTar!.Position + _offset;
        var t = Transform;
        // Covers a share of the remaining gap: at speed 5 and a 0.02 s frame, a tenth. The clamp
        // stops a long frame from overshooting the goal.
        t.Position = bDelay ? Vector3.Lerp(t.Position, goal, Math.Clamp(Time.FrameTime * moveSpeed, 0f, 1f)) : goal;
    }
}
