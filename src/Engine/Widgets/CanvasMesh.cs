using System.Numerics;

namespace Engine.Widgets;

/// <summary>
/// A run of a canvas's triangles that share texture, material, "_Color" and clip rectangle: one draw call.
/// <see cref="Clip"/> is in screen pixels, origin bottom-left, and only counts when <see cref="Clipped"/>.
/// </summary>
public readonly record struct CanvasBatch(int First, int Count, Texture2D? Texture, Material Material, Color MaterialColor, bool Clipped, Rect Clip)
{
    public Shader Shader => Material.Shader;
}

/// <summary>
/// What one canvas item draws: its graphics' triangles in hierarchy order, in world space (screen pixels for an
/// overlay), texture coordinates with v counted from the texture's top row as the render list's are, and the
/// batches they are cut into. Rewritten only when something under the canvas changed; the arrays are reused.
/// </summary>
public sealed class CanvasMesh
{
    private Vector3[] _positions = new Vector3[64];
    private Vector2[] _uvs = new Vector2[64];
    private Color32[] _colors = new Color32[64];
    private Vector4[] _uv1 = [], _uv2 = [];

    public int VertexCount { get; private set; }
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, VertexCount);
    public ReadOnlySpan<Color32> Colors => _colors.AsSpan(0, VertexCount);

    /// <summary>Filled only when the canvas asks for the channel; empty otherwise.</summary>
    public ReadOnlySpan<Vector4> Uv1 => _uv1.Length >= VertexCount ? _uv1.AsSpan(0, VertexCount) : default;
    public ReadOnlySpan<Vector4> Uv2 => _uv2.Length >= VertexCount ? _uv2.AsSpan(0, VertexCount) : default;

    public List<CanvasBatch> Batches { get; } = new();

    /// <summary>Counts rewrites, so that a backend keeping a copy knows when it is stale.</summary>
    public int Version { get; private set; }

    public Bounds WorldBounds { get; private set; }

    internal void Clear()
    {
        VertexCount = 0;
        Batches.Clear();
    }

    /// <summary>A graphic's vertex placed in the world, its alpha scaled by the groups above it, v turned to count from the top.</summary>
    internal void Add(in WidgetVertex v, in Matrix4x4 m, float alpha, VertexChannels channels)
    {
        var c = v.Color;
        if (alpha < 1f) c = c with { A = (byte)MathF.Round(c.A * alpha) };
        Add(Vector3.Transform(v.Position, m), new Vector2(v.Uv0.X, 1f - v.Uv0.Y), c, v, channels);
    }

    /// <summary>Writes a graphic's triangles over its part of the mesh, from the vertex at <paramref name="first"/>.</summary>
    internal void Overwrite(int first, IReadOnlyList<WidgetVertex> stream, in Matrix4x4 m, float alpha, VertexChannels channels)
    {
        int end = VertexCount;
        VertexCount = first;
        for (int i = 0; i < stream.Count; i++) Add(stream[i], m, alpha, channels);
        VertexCount = end;
    }

    private void Add(Vector3 position, Vector2 uv, Color32 color, in WidgetVertex source, VertexChannels channels)
    {
        if (VertexCount == _positions.Length)
        {
            int size = _positions.Length * 2;
            Array.Resize(ref _positions, size);
            Array.Resize(ref _uvs, size);
            Array.Resize(ref _colors, size);
        }
        int i = VertexCount++;
        _positions[i] = position;
        _uvs[i] = uv;
        _colors[i] = color;
        if ((channels & VertexChannels.Uv1) != 0) Put(ref _uv1, i, source.Uv1);
        if ((channels & VertexChannels.Uv2) != 0) Put(ref _uv2, i, source.Uv2);
    }

    private void Put(ref Vector4[] channel, int i, Vector4 value)
    {
        if (channel.Length < _positions.Length) Array.Resize(ref channel, _positions.Length);
        channel[i] = value;
    }

    internal void Seal()
    {
        if (VertexCount == 0) WorldBounds = default;
        else
        {
            Vector3 min = _positions[0], max = min;
            for (int i = 1; i < VertexCount; i++)
            {
                min = Vector3.Min(min, _positions[i]);
                max = Vector3.Max(max, _positions[i]);
            }
            WorldBounds = Bounds.FromMinMax(min, max);
        }
        Version++;
    }
}
