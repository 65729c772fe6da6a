using System.Numerics;

namespace Engine;

/// <summary>
/// A shape that rays hit, in its object's local space, moving with it. Only colliders that are enabled, on an
/// active object, and on a layer in the ray's mask are hit. With a body on its object or a parent it meets other
/// colliders each physics step (see <see cref="RigidBody"/>); a trigger is met but never pushed.
/// </summary>
public abstract class Collider : Component, IRegistryItem
{
    [TemplateField] private bool _enabled = true;
    [TemplateField] private bool _isTrigger;

    private static int _lastId;
    int IRegistryItem.RegistryIndex { get; set; } = -1;
    internal readonly int PhysicsId = Interlocked.Increment(ref _lastId);

    protected Collider() => LiveRegistry<Collider>.Add(this);

    public bool Enabled
    {
        get { ThrowIfGone(); return _enabled; }
        set { ThrowIfGone(); _enabled = value; }
    }

    public bool IsTrigger
    {
        get { ThrowIfGone(); return _isTrigger; }
        set { ThrowIfGone(); _isTrigger = value; }
    }

    /// <summary>The world box round the shape.</summary>
    public Bounds Bounds => SpriteRenderer.WorldBox(LocalBounds, Transform.LocalToWorld);

    internal abstract Bounds LocalBounds { get; }

    internal bool IsTriggerRaw => _isTrigger;

    internal bool IsHittable => _enabled && OwnerOrNull is { IsActiveInHierarchy: true };

    /// <summary>The nearest crossing of a local-space ray (direction not normalised) at a ray parameter up to maxT.</summary>
    internal abstract bool CastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal);

    internal override void RunDestroyed()
    {
        Contacts.EndPairsOf(this);
        LiveRegistry<Collider>.Remove(this);
        base.RunDestroyed();
    }
}

/// <summary>A box by its centre and size; a size of 0 on one axis makes a flat plate, such as a plane under the map.</summary>
public sealed class BoxCollider : Collider
{
    [TemplateField] private Vector3 _centre;
    [TemplateField] private Vector3 _size = Vector3.One;

    public Vector3 Centre
    {
        get { ThrowIfGone(); return _centre; }
        set { ThrowIfGone(); _centre = value; }
    }

    /// <summary>A negative or non-number size is refused with a logged error.</summary>
    public Vector3 Size
    {
        get { ThrowIfGone(); return _size; }
        set
        {
            ThrowIfGone();
            if (!Physics3D.IsFinite(value) || value.X < 0 || value.Y < 0 || value.Z < 0)
            {
                EngineLog.Error($"BoxCollider '{Name}' refused a size of {value}; sizes are numbers of 0 or more.");
                return;
            }
            _size = value;
        }
    }

    internal override Bounds LocalBounds => new(_centre, _size);

    internal override bool CastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal)
    {
        var min = _centre - _size * 0.5f;
        var max = _centre + _size * 0.5f;
        float enter = 0f, exit = maxT;
        int enterAxis = -1;
        float enterSign = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) { t = 0; normal = default; return false; }
                continue;
            }
            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            float sign = -1;
            if (t0 > t1) { (t0, t1) = (t1, t0); sign = 1; }
            if (t0 > enter) { enter = t0; enterAxis = axis; enterSign = sign; }
            if (t1 < exit) exit = t1;
            if (enter > exit) { t = 0; normal = default; return false; }
        }
        t = enter;
        normal = Vector3.Zero;
        if (enterAxis >= 0) normal[enterAxis] = enterSign;
        else normal = -Vector3.Normalize(direction);   // the ray starts inside
        return true;
    }
}

/// <summary>The triangles of a mesh, hit from either side.</summary>
public sealed class MeshCollider : Collider
{
    [TemplateField] private Mesh? _mesh;

    public Mesh? Mesh
    {
        get { ThrowIfGone(); return _mesh; }
        set { ThrowIfGone(); _mesh = value; }
    }

    internal override Bounds LocalBounds => _mesh is { IsAlive: true } m ? m.Bounds : default;

    internal override bool CastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        if (_mesh is not { IsAlive: true } mesh) return false;
        var v = mesh.VertexSpan;
        var tri = mesh.TriangleSpan;
        bool hit = false;
        float best = maxT;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            Vector3 a = v[tri[i]], b = v[tri[i + 1]], c = v[tri[i + 2]];
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(direction, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1f / det;
            var s = origin - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(direction, q) * inv;
            if (w < 0 || u + w > 1) continue;
            float at = Vector3.Dot(e2, q) * inv;
            if (at < 0 || at > best) continue;
            best = at;
            hit = true;
            var n = Vector3.Cross(e1, e2);
            normal = Vector3.Dot(n, direction) > 0 ? -n : n;   // facing the ray
        }
        t = best;
        return hit;
    }
}
