using System.Numerics;

namespace Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 PointAt(float distance) => Origin + Direction * distance;
}

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RayHit(Collider Collider, Transform Transform, Vector3 Point, Vector3 Normal, float Distance);
