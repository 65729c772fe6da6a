namespace Engine;

/// <summary>
/// A scene that is open. Its roots are the live root objects it brought, and, for the active scene, roots made at
/// run time; objects marked to survive scene loads belong to no scene.
/// </summary>
public sealed class LoadedScene
{
    internal LoadedScene(string name, string source, IReadOnlyList<string> problems)
    {
        Name = name;
        Source = source;
        Problems = problems;
    }

    public string Name { get; }

    /// <summary>Where the scene was read from, for messages.</summary>
    public string Source { get; }

    /// <summary>False once a later load has replaced it.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>What was left out when the scene was read; empty when it is whole.</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>Its live roots in scene order (a new list each call).</summary>
    public IReadOnlyList<SceneObject> Roots => Scenes.RootsOf(this);

    public override string ToString() => Name;
}
