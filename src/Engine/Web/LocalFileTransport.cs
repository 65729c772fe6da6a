/*
 * Answers a file URL by reading the whole file into memory at once; only the request's Url is
 * used, and cancellation surfaces as an exception.
 */
namespace Engine.Web;

/// <summary>file:// reads. A missing file answers like an unreachable host; other read failures are read errors.</summary>
internal sealed class LocalFileTransport : IWebTransport
{
    public static readonly LocalFileTransport Instance = new();

    public async Task<WebResponse> SendAsync(WebRequestData request, IProgress<WebProgress>? progress, CancellationToken cancellationToken)
    {
        string path = request.Url.LocalPath;
        byte[] bytes;
        try
        {
            bytes = await File.ReadAllBytesAsync(path, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both exceptions derive from IOException, so this catch must stay ahead of the
            // general one, which would report a read error.
            return WebResponse.ConnectionFailed($"file not found: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && !cancellationToken.IsCancellationRequested)
        {
            return WebResponse.ReadFailed($"file could not be read: {path}: {e.Message}");
        }
        // The single report comes after the read, with the download already equal to its total.
        progress?.Report(new WebProgress(0, 0, bytes.LongLength, bytes.LongLength));
        return WebResponse.LocalFile(bytes);
    }
}
