/*
 * Turns the JSON text of an asset into an AnimationClip. Read parses the document and sets the
 * clip's length, frame rate and loop flag, then hands the elements of "curves" and "events" one by
 * one to ReadCurve and ReadEvent. Those two add to the clip themselves and return null, or return
 * a phrase saying what is wrong, which Read logs before going on to the next element. A bad curve
 * or event thus costs only itself, while bad JSON, a root that is not an object or a bad length
 * yields no clip. TryNumber decides which numbers are required and which are optional.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// The stored form of a clip:
/// <c>{"length":1,"frameRate":30,"loop":true,
///   "curves":[{"path":"Body","property":"localPosition.x","keys":[{"time":0,"value":0}],"before":"clamp","after":"loop"},
///             {"path":"","property":"sprite","sprites":[{"time":0,"sprite":"walk_0"}]}],
///   "events":[{"time":0.5,"method":"OnHit","text":"x"}]}</c>.
/// Properties: localPosition.x/y/z, localScale.x/y/z, localEulerAngles.z, switchedOn, sprite, alpha (a sprite renderer's), graphic.alpha (a UI graphic's), material.NAME.
/// Keys without tangents are joined by straight lines.
/// </summary>
internal static class AnimationClipJson
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    internal static AnimationClip? Read(AssetBlob blob, IAssetResolver assets)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(blob.Bytes, Options); }
        catch (JsonException e)
        {
            EngineLog.Error($"Animation \"{blob.Source}\" is not valid JSON: {e.Message}");
            return null;
        }
        // The elements below are views into the document, so whatever the clip keeps must be
        // copied out before this block ends.
        using (doc)
        {
            var root = doc.RootElement;
            // TryGetProperty throws on an element that is not an object, hence the check before
            // any lookup.
            if (root.ValueKind != JsonValueKind.Object)
            {
                EngineLog.Error($"Animation \"{blob.Source}\" is not a JSON object.");
                return null;
            }
            // A missing length passes as 0; one that is present but not a finite number, or is
            // negative, rejects the clip.
            if (!TryNumber(root, "length", 0, out float length) || length < 0)
            {
                EngineLog.Error($"Animation \"{blob.Source}\" has no valid length (a number of 0 or more seconds).");
                return null;
            }
            var clip = new AnimationClip(blob.Name) { Length = length };
            // A value of the wrong kind leaves the clip's own default of 30, and the setter turns
            // 0 or less into 30 too.
            if (TryNumber(root, "frameRate", 30, out float rate)) clip.FrameRate = rate;
            if (root.TryGetProperty("loop", out var loop) && loop.ValueKind is JsonValueKind.True) clip.Loop = true;

            if (root.TryGetProperty("curves", out var curves) && curves.ValueKind == JsonValueKind.Array)
            {
                // Counts skipped elements as well, so the logged index is the position in the
                // stored array.
                int index = 0;
                foreach (var c in curves.EnumerateArray())
                {
                    string? problem = ReadCurve(clip, c, assets, blob.Source);
                    if (problem is not null) EngineLog.Error($"Animation \"{blob.Source}\": curve {index} is skipped: {problem}.");
                    index++;
                }
            }
            if (root.TryGetProperty("events", out var events) && events.ValueKind == JsonValueKind.Array)
            {
                int index = 0;
                foreach (var e in events.EnumerateArray())
                {
                    string? problem = ReadEvent(clip, e);
                    if (problem is not null) EngineLog.Error($"Animation \"{blob.Source}\": event {index} is skipped: {problem}.");
                    index++;
                }
            }
            return clip;
        }
    }

    /// <summary>
    /// Matches names exactly, case included. On false, property still holds MaterialFloat, so the
    /// result must be checked before it is used.
    /// </summary>
    internal static bool TryProperty(string name, out ClipProperty property, out string? material)
    {
        material = null;
        switch (name)
        {
            case "localPosition.x": property = ClipProperty.LocalPositionX; return true;
            case "localPosition.y": property = ClipProperty.LocalPositionY; return true;
            case "localPosition.z": property = ClipProperty.LocalPositionZ; return true;
            case "localScale.x": property = ClipProperty.LocalScaleX; return true;
            case "localScale.y": property = ClipProperty.LocalScaleY; return true;
            case "localScale.z": property = ClipProperty.LocalScaleZ; return true;
            case "localEulerAngles.z": property = ClipProperty.LocalEulerZ; return true;
            case "switchedOn": property = ClipProperty.SwitchedOn; return true;
            case "sprite": property = ClipProperty.Sprite; return true;
            case "alpha": property = ClipProperty.Alpha; return true;
            case "graphic.alpha": property = ClipProperty.GraphicAlpha; return true;
        }
        property = ClipProperty.MaterialFloat;
        // A bare "material." is refused here because AddCurve throws on an empty material property
        // name.
        if (name.StartsWith("material.", StringComparison.Ordinal) && name.Length > "material.".Length)
        {
            material = name["material.".Length..];
            return true;
        }
        return false;
    }

    /// <summary>
    /// The clip is touched only by the final add, so a curve that fails halfway leaves nothing
    /// behind.
    /// </summary>
    private static string? ReadCurve(AnimationClip clip, JsonElement c, IAssetResolver assets, string source)
    {
        if (c.ValueKind != JsonValueKind.Object) return "it is not an object";
        // A missing path, or one that is not a string, means the animated object itself.
        string path = c.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
        if (!c.TryGetProperty("property", out var prop) || prop.ValueKind != JsonValueKind.String) return "it names no property";
        string name = prop.GetString()!;
        if (!TryProperty(name, out var property, out var material)) return $"the property \"{name}\" is unknown";

        // Sprite curves must leave here: AddCurve throws for this property.
        if (property == ClipProperty.Sprite)
        {
            if (!c.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Array) return "a sprite curve needs \"sprites\"";
            var keys = new List<SpriteKey>();
            foreach (var k in sprites.EnumerateArray())
            {
                // Also false when the key is not an object, which keeps the lookup of "sprite"
                // below from throwing.
                if (!TryNumber(k, "time", float.NaN, out float t) || t < 0) return "a sprite key has no valid time";
                Sprite? sprite = null;
                // A key without a sprite name is kept with a null picture, but a name that does
                // not resolve drops the whole curve.
                if (k.TryGetProperty("sprite", out var s) && s.ValueKind == JsonValueKind.String)
                {
                    sprite = assets.Resolve(s.GetString()!, typeof(Sprite)) as Sprite;
                    if (sprite is null) return $"the sprite \"{s.GetString()}\" is not found";
                }
                keys.Add(new SpriteKey(t, sprite));
            }
            // Only warns; AddSpriteCurve does the sorting.
            if (!InOrder(keys, static k => k.Time)) EngineLog.Warning($"Animation \"{source}\": sprite keys out of time order were sorted.");
            clip.AddSpriteCurve(path, keys.ToArray());
            return null;
        }

        if (!c.TryGetProperty("keys", out var keyArray) || keyArray.ValueKind != JsonValueKind.Array) return "it has no keys";
        var raw = new List<(float Time, float Value, float? In, float? Out)>();
        foreach (var k in keyArray.EnumerateArray())
        {
            if (!TryNumber(k, "time", float.NaN, out float t) || t < 0) return "a key has no valid time";
            if (!TryNumber(k, "value", float.NaN, out float v)) return "a key has no valid value";
            // A tangent that is missing or not a finite number stays null and is replaced by a
            // straight-line slope below.
            float? tin = TryNumber(k, "inTangent", float.NaN, out float a) ? a : null;
            float? tout = TryNumber(k, "outTangent", float.NaN, out float b) ? b : null;
            raw.Add((t, v, tin, tout));
        }
        if (!InOrder(raw, static k => k.Time))
        {
            EngineLog.Warning($"Animation \"{source}\": keys out of time order in curve \"{path}\" {name} were sorted.");
            // Must come before the slopes, which read neighbouring keys. OrderBy is stable, so
            // keys of equal time keep their stored order.
            raw = raw.OrderBy(k => k.Time).ToList();
        }
        var curveKeys = new CurveKey[raw.Count];
        for (int i = 0; i < raw.Count; i++)
        {
            var k = raw[i];
            // Keys (0, 0), (0.5, 2), (1, 1) give the middle one an in slope of 2 / 0.5 = 4 and an
            // out slope of -1 / 0.5 = -2. The outer sides of the first and last keys get 0.
            float inSlope = i > 0 ? Slope(raw[i - 1].Time, raw[i - 1].Value, k.Time, k.Value) : 0;
            float outSlope = i + 1 < raw.Count ? Slope(k.Time, k.Value, raw[i + 1].Time, raw[i + 1].Value) : 0;
            curveKeys[i] = new CurveKey(k.Time, k.Value, k.In ?? inSlope, k.Out ?? outSlope);
        }
        var curve = new KeyCurve(curveKeys)
        {
            Before = Wrap(c, "before"),
            After = Wrap(c, "after"),
        };
        clip.AddCurve(path, property, curve, material);
        return null;
    }

    /// <summary>
    /// Two keys at the same time give 0 instead of a division by zero.
    /// </summary>
    private static float Slope(float t0, float v0, float t1, float v1) => t1 > t0 ? (v1 - v0) / (t1 - t0) : 0;

    /// <summary>
    /// A missing or unknown mode becomes Clamp without a message.
    /// </summary>
    private static CurveWrap Wrap(JsonElement c, string name) =>
        c.TryGetProperty(name, out var w) && w.ValueKind == JsonValueKind.String
            ? w.GetString() switch { "once" => CurveWrap.Once, "loop" => CurveWrap.Loop, "pingPong" => CurveWrap.PingPong, _ => CurveWrap.Clamp }
            : CurveWrap.Clamp;

    private static string? ReadEvent(AnimationClip clip, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return "it is not an object";
        if (!TryNumber(e, "time", float.NaN, out float t) || t < 0) return "it has no valid time (a number of 0 or more seconds)";
        // AddEvent throws on an empty method or a negative time, so both are turned into messages
        // first.
        if (!e.TryGetProperty("method", out var m) || m.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(m.GetString())) return "it names no method";
        var ev = new AnimationEvent(t, m.GetString()!);
        // At most one argument is kept, int tried before float and float before text. An int of
        // 1.5 does not fit and falls through to float.
        if (e.TryGetProperty("int", out var i) && i.TryGetInt32(out int iv)) ev = ev with { Argument = EventArgument.Int, IntValue = iv };
        else if (e.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.Number) ev = ev with { Argument = EventArgument.Float, FloatValue = f.GetSingle() };
        else if (e.TryGetProperty("text", out var s) && s.ValueKind == JsonValueKind.String) ev = ev with { Argument = EventArgument.Text, TextValue = s.GetString() };
        // Stored order does not matter, as AddEvent inserts by time.
        clip.AddEvent(ev);
        return null;
    }

    /// <summary>
    /// The fallback decides what absence means: NaN makes the number required, anything else makes
    /// it optional. A value that is present but not a finite number fails either way, with the
    /// fallback in value; "length":"2" is false, no length is true with 0.
    /// </summary>
    private static bool TryNumber(JsonElement o, string name, float fallback, out float value)
    {
        value = fallback;
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var n)) return !float.IsNaN(fallback);
        if (n.ValueKind != JsonValueKind.Number || !n.TryGetSingle(out value) || !float.IsFinite(value)) { value = fallback; return false; }
        return true;
    }

    /// <summary>
    /// Equal neighbouring times count as in order.
    /// </summary>
    private static bool InOrder<T>(List<T> items, Func<T, float> time)
    {
        for (int i = 1; i < items.Count; i++) if (time(items[i]) < time(items[i - 1])) return false;
        return true;
    }
}
