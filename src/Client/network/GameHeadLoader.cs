using Engine;
using Engine.Web;
using Engine.Widgets;

namespace Utils;

/// <summary>
/// Players' head pictures, keyed by player id: kept in memory for the run and as "Icon/{id}.png" with the URL it
/// came from in "Icon/IconConfig.ini", so a picture is downloaded once and read from disk after that.
/// </summary>
public sealed class GameHeadLoader : Behaviour
{
    public const string Section = "IconList";

    public static GameHeadLoader? Instance { get; private set; }
    public static Dictionary<string, Texture2D> savePic = new();
    public static Dictionary<string, string> picUrlList = new();
    public static Dictionary<RawImage, string> waitUI = new();
    public static List<string> audioList = new();

    static GameHeadLoader()
    {
        EnginePlayer.Ended += () =>
        {
            Instance = null;
            savePic = new();
            picUrlList = new();
            waitUI = new();
            audioList = new();
        };
    }

    internal static string Folder => PictureCacheFiles.Root + "/Icon";
    internal static string IndexPath => Folder + "/IconConfig.ini";

    protected override void OnWake()
    {
        Instance = this;
        InitData();
    }

    public static void InitData()
    {
        foreach (var (id, url) in PictureCacheFiles.ReadIndex(Folder, IndexPath, Section))
            if (File.Exists(HeadPath(id))) picUrlList[id] = url;
    }

    /// <summary>Shows the player's picture in the element, now from memory or later from disk or the network.</summary>
    public void LoadHead(string headUrl, RawImage? head, string playerUUID)
    {
        if (string.IsNullOrEmpty(headUrl) || !EngineObject.Live(head)) return;
        // The id names a file: anything but a plain name could point the write outside the folder.
        if (!PictureCacheFiles.IsPlainName(playerUUID))
        {
            EngineLog.Error($"LoadHead: the player id \"{PictureCacheFiles.Printable(playerUUID)}\" is not a plain file name; no head picture is loaded.");
            return;
        }
        if (picUrlList.TryGetValue(playerUUID, out var recorded))
        {
            if (recorded != headUrl) { Download(headUrl, head!, playerUUID, HeadPath(playerUUID)); return; }
            if (!savePic.ContainsKey(playerUUID)) { StartTask(FromDisk(headUrl, head!, playerUUID, HeadPath(playerUUID))); return; }
        }
        if (savePic.TryGetValue(playerUUID, out var texture)) { head!.Texture = texture; return; }
        Download(headUrl, head!, playerUUID, HeadPath(playerUUID));
    }

    private static string HeadPath(string id) => Folder + "/" + id + ".png";

    private static void Download(string headUrl, RawImage head, string id, string file)
    {
        LogSys.Log("LoadHead Start:" + headUrl);
        Zentrova_AsyncHttpUpDown.getInstance()?.DownloadTexture(headUrl, file, (_, tex) => Complete(headUrl, head, id, tex));
    }

    private static IEnumerator<object?> FromDisk(string headUrl, RawImage head, string id, string file)
    {
        using var request = WebRequest.GetPicture(PictureCacheFiles.FileUrl(file));
        yield return request.Send();
        if (request.Result == WebResult.Success && request.Picture is { } texture) Complete(headUrl, head, id, texture);
    }

    internal static void Complete(string headUrl, RawImage head, string id, Texture2D? texture)
    {
        if (!EngineObject.Live(head) || texture is null) return;
        LogSys.Log("LoadHead5");
        savePic[id] = texture;
        picUrlList[id] = headUrl;
        LogSys.Log("LoadHead6");
        PictureCacheFiles.WriteEntry(IndexPath, Section, id, headUrl);
        head.Texture = texture;
    }
}
