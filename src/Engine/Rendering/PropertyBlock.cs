namespace Engine;

/// <summary>
/// Named colours and floats that one renderer draws with over its material's, leaving the material (and every
/// other renderer that shares it) as it is. A renderer keeps a copy of the block it was given.
/// </summary>
public sealed class PropertyBlock
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public bool IsEmpty => _colors.Count == 0 && _floats.Count == 0;

    public void SetColor(string name, Color value) => _colors[Checked(name)] = value;
    public void SetFloat(string name, float value) => _floats[Checked(name)] = value;

    public bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);
    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public void Clear()
    {
        _colors.Clear();
        _floats.Clear();
    }

    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, float> Floats => _floats;

    internal Dictionary<string, Color> ColorTable => _colors;
    internal Dictionary<string, float> FloatTable => _floats;

    /// <summary>
    /// True when the block holds anything besides "_Color": such values are uniforms of their own, so its
    /// renderer cannot share a draw call with renderers that lack them.
    /// </summary>
    internal bool HasUniformsBesidesColor => _floats.Count > 0 || _colors.Count > (_colors.ContainsKey(Material.ColorProperty) ? 1 : 0);

    internal void CopyTo(PropertyBlock into)
    {
        into._colors.Clear();
        into._floats.Clear();
        foreach (var p in _colors) into._colors[p.Key] = p.Value;
        foreach (var p in _floats) into._floats[p.Key] = p.Value;
    }

    private static string Checked(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}
