/*
 * Hands three kinds of clip, each with its settings type and playable factory, to
 * TimelineTrackKinds, and does so only once however often Register is called.
 */
using Engine;

/// <summary>The client's own kinds of timeline track, registered once before any timeline is read.</summary>
internal static class TimelineTracks
{
    private static readonly object Gate = new();
    private static bool _registered;

    public static void Register()
    {
        lock (Gate)
        {
            if (_registered) return;
            _registered = true;
            Add(BindTrack.Kind, typeof(BindClip), BindTrack.CreatePlayable);
            Add(DialogueTrack.Kind, typeof(DialogueAsset), DialogueTrack.CreatePlayable);
            Add(EventSignalTrack.Kind, typeof(EventSignalAsset), EventSignalTrack.CreatePlayable);
        }
    }

    private static void Add(string kind, Type settings, Func<TimelinePlayer, TimelineClip, IClipBehaviour> factory)
    {
        // A kind that is already registered keeps its present settings type and factory; this one
        // is passed over.
        if (!TimelineTrackKinds.IsRegistered(kind)) TimelineTrackKinds.Register(kind, settings, factory);
    }
}
