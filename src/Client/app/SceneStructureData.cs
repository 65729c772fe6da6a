namespace Scene;

/// <summary>The standard children of a scene root.</summary>
public static class SceneStructureData
{
    /// <summary>Child name to whether it survives scene loads, in the order the scene root lays them out.</summary>
    public static readonly OrderedDictionary<string, bool> s_BaseSceneStructure = new()
    {
        ["Cameras"] = false,
        ["Lights"] = false,
        ["World"] = false,
        ["DynamicObjects"] = false,
    };
}
