using System.Text;

namespace Engine.Web;

/// <summary>
/// One HTTP(S) or local-file request. The transport runs on worker threads; what the main thread sees
/// (done, result, data, progress) changes only at a frame's queue phase, or at once inside <see cref="WaitBlocking"/>.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>The message of the exception thrown by a second <see cref="Send"/>; fixed so reports can key on it.</summary>
    public const string SentTwiceText = "This web request has already been sent; a request can be sent only once.";

    private const float AlmostDone = 0.99f;
    // Without a known length the fraction creeps toward AlmostDone: half way after this many bytes.
    private const float UnknownLengthHalfWay = 64 * 1024;

    private readonly string _method;
    private readonly string _url;
    private readonly byte[]? _body;
    private readonly string? _contentType;
    private readonly bool _picture;
    private readonly bool _package;
    private readonly uint _checksum;
    private byte[]? _packageBytes;
    private AssetPackage? _openedPackage;
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly ManualResetEventSlim _finishedSignal = new(false);
    private readonly object _progressLock = new();
    private int _timeoutSeconds;
    private int _noProgressLimitSeconds;
    private bool _sent;
    private bool _disposed;
    private volatile bool _aborted;
    private CancellationTokenSource? _cancel;
    private CancellationTokenSource? _stall;
    private volatile bool _stalled;

    // Written by the worker, read by the main thread when it publishes.
    private volatile WebResponse? _finished;
    private WebProgress _latestProgress;
    private int _progressPosted;

    private byte[] _data = [];
    private string? _text;
    private Texture2D? _texture;
    private (Color32[] Pixels, int Width, int Height)? _decoded;
    private IReadOnlyDictionary<string, string> _responseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private WebRequest(string method, string url, byte[]? body, string? contentType, bool picture = false, bool package = false, uint checksum = 0)
    {
        ArgumentNullException.ThrowIfNull(url);
        _method = method; _url = url; _body = body; _contentType = contentType; _picture = picture;
        _package = package; _checksum = checksum;
    }

    /// <summary>Package heads the delivered files may carry before the package itself.</summary>
    private static readonly int[] PackageOffsets = [126, 0];

    /// <summary>
    /// A GET whose body is opened as an asset package (at offset 126, else 0) into <see cref="Package"/>. A checksum
    /// other than 0 is the CRC-32 of the body; a mismatch or a body that is no package is a read error with a text.
    /// </summary>
    public static WebRequest GetPackage(string url, uint checksum) => new("GET", url, null, null, package: true, checksum: checksum);

    public static WebRequest Get(string url) => new("GET", url, null, null);

    /// <summary>
    /// A GET whose answer is decoded (PNG or JPEG) into <see cref="Picture"/> off the main thread. A status outside
    /// 2xx stays a protocol error without a picture; a 2xx body that is no picture is a read error.
    /// </summary>
    public static WebRequest GetPicture(string url) => new("GET", url, null, null, picture: true);

    public static WebRequest PostForm(string url, IReadOnlyList<(string Name, string Value)> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return new WebRequest("POST", url, FormEncoding.UrlEncode(fields), FormEncoding.UrlEncodedContentType);
    }

    public static WebRequest PostMultipart(string url, IReadOnlyList<FormPart> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var (body, contentType) = FormEncoding.Multipart(parts);
        return new WebRequest("POST", url, body, contentType);
    }

    public string Url => _url;
    public string Method => _method;

    /// <summary>Seconds until the request gives up with a connection error; 0 waits without limit. Read at <see cref="Send"/>.</summary>
    public int TimeoutSeconds
    {
        get => _timeoutSeconds;
        set { ArgumentOutOfRangeException.ThrowIfNegative(value); _timeoutSeconds = value; }
    }

    /// <summary>
    /// Seconds without a byte moved either way after which the request gives up with a connection error; 0 for
    /// no limit. Unlike <see cref="TimeoutSeconds"/> it does not bound a transfer that keeps moving. Read at <see cref="Send"/>.
    /// </summary>
    public int NoProgressLimitSeconds
    {
        get => _noProgressLimitSeconds;
        set { ArgumentOutOfRangeException.ThrowIfNegative(value); _noProgressLimitSeconds = value; }
    }

    public void SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (!IsToken(name)) throw new ArgumentException($"\"{name}\" is not a valid header name.", nameof(name));
        // A line break in a value would smuggle further headers into the request.
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException($"The value of header \"{name}\" contains a line break.", nameof(value));
        if (_sent) throw new InvalidOperationException("Headers cannot change after the request was sent.");
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    // Main-thread view.
    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; } = WebResult.Running;
    /// <summary>The HTTP status; 0 until an answer is visible, and for local files and connection errors.</summary>
    public long StatusCode { get; private set; }
    public string? Error { get; private set; }
    /// <summary>0 to 1; stays below 1 until the request is done.</summary>
    public float DownloadProgress { get; private set; }
    public float UploadProgress { get; private set; }
    public long DownloadedBytes { get; private set; }
    public byte[] Data => _data;
    /// <summary>The body as UTF-8, without a leading byte-order mark.</summary>
    public string Text => _text ??= DecodeText(_data);
    /// <summary>The decoded picture of a <see cref="GetPicture"/> request that succeeded; otherwise null.</summary>
    public Texture2D? Picture => _texture;
    /// <summary>The package of a <see cref="GetPackage"/> request that succeeded; otherwise null.</summary>
    public AssetPackage? Package => _openedPackage;
    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;
    /// <summary>The address the answer came from after redirects: the request's own unless the transport says otherwise.</summary>
    public string FinalUrl { get; private set; } = "";
    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;

    public WebOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent) throw new InvalidOperationException(SentTwiceText);
        _sent = true;
        var operation = new WebOperation(this);

        if (!TryParseUrl(_url, out var uri, out var refusal))
        {
            Finish(WebResponse.ConnectionFailed(refusal));
            return operation;
        }

        var transport = uri.IsFile ? LocalFileTransport.Instance : EnginePlayer.Current?.Config.Web ?? HttpClientTransport.Shared;
        var data = new WebRequestData(_method, uri, _headers.ToArray(), _body, _contentType);
        _cancel = new CancellationTokenSource();
        if (_timeoutSeconds > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(_timeoutSeconds));
        var token = _cancel.Token;
        if (_noProgressLimitSeconds > 0)
        {
            // Restarted by every progress report, so it fires only after that long without a byte moved.
            _stall = CancellationTokenSource.CreateLinkedTokenSource(token);
            _stall.Token.Register(() => _stalled = !_cancel.IsCancellationRequested);
            _stall.CancelAfter(TimeSpan.FromSeconds(_noProgressLimitSeconds));
            token = _stall.Token;
        }
        // Task.Run: even a transport that answers synchronously must not complete inside Send.
        _ = Task.Run(() => RunAsync(transport, data, token));
        return operation;
    }

    /// <summary>
    /// Blocks the calling (main) thread until the transport has finished, then makes the result visible at once.
    /// There is no limit of its own: only the request's timeout or failure ends the wait early.
    /// </summary>
    public void WaitBlocking()
    {
        if (!_sent) throw new InvalidOperationException("WaitBlocking needs a sent request; call Send first.");
        _finishedSignal.Wait();
        Publish();
    }

    /// <summary>Aborts a request still running; it then ends as a connection error.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_sent || _finishedSignal.IsSet) return;
        _aborted = true;
        try { _cancel?.Cancel(); }
        catch (ObjectDisposedException) { } // the worker finished meanwhile
    }

    private async Task RunAsync(IWebTransport transport, WebRequestData data, CancellationToken token)
    {
        WebResponse response;
        try
        {
            response = await transport.SendAsync(data, new ProgressSink(this), token).ConfigureAwait(false)
                ?? WebResponse.ConnectionFailed("the transport gave no answer");
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // The token's own callbacks run last to first, so the transport may end before the stall flag is set.
            if (_stall is { IsCancellationRequested: true } && _cancel?.IsCancellationRequested == false) _stalled = true;
            response = WebResponse.ConnectionFailed(_aborted ? "request aborted"
                : _stalled ? $"no data moved for {_noProgressLimitSeconds} s"
                : $"request timed out after {_timeoutSeconds} s");
        }
        catch (Exception e)
        {
            response = WebResponse.ConnectionFailed(e.Message);
        }
        finally
        {
            lock (_progressLock)
            {
                _stall?.Dispose();
                _stall = null;
            }
            _cancel?.Dispose();
        }
        // A transport may answer after the limit fired without noticing the token.
        if (_stalled && response.Result == WebResult.Success)
            response = WebResponse.ConnectionFailed($"no data moved for {_noProgressLimitSeconds} s");
        if (_picture && response.Result == WebResult.Success) response = DecodePicture(response);
        if (_package && response.Result == WebResult.Success) response = CheckPackage(response);
        Finish(response);
    }

    // Decoding here keeps a large picture off the main thread; only the texture object is made there.
    private WebResponse DecodePicture(WebResponse response)
    {
        Color32[]? pixels = null;
        int width = 0, height = 0;
        try
        {
            if (response.Data.Length > 0)
            {
                var image = StbImageSharp.ImageResult.FromMemory(response.Data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
                if (image is { Width: > 0, Height: > 0 } && image.Data is { } rgba && rgba.Length >= image.Width * image.Height * 4)
                {
                    pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(rgba.AsSpan(0, image.Width * image.Height * 4)).ToArray();
                    (width, height) = (image.Width, image.Height);
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException) { } // the decoder reports damage with plain exceptions
        if (pixels is null)
            return WebResponse.ReadFailed("the answer is not a PNG or JPEG picture", response.StatusCode, response.Headers).From(response.FinalUrl);
        _decoded = (pixels, width, height);
        return response;
    }

    // The checksum and the header are checked here; the package is opened on the main thread, which owns the list of open ones.
    private WebResponse CheckPackage(WebResponse response)
    {
        byte[] body = response.Data;
        if (_checksum != 0)
        {
            uint actual = Crc32.Compute(body);
            if (actual != _checksum)
                return WebResponse.ReadFailed($"the package's CRC {actual} does not match the expected {_checksum}", response.StatusCode, response.Headers).From(response.FinalUrl);
        }
        foreach (int offset in PackageOffsets)
        {
            if (body.Length < offset + PackageFormat.FixedHeaderLength) continue;
            if (PackageFormat.ReadHeader(body.AsSpan(offset, PackageFormat.FixedHeaderLength), out _, out _, out _) is null)
            {
                _packageBytes = offset == 0 ? body : body[offset..];
                return response;
            }
        }
        return WebResponse.ReadFailed("the answer is not an asset package", response.StatusCode, response.Headers).From(response.FinalUrl);
    }

    private void Finish(WebResponse response)
    {
        _finished = response;
        _finishedSignal.Set();
        MainThread.Post(Publish);
    }

    private void Publish()
    {
        if (IsDone || _finished is not { } r) return;
        long downloaded;
        lock (_progressLock) downloaded = _latestProgress.Downloaded;
        Result = r.Result;
        StatusCode = r.StatusCode;
        Error = r.Error;
        _data = r.Data;
        _text = null;
        _responseHeaders = r.Headers;
        FinalUrl = r.FinalUrl?.AbsoluteUri ?? _url;
        DownloadedBytes = Math.Max(downloaded, r.Data.LongLength);
        if (_decoded is { } d)
        {
            _texture = new Texture2D(d.Width, d.Height, PictureName());
            _texture.SetPixels32(d.Pixels);
            _texture.Apply();
            _decoded = null;
        }
        if (_packageBytes is { } packageBytes)
        {
            _packageBytes = null;
            _openedPackage = AssetPackage.OpenBytes(packageBytes);
            if (_openedPackage is null)
            {
                Result = WebResult.ReadError;
                Error = "the answer is not an asset package";
            }
        }
        DownloadProgress = 1f;
        UploadProgress = 1f;
        IsDone = true;
    }

    private string PictureName()
    {
        int slash = _url.LastIndexOf('/');
        string last = slash >= 0 ? _url[(slash + 1)..] : _url;
        int query = last.IndexOfAny(['?', '#']);
        return query >= 0 ? last[..query] : last;
    }

    private void OnProgress(WebProgress progress)
    {
        lock (_progressLock)
        {
            _latestProgress = progress;
            try { _stall?.CancelAfter(TimeSpan.FromSeconds(_noProgressLimitSeconds)); }
            catch (ObjectDisposedException) { }
        }
        // One pending hand-over at a time: a fast download must not flood the main-thread queue.
        if (Interlocked.Exchange(ref _progressPosted, 1) == 0) MainThread.Post(PublishProgress);
    }

    private void PublishProgress()
    {
        Volatile.Write(ref _progressPosted, 0);
        if (IsDone) return;
        WebProgress p;
        lock (_progressLock) p = _latestProgress;
        DownloadedBytes = p.Downloaded;
        DownloadProgress = Fraction(p.Downloaded, p.DownloadTotal);
        UploadProgress = Fraction(p.Uploaded, p.UploadTotal);
    }

    internal static float Fraction(long done, long? total)
    {
        if (done <= 0) return 0f;
        float f = total is > 0 ? (float)done / total.Value : done / (done + UnknownLengthHalfWay);
        return Math.Min(f, AlmostDone);
    }

    private static bool TryParseUrl(string url, out Uri uri, out string refusal)
    {
        uri = null!;
        int colon = url.IndexOf(':');
        string scheme = colon > 0 ? url[..colon] : "";
        if (!scheme.Equals("http", StringComparison.OrdinalIgnoreCase)
            && !scheme.Equals("https", StringComparison.OrdinalIgnoreCase)
            && !scheme.Equals("file", StringComparison.OrdinalIgnoreCase))
        {
            refusal = scheme.Length == 0 ? "unsupported scheme: the URL names none" : $"unsupported scheme \"{scheme}\"";
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || !parsed.Scheme.Equals(scheme, StringComparison.OrdinalIgnoreCase))
        {
            refusal = "malformed URL";
            return false;
        }
        uri = parsed;
        refusal = "";
        return true;
    }

    private static bool IsToken(string s)
    {
        foreach (char c in s)
            if (c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c)) return false;
        return true;
    }

    private static string DecodeText(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private sealed class ProgressSink(WebRequest owner) : IProgress<WebProgress>
    {
        public void Report(WebProgress value) => owner.OnProgress(value);
    }
}
