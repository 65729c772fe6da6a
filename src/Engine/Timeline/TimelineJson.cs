/*
 * Turns a stored timeline into a TimelineAsset by walking the parsed JSON from the root through
 * its tracks to their clips. A structural fault anywhere passes up as a null result with a problem
 * text, and the whole timeline is refused with one logged error. A clip whose asset cannot be
 * resolved is milder: the clip comes back together with a problem, which is logged while reading
 * goes on. Absent times and names mostly take defaults, whereas a time that is present but invalid
 * refuses the timeline.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// The stored form of a timeline:
/// <c>{"duration":10,"tracks":[{"name":"Music","kind":"sound","clips":[{"start":1,"duration":2,
///   "extendedStart":1,"extendedDuration":2,"settings":{"clip":"bgm"}}]}]}</c>.
/// A track kind must be registered with <see cref="TimelineTrackKinds"/>; a clip's settings are read as that kind's
/// settings type. The extended span defaults to the clip's own.
/// </summary>
internal static class TimelineJson
{
    /// <summary>
    /// Covers the document walk only, where property names still match case-sensitively: "Duration"
    /// would count as missing.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Case-insensitive matching is what lets the stored "clip" fill a settings property named
    /// Clip.
    /// </summary>
    private static readonly JsonSerializerOptions SettingsOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    internal static TimelineAsset? Read(AssetBlob blob, IAssetResolver assets)
    {
        try
        {
            // The elements die with this document, so the asset may keep only strings, numbers and
            // deserialized objects taken from them.
            using var doc = JsonDocument.Parse(blob.Bytes, DocumentOptions);
            string? problem = null;
            var asset = Read(blob.Name, blob.Source, doc.RootElement, assets, ref problem);
            if (asset is null) EngineLog.Error($"Timeline \"{blob.Source}\" is refused: {problem}.");
            return asset;
        }
        catch (JsonException e)
        {
            EngineLog.Error($"Timeline \"{blob.Source}\" is not valid JSON: {e.Message}");
            return null;
        }
    }

    private static TimelineAsset? Read(string name, string source, JsonElement root, IAssetResolver assets, ref string? problem)
    {
        if (root.ValueKind != JsonValueKind.Object) { problem = "it is not a JSON object"; return null; }
        // A missing duration passes as 0, and a player then ends the run at its first step.
        if (!TryTime(root, "duration", out double duration, out _)) { problem = "it has no valid duration (a number of 0 or more seconds)"; return null; }
        var tracks = new List<TimelineTrack>();
        // Names must be unique because TimelineAsset.Output returns the first match, which would
        // hide a second track. Case counts: "Music" and "music" can stand together.
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (root.TryGetProperty("tracks", out var trackArray) && trackArray.ValueKind == JsonValueKind.Array)
        {
            int index = 0;
            foreach (var t in trackArray.EnumerateArray())
            {
                if (t.ValueKind != JsonValueKind.Object) { problem = $"track {index} is not an object"; return null; }
                // The index counts from 0 and includes named tracks, so an unnamed second track
                // becomes "Track 1" and clashes with a track explicitly given that name.
                string trackName = Text(t, "name") ?? $"Track {index}";
                string? kind = Text(t, "kind");
                if (string.IsNullOrEmpty(kind)) { problem = $"track \"{trackName}\" names no kind"; return null; }
                if (!TimelineTrackKinds.TryGet(kind, out var trackKind)) { problem = $"track \"{trackName}\" is of the kind \"{kind}\", which is not registered"; return null; }
                if (!names.Add(trackName)) { problem = $"two tracks are named \"{trackName}\""; return null; }
                var clips = new List<TimelineClip>();
                if (t.TryGetProperty("clips", out var clipArray) && clipArray.ValueKind == JsonValueKind.Array)
                {
                    int c = 0;
                    foreach (var clip in clipArray.EnumerateArray())
                    {
                        var read = ReadClip(clip, trackKind, assets, out string? clipProblem);
                        // A clip with a problem is still added below, keeping its place and span.
                        if (read is not null && clipProblem is not null)
                            EngineLog.Error($"Timeline \"{source}\": clip {c} of track \"{trackName}\" plays nothing: {clipProblem}.");
                        if (read is null) { problem = $"clip {c} of track \"{trackName}\": {clipProblem}"; return null; }
                        clips.Add(read);
                        c++;
                    }
                }
                // Sorting waits until all clips are read, so the clip numbers in messages follow
                // the stored order. The player builds and processes a track's clips in this sorted
                // order; clips with equal extended starts have no guaranteed order between them.
                clips.Sort(static (a, b) => a.ExtendedStart.CompareTo(b.ExtendedStart));
                tracks.Add(new TimelineTrack(trackName, kind, clips));
                index++;
            }
        }
        return new TimelineAsset(name, duration, tracks);
    }

    /// <summary>
    /// Null means refuse the timeline, with the reason in the problem; a clip with a problem means
    /// keep it and log.
    /// </summary>
    private static TimelineClip? ReadClip(JsonElement c, TimelineTrackKinds.TrackKind kind, IAssetResolver assets, out string? problem)
    {
        problem = null;
        if (c.ValueKind != JsonValueKind.Object) { problem = "it is not an object"; return null; }
        if (!TryTime(c, "start", out double start, out _)) { problem = "it has no valid start (a number of 0 or more seconds)"; return null; }
        if (!TryTime(c, "duration", out double duration, out _)) { problem = "it has no valid duration (a number of 0 or more seconds)"; return null; }
        if (!TryTime(c, "extendedStart", out double extStart, out bool hasExtStart)) { problem = "its extended start is not a number of 0 or more seconds"; return null; }
        if (!TryTime(c, "extendedDuration", out double extDuration, out bool hasExtDuration)) { problem = "its extended duration is not a number of 0 or more seconds"; return null; }
        if (!hasExtStart) extStart = start;
        // Without a stored length the span still ends where the clip does: start 1, duration 2 and
        // extended start 0.5 give 2.5. An extended start of 4 gives -1, which the next check
        // refuses.
        if (!hasExtDuration) extDuration = start + duration - extStart;
        if (extDuration < 0) { problem = "its extended span ends before it starts"; return null; }

        object? settings = null;
        if (kind.SettingsType is { } type)
        {
            try
            {
                // Absent or non-object settings become a default instance, so the type needs a
                // parameterless constructor; asset resolution then reports any name left empty.
                settings = c.TryGetProperty("settings", out var s) && s.ValueKind == JsonValueKind.Object
                    ? s.Deserialize(type, SettingsOptions)
                    : Activator.CreateInstance(type);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or MissingMethodException or InvalidOperationException)
            {
                problem = $"its settings are not {type.Name}: {e.Message}";
                return null;
            }
            // A missing asset costs the clip its effect, not the timeline.
            if (settings is ITimelineClipSettings resolving) problem = resolving.ResolveAssets(assets);
        }
        return new TimelineClip(start, duration, extStart, extDuration, settings);
    }

    /// <summary>
    /// A value of another type reads as missing, so a numeric name falls back to the default. The
    /// element must be an object, which callers check first, or TryGetProperty throws.
    /// </summary>
    private static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>False for a value that is there but no number of 0 or more; a missing one gives 0.</summary>
    private static bool TryTime(JsonElement o, string name, out double value, out bool present)
    {
        value = 0;
        present = o.TryGetProperty(name, out var v);
        // The flag lets ReadClip tell a stored extended start of 0, which it keeps, from a missing
        // one, which becomes the clip's start.
        if (!present) return true;
        // The finite check catches literals too large for a double, such as 1e999. On false the
        // value may hold the rejected number, so callers must not use it.
        return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out value) && double.IsFinite(value) && value >= 0;
    }
}
