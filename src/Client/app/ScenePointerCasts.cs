using System.Numerics;
using Engine;

namespace Scene;

/// <summary>The casts of the pointer against the interface and the scene that the scene root offers.</summary>
public interface IScenePointerCasts
{
    /// <summary>True when an interface raycast at the screen position hits anything.</summary>
    bool HitsUI(Vector3 screenPosition);

    /// <summary>
    /// A physics ray from the camera through the screen position, at most maxDistance long, against the layer mask;
    /// the hit object and point, or null.
    /// </summary>
    SceneObject? CastRay(Component camera, Vector3 screenPosition, float maxDistance, int layerMask, out Vector3 hitPoint);
}

/// <summary>
/// Where the scene root finds its casts: by default the event system's hit test against the interface, and real
/// rays through the engine's camera against its colliders.
/// </summary>
public static class ScenePointerCasts
{
    private static IScenePointerCasts _current = PhysicsCasts.Instance;

    public static IScenePointerCasts Current { get => _current; set => _current = value ?? PhysicsCasts.Instance; }

    private sealed class PhysicsCasts : IScenePointerCasts
    {
        public static readonly PhysicsCasts Instance = new();

        /// <summary>The facade's UI hit test; false without an event system, since nothing takes pointer events then.</summary>
        public bool HitsUI(Vector3 screenPosition) => UtilTools.HitsUIAt(new Vector2(screenPosition.X, screenPosition.Y));

        public SceneObject? CastRay(Component camera, Vector3 screenPosition, float maxDistance, int layerMask, out Vector3 hitPoint)
        {
            hitPoint = Vector3.Zero;
            if (camera is not Camera { IsAlive: true } cam) return null;
            var ray = cam.RayThroughScreenPoint(new Vector2(screenPosition.X, screenPosition.Y));
            if (!Physics3D.CastRay(ray, maxDistance, layerMask, out var hit)) return null;
            hitPoint = hit.Point;
            return hit.Collider.Owner;
        }
    }
}
