/*
 * Spins up to three transforms about their local z axis, each with its own target speed, current
 * speed and optional rest cycle. OnWake settles the starting direction and speeds, then OnFrame
 * passes each target's set of fields to Turn, which eases, counts and rotates. The speed and sleep
 * setters only store values, which Turn reads on the next frame.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Turns up to three targets about their own forward axes, each easing toward its target speed, optionally in
/// cycles of turning a budget of degrees and then resting.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public class RotationMono : Behaviour
{
    public Transform? target1, target2, target3;
    public float speed1 = 100, speed2 = 100, speed3 = -100;
    public bool randomDir = true;
    /// <summary>
    /// Scales both the rotation applied and the passing of rest time, but not the degrees counted
    /// toward the budget.
    /// </summary>
    [TemplateField] internal float virusSpeedRate = 1;
    [TemplateField] internal float curSpeed1, curSpeed2, curSpeed3;
    [TemplateField] internal float changeSpeed = 1;
    [TemplateField] internal int curDir = 1;
    internal float tmpValue;
    [TemplateField] internal bool bSleep1, bSleep2, bSleep3;
    [TemplateField] internal float fDuration1, fDuration2, fDuration3;
    [TemplateField] internal float fSleep1, fSleep2, fSleep3;
    internal float fAngleCount1, fAngleCount2, fAngleCount3;
    internal float fSleepCount1, fSleepCount2, fSleepCount3;

    protected override void OnWake()
    {
        if (!Live(target1)) target1 = Transform;
        // The random direction comes from the parity of the frame count, so objects that wake in
        // the same frame get the same sign.
        int d = randomDir ? (Time.FrameCount % 2 == 1 ? 1 : -1) : curDir;
        speed1 *= d;
        speed2 *= d;
        speed3 *= d;
        // Starting at the target speeds means nothing eases until a setter makes the two differ.
        curSpeed1 = speed1;
        curSpeed2 = speed2;
        curSpeed3 = speed3;
    }

    public void SetSpeed(float speed, int target)
    {
        switch (target)
        {
            case 1: speed1 = speed; break;
            case 2: speed2 = speed; break;
            case 3: speed3 = speed; break;
        }
    }

    public void SetCurSpeed(float speed, int target)
    {
        switch (target)
        {
            case 1: curSpeed1 = speed; break;
            case 2: curSpeed2 = speed; break;
            case 3: curSpeed3 = speed; break;
        }
    }

    public void SetChangeSpeed(float speed) => changeSpeed = speed;

    public void SetDir(int dir) => curDir = dir;

    public void ChangeDir() => curDir = -curDir;

    /// <summary>
    /// Here duration is compared with degrees turned, not with seconds; sleep is in seconds when
    /// virusSpeedRate is 1.
    /// </summary>
    public void SetSleepTime(float duration, float sleep, int target)
    {
        switch (target)
        {
            case 1: bSleep1 = true; fDuration1 = duration; fSleep1 = sleep; break;
            case 2: bSleep2 = true; fDuration2 = duration; fSleep2 = sleep; break;
            case 3: bSleep3 = true; fDuration3 = duration; fSleep3 = sleep; break;
        }
    }

    public void SetSpeedRate(float rate) => virusSpeedRate = rate;

    protected override void OnFrame()
    {
        float dt = Time.FrameTime;
        Turn(target1, speed1, ref curSpeed1, bSleep1, fDuration1, fSleep1, ref fAngleCount1, ref fSleepCount1, dt);
        Turn(target2, speed2, ref curSpeed2, bSleep2, fDuration2, fSleep2, ref fAngleCount2, ref fSleepCount2, dt);
        Turn(target3, speed3, ref curSpeed3, bSleep3, fDuration3, fSleep3, ref fAngleCount3, ref fSleepCount3, dt);
    }

    private void Turn(Transform? target, float speed, ref float curSpeed, bool sleep, float duration, float sleepLength,
        ref float angleCount, ref float sleepCount, float dt)
    {
        if (!Live(target)) return;
        if (sleep && angleCount >= duration)
        {
            sleepCount += dt;
            // At a rate of 2, a sleepLength of 3 is over after 1.5 seconds.
            if (sleepLength <= sleepCount * virusSpeedRate)
            {
                angleCount = 0;
                sleepCount = 0;
            }
            return;
        }
        tmpValue = speed - curSpeed;
        // The step is per frame, not scaled by dt, and the gap caps it so it cannot overshoot:
        // from 98.5 toward 100 with changeSpeed 1 it goes to 99.5, then 100.
        if (MathF.Abs(tmpValue) > 0.01f)
            curSpeed += MathF.Sign(tmpValue) * MathF.Min(MathF.Abs(changeSpeed), MathF.Abs(tmpValue));
        // At 100 degrees a second and a dt of 0.02 each frame adds 2, so a duration of 90 takes
        // about 45 frames.
        if (sleep) angleCount += dt * curSpeed;
        target!.Rotate(new Vector3(0, 0, dt * curSpeed * virusSpeedRate));
    }
}
