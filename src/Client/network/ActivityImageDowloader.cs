using Engine;
using Engine.Web;

namespace Utils;

/// <summary>
/// Event pictures, keyed by the file name that ends their URL: kept in memory for the run and in "ActivityImage"
/// with an index, and never replaced once had, whichever host the URL names.
/// </summary>
public sealed class ActivityImageDowloader : Singleton<ActivityImageDowloader>
{
    public const string Section = "ImageList";

    public static Dictionary<string, string> picUrlList = new();
    public static Dictionary<string, Texture2D> savePicList = new(StringComparer.Ordinal);

    static ActivityImageDowloader()
    {
        EnginePlayer.Ended += () =>
        {
            picUrlList = new();
            savePicList = new(StringComparer.Ordinal);
        };
    }

    internal static string Folder => PictureCacheFiles.Root + "/ActivityImage";
    internal static string IndexPath => Folder + "/ActivityImageConfig.ini";

    protected override void OnWake() => InitData();

    public static void InitData()
    {
        picUrlList.Clear();
        foreach (var (name, url) in PictureCacheFiles.ReadIndex(Folder, IndexPath, Section))
            if (PictureCacheFiles.IsPlainName(name) && File.Exists(Folder + "/" + name)) picUrlList[name] = url;
    }

    /// <summary>(0, the texture), or (1, none) when it cannot be had; no answer for a URL without a file name.</summary>
    public void GetActivityTexture(string url, Zentrova_AsyncHttpUpDown.delegateOnDownTextureFinsh? callBack)
    {
        if (string.IsNullOrEmpty(url)) return;
        var nameSpan = url.AsSpan(url.AsSpan().LastIndexOfAny('/', '\\') + 1);
        if (nameSpan.IsEmpty) return;
        // A hit is looked up by the span, so serving from memory makes no string.
        if (savePicList.Comparer == StringComparer.Ordinal
            && savePicList.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(nameSpan, out var texture))
        {
            Answer(callBack, 0, texture);
            return;
        }
        string name = nameSpan.ToString();
        if (savePicList.TryGetValue(name, out texture)) { Answer(callBack, 0, texture); return; }
        // What ends a URL names a file here only when it is a plain name.
        if (!PictureCacheFiles.IsPlainName(name))
        {
            EngineLog.Error($"GetActivityTexture: \"{PictureCacheFiles.Printable(name)}\" is not a plain file name.");
            Answer(callBack, 1, null);
            return;
        }
        string file = Folder + "/" + name;
        if (picUrlList.ContainsKey(name)) { StartTask(FromDisk(name, file, callBack)); return; }
        Download(url, name, file, callBack);
    }

    // Apart from the hit path, whose callback must not be captured for the download's closure on every call.
    private static void Download(string url, string name, string file, Zentrova_AsyncHttpUpDown.delegateOnDownTextureFinsh? callBack)
    {
        var http = Zentrova_AsyncHttpUpDown.getInstance();
        if (http is null) { Answer(callBack, 1, null); return; }
        http.DownloadTexture(url, file, (code, tex) =>
        {
            if (code != 0 || tex is null) { Answer(callBack, 1, null); return; }
            savePicList[name] = tex;
            PictureCacheFiles.WriteEntry(IndexPath, Section, name, url);
            Answer(callBack, 0, tex);
        });
    }

    private static IEnumerator<object?> FromDisk(string name, string file, Zentrova_AsyncHttpUpDown.delegateOnDownTextureFinsh? callBack)
    {
        using var request = WebRequest.GetPicture(PictureCacheFiles.FileUrl(file));
        yield return request.Send();
        if (request.Result != WebResult.Success || request.Picture is not { } texture)
        {
            Answer(callBack, 1, null);
            yield break;
        }
        savePicList[name] = texture;
        Answer(callBack, 0, texture);
    }

    private static void Answer(Zentrova_AsyncHttpUpDown.delegateOnDownTextureFinsh? callBack, int code, Texture2D? texture)
    {
        try { callBack?.Invoke(code, texture); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
