using Engine;

// Path endings, file heads and the recorded-voice folder.
public static partial class UtilTools
{
    /// <summary>".prefab" appended unless the path (of 8 characters or more) ends with it.</summary>
    [DoNotToLua]
    public static string PrefabPathCheck(string path) => Appended(path, ".prefab");

    /// <summary>".png" appended unless the path (of 5 characters or more) ends with it.</summary>
    [DoNotToLua]
    public static string PngPathCheck(string path) => Appended(path, ".png");

    private static string Appended(string path, string extension)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Length > extension.Length && path.EndsWith(extension, StringComparison.Ordinal) ? path : path + extension;
    }

    /// <summary>True for at least 12 bytes that open with the magic of our package files (written without a head).</summary>
    [DoNotToLua]
    public static bool FileHeadIsAssetBundle(byte[]? bytes) => bytes is { Length: >= 12 } && AssetPackage.StartsWithMagic(bytes);

    /// <summary>Deletes every file, read-only ones too, in the persistent "Audio" folder and below; the folders stay.</summary>
    public static void clearAllAudio()
    {
        string folder = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/Audio", AppPaths.PersistentData.Replace('\\', '/'));
        if (!Directory.Exists(folder)) return;
        foreach (string file in Directory.GetFiles(folder, "*.*", SearchOption.AllDirectories))
        {
            try
            {
                File.SetAttributes(file, FileAttributes.Normal);
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.EngineLog.Warning("UtilTools.clearAllAudio: " + file + " was not deleted: " + e.Message);
            }
        }
    }

    public static void SavePrefab(SceneObject go, string path) { }
}
