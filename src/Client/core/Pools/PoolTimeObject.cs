using Engine;

/// <summary>The request of one timed despawn: the copy and the seconds of game time until it goes back.</summary>
public sealed class PoolTimeObject
{
    public SceneObject instance = null!;
    public float time;
}
