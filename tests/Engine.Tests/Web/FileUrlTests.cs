using Engine.Web;

namespace Engine.Tests.Web;

public sealed class FileUrlTests : IDisposable
{
    private readonly WebTestPlayer _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_local_file_is_read_on_a_later_frame_or_at_a_blocking_wait()
    {
        string path = Path.Combine(_world.Root, "persistent with space.xml");
        // Starts with the UTF-8 byte order mark: Data must return all the bytes, while Text leaves
        // the mark out.
        byte[] content = [0xEF, 0xBB, 0xBF, .. "<root>行</root>"u8];
        File.WriteAllBytes(path, content);

        using var framed = WebRequest.Get("file://" + path);
        framed.Send();
        // Send alone never completes the request, even for a small local file.
        Assert.False(framed.IsDone);
        _world.RunFramesUntil(() => framed.IsDone);
        using var blocked = WebRequest.Get("file://" + path);
        blocked.Send();
        blocked.WaitBlocking();

        foreach (var request in new[] { framed, blocked })
        {
            Assert.Equal(WebResult.Success, request.Result);
            Assert.Equal(content, request.Data);
            Assert.Equal("<root>行</root>", request.Text);
            Assert.Null(request.Error);
        }
    }

    /// <summary>
    /// An empty name makes Path.Combine return the root folder, which exists but is no file, hence
    /// a different result.
    /// </summary>
    [Theory]
    [InlineData("missing.xml", WebResult.ConnectionError, "file not found")]
    [InlineData("no-folder/missing.xml", WebResult.ConnectionError, "file not found")]
    [InlineData("", WebResult.ReadError, "could not be read")] // the folder itself
    public void Unreadable_local_files_fail_with_a_clear_error(string name, WebResult result, string error)
    {
        using var request = WebRequest.Get("file://" + Path.Combine(_world.Root, name));
        request.Send();
        request.WaitBlocking();

        Assert.Equal(result, request.Result);
        Assert.Contains(error, request.Error);
        Assert.Empty(request.Data);
    }
}
