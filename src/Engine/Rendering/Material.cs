using System.Numerics;

namespace Engine;

/// <summary>
/// A shader by name. Headless it is only the name; the window backend finds the program of that name and draws
/// with the default sprite shader when it has none. Materials read from packages share one per name
/// (<see cref="Shaders.Find"/>).
/// </summary>
public sealed class Shader : EngineObject
{
    public Shader(string name) : base(name) { }
}

/// <summary>The shaders by name: one <see cref="Shader"/> per name for the player's life.</summary>
public static class Shaders
{
    /// <summary>What renderers without a material draw with: vertex × renderer colour × "_Color" × texture.</summary>
    public const string DefaultSpriteName = "Sprites/Default";

    /// <summary>What UI elements without a material draw with: vertex colour × "_Color" × texture.</summary>
    public const string DefaultUIName = "UI/Default";

    /// <summary>The UI look of something that cannot be used: the default UI colour turned to its grey.</summary>
    public const string GreyUIName = "UI/Grey";

    private static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, Vector4> GlobalVectors = new(StringComparer.Ordinal);

    static Shaders() => EnginePlayer.Ended += () =>
    {
        lock (ByName) ByName.Clear();
        GlobalVectors.Clear();
    };

    /// <summary>A value every material's uniform of that name gets, unless the material sets its own.</summary>
    public static void SetGlobalVector(string name, Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        GlobalVectors[name] = value;
    }

    public static Vector4 GetGlobalVector(string name) => GlobalVectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    internal static bool TryGetGlobalVector(string name, out Vector4 value) => GlobalVectors.TryGetValue(name, out value);

    // A concrete type, so that a backend walking it every frame allocates no enumerator.
    internal static Dictionary<string, Vector4> Globals => GlobalVectors;

    /// <summary>The shader of that name, made on first use; null for an empty name.</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // Asset readers may run wherever a package is read; the table stays whole whoever asks.
        lock (ByName)
        {
            if (ByName.TryGetValue(name, out var shader) && shader.IsAlive) return shader;
            shader = new Shader(name);
            ByName[name] = shader;
            return shader;
        }
    }

    public static Shader DefaultSprite => Find(DefaultSpriteName)!;

    public static Shader DefaultUI => Find(DefaultUIName)!;
}

/// <summary>
/// How a renderer draws: a shader and named properties. Properties are data here; only the window backend reads
/// them, so any name can be set and read back headless.
/// </summary>
public sealed class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    private static Material? _defaultSprite;
    private static Material? _defaultUI;

    static Material() => EnginePlayer.Ended += () => _defaultSprite = _defaultUI = null;

    /// <summary>The material of every UI element that has none. One per player.</summary>
    public static Material DefaultUI
    {
        get
        {
            if (_defaultUI is { IsAlive: true } m) return m;
            return _defaultUI = new Material(Shaders.DefaultUI) { Name = "Default UI Material" };
        }
    }

    /// <summary>
    /// The material of every renderer that has none; its "_Color" tints them all (a night tint, say).
    /// One per player.
    /// </summary>
    public static Material DefaultSprite
    {
        get
        {
            if (_defaultSprite is { IsAlive: true } m) return m;
            return _defaultSprite = new Material(Shaders.DefaultSprite) { Name = "Default Sprite Material" };
        }
    }

    public Material(Shader shader) : base(shader?.Name ?? throw new ArgumentNullException(nameof(shader)))
    {
        Shader = shader;
    }

    /// <summary>A copy with the same shader, queue and properties.</summary>
    public Material(Material copy) : base((copy ?? throw new ArgumentNullException(nameof(copy))).Name)
    {
        Shader = copy.Shader;
        RenderQueue = copy.RenderQueue;
        foreach (var p in copy._floats) _floats[p.Key] = p.Value;
        foreach (var p in copy._colors) _colors[p.Key] = p.Value;
        foreach (var p in copy._vectors) _vectors[p.Key] = p.Value;
        foreach (var p in copy._textures) _textures[p.Key] = p.Value;
    }

    public Shader Shader { get; set; }

    /// <summary>Drawing order among materials; −1 means the shader's own.</summary>
    public int RenderQueue { get; set; } = -1;

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public void SetFloat(string name, float value) { _floats[Checked(name)] = value; Version++; }
    public void SetInt(string name, int value) { _floats[Checked(name)] = value; Version++; }
    public void SetColor(string name, Color value) { _colors[Checked(name)] = value; Version++; }
    public void SetVector(string name, Vector4 value) { _vectors[Checked(name)] = value; Version++; }
    public void SetTexture(string name, Texture? value) { _textures[Checked(name)] = value; Version++; }

    /// <summary>Counts changes of the properties, so that a backend rebinds uniforms only when they change.</summary>
    internal int Version { get; private set; }

    /// <summary>"_Color", white when never set; read every frame, so without the name checks.</summary>
    internal Color ColorOrWhite => _colors.TryGetValue(ColorProperty, out var c) ? c : Color.White;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public int GetInt(string name) => (int)GetFloat(name);
    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : (name == ColorProperty ? Color.White : Color.Clear);
    /// <summary>The material's own vector, else the global one of that name (<see cref="Shaders.SetGlobalVector"/>).</summary>
    public Vector4 GetVector(string name) =>
        _vectors.TryGetValue(name, out var v) ? v : Shaders.TryGetGlobalVector(name, out v) ? v : Vector4.Zero;
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;

    /// <summary>True when the property was ever set on this material (or the copy it came from).</summary>
    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    // Concrete types, so that a backend walking them every frame allocates no enumerator.
    internal Dictionary<string, float> Floats => _floats;
    internal Dictionary<string, Color> Colors => _colors;
    internal Dictionary<string, Vector4> Vectors => _vectors;
    internal Dictionary<string, Texture?> Textures => _textures;

    /// <summary>
    /// The stored form (kind "material"): shader name, render queue and the properties, textures by the names
    /// <paramref name="textureName"/> gives (their own names by default; a texture without one is left out).
    /// </summary>
    public byte[] ToJson(Func<Texture, string?>? textureName = null) => MaterialJson.Write(this, textureName ?? (t => t.Name));

    private string Checked(string name)
    {
        ThrowIfGone();
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}
