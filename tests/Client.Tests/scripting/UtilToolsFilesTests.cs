/*
 * Checks the file helpers of UtilTools: completing a path with its suffix, recognising a package
 * by its first bytes, and clearing recorded voice files. The last two tests work on real files
 * under the AppPaths folders, with a TestWorld alive around each test.
 */
using Engine;
using Engine.Testing;

namespace Client.Tests.Scripting;

public sealed class UtilToolsFilesTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(".prefab", ".prefab.prefab")]           // seven characters are not enough to keep it
    [InlineData("ui/win.prefab", "ui/win.prefab")]
    [InlineData("ui/win", "ui/win.prefab")]
    public void Prefab_paths_end_in_prefab(string path, string expected) => Assert.Equal(expected, UtilTools.PrefabPathCheck(path));

    [Theory]
    [InlineData(".png", ".png.png")]
    [InlineData("a.png", "a.png")]
    [InlineData("icons/a", "icons/a.png")]
    public void Picture_paths_end_in_png(string path, string expected) => Assert.Equal(expected, UtilTools.PngPathCheck(path));

    [Fact]
    public void A_package_without_its_head_is_recognised_by_its_magic()
    {
        string file = Path.Combine(AppPaths.TemporaryCache, "plain.pkg");
        // The 0 asks for no head, so the magic stands at the very start of the file.
        new PackageBuilder().Text("a", "text").Write(file, 0);
        byte[] bytes = File.ReadAllBytes(file);

        Assert.True(UtilTools.FileHeadIsAssetBundle(bytes));
        // Eleven bytes of a package just accepted are too few, so a short buffer gives false, as
        // null does, and neither raises.
        Assert.False(UtilTools.FileHeadIsAssetBundle(bytes[..11]));
        Assert.False(UtilTools.FileHeadIsAssetBundle(null));
        Assert.False(UtilTools.FileHeadIsAssetBundle(new byte[126 + 12]));   // a head in front: not at the start
    }

    [Fact]
    public void Clearing_the_recorded_voice_deletes_read_only_files_and_keeps_the_folders()
    {
        UtilTools.clearAllAudio();                          // no folder yet: nothing
        string audio = Path.Combine(AppPaths.PersistentData, "Audio");
        string inner = Path.Combine(audio, "2024", "chat");
        Directory.CreateDirectory(inner);
        // Two depths and a name without extension: the clearing has to go into subfolders and must
        // not pick files by extension.
        foreach (string file in new[] { Path.Combine(audio, "a.amr"), Path.Combine(inner, "b.amr"), Path.Combine(inner, "noext") })
        {
            File.WriteAllText(file, "voice");
            // On Windows a read-only file cannot be deleted until the attribute is taken off.
            File.SetAttributes(file, FileAttributes.ReadOnly);
        }

        UtilTools.clearAllAudio();

        Assert.Empty(Directory.GetFiles(audio, "*", SearchOption.AllDirectories));
        Assert.True(Directory.Exists(inner));
    }
}
