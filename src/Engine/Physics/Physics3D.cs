using System.Numerics;

namespace Engine;

/// <summary>Ray casts against the colliders of the scene.</summary>
public static class Physics3D
{
    public const int AllLayers = -1;

    /// <summary>
    /// The nearest hit within maxDistance of the ray's origin among hittable colliders whose object's layer is
    /// in the mask; false, with a default hit, when there is none.
    /// </summary>
    public static bool CastRay(Ray ray, float maxDistance, int layerMask, out RayHit hit)
    {
        hit = default;
        if (!(maxDistance >= 0) || !IsFinite(ray.Origin) || !IsFinite(ray.Direction)) return false;
        var all = ColliderRegistry.All;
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

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
