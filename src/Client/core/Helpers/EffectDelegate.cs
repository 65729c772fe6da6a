/// <summary>Raised when an effect model is created; nothing subscribes yet.</summary>
public static class EffectDelegate
{
    public delegate void OnEffectEvent(object effect);

    // Field-like events add and remove without a lock (compare-and-swap).
    public static event OnEffectEvent? OnModelCreateEvent;

    internal static void Raise(object effect) => OnModelCreateEvent?.Invoke(effect);
}
