/*
 * Passes an animation event's name to eventFunc, if one is set, and logs what it throws so that
 * the exception does not reach the caller.
 */
using Engine;

public delegate void EventFunc(string eventName);

/// <summary>Relays an animation's named event to the scripts.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class AnimationKeyEvent : Behaviour
{
    public EventFunc? eventFunc;

    /// <summary>
    /// Reuses a component already on the object, so repeated calls do not stack relays.
    /// </summary>
    public static AnimationKeyEvent Get(SceneObject go) => go.Get<AnimationKeyEvent>() ?? go.Add<AnimationKeyEvent>();

    public void OnEventFunc(string eventName)
    {
        if (eventFunc is null) return;
        try { eventFunc(eventName); }
        catch (Exception e) { EngineLog.Error("AnimationKeyEvent: " + e); }
    }
}
