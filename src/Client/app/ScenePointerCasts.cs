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

/// <summary>Where the scene root finds its casts; the stand-in hits nothing.</summary>
public static class ScenePointerCasts
{
    private static IScenePointerCasts _current = HitsNothing.Instance;

    public static IScenePointerCasts Current { get => _current; set => _current = value ?? HitsNothing.Instance; }

    private sealed class HitsNothing : IScenePointerCasts
    {
        public static readonly HitsNothing Instance = new();
        public bool HitsUI(Vector3 screenPosition) => false;

        public SceneObject? CastRay(Component camera, Vector3 screenPosition, float maxDistance, int layerMask, out Vector3 hitPoint)
        {
            hitPoint = Vector3.Zero;
            return null;
        }
    }
}
