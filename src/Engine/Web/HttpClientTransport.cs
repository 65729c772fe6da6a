/*
 * Sends a request over HTTP(S) and turns the outcome into a WebResponse. SendAsync builds the
 * message, waits for the headers only, then copies the body into memory in chunks, reporting
 * progress as it goes; UploadContent does the same for the outgoing body. Lost connections and
 * undecodable bodies come back as responses, with Describe wording the failures that happen before
 * an answer. Once the token is cancelled, exceptions pass to the caller instead, because
 * WebRequest knows whether it was an abort, a timeout or a stall. Concurrent requests share only
 * the static client.
 */
using System.Net;
using System.Net.Sockets;

namespace Engine.Web;

/// <summary>
/// The real network, through one HttpClient shared by the process. Cookies are not kept between requests
/// (callers send what they mean to send), redirects are followed, and each request carries its own timeout.
/// </summary>
public sealed class HttpClientTransport : IWebTransport
{
    private const int ChunkSize = 16 * 1024;

    /// <summary>
    /// Static initializers run in textual order, so Client is still null while this instance is
    /// made; the constructor must not use it.
    /// </summary>
    public static HttpClientTransport Shared { get; } = new();

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        AutomaticDecompression = DecompressionMethods.All,
        // Pooled connections are renewed so a moved host name is looked up again.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan, // the request's own token carries its timeout
    };

    private HttpClientTransport() { }

    public async Task<WebResponse> SendAsync(WebRequestData request, IProgress<WebProgress>? progress, CancellationToken cancellationToken)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
        long? uploadTotal = request.Body?.LongLength;
        if (request.Body is not null)
        {
            message.Content = new UploadContent(request.Body, progress);
            if (request.ContentType is not null) message.Content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
        }
        foreach (var (name, value) in request.Headers)
        {
            // The request's header collection refuses content headers such as Content-Type or
            // Content-Language, and the false result sends them on to the body's collection. The
            // old value is removed there first, so a caller's own Content-Type replaces the one
            // set from request.ContentType instead of standing beside it.
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (message.Content is null) continue; // a content header without a body has nothing to describe
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }

        HttpResponseMessage response;
        try
        {
            // Returning at the headers leaves the body unread. By default the client would buffer
            // all of it here, and the read loop could not report bytes as they arrive.
            response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
        }
        catch (HttpRequestException e) when (!cancellationToken.IsCancellationRequested)
        {
            return WebResponse.ConnectionFailed(Describe(e));
        }

        using (response)
        {
            long status = (long)response.StatusCode;
            var headers = CollectHeaders(response);
            long? total = response.Content.Headers.ContentLength;
            // Download reports repeat the full upload count; with 0 here, upload progress would
            // fall back once the answer starts.
            long uploaded = uploadTotal ?? 0;
            try
            {
                await using var stream = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
                // The announced length is only a starting capacity and the stream grows past it if
                // needed. A missing, zero or over-int.MaxValue length starts with an empty stream.
                using var body = total is > 0 and <= int.MaxValue ? new MemoryStream((int)total.Value) : new MemoryStream();
                var buffer = new byte[ChunkSize];
                // Reported before the first read, so the total is known early and WebRequest's
                // no-progress limit restarts when the headers arrive.
                progress?.Report(new WebProgress(uploaded, uploadTotal, 0, total));
                int read;
                while ((read = await stream.ReadAsync(buffer, cancellationToken).ConfigureAwait(false)) > 0)
                {
                    body.Write(buffer, 0, read);
                    progress?.Report(new WebProgress(uploaded, uploadTotal, body.Length, total));
                }
                // After redirects RequestUri is the last address asked, which becomes the
                // response's final address.
                return WebResponse.FromStatus(status, body.ToArray(), headers).From(response.RequestMessage?.RequestUri ?? request.Url);
            }
            catch (InvalidDataException e) when (!cancellationToken.IsCancellationRequested)
            {
                return WebResponse.ReadFailed($"the response body could not be decoded: {e.Message}", status, headers);
            }
            catch (Exception e) when (e is IOException or HttpRequestException && !cancellationToken.IsCancellationRequested)
            {
                // Callers retry lost connections, so a body cut short counts as one rather than as unreadable data.
                return WebResponse.ConnectionFailed($"connection lost while reading the answer: {e.Message}");
            }
        }
    }

    private static string Describe(HttpRequestException e)
    {
        var socket = FindInner<SocketException>(e);
        // Arm order matters: a failed name lookup can also carry a SocketException, so the
        // specific request errors are tested before the socket codes. A refused connection matches
        // neither of them, has an inner SocketException and gives "connection refused".
        string what = e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "host name could not be resolved",
            HttpRequestError.SecureConnectionError => "secure connection failed",
            _ when socket is not null => socket.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => "connection refused",
                SocketError.ConnectionReset => "connection reset",
                SocketError.HostUnreachable or SocketError.NetworkUnreachable => "host unreachable",
                SocketError.TimedOut => "connection timed out",
                _ => socket.Message,
            },
            HttpRequestError.ResponseEnded => "connection closed before an answer",
            _ => e.Message,
        };
        return what;
    }

    private static T? FindInner<T>(Exception e) where T : Exception
    {
        // The search starts at the exception itself and follows InnerException, so the outermost
        // match wins.
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is T t) return t;
        return null;
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        // Content headers are kept apart by HttpClient and merged in second, so they would win
        // over an equal name.
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        return headers;
    }

    /// <summary>Sends the encoded body in chunks, reporting each one as uploaded.</summary>
    private sealed class UploadContent(byte[] body, IProgress<WebProgress>? progress) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            // A body of 40000 bytes goes out as 16384, 16384 and 7232, reported as 16384, 32768
            // and 40000. An empty body writes and reports nothing.
            for (int offset = 0; offset < body.Length; offset += ChunkSize)
            {
                int count = Math.Min(ChunkSize, body.Length - offset);
                await stream.WriteAsync(body.AsMemory(offset, count), cancellationToken).ConfigureAwait(false);
                progress?.Report(new WebProgress(offset + count, body.LongLength, 0, null));
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            // A known length lets the client send Content-Length rather than chunked transfer
            // encoding.
            length = body.LongLength;
            return true;
        }
    }
}
