using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Testing;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and an ephemeral port, for tests. Routes by method and path to handlers
/// the test sets, records every request it read, and answers one request per connection.
/// Unrouted requests get 404.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private const int MaxHeadBytes = 64 * 1024;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<(string Method, string Path), Func<LoopbackRequest, LoopbackResponse>> _routes = new();
    private readonly ConcurrentQueue<LoopbackRequest> _requests = new();
    private readonly ConcurrentDictionary<TcpClient, byte> _open = new();
    private readonly Task _acceptLoop;

    public LoopbackHttpServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }
    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    public string Url(string pathAndQuery) => BaseUrl + (pathAndQuery.StartsWith('/') ? "" : "/") + pathAndQuery;

    public IReadOnlyList<LoopbackRequest> Requests => _requests.ToArray();

    public void Map(string method, string path, Func<LoopbackRequest, LoopbackResponse> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _routes[(method.ToUpperInvariant(), path)] = handler;
    }

    public void Map(string method, string path, LoopbackResponse response) => Map(method, path, _ => response);

    /// <summary>A loopback URL on a port nothing listens on: connecting to it is refused.</summary>
    public static string RefusingUrl(string path = "/")
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}{path}";
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        foreach (var client in _open.Keys) client.Dispose();
        try { _acceptLoop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            _open[client] = 0;
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            var reader = new HeadReader(stream);
            var request = await ReadRequestAsync(reader, _stop.Token).ConfigureAwait(false);
            if (request is null) return;
            _requests.Enqueue(request);

            LoopbackResponse response;
            try
            {
                response = _routes.TryGetValue((request.Method, request.Path), out var handler)
                    ? handler(request)
                    : LoopbackResponse.Text(404, $"no route for {request.Method} {request.Path}");
            }
            catch (Exception e)
            {
                response = LoopbackResponse.Text(500, "handler failed: " + e.Message);
            }

            if (response.DelayMs > 0) await Task.Delay(response.DelayMs, _stop.Token).ConfigureAwait(false);
            if (response.CloseWithoutAnswer) return;
            await WriteResponseAsync(stream, request.Method, response, _stop.Token).ConfigureAwait(false);
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
        catch (IOException) { }       // the client went away
        catch (SocketException) { }
        catch (InvalidDataException) { }  // not HTTP: the connection is dropped
        finally
        {
            _open.TryRemove(client, out _);
            client.Dispose();
        }
    }

    private static async Task<LoopbackRequest?> ReadRequestAsync(HeadReader reader, CancellationToken token)
    {
        string? requestLine = await reader.ReadLineAsync(token).ConfigureAwait(false);
        if (string.IsNullOrEmpty(requestLine)) return null;
        var pieces = requestLine.Split(' ');
        if (pieces.Length != 3 || !pieces[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
            throw new InvalidDataException("bad request line");

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        string? line;
        while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync(token).ConfigureAwait(false)))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0) throw new InvalidDataException("bad header line");
            string name = line[..colon].Trim(), value = line[(colon + 1)..].Trim();
            headers[name] = headers.TryGetValue(name, out var old) ? old + ", " + value : value;
        }
        if (line is null) return null;

        if (headers.TryGetValue("Expect", out var expect) && expect.Equals("100-continue", StringComparison.OrdinalIgnoreCase))
            await reader.Stream.WriteAsync("HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray(), token).ConfigureAwait(false);

        byte[] body;
        if (headers.TryGetValue("Transfer-Encoding", out var te) && te.Contains("chunked", StringComparison.OrdinalIgnoreCase))
            body = await reader.ReadChunkedAsync(token).ConfigureAwait(false);
        else if (headers.TryGetValue("Content-Length", out var cl) && long.TryParse(cl, out long length) && length > 0)
            body = await reader.ReadExactAsync(checked((int)length), token).ConfigureAwait(false);
        else
            body = [];
        return new LoopbackRequest(pieces[0].ToUpperInvariant(), pieces[1], headers, body);
    }

    private static async Task WriteResponseAsync(NetworkStream stream, string method, LoopbackResponse response, CancellationToken token)
    {
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(response.Status).Append(' ').Append(Reason(response.Status)).Append("\r\n");
        foreach (var (name, value) in response.Headers) head.Append(name).Append(": ").Append(value).Append("\r\n");
        if (!response.OmitContentLength) head.Append("Content-Length: ").Append(response.Body.Length + response.TruncateBy).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), token).ConfigureAwait(false);
        if (method == "HEAD") return;

        int chunk = response.SlowChunkBytes > 0 ? response.SlowChunkBytes : Math.Max(response.Body.Length, 1);
        for (int offset = 0; offset < response.Body.Length; offset += chunk)
        {
            if (offset > 0 && response.SlowChunkDelayMs > 0) await Task.Delay(response.SlowChunkDelayMs, token).ConfigureAwait(false);
            await stream.WriteAsync(response.Body.AsMemory(offset, Math.Min(chunk, response.Body.Length - offset)), token).ConfigureAwait(false);
            await stream.FlushAsync(token).ConfigureAwait(false);
        }
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        201 => "Created",
        204 => "No Content",
        301 => "Moved Permanently",
        302 => "Found",
        304 => "Not Modified",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Status",
    };

    /// <summary>Buffered reads of the request head and body off the socket.</summary>
    private sealed class HeadReader(NetworkStream stream)
    {
        private readonly byte[] _buffer = new byte[8192];
        private int _start, _end, _headBytes;

        public NetworkStream Stream => stream;

        public async Task<string?> ReadLineAsync(CancellationToken token)
        {
            var line = new List<byte>();
            while (true)
            {
                if (_start == _end && !await FillAsync(token).ConfigureAwait(false))
                    return line.Count == 0 ? null : Encoding.ASCII.GetString(line.ToArray());
                byte b = _buffer[_start++];
                if (++_headBytes > MaxHeadBytes) throw new InvalidDataException("request head too large");
                if (b == '\n') return Encoding.ASCII.GetString(line.ToArray()).TrimEnd('\r');
                line.Add(b);
            }
        }

        public async Task<byte[]> ReadExactAsync(int count, CancellationToken token)
        {
            var result = new byte[count];
            int got = 0;
            while (got < count)
            {
                if (_start == _end && !await FillAsync(token).ConfigureAwait(false)) throw new IOException("body cut short");
                int n = Math.Min(count - got, _end - _start);
                Array.Copy(_buffer, _start, result, got, n);
                _start += n; got += n;
            }
            return result;
        }

        public async Task<byte[]> ReadChunkedAsync(CancellationToken token)
        {
            using var body = new MemoryStream();
            while (true)
            {
                string sizeLine = await ReadLineAsync(token).ConfigureAwait(false) ?? throw new IOException("body cut short");
                int semicolon = sizeLine.IndexOf(';');
                int size = Convert.ToInt32((semicolon < 0 ? sizeLine : sizeLine[..semicolon]).Trim(), 16);
                if (size == 0)
                {
                    while (!string.IsNullOrEmpty(await ReadLineAsync(token).ConfigureAwait(false))) { } // trailers
                    return body.ToArray();
                }
                body.Write(await ReadExactAsync(size, token).ConfigureAwait(false));
                await ReadLineAsync(token).ConfigureAwait(false);
            }
        }

        private async Task<bool> FillAsync(CancellationToken token)
        {
            _start = 0;
            _end = await stream.ReadAsync(_buffer, token).ConfigureAwait(false);
            return _end > 0;
        }
    }
}
