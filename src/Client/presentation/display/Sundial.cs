/*
 * Reads the server time as seconds since 1970, turns the hand by the minutes of the day, then
 * waits out the rest of the current minute.
 */
using Engine;

/// <summary>A 24-hour dial hand on the server clock, moved at each full minute.</summary>
[TemplateComponent]
public sealed class Sundial : Behaviour
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public float preHourAngle = 15;
    private Transform? cachTransform;
    private float preMinAngle;
    internal float nextUpdateTime;

    protected override void OnWake()
    {
        cachTransform = Transform;
        preMinAngle = preHourAngle / 60;
    }

    protected override void OnFrame()
    {
        nextUpdateTime -= Time.FrameTime;
        if (nextUpdateTime > 0) return;
        // At 15 degrees an hour a minute is 0.25 degrees, so 18:30, minute 1110, gives -277.5.
        var now = Epoch.AddSeconds(UtilTools.GetServerTime());
        (cachTransform ?? Transform).LocalEulerAngles = new System.Numerics.Vector3(0, 0, -preMinAngle * (60 * now.Hour + now.Minute));
        nextUpdateTime = 60 - now.Second;
    }
}
