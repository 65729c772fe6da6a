using System.Numerics;

namespace Engine;

/// <summary>Ray casts against the colliders of the scene, gravity for bodies, and which layers meet.</summary>
public static class Physics3D
{
    public const int AllLayers = -1;
    private static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);
    private static Vector3 _gravity = DefaultGravity;
    private static readonly uint[] Apart = new uint[Layers.MaxLayer + 1];   // bit b of row a: layers a and b do not meet

    static Physics3D() => EnginePlayer.Ended += () =>
    {
        _gravity = DefaultGravity;
        Array.Clear(Apart);
    };

    /// <summary>Added to the velocity of every body that uses gravity, per second.</summary>
    public static Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!IsFinite(value)) { EngineLog.Error($"Physics3D refused a gravity of {value}; it stays {_gravity}."); return; }
            _gravity = value;
        }
    }

    /// <summary>Whether colliders on the two layers meet (all pairs do until told otherwise); both ways at once.</summary>
    public static void SetLayersCollide(int a, int b, bool collide)
    {
        if ((uint)a > Layers.MaxLayer || (uint)b > Layers.MaxLayer)
        {
            EngineLog.Error($"Physics3D refused layers {a} and {b}: layers are 0 to {Layers.MaxLayer}.");
            return;
        }
        if (collide)
        {
            Apart[a] &= ~(1u << b);
            Apart[b] &= ~(1u << a);
        }
        else
        {
            Apart[a] |= 1u << b;
            Apart[b] |= 1u << a;
        }
    }

    public static bool LayersCollide(int a, int b) =>
        (uint)a <= Layers.MaxLayer && (uint)b <= Layers.MaxLayer && LayersCollideRaw(a, b);

    internal static bool LayersCollideRaw(int a, int b) => (Apart[a] & (1u << b)) == 0;

    /// <summary>
    /// The nearest hit within maxDistance of the ray's origin among hittable colliders whose object's layer is
    /// in the mask; false, with a default hit, when there is none.
    /// </summary>
    public static bool CastRay(Ray ray, float maxDistance, int layerMask, out RayHit hit)
    {
        hit = default;
        if (!(maxDistance >= 0) || !IsFinite(ray.Origin) || !IsFinite(ray.Direction)) return false;
        var all = LiveRegistry<Collider>.All;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsHittable || (layerMask & (1 << c.Owner.Layer)) == 0) continue;
            var world = c.Transform.LocalToWorld;
            if (!Matrix4x4.Invert(world, out var toLocal)) continue;   // a zero scale flattens it out of reach
            // In local space the ray keeps its parameter: the direction carries the scale, so t stays a world distance.
            var origin = Vector3.Transform(ray.Origin, toLocal);
            var direction = Vector3.TransformNormal(ray.Direction, toLocal);
            if (!c.CastLocal(origin, direction, best, out float t, out var localNormal) || t > best) continue;
            best = t;
            found = true;
            var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
            normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : -ray.Direction;
            hit = new RayHit(c, c.Transform, ray.PointAt(t), normal, t);
        }
        return found;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
