/*
 * Runs one full content build into a fresh temporary folder and deletes it when the test class is
 * done. xUnit creates a fixture once per class, so its tests share Output and must not change it.
 * The static helpers also serve tests that need folders of their own.
 */
namespace ContentBuilder.Tests;

/// <summary>The repository's content folder, and one build of it shared by the tests of a class.</summary>
public sealed class BuiltContent : IDisposable
{
    public BuiltContent()
    {
        ContentFolder = Path.Combine(RepositoryRoot(), "content");
        Output = TemporaryFolder("content-build");
        ContentBuild.Run(ContentFolder, Output);
    }

    public string ContentFolder { get; }
    public string Output { get; }

    public string PackagesFolder => Path.Combine(Output, "StreamingAssets", "android");

    public static string TemporaryFolder(string prefix)
    {
        string path = Path.Combine(Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Every file under the folder by its "/" path, sorted.</summary>
    public static string[] FilesUnder(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Climbs from the test binaries until a folder holds TownClient.slnx, so the working directory
    /// does not matter. Moving or renaming that file breaks each test that needs the content.
    /// </summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TownClient.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The tests run outside the repository.");
    }

    public void Dispose()
    {
        try { Directory.Delete(Output, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
