using asset;
using Engine;

// The application, its folders and files, and the engine log.
public partial class EngineTools
{
    /// <summary>Quits the application; the text has no effect.</summary>
    public static void Quit(string str) => App.Quit();

    /// <summary>Asks the device to open the address as given.</summary>
    public static void OpenURL(string url) => App.OpenUrl(url);

    /// <summary>The engine's number of the platform the client runs on; the address has no effect.</summary>
    public static int platform(string url) => App.PlatformNumber;

    public static string ApplicationDataPath() => AppPaths.Data;

    /// <summary>The persistent data folder as the engine reports it; callers turn backslashes into "/" where they need.</summary>
    public static string PersistentPath() => AppPaths.PersistentData;

    /// <summary>The text of the built-in text resource; "" when there is none, it is no text, or the path leaves the folder.</summary>
    public static string ResourcesLoadText(string sPath) => sPath is null ? "" : BuiltInResources.LoadText(sPath) ?? "";

    /// <summary>Whether the asset front has the asset; every "Assets/Resources/" in the path is dropped first.</summary>
    public static bool IsFileExist(string fileAbsolutePath)
    {
        ArgumentNullException.ThrowIfNull(fileAbsolutePath);
        return AssetManager.IsExist(fileAbsolutePath.Replace("Assets/Resources/", "", StringComparison.Ordinal));
    }

    /// <summary>
    /// The names of the plain files directly in a folder of the application data folder, without ".meta" files.
    /// The scripts name the folder, so "\" and "/" both separate and a rooted name, a ".." segment or a folder
    /// outside the data folder gives nothing; so does a folder that does not exist.
    /// </summary>
    public static string[] GetFileNames(string filesPath)
    {
        if (filesPath is null) return [];
        string relative = filesPath.Replace('\\', '/');
        if (relative.StartsWith('/') || relative.Contains(':') || Path.IsPathRooted(relative)) return [];
        foreach (string segment in relative.Split('/'))
            if (segment == "..") return [];
        try
        {
            string root = Path.GetFullPath(AppPaths.Data);
            string folder = Path.GetFullPath(Path.Combine(root, relative));
            string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
            if (folder != root && !folder.StartsWith(rootWithSeparator, StringComparison.Ordinal)) return [];
            if (!Directory.Exists(folder)) return [];
            return Directory.GetFiles(folder).Select(Path.GetFileName).OfType<string>()
                .Where(n => !n.EndsWith(".meta", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Warning("EngineTools.GetFileNames: the folder \"" + filesPath + "\" cannot be listed: " + e.Message);
            return [];
        }
    }

    /// <summary>Information in the engine log, whatever the client's log switch says.</summary>
    public static void Log(string info) => EngineLog.Information(info);

    public static void LogWarning(string info) => EngineLog.Warning(info);

    public static void LogError(string info) => EngineLog.Error(info);
}
