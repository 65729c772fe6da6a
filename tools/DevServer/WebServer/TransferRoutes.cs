/*
 * Runs each request of the four routes that `Map` registers through `Answer`, which counts it,
 * picks its fault and either replies at once or calls the route's handler. Handlers write nothing
 * themselves: they return a `Reply`, so that `Answer` can send it whole or cut it short. An upload
 * goes to `WebFileStore` and is noted under its player in `_latestMap`; the map query reads that
 * entry and answers with a URL under `/files/`, which a later request fetches. The constructor
 * fills `_latestMap` from disk first. Requests run in parallel, so the shared tables are
 * concurrent dictionaries.
 */
using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace DevServer.WebServer;

/// <summary>
/// The web server's transfer paths: the map upload (a multipart form whose "file" part is kept under its file
/// name), the kept and placed files, and the pictures. Requests are counted per path; each route has a fault mode.
/// </summary>
public sealed class TransferRoutes
{
    public const string UploadPath = "/api/game/uploadMap";
    /// <summary>
    /// The prefixes end in a slash because the handlers cut them off by length to get the name
    /// behind them.
    /// </summary>
    public const string FilesPrefix = "/files/";
    public const string ImgPrefix = "/img/";
    public const string DownloadMapPrefix = "/api/game/downloadMap/id/";
    /// <summary>Map files are far below this; anything beyond it is refused before it is read.</summary>
    public const long MaxUploadBytes = 16 * 1024 * 1024;

    private readonly WebFileStore _store;
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<WebRoute, WebFault> _faults = new();
    /// <summary>
    /// Keyed by the decoded name after `/img/`. An entry wins over the route's fault even when its
    /// kind is None, so one picture can be served normally while the rest of the route fails.
    /// </summary>
    private readonly ConcurrentDictionary<string, WebFault> _pictureFaults = new(StringComparer.Ordinal);

    /// <summary>
    /// Player id to kept file name. A stored upload replaces the entry whatever its version number;
    /// versions are compared only when the constructor reads the folder.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> _latestMap = new(StringComparer.Ordinal);

    public TransferRoutes(WebFileStore store)
    {
        _store = store;
        // A restart on the same folder answers for the maps uploaded before it, as a real server would.
        foreach (var (player, fileName) in KeptMaps(store.FilesFolder)) _latestMap[player] = fileName;
    }

    /// <summary>Each player's kept "map_{id}_{version}.data" of the highest version.</summary>
    internal static Dictionary<string, string> KeptMaps(string folder)
    {
        var latest = new Dictionary<string, (long Version, string Name)>(StringComparer.Ordinal);
        foreach (string path in Directory.EnumerateFiles(folder, "map_*.data"))
        {
            string name = Path.GetFileName(path);
            // The first group is greedy, so the last underscore splits the name: "map_a_b_12.data"
            // gives player "a_b" and version 12. Eighteen digits stay within a long; files with
            // longer numbers are skipped.
            var match = System.Text.RegularExpressions.Regex.Match(name, @"^map_(.+)_(\d{1,18})\.data$");
            if (!match.Success) continue;
            long version = long.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            string player = match.Groups[1].Value;
            // Versions compare as numbers, so 10 beats 9, which a comparison of names would get
            // wrong. On a tie, such as 7 and 07, the file listed first stays.
            if (!latest.TryGetValue(player, out var known) || version > known.Version) latest[player] = (version, name);
        }
        return latest.ToDictionary(p => p.Key, p => p.Value.Name, StringComparer.Ordinal);
    }

    /// <summary>When set, the map query answers this text with status 200 in place of the player's latest upload.</summary>
    public string? DownloadMapAnswer { get; set; }

    /// <summary>Requests received for the path (percent-decoded, without the query), answered or not.</summary>
    public int RequestCount(string path) => _requests.GetValueOrDefault(path.StartsWith('/') ? path : "/" + path);

    /// <summary>
    /// Gives the route's own fault, None if it was never set; faults of single pictures are not
    /// considered here.
    /// </summary>
    public WebFault FaultOf(WebRoute route) => _faults.GetValueOrDefault(route, WebFault.None);

    /// <summary>A fault of one picture at /img/{name}, in place of the route's own.</summary>
    public void SetPictureFault(string name, WebFault fault)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(fault);
        // The delay is checked for every kind, though only Slow uses it, so a bad value fails here
        // in the caller and not later inside a request.
        ArgumentOutOfRangeException.ThrowIfLessThan(fault.Delay, TimeSpan.Zero);
        _pictureFaults[name] = fault;
    }

    public void SetFault(WebRoute route, WebFault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        ArgumentOutOfRangeException.ThrowIfLessThan(fault.Delay, TimeSpan.Zero);
        _faults[route] = fault;
    }

    /// <summary>
    /// The catch-all parameters also match an empty name or one with slashes, so such requests
    /// reach the handlers and get their answers instead of the framework's 404.
    /// </summary>
    public void Map(WebApplication app)
    {
        app.MapPost(UploadPath, context => Answer(context, WebRoute.UploadMap, UploadAsync));
        app.MapGet(FilesPrefix + "{**name}", context => Answer(context, WebRoute.Files, ServeFileAsync));
        app.MapGet(ImgPrefix + "{**name}", context => Answer(context, WebRoute.Img, ServeImageAsync));
        app.MapGet(DownloadMapPrefix + "{**id}", context => Answer(context, WebRoute.DownloadMap, DownloadMapAsync));
    }

    /// <summary>
    /// An unknown player is still status 200, with code 1 in the JSON; a client has to read the
    /// code, not the status.
    /// </summary>
    private Task<Reply> DownloadMapAsync(HttpContext context)
    {
        if (DownloadMapAnswer is { } set) return Task.FromResult(new Reply(200, "application/json", Encoding.UTF8.GetBytes(set)));
        string raw = RawPath(context);
        string id = Uri.UnescapeDataString(raw.Length > DownloadMapPrefix.Length ? raw[DownloadMapPrefix.Length..] : "");
        if (!_latestMap.TryGetValue(id, out var fileName)) return Task.FromResult(Reply.Json(200, """{"code":1}"""));
        var request = context.Request;
        // Built from the scheme and host of this request, so the link leads back to the address
        // the client used. The name is escaped here and decoded again in `ServeAsync`.
        string url = request.Scheme + "://" + request.Host + FilesPrefix + Uri.EscapeDataString(fileName);
        // Slashes are escaped after serializing, giving "http:\/\/host\/files\/x"; JSON parsers
        // read that as the plain URL. Replacing them before would have the serializer double the
        // backslashes.
        string json = "{\"code\":0,\"data\":{\"file_name\":" + System.Text.Json.JsonSerializer.Serialize(fileName)
            + ",\"download_url\":" + System.Text.Json.JsonSerializer.Serialize(url).Replace("/", "\\/", StringComparison.Ordinal) + "}}";
        return Task.FromResult(Reply.Json(200, json));
    }

    private Task<Reply> ServeFileAsync(HttpContext context) => ServeAsync(context, _store.FilesFolder, FilesPrefix, picture: false);

    private Task<Reply> ServeImageAsync(HttpContext context) => ServeAsync(context, _store.ImagesFolder, ImgPrefix, picture: true);

    private async Task Answer(HttpContext context, WebRoute route, Func<HttpContext, Task<Reply>> normal)
    {
        string raw = RawPath(context);
        string path = Uri.UnescapeDataString(raw);
        _requests.AddOrUpdate(path, 1, (_, n) => n + 1);
        var fault = route == WebRoute.Img && path.Length > ImgPrefix.Length && _pictureFaults.TryGetValue(path[ImgPrefix.Length..], out var own)
            ? own
            : FaultOf(route);
        var token = context.RequestAborted;
        try
        {
            // NotFound, ServerError and Empty return before the handler runs, so an upload under
            // them is neither read nor stored. Slow and Truncated do run it: a truncated upload is
            // stored although its client sees a broken answer.
            switch (fault.Kind)
            {
                case WebFaultKind.NotFound:
                    await Write(context, Reply.Html(404, "<html><body><h1>404 Not Found</h1></body></html>"), token);
                    return;
                case WebFaultKind.ServerError:
                    await Write(context, Reply.Html(500, "<html><body><h1>500 Internal Server Error</h1></body></html>"), token);
                    return;
                case WebFaultKind.Empty:
                    context.Response.StatusCode = 200;
                    context.Response.ContentLength = 0;
                    return;
                case WebFaultKind.Slow:
                    await Task.Delay(fault.Delay, token);
                    break;
            }
            var reply = await normal(context);
            // Half is rounded down: the 10 bytes of {"code":0} are announced as 10 and sent as 5.
            // An empty body cannot be cut and takes the usual path below.
            if (fault.Kind == WebFaultKind.Truncated && reply.Body.Length > 0)
            {
                var response = context.Response;
                response.StatusCode = reply.Status;
                response.ContentType = reply.ContentType;
                response.ContentLength = reply.Body.Length;
                await response.Body.WriteAsync(reply.Body.AsMemory(0, reply.Body.Length / 2), token);
                // Pushes the headers and the first half out before the abort, which could
                // otherwise discard them and leave the client with only a dropped connection.
                await response.Body.FlushAsync(token);
                context.Abort();
                return;
            }
            await Write(context, reply, token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            context.Abort();
        }
    }

    private async Task<Reply> UploadAsync(HttpContext context)
    {
        var request = context.Request;
        var sizeLimit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // Has to come before the first read of the body, after which the limit is read-only.
        if (sizeLimit is { IsReadOnly: false }) sizeLimit.MaxRequestBodySize = MaxUploadBytes;
        // Exactly 16,777,216 bytes still pass, form framing included. A request without a declared
        // length skips this test and meets the limits while being read, which ends in the 400
        // below instead of 413.
        if (request.ContentLength is > MaxUploadBytes) return Reply.Json(413, """{"code":-1,"msg":"upload too large"}""");
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
            || HeaderUtilities.RemoveQuotes(type.Boundary).Value is not { Length: > 0 } boundary)
            return Refuse("a multipart form is expected");

        var parts = new List<UploadPart>();
        (string Name, byte[] Bytes)? file = null;
        try
        {
            var reader = new MultipartReader(boundary, request.Body) { BodyLengthLimit = MaxUploadBytes };
            while (await reader.ReadNextSectionAsync(context.RequestAborted) is { } section)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)) return Refuse("a part without a name");
                string name = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? "";
                using var body = new MemoryStream();
                await section.Body.CopyToAsync(body, context.RequestAborted);
                byte[] bytes = body.ToArray();
                // Only a part with a file name counts as a file. A text part named "file" is
                // listed among the parts but does not satisfy the check after the loop; of several
                // file parts named "file", the last is kept.
                if (disposition.IsFileDisposition())
                {
                    string fileName = HeaderUtilities.RemoveQuotes(disposition.FileName).Value ?? "";
                    parts.Add(new UploadPart(name, fileName, null, bytes.Length));
                    if (name == "file") file = (fileName, bytes);
                }
                else
                {
                    parts.Add(new UploadPart(name, null, Encoding.UTF8.GetString(bytes), bytes.Length));
                }
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return Refuse("unreadable form");
        }

        if (file is not { } kept) return Refuse("the form has no \"file\" part");
        // `Write` refuses the same names by throwing ArgumentException, which the catch below does
        // not handle, so the name is tested first to answer 400.
        if (WebFileStore.Resolve(_store.FilesFolder, kept.Name) is null) return Refuse("the file name is not a plain file name");
        try { WebFileStore.Write(_store.FilesFolder, kept.Name, kept.Bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Reply.Json(500, """{"code":-1,"msg":"file not stored"}""");
        }
        // Reached only once the file is on disk, so refused or failed uploads are not recorded and
        // the map query is not pointed at a file before it is written.
        _store.Record(new ReceivedUpload(request.Query["t"].ToString(), parts));
        // Without a non-empty "id" text the upload is still kept and answered with code 0, but no
        // player's latest map changes.
        if (parts.FirstOrDefault(p => p.Name == "id" && p.Text is not null)?.Text is { Length: > 0 } player) _latestMap[player] = kept.Name;
        return Reply.Json(200, """{"code":0}""");
    }

    private static async Task<Reply> ServeAsync(HttpContext context, string folder, string prefix, bool picture)
    {
        string raw = RawPath(context);
        // The route also matches "/files" without its slash, which is shorter than the prefix; the
        // name is then empty and `Resolve` refuses it.
        string segment = raw.Length > prefix.Length ? raw[prefix.Length..] : "";
        // One segment only: an encoded slash is decoded after the split, so it cannot reach another folder.
        if (segment.Contains('/')) return Reply.Html(400, "<html><body>bad name</body></html>");
        string name = Uri.UnescapeDataString(segment);
        string? type = picture ? WebFileStore.PictureType(name) : "application/octet-stream";
        string? file = WebFileStore.Resolve(folder, name);
        if (file is null) return Reply.Html(400, "<html><body>bad name</body></html>");
        // A refused name was answered 400 above; a valid name with no picture type is 404 here
        // even if such a file exists.
        if (type is null || !File.Exists(file)) return Reply.Html(404, "<html><body>not found</body></html>");
        // The file can vanish between the check and the read. The not-found types derive from
        // IOException, so their catch must stay first or that case would become a 500.
        try { return new Reply(200, type, await File.ReadAllBytesAsync(file, context.RequestAborted)); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Reply.Html(404, "<html><body>not found</body></html>");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Reply.Html(500, "<html><body>unreadable</body></html>");
        }
    }

    // The raw target, since the decoded path has its dot segments already folded away and could not be refused.
    private static string RawPath(HttpContext context)
    {
        string raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "/";
        int query = raw.IndexOf('?');
        return query >= 0 ? raw[..query] : raw;
    }

    /// <summary>
    /// The reason goes through the serializer because it may hold quotes, as in the one about the
    /// missing "file" part.
    /// </summary>
    private static Reply Refuse(string why) =>
        Reply.Json(400, "{\"code\":-1,\"msg\":" + System.Text.Json.JsonSerializer.Serialize(why) + "}");

    private static async Task Write(HttpContext context, Reply reply, CancellationToken token)
    {
        var response = context.Response;
        response.StatusCode = reply.Status;
        response.ContentType = reply.ContentType;
        response.ContentLength = reply.Body.Length;
        await response.Body.WriteAsync(reply.Body, token);
    }

    private readonly record struct Reply(int Status, string ContentType, byte[] Body)
    {
        public static Reply Html(int status, string html) => new(status, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(html));
        public static Reply Json(int status, string json) => new(status, "application/json", Encoding.UTF8.GetBytes(json));
    }
}
