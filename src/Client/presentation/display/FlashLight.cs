using Engine;
using Engine.Widgets;

/// <summary>A wheel highlight running over its images; no part of the client creates it.</summary>
public sealed class FlashLight : Behaviour
{
    public int perCount = 6;
    public int _totalCount = 2;
    public float stepTime = 0.3f;
    public string sound = "Sounds/audio/RandomRoleEffect";
    public List<Image> images = new();
}
