namespace Engine.Web;

/// <summary>
/// Carries one request to a server and back. Runs on worker threads and never touches the main thread's queue,
/// so a blocked main thread can wait for it. Failures are answered as a <see cref="WebResponse"/> rather than thrown;
/// cancellation (abort or timeout) may surface as <see cref="OperationCanceledException"/>.
/// </summary>
public interface IWebTransport
{
    Task<WebResponse> SendAsync(WebRequestData request, IProgress<WebProgress>? progress, CancellationToken cancellationToken);
}

/// <summary>Byte counts seen so far; a total is null when the other side did not announce it.</summary>
public readonly record struct WebProgress(long Uploaded, long? UploadTotal, long Downloaded, long? DownloadTotal);
