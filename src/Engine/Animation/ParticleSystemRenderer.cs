/*
 * Builds world-space triangles for particles, lines and trails and hands them to the renderer as
 * render items. The renderers fill a RenderGeometry of their own in AddItems, and StripItems.Add
 * wraps it in an item; lines and trails share StripItems.Strip for their shape. Particles and
 * trails are rebuilt at each AddItems, a line only after a change marked it dirty. A trail also
 * needs StepAll to run, since that is where its places are sampled and dropped; AddItems only
 * reads them.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as quads facing the first camera,
/// each its particle's size and colour, with the material's "_MainTex" (plain colour without one).
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private readonly RenderGeometry _geometry = new();

    internal override void AddItems(List<RenderItem> into)
    {
        var system = Owner.Get<ParticleSystem>();
        if (system is null || system.ParticleCount == 0) return;
        var particles = system.Particles;
        var cameras = Camera.All;
        // One orientation serves all quads; with no camera they lie in the world x–y plane.
        var facing = cameras.Count > 0 ? cameras[0].Transform.Rotation : Quaternion.Identity;
        var right = Vector3.Transform(Vector3.UnitX, facing);
        var up = Vector3.Transform(Vector3.UnitY, facing);
        var g = _geometry;
        g.Clear();
        foreach (ref readonly var p in particles)
        {
            // One sum tests four values: a NaN or infinity in any of them makes the sum
            // non-finite. The particle is skipped before it adds a vertex.
            if (!float.IsFinite(p.Position.X + p.Position.Y + p.Position.Z + p.Size)) continue;
            float half = p.Size * 0.5f;
            // Turns the quad's two half-axes within its plane. At 90 degrees sin is 1 and cos 0,
            // so r becomes up × half and u becomes -right × half.
            var (sin, cos) = MathF.SinCos(p.Rotation * EngineMath.Deg2Rad);
            var r = (right * cos + up * sin) * half;
            var u = (up * cos - right * sin) * half;
            var c = (Color32)p.Color;
            // Corners go bottom left, top left, top right, bottom right, with texture v 0 at the
            // top. AddQuad gets only the first index, so the four must be added back to back.
            int first = g.AddVertex(p.Position - r - u, new Vector2(0, 1), c);
            g.AddVertex(p.Position - r + u, new Vector2(0, 0), c);
            g.AddVertex(p.Position + r + u, new Vector2(1, 0), c);
            g.AddVertex(p.Position + r - u, new Vector2(1, 1), c);
            g.AddQuad(first);
        }
        g.Seal();
        // Zero when each particle was skipped above.
        if (g.IndexCount == 0) return;
        StripItems.Add(this, g, into);
    }
}

/// <summary>Items for triangles built in world space: particles, trails and lines.</summary>
internal static class StripItems
{
    internal static void Add(Renderer renderer, RenderGeometry geometry, List<RenderItem> into)
    {
        var centre = geometry.LocalBounds.Center;
        var item = renderer.NewItem(null, null, default, Color.White, centre);
        var texture = item.Material.MainTexture as Texture2D;
        // A destroyed texture counts as none, so its size is not read and the item is drawn in
        // plain colour.
        if (texture is { IsAlive: false }) texture = null;
        // The vertices are already in world space, hence the identity matrix and the local bounds
        // serving as world bounds.
        into.Add(item with
        {
            Texture = texture,
            Source = texture is null ? default : new Rect(0, 0, texture.Width, texture.Height),
            Geometry = geometry,
            IndexCount = geometry.IndexCount,
            Matrix = Matrix4x4.Identity,
            WorldBounds = geometry.LocalBounds,
        });
    }

    /// <summary>A strip of the width through the points, flat in the view's plane (world x–y).</summary>
    internal static void Strip(RenderGeometry g, ReadOnlySpan<Vector3> points, float width, Color color)
    {
        // Cleared before the checks, so refused input leaves an empty geometry; callers see
        // IndexCount 0 and add no item. The negated comparison also refuses a NaN width.
        g.Clear();
        if (points.Length < 2 || !(width > 0) || !float.IsFinite(width)) { g.Seal(); return; }
        var c = (Color32)color;
        float half = width * 0.5f;
        int last = points.Length - 1;
        for (int i = 0; i <= last; i++)
        {
            // An inner point takes its direction from the previous point to the next, an end point
            // from its one neighbour. For (0,0), (1,0), (1,1) the middle direction is (1,1), so
            // the side leans evenly between both segments.
            var along = points[Math.Min(i + 1, last)] - points[Math.Max(i - 1, 0)];
            var side = new Vector3(-along.Y, along.X, 0);
            float len = side.Length();
            // Neighbours at the same x and y give no direction; a vertical offset avoids dividing
            // by zero.
            side = len > 1e-6f ? side / len * half : new Vector3(0, half, 0);
            // Runs from 0 to 1 by point number, not distance: three points give 0, 0.5 and 1.
            float v = i / (float)last;
            g.AddVertex(points[i] - side, new Vector2(v, 1), c);
            g.AddVertex(points[i] + side, new Vector2(v, 0), c);
            if (i > 0)
            {
                // Point i owns vertices 2i and 2i + 1, counted from the Clear above. For i = 2, a
                // is 2 and the triangles are 2, 3, 5 and 2, 5, 4.
                int a = (i - 1) * 2;
                g.AddTriangle(a, a + 1, a + 3);
                g.AddTriangle(a, a + 3, a + 2);
            }
        }
        g.Seal();
    }
}

/// <summary>A line of its width through its points (world space), drawn as a strip.</summary>
public sealed class LineRenderer : Renderer
{
    [TemplateField] private List<Vector3> _points = new();
    [TemplateField] private float _width = 0.1f;
    [TemplateField] private Color _color = Color.White;
    private readonly RenderGeometry _geometry = new();
    /// <summary>
    /// Starts true so the first AddItems builds the strip; whatever changes points, width or colour
    /// must set it again.
    /// </summary>
    private bool _dirty = true;

    public Vector3[] Points
    {
        // Returns a copy: editing the array changes nothing until it is assigned back.
        get { ThrowIfGone(); return _points.ToArray(); }
        set
        {
            ThrowIfGone();
            _points.Clear();
            if (value is not null) _points.AddRange(value);
            _dirty = true;
        }
    }

    public int PointCount => _points.Count;

    public void SetPoint(int index, Vector3 p)
    {
        ThrowIfGone();
        // Replaces an existing point only; an index outside the list throws.
        _points[index] = p;
        _dirty = true;
    }

    public float Width
    {
        get { ThrowIfGone(); return _width; }
        set
        {
            ThrowIfGone();
            // Written negated so that NaN is refused too. Zero is accepted and draws nothing.
            if (!(value >= 0) || float.IsInfinity(value)) { EngineLog.Error($"LineRenderer '{Name}': the width {value} is refused; it stays {_width}."); return; }
            _width = value;
            _dirty = true;
        }
    }

    public Color Color
    {
        get { ThrowIfGone(); return _color; }
        set { ThrowIfGone(); _color = value; _dirty = true; }
    }

    internal override void AddItems(List<RenderItem> into)
    {
        if (_dirty)
        {
            // The span views the list's own storage, so the list must not change size during the
            // call.
            StripItems.Strip(_geometry, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points), _width, _color);
            _dirty = false;
        }
        if (_geometry.IndexCount > 0) StripItems.Add(this, _geometry, into);
    }
}

/// <summary>
/// Keeps where its object was over the last <see cref="Lifetime"/> seconds of game time, sampled in the
/// animation phase, and draws those places as a strip of its width. <see cref="ClearTrail"/> drops them.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>
    /// Holds trails from construction until RunDestroyed, drawable or not; StepAll does the
    /// filtering.
    /// </summary>
    private static readonly List<TrailRenderer> All = new();

    static TrailRenderer() => EnginePlayer.Ended += All.Clear;

    [TemplateField] private float _lifetime = 5f;
    [TemplateField] private float _width = 0.1f;
    [TemplateField] private Color _color = Color.White;
    [TemplateField] private float _minVertexDistance = 0.1f;
    private Vector3[] _points = new Vector3[16];
    private double[] _times = new double[16];
    /// <summary>
    /// The newest sample is at (_first + _count - 1) % length. _points and _times share indices and
    /// must keep equal lengths.
    /// </summary>
    private int _first, _count;          // a ring of samples, oldest first
    private Vector3[] _ordered = new Vector3[16];
    private readonly RenderGeometry _geometry = new();

    public TrailRenderer() => All.Add(this);

    public float Lifetime
    {
        get { ThrowIfGone(); return _lifetime; }
        set
        {
            ThrowIfGone();
            if (!(value >= 0) || float.IsInfinity(value)) { EngineLog.Error($"TrailRenderer '{Name}': the lifetime {value} is refused; it stays {_lifetime}."); return; }
            _lifetime = value;
        }
    }

    public float Width
    {
        get { ThrowIfGone(); return _width; }
        set
        {
            ThrowIfGone();
            if (!(value >= 0) || float.IsInfinity(value)) { EngineLog.Error($"TrailRenderer '{Name}': the width {value} is refused; it stays {_width}."); return; }
            _width = value;
        }
    }

    public Color Color
    {
        get { ThrowIfGone(); return _color; }
        set { ThrowIfGone(); _color = value; }
    }

    /// <summary>How far the object moves before a new place is kept.</summary>
    public float MinVertexDistance
    {
        get { ThrowIfGone(); return _minVertexDistance; }
        set { ThrowIfGone(); if (value >= 0 && float.IsFinite(value)) _minVertexDistance = value; }
    }

    /// <summary>The places kept, oldest first.</summary>
    public int PointCount => IsAlive ? _count : 0;

    public void ClearTrail()
    {
        ThrowIfGone();
        _count = 0;
        _first = 0;
    }

    internal static void StepAll()
    {
        for (int i = 0; i < All.Count; i++)
        {
            var t = All[i];
            // A trail that is not drawable is not sampled, so its old places expire only at its
            // next sample.
            if (t.IsDrawable) t.Sample();
        }
    }

    private void Sample()
    {
        double now = Time.GameTimePrecise;
        // Times never decrease from oldest to newest, so the loop can stop at the first sample
        // still young enough.
        while (_count > 0 && now - _times[_first] > _lifetime)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        var at = Transform.Position;
        if (!float.IsFinite(at.X + at.Y + at.Z)) return;
        if (_count >= 2)
        {
            // The newest place follows the object until it is far enough from the last one kept.
            int newest = (_first + _count - 1) % _points.Length;
            // With a minimum of 0.1 and the kept place at x = 0, moving to 0.06 only shifts the
            // newest sample and renews its time. Moving on to 0.12 adds a sample, and the one at
            // 0.06 becomes the kept place.
            int kept = (_first + _count - 2) % _points.Length;
            if (Vector3.Distance(_points[kept], at) < _minVertexDistance) { _points[newest] = at; _times[newest] = now; return; }
        }
        // Must come before the slot is chosen: in a full ring that slot is the oldest sample's.
        if (_count == _points.Length) Grow();
        int slot = (_first + _count) % _points.Length;
        _points[slot] = at;
        _times[slot] = now;
        _count++;
    }

    private void Grow()
    {
        var points = new Vector3[_points.Length * 2];
        var times = new double[_points.Length * 2];
        for (int i = 0; i < _count; i++)
        {
            // Unrolls the ring so the oldest lands at 0, because the wrapped positions depend on
            // the old length. With _first 14 of 16, slots 14, 15, 0 go to 0, 1, 2.
            points[i] = _points[(_first + i) % _points.Length];
            times[i] = _times[(_first + i) % _points.Length];
        }
        _points = points;
        _times = times;
        _first = 0;
    }

    internal override void AddItems(List<RenderItem> into)
    {
        if (_count < 2) return;
        if (_ordered.Length < _count) _ordered = new Vector3[_points.Length];
        // Strip needs the points contiguous and in order, which a wrapped ring is not.
        for (int i = 0; i < _count; i++) _ordered[i] = _points[(_first + i) % _points.Length];
        StripItems.Strip(_geometry, _ordered.AsSpan(0, _count), _width, _color);
        if (_geometry.IndexCount > 0) StripItems.Add(this, _geometry, into);
    }

    internal override void RunDestroyed()
    {
        All.Remove(this);
        base.RunDestroyed();
    }
}
