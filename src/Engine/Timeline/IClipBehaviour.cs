namespace Engine;

/// <summary>
/// What a clip does while a timeline plays; one is made per clip each time the player plays. The moments run inside
/// a catch: one that throws is logged and the others go on.
/// </summary>
public interface IClipBehaviour
{
    /// <summary>The player built its playables.</summary>
    void Created();

    /// <summary>The run ended: the timeline reached its end or was stopped.</summary>
    void Destroyed();

    /// <summary>The playhead entered the clip, or the player resumed with the playhead in it.</summary>
    void ClipStarted();

    /// <summary>The playhead left the clip, or the player paused or stopped with the playhead in it.</summary>
    void ClipStopped();

    /// <summary>Every evaluation, for every clip, before the clips are entered, left and processed.</summary>
    void BeforeFrame();

    /// <summary>Each evaluation that the clip holds the playhead; the local time runs from 0 to the duration.</summary>
    void ProcessFrame(float weight, EngineObject? binding, double localTime, double duration);
}

/// <summary>A clip behaviour that needs only some of the moments.</summary>
public abstract class ClipBehaviour : IClipBehaviour
{
    protected ClipBehaviour(TimelinePlayer player, TimelineClip clip)
    {
        Player = player;
        Clip = clip;
    }

    public TimelinePlayer Player { get; }
    public TimelineClip Clip { get; }

    /// <summary>What the clip's track is bound to in its player.</summary>
    public EngineObject? Binding => Player.BoundTo(Clip.Track.Output);

    public virtual void Created() { }
    public virtual void Destroyed() { }
    public virtual void ClipStarted() { }
    public virtual void ClipStopped() { }
    public virtual void BeforeFrame() { }
    public virtual void ProcessFrame(float weight, EngineObject? binding, double localTime, double duration) { }

    /// <summary>A bound scene object, or the owner of a bound component.</summary>
    protected static SceneObject? ObjectOf(EngineObject? binding) => binding switch
    {
        SceneObject { IsAlive: true } o => o,
        Component { IsAlive: true } c => c.Owner,
        _ => null,
    };
}
