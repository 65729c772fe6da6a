namespace Engine;

/// <summary>What a clip's curve drives on the object at its path.</summary>
public enum ClipProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    LocalEulerZ,
    SwitchedOn,
    /// <summary>A sprite renderer's picture, stepped: each key holds until the next.</summary>
    Sprite,
    /// <summary>A sprite renderer's alpha.</summary>
    Alpha,
    /// <summary>A UI graphic's alpha (an image's, a label's).</summary>
    GraphicAlpha,
    /// <summary>A float of the object's renderer's own material, named by <see cref="ClipCurve.MaterialProperty"/>.</summary>
    MaterialFloat,
}

/// <summary>A sprite from a time on, until the next key.</summary>
public readonly record struct SpriteKey(float Time, Sprite? Sprite);

/// <summary>A curve of a clip: the object by its path below the animated one ("" for itself) and what it drives.</summary>
public sealed class ClipCurve
{
    internal ClipCurve(string path, ClipProperty property, string? materialProperty, KeyCurve? curve, SpriteKey[]? sprites)
    {
        Path = path; Property = property; MaterialProperty = materialProperty; Curve = curve; Sprites = sprites;
    }

    public string Path { get; }
    public ClipProperty Property { get; }
    public string? MaterialProperty { get; }

    /// <summary>The values; null for a sprite curve.</summary>
    public KeyCurve? Curve { get; }

    /// <summary>The pictures of a sprite curve, in time order; null for the others.</summary>
    public IReadOnlyList<SpriteKey>? Sprites { get; }

    internal Sprite? SpriteAt(float time)
    {
        var keys = (SpriteKey[])Sprites!;
        if (keys.Length == 0) return null;
        int lo = 0, hi = keys.Length - 1;
        if (time <= keys[0].Time) return keys[0].Sprite;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid - 1;
        }
        return keys[lo].Sprite;
    }
}

public enum EventArgument { None, Int, Float, Text }

/// <summary>A call, by method name, on the animated object's behaviours when the clip's time passes <see cref="Time"/>.</summary>
public readonly record struct AnimationEvent(float Time, string Method, EventArgument Argument = EventArgument.None,
    int IntValue = 0, float FloatValue = 0, string? TextValue = null);

/// <summary>
/// Keyframed curves and events over a length of seconds (kind "animation"). Read from JSON, or built in code; the
/// animations that play a clip bind it to an object with <see cref="ClipPlayback"/>.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    public const string Kind = "animation";

    private readonly List<ClipCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length;
    private float _frameRate = 30f;

    public AnimationClip(string name = "") : base(name) { }

    /// <summary>Seconds.</summary>
    public float Length
    {
        get => _length;
        set => _length = float.IsFinite(value) && value > 0 ? value : 0;
    }

    public float FrameRate
    {
        get => _frameRate;
        set => _frameRate = float.IsFinite(value) && value > 0 ? value : 30f;
    }

    /// <summary>Repeats when played past its end, where the player does not say otherwise.</summary>
    public bool Loop { get; set; }

    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>In time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public ClipCurve AddCurve(string path, ClipProperty property, KeyCurve curve, string? materialProperty = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(curve);
        if (property == ClipProperty.Sprite) throw new ArgumentException("Sprite curves take sprite keys; use AddSpriteCurve.", nameof(property));
        if (property == ClipProperty.MaterialFloat) ArgumentException.ThrowIfNullOrEmpty(materialProperty);
        var c = new ClipCurve(path, property, property == ClipProperty.MaterialFloat ? materialProperty : null, curve, null);
        _curves.Add(c);
        return c;
    }

    /// <summary>Keys out of time order are sorted.</summary>
    public ClipCurve AddSpriteCurve(string path, params SpriteKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        var c = new ClipCurve(path, ClipProperty.Sprite, null, null, keys.OrderBy(k => k.Time).ToArray());
        _curves.Add(c);
        return c;
    }

    /// <summary>Events of equal times keep the order they were added in.</summary>
    public void AddEvent(AnimationEvent e)
    {
        ArgumentException.ThrowIfNullOrEmpty(e.Method);
        if (!float.IsFinite(e.Time) || e.Time < 0) throw new ArgumentOutOfRangeException(nameof(e), e.Time, "An event's time must be a number of 0 or more.");
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > e.Time) at--;
        _events.Insert(at, e);
    }

    /// <summary>Applies the curves at a time (held to the clip) to the object and those below it, binding them anew.</summary>
    public void SampleOnto(SceneObject root, float time) => new ClipPlayback(this, root).Apply(time);

    internal static EngineObject? Read(AssetBlob blob, IAssetResolver assets) => AnimationClipJson.Read(blob, assets);
}
