using System.Text.Json;
using Engine;
using Engine.Web;

namespace Utils;

/// <summary>
/// The client's HTTP transfers for the web server and picture hosts: a multipart upload, a GET for text, a download
/// to a file and a picture download. Each call runs a task on this component that tries up to three times and then
/// reports once, on a later frame, with a code first: 0 success, 1 failure.
/// </summary>
[CustomExLuaClass]
public sealed class Zentrova_AsyncHttpUpDown : Singleton<Zentrova_AsyncHttpUpDown>
{
    public delegate void delegateOnUpFinsh(int errorCode, string result);
    public delegate void delegateOnDownFinsh(int errorCode, string result);
    public delegate void delegateOnDownTextureFinsh(int errorCode, Texture2D? tex);

    [DoNotToLua] public const int Attempts = 3;
    [DoNotToLua] public const float UploadRetryWait = 0.5f;
    [DoNotToLua] public const float DownloadRetryWait = 0.3f;
    [DoNotToLua] public const int DefaultNoProgressLimitSeconds = 60;

    private static int _noProgressLimitSeconds = DefaultNoProgressLimitSeconds;

    static Zentrova_AsyncHttpUpDown()
    {
        EnginePlayer.Ended += () =>
        {
            _noProgressLimitSeconds = DefaultNoProgressLimitSeconds;
            MoveFile = DefaultMove;
        };
    }

    /// <summary>
    /// Seconds without a byte moved after which an attempt counts as a network failure. There is no limit on a
    /// transfer's total time, but a server that goes silent must not hold a transfer for the rest of the run.
    /// </summary>
    [DoNotToLua]
    public static int NoProgressLimitSeconds
    {
        get => _noProgressLimitSeconds;
        set { ArgumentOutOfRangeException.ThrowIfLessThan(value, 1); _noProgressLimitSeconds = value; }
    }

    // The last step of a file write; tests replace it to make the move fail.
    private static readonly Action<string, string> DefaultMove = (from, to) => File.Move(from, to, overwrite: true);
    internal static Action<string, string> MoveFile = DefaultMove;

    // ---- operations ----

    /// <summary>Posts the bytes as "file" (named remoteFile), then "fileName", then one text part per member of jsParams.</summary>
    /// <exception cref="ArgumentException">jsParams is not a JSON object of strings and numbers; nothing is sent.</exception>
    public void PostUpload(string url, byte[] byteData, string remoteFile, string jsParams, delegateOnUpFinsh? callback)
    {
        ArgumentNullException.ThrowIfNull(byteData);
        var parts = UploadForm(byteData, remoteFile ?? "", ReadParams(jsParams));
        StartTask(Upload(url, parts, callback));
    }

    /// <summary>The upload for the client's own use: the completion also gets the last HTTP status, 0 when no answer came.</summary>
    internal void PostUploadWithStatus(string url, byte[] byteData, string remoteFile, string jsParams, Action<int, long, string> completion)
    {
        ArgumentNullException.ThrowIfNull(byteData);
        var parts = UploadForm(byteData, remoteFile ?? "", ReadParams(jsParams));
        StartTask(Upload(url, parts, null, completion));
    }

    /// <summary>The same from a file read whole; when the file does not exist nothing is sent and nothing reports.</summary>
    /// <exception cref="ArgumentException">jsParams is not a JSON object of strings and numbers; nothing is sent.</exception>
    public void PostUpload(string url, string fileAbsolutePath, string remoteFile, string jsParams, delegateOnUpFinsh? callback)
    {
        var fields = ReadParams(jsParams);
        if (string.IsNullOrEmpty(fileAbsolutePath) || !File.Exists(fileAbsolutePath)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(fileAbsolutePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Exception(e);
            return;
        }
        StartTask(Upload(url, UploadForm(bytes, remoteFile ?? "", fields), callback));
    }

    /// <summary>GETs the url: (0, the body) for any answer, also an HTTP error's page; (1, the error) when none came.</summary>
    public void SendHttpGetRequest(string url, delegateOnDownFinsh? callback) => StartTask(Get(url, callback));

    /// <summary>The whole file as text, or "" when it does not exist.</summary>
    public string LoadLocalFile(string persistenPath)
    {
        if (string.IsNullOrEmpty(persistenPath) || !File.Exists(persistenPath)) return "";
        try { return File.ReadAllText(persistenPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Exception(e);
            return "";
        }
    }

    /// <summary>GETs the url and, when the save path is not empty, writes the bytes there; (0, the body as text).</summary>
    public void DownloadFile(string downloadUrl, string saveFilePath, delegateOnDownFinsh? callback) =>
        StartTask(Download(downloadUrl, saveFilePath ?? "", callback));

    /// <summary>Fetches a picture and, when the save path is not empty, writes it there as PNG; (0, the texture).</summary>
    public void DownloadTexture(string downloadUrl, string saveFilePath, delegateOnDownTextureFinsh? callback) =>
        StartTask(Picture(downloadUrl, saveFilePath ?? "", callback));

    public void UploadPut() { }

    public void UploadPut(byte[] bytes) { }

    // ---- tasks ----

    private IEnumerator<object?> Upload(string url, IReadOnlyList<FormPart> parts, delegateOnUpFinsh? callback,
        Action<int, long, string>? completion = null)
    {
        long status = 0;
        for (int attempt = 1; ; attempt++)
        {
            using var request = Limited(WebRequest.PostMultipart(url ?? "", parts));
            yield return request.Send();
            if (request.Result == WebResult.Success)
            {
                long ok = request.StatusCode;
                Report(() => { callback?.Invoke(0, request.Text); completion?.Invoke(0, ok, request.Text); });
                yield break;
            }
            status = request.Result == WebResult.ProtocolError ? request.StatusCode : 0;
            if (attempt == Attempts) break;
            yield return Wait.Seconds(UploadRetryWait);
        }
        Report(() => { callback?.Invoke(1, ""); completion?.Invoke(1, status, ""); });
    }

    private IEnumerator<object?> Get(string url, delegateOnDownFinsh? callback)
    {
        string error = "";
        for (int attempt = 1; ; attempt++)
        {
            using var request = Limited(WebRequest.Get(url ?? ""));
            yield return request.Send();
            // An HTTP error still brought an answer: its page is delivered as the result.
            if (request.Result is WebResult.Success or WebResult.ProtocolError)
            {
                Report(() => callback?.Invoke(0, request.Text));
                yield break;
            }
            error = ErrorText(request);
            if (attempt == Attempts) break;
            yield return Wait.Seconds(DownloadRetryWait);
        }
        EngineLog.Error(error);
        Report(() => callback?.Invoke(1, error));
    }

    private IEnumerator<object?> Download(string url, string saveFilePath, delegateOnDownFinsh? callback)
    {
        string error = "";
        for (int attempt = 1; ; attempt++)
        {
            using var request = Limited(WebRequest.Get(url ?? ""));
            yield return request.Send();
            if (request.Result == WebResult.Success)
            {
                string? failed = saveFilePath.Length > 0 ? SaveFile(saveFilePath, request.Data) : null;
                string text = request.Text;
                yield return Wait.EndOfFrame;
                Report(() => callback?.Invoke(failed is null ? 0 : 1, failed ?? text));
                yield break;
            }
            // An error page is no file: it is retried, and never written over the one kept.
            error = ErrorText(request);
            if (attempt == Attempts) break;
            yield return Wait.Seconds(DownloadRetryWait);
        }
        EngineLog.Error(error);
        Report(() => callback?.Invoke(1, error));
    }

    private IEnumerator<object?> Picture(string url, string saveFilePath, delegateOnDownTextureFinsh? callback)
    {
        for (int attempt = 1; ; attempt++)
        {
            using var request = Limited(WebRequest.GetPicture(url ?? ""));
            yield return request.Send();
            if (request.Picture is { } texture)
            {
                if (saveFilePath.Length > 0) SaveFile(saveFilePath, texture.ToPng()); // a failed write is logged; the picture still arrives
                yield return Wait.EndOfFrame;
                Report(() => callback?.Invoke(0, texture));
                yield break;
            }
            if (attempt == Attempts) break;
            yield return Wait.Seconds(DownloadRetryWait);
        }
        Report(() => callback?.Invoke(1, null));
    }

    // ---- helpers ----

    /// <summary>
    /// Writes the bytes under the path followed by "tmp", then moves that over the path in one step (attributes
    /// cleared first), so the old file stays whole until the new one is. Null when written; else the logged error.
    /// </summary>
    [DoNotToLua]
    public static string? SaveFile(string filePath, byte[] fileData)
    {
        string temp = filePath + "tmp";
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(fileData);
                stream.Flush();
            }
            if (File.Exists(filePath)) File.SetAttributes(filePath, FileAttributes.Normal);
            MoveFile(temp, filePath);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Exception(e);
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return e.Message;
        }
    }

    private static WebRequest Limited(WebRequest request)
    {
        request.NoProgressLimitSeconds = _noProgressLimitSeconds;
        return request;
    }

    private static string ErrorText(WebRequest request) =>
        request.Result == WebResult.ProtocolError ? "HTTP " + request.StatusCode : request.Error ?? "request failed";

    // A callback that throws must not end the task's owner or the frame.
    private static void Report(Action call)
    {
        try { call(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private static List<FormPart> UploadForm(byte[] bytes, string remoteFile, List<(string Name, string Text)> fields)
    {
        var parts = new List<FormPart>(2 + fields.Count)
        {
            FormPart.File("file", bytes, remoteFile),
            FormPart.Field("fileName", remoteFile),
        };
        foreach (var (name, text) in fields) parts.Add(FormPart.Field(name, text));
        return parts;
    }

    /// <summary>The members of a JSON object of strings and numbers, in order: strings as their text, numbers as written.</summary>
    private static List<(string Name, string Text)> ReadParams(string? jsParams)
    {
        var fields = new List<(string, string)>();
        if (string.IsNullOrWhiteSpace(jsParams)) return fields;
        try
        {
            using var doc = JsonDocument.Parse(jsParams);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ArgumentException("jsParams must be a JSON object of strings and numbers.", nameof(jsParams));
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Name.Length == 0) throw new ArgumentException("jsParams has a member without a name.", nameof(jsParams));
                fields.Add(member.Value.ValueKind switch
                {
                    JsonValueKind.String => (member.Name, member.Value.GetString()!),
                    JsonValueKind.Number => (member.Name, member.Value.GetRawText()),
                    _ => throw new ArgumentException(
                        $"jsParams member \"{member.Name}\" is {member.Value.ValueKind}; only strings and numbers are sent.", nameof(jsParams)),
                });
            }
        }
        catch (JsonException e)
        {
            throw new ArgumentException("jsParams is not valid JSON: " + e.Message, nameof(jsParams));
        }
        return fields;
    }
}
