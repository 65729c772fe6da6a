namespace Engine;

/// <summary>
/// Scene files "&lt;name&gt;.json" in a folder (by default "Scenes" in the data folder); names may have sub-folders
/// ("Maps/Harbour") but never lead out of the folder. Asset references resolve against the built-in resources
/// unless another resolver is given.
/// </summary>
public sealed class FolderSceneSource : ISceneSource
{
    public const string Extension = ".json";

    private readonly IAssetResolver? _assets;

    public FolderSceneSource(string folder, IAssetResolver? assets = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        _assets = assets ?? BuiltInResourcesResolver.Instance;
    }

    public string Folder { get; }

    /// <summary>The default folder, <see cref="AppPaths.Data"/>/Scenes.</summary>
    public static FolderSceneSource InDataFolder() => new(Path.Combine(AppPaths.Data, "Scenes"));

    public SceneAsset? Find(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        var file = FileOf(sceneName);
        if (file is null)
        {
            EngineLog.Warning($"Scene name \"{sceneName}\" leads out of the scene folder; refused.");
            return null;
        }
        if (!File.Exists(file)) return null;
        try
        {
            return new SceneAsset(sceneName, TemplateJson.Decode(File.ReadAllBytes(file)), file, _assets);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Scene \"{sceneName}\" could not be read from {file}: {e.Message}");
            return null;
        }
    }

    /// <summary>Null for names that are empty, rooted, or climb.</summary>
    private string? FileOf(string sceneName)
    {
        if (sceneName.Length == 0 || Path.IsPathRooted(sceneName) || sceneName.Contains('\0')) return null;
        if (sceneName.Split('/', '\\').Contains("..")) return null;   // names never climb, even back into the folder
        var full = Path.GetFullPath(Path.Combine(Folder, sceneName + Extension));
        var root = Folder.EndsWith(Path.DirectorySeparatorChar) ? Folder : Folder + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }
}
