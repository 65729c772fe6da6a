namespace Zentrova_ExtensionMethod;

/// <summary>
/// What <see cref="ExtensionMethod.Find{T}"/> needs of a transform in the scene tree: a child by
/// slash-separated path, the node's scene object and its components, and which types are which.
/// </summary>
public interface ISceneNode
{
    ISceneNode? FindChild(string path);

    object SceneObject { get; }

    object? GetComponent(Type type);

    /// <summary>The scene-object type.</summary>
    Type SceneObjectType { get; }

    /// <summary>The base type of all components (the transform type among them).</summary>
    Type ComponentType { get; }
}
