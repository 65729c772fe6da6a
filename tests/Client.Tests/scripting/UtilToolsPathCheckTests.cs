/*
 * Checks what UtilTools.PathCheck makes of a path under both values of the static
 * ClientDefine._IsFirstUseStreamingAssets, and restores the saved value in a finally block so that
 * a failed assertion can't leak it into other tests.
 */
namespace Client.Tests.Scripting;

public sealed class UtilToolsPathCheckTests
{
    /// <summary>
    /// A path that goes on past the folder name, in either case, stays as it is; the bare
    /// "Resources/" still gets the prefix.
    /// </summary>
    [Theory]
    [InlineData(true, "ui/w.prefab", "resources/ui/w.prefab")]
    [InlineData(true, "Resources/ui/w.prefab", "Resources/ui/w.prefab")]
    [InlineData(true, "resources/a", "resources/a")]
    [InlineData(true, "Resources/", "resources/Resources/")]
    [InlineData(false, "ui/w.prefab", "ui/w.prefab")]
    public void Paths_get_the_resources_folder_only_when_streaming_assets_come_first(bool packaged, string path, string expected)
    {
        bool saved = ClientDefine._IsFirstUseStreamingAssets;
        ClientDefine._IsFirstUseStreamingAssets = packaged;
        try
        {
            Assert.Equal(expected, UtilTools.PathCheck(path));
        }
        finally
        {
            ClientDefine._IsFirstUseStreamingAssets = saved;
        }
    }
}
