using System.Numerics;

/// <summary>A path over t in [0, 1] that movers sample every frame at the fraction of their travel time.</summary>
public class MovePathBase
{
    public virtual void GetPointAtTime(float t, ref Vector3 temp_vector) => temp_vector = Vector3.Zero;

    public virtual float GetLength(int pointCount) => 1f;

    public virtual Vector3 GetLookLinePoint(Vector3 point) => Vector3.Zero;
}
