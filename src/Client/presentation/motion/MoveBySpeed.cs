/*
 * Moves an object along direction in local space. Each OnFrame adjusts speed if a smooth change is
 * running, adds the step to totalMoved, and lets currType decide what happens once lengthToRestar
 * is passed. Pausing, a speed below Still or a paused battle skips the whole frame.
 */
using System.Numerics;
using Engine;

public delegate void MoveEndCallBack(SceneObject obj);

/// <summary>Moves its object in a straight line at a speed: once, restarting after a run length, or for ever.</summary>
[CustomLuaClass]
[TemplateComponent]
public class MoveBySpeed : Behaviour
{
    public enum moveType { once = 0, loopRestart = 1, forver = 2 }

    private const float Still = 0.001f;

    public float speed;
    /// <summary>
    /// Not normalised here: a longer vector moves the object further, while totalMoved counts only
    /// speed times time.
    /// </summary>
    public Vector3 direction = new(1, 0, 0);
    public Vector3 startPos;
    public float lengthToRestar;
    public moveType currType;
    internal bool isPause;
    internal float totalMoved;
    internal float tmpStep;
    internal float changeStep;
    internal float finalSpeed;
    internal bool bChangeSmoothly;
    public MoveEndCallBack? OnMoveCallBack;

    public float GetSpeed() => speed < 0 ? 0 : speed;

    public void SetPause(bool pause) => isPause = pause;

    public void StartMove()
    {
        Transform.LocalPosition = startPos;
        isPause = false;
    }

    public void SetSpeed(float newSpeed) => speed = newSpeed;

    public void SetSpeedSmoothly(float newSpeed, float time)
    {
        // No time to change in: the new speed at once (a division by zero would leave the speed undefined).
        if (!(time > 0) || !float.IsFinite(newSpeed))
        {
            // A NaN or infinite speed is not taken over; it only ends a running change.
            if (float.IsFinite(newSpeed)) speed = newSpeed;
            bChangeSmoothly = false;
            return;
        }
        // Change per second: from 5 to 2 in 1.5 seconds gives -2.
        changeStep = (newSpeed - speed) / time;
        finalSpeed = newSpeed;
        bChangeSmoothly = true;
    }

    // Kept from waking for the per-frame path.
    private Transform? _tf;

    protected override void OnWake() => _tf = Transform;

    protected override void OnFrame()
    {
        if (isPause || GetSpeed() < Still || BattleManager.getInstance() is { _bPause: true }) return;
        float dt = Time.FrameTime;
        if (bChangeSmoothly)
        {
            speed += changeStep * dt;
            // The sign of the step tells which side the goal is reached from; an overshoot is set
            // back to finalSpeed.
            if (changeStep >= 0 ? speed >= finalSpeed : speed <= finalSpeed)
            {
                speed = finalSpeed;
                bChangeSmoothly = false;
            }
        }
        tmpStep = dt * GetSpeed();
        totalMoved += tmpStep;
        switch (currType)
        {
            // The last step is not applied, and the zero speed keeps later frames idle until a new
            // speed is set, which the callback may do.
            case moveType.once when totalMoved > lengthToRestar:
                totalMoved = 0;
                speed = 0;
                Call();
                return;
            case moveType.loopRestart when totalMoved > lengthToRestar:
                // The excess carries over: with length 10, a total of 10.3 restarts 0.3 beyond
                // startPos.
                totalMoved -= lengthToRestar;
                tmpStep = totalMoved;
                (_tf ??= Transform).LocalPosition = startPos;
                Call();
                break;
        }
        (_tf ??= Transform).LocalPosition += direction * tmpStep;
    }

    private void Call()
    {
        if (OnMoveCallBack is null) return;
        try { OnMoveCallBack(Owner); }
        catch (Exception e) { EngineLog.Error("MoveBySpeed callback: " + e); }
    }
}
