/*
 * Runs three icons through the same cycle of rising, growing and shrinking, each a third of
 * fFlyTime behind the one before. Play clears the stop flags and starts a countdown; when that
 * runs out, or on Stop, only bPlaying falls. OnFrame goes on calling Icon for each icon until, at
 * the start of a new cycle, the icon sets its own stop flag.
 */
using System.Numerics;
using Engine;

/// <summary>Three icons that rise, grow and shrink one after another; still while their stop flags are set.</summary>
[TemplateComponent]
public sealed class AddBloodEffectMono : Behaviour
{
    public Transform? target1, target2, target3;
    public float fFlySpeed = 3;
    public float fFlyTime = 0.8f;
    public float fScaleSpeed = 0.8f;

    internal float time1, time2, time3;
    private Vector3 tmpPos = Vector3.Zero;
    private Vector3 tmpScale = Vector3.One;
    internal float biggerTime, smallerTime;
    internal Vector3 biggest;
    internal bool bPlaying;
    public bool bStop1 = true, bStop2 = true, bStop3 = true;
    private bool tmpFirst;
    internal float playTime, cdTime;

    protected override void OnWake()
    {
        // With the defaults growth takes 0.48 s, the shrink 0.32 s, and the shrink starts from 0.8
        // * 0.48 + 0.55 = 0.934.
        biggerTime = fFlyTime * 3 / 5;
        smallerTime = fFlyTime * 2 / 5;
        float b = fScaleSpeed * biggerTime + 0.55f;
        biggest = new Vector3(b, b, 1);
    }

    public void Play(float time)
    {
        bPlaying = true;
        bStop1 = bStop2 = bStop3 = false;
        // A time of 0.01 or less, zero and negatives included, plays on until Stop for all
        // practical purposes.
        cdTime = time > 0.01f ? time : 999999;
    }

    public void Stop() => bPlaying = false;

    protected override void OnFrame()
    {
        float dt = Time.FrameTime;
        cdTime -= dt;
        playTime -= dt;
        if (cdTime < 0) bPlaying = false;
        time1 += dt;
        time2 = time1 - fFlyTime / 3;
        time3 = time2 - fFlyTime / 3;
        if (!bStop1) Icon(target1, time1 % fFlyTime, ref bStop1);
        if (!bStop2 && time2 > 0) Icon(target2, time2 % fFlyTime, ref bStop2);
        if (!bStop3 && time3 > 0) Icon(target3, time3 % fFlyTime, ref bStop3);
    }

    private void Icon(Transform? icon, float u, ref bool stop)
    {
        if (!EngineObject.Live(icon)) return;
        if (u < biggerTime)
        {
            // Growth starts at scale 0.4, so a scale under 0.2 marks an icon that has shrunk away
            // or not yet grown. Stopping only here lets an icon in flight finish.
            tmpFirst = icon!.LocalScale.X < 0.2f;
            if (tmpFirst && !bPlaying)
            {
                icon.LocalScale = Vector3.Zero;
                stop = true;
                return;
            }
            icon.LocalPosition = new Vector3(tmpPos.X, fFlySpeed * u, tmpPos.Z);
            float s = fScaleSpeed * u + 0.4f;
            tmpScale.X = s;
            tmpScale.Y = s;
            icon.LocalScale = tmpScale;
            return;
        }
        var p = icon!.LocalPosition;
        icon.LocalPosition = p with { Y = fFlySpeed * u + Time.FrameTime * fFlySpeed / 100 };
        icon.LocalScale = Vector3.Lerp(biggest, Vector3.Zero, Math.Clamp((u - biggerTime) / smallerTime, 0, 1));
    }
}
