using System.Globalization;
using Engine;
using Engine.Web;
using Engine.Widgets;
using sdk;
using Utils;

/// <summary>
/// Share posters: the player's share link as a QR code, pasted with the head picture onto backgrounds from the web
/// server; the results are kept as PNG files under "ShareIcon/{userId}" with an INI index, so unchanged posters are
/// listed rather than rebuilt.
/// </summary>
/// <remarks>
/// Positions of the layouts count pixels from the poster's lower-left corner; <see cref="TopRow"/> turns them into
/// the texture's rows from the top. Backgrounds are kept by the poster key their load started with, so a slow or
/// failed load never pairs a picture with another poster's layout.
/// </remarks>
[CustomExLuaClass]
public sealed class BarcodeCam : Singleton<BarcodeCam>
{
    /// <summary>The layout of one poster: QR centre and side, head centre and side, and the background's URL.</summary>
    public sealed class PicItem
    {
        public string key = "";
        public int pos_x;
        public int pos_y;
        public int qrisize;
        public int head_pos_x;
        public int head_pos_y;
        public int headsize;
        public string url = "";
    }

    [DoNotToLua] public const int EncodedSide = 300;
    [DoNotToLua] public const string IconSection = "IconList";
    [DoNotToLua] public const string QriSection = "qriList";

    [DoNotToLua] public static Dictionary<string, string> qriUrlList = new();
    [DoNotToLua] public static Dictionary<string, string> picUrlList = new();
    [DoNotToLua] public static Dictionary<string, PicItem> dicPic = new();
    [DoNotToLua] public static Texture2D? encoded;
    public static string headUrl = "";
    [DoNotToLua] public static Texture2D? headTex;
    public static string qriPath = "";
    [DoNotToLua] public static Texture2D? Testencoded;
    /// <summary>Loaded backgrounds by poster index, walked in ascending order.</summary>
    [DoNotToLua] public static SortedDictionary<int, Texture2D> originTex = new();
    public static string userId = "0";
    [DoNotToLua] public static List<string> SharePicList = new();
    [DoNotToLua] public static bool needMerge = true;

    [DoNotToLua] public string Lastresult = "";
    [DoNotToLua] public List<string> _sharePicUrl = new();
    [DoNotToLua] public bool isNeedLoadPic = true;

    // A head fetch under way: other loads wait for it rather than fetch again.
    private static bool _headLoading;

    /// <summary>Moves the temporary PNG over the target; tests put a failing move here.</summary>
    internal static Action<string, string> _moveOver = static (from, to) => File.Move(from, to, overwrite: true);

    static BarcodeCam()
    {
        EnginePlayer.Ended += () =>
        {
            qriUrlList = new();
            picUrlList = new();
            dicPic = new();
            encoded = headTex = Testencoded = null;
            headUrl = qriPath = "";
            originTex = new();
            userId = "0";
            SharePicList = new();
            needMerge = true;
            _headLoading = false;
            _moveOver = static (from, to) => File.Move(from, to, overwrite: true);
        };
    }

    private static string Root => PictureCacheFiles.Root + "/ShareIcon";

    [DoNotToLua] public static string IniPath => Root + "/IconConfig.ini";

    [DoNotToLua]
    public static string PicPath(string name) => PicPath(userId, name);

    private static string PicPath(string player, string name) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/ShareIcon/{1}/{2}.png", PictureCacheFiles.Root, player, name);

    private static string TempPath(string name) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/ShareIcon/{1}/{2}_temp.png", PictureCacheFiles.Root, userId, name);

    private static string PosterName(int index) => index.ToString(CultureInfo.InvariantCulture) + "_qri";

    /// <summary>
    /// The player id names a folder: only a plain name may, so a hostile id cannot reach outside "ShareIcon".
    /// Otherwise the operation's file steps are skipped with one error.
    /// </summary>
    private static bool FolderAllowed(string operation)
    {
        if (PictureCacheFiles.IsPlainName(userId)) return true;
        EngineLog.Error($"BarcodeCam.{operation}: the player id \"{PictureCacheFiles.Printable(userId)}\" is not a plain name; no share picture file is read or written.");
        return false;
    }

    // ---- the share link and its QR code ----

    public void InitParam(string url)
    {
        InitData();
        ChangeShareUrl(url, true);
        isNeedLoadPic = needMerge;
        _sharePicUrl.Clear();
        SharePicList.Clear();
    }

    private static void InitData()
    {
        picUrlList.Clear();
        qriUrlList.Clear();
        if (!FolderAllowed(nameof(InitParam))) return;
        try
        {
            MakeFolder(Root);
            MakeFolder(Root + "/" + userId);
            var ini = new Zentrova_INIParser();
            ini.Open(IniPath);
            if (ini.GetOneSection(IconSection) is { } icons)
                foreach (var (key, url) in icons)
                    if (PictureCacheFiles.IsPlainName(key) && File.Exists(PicPath(key))) picUrlList[key] = url;
            if (ini.GetOneSection(QriSection) is { } links)
                foreach (var (player, link) in links)
                    if (PictureCacheFiles.IsPlainName(player) && File.Exists(PicPath(player, "qri"))) qriUrlList[player] = link;
            ini.Close();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Unreadable: the lists stay empty and the posters are rebuilt.
            EngineLog.Exception(e);
            picUrlList.Clear();
            qriUrlList.Clear();
        }
    }

    private static void MakeFolder(string folder)
    {
        Directory.CreateDirectory(folder);
        File.SetAttributes(folder, FileAttributes.Normal | FileAttributes.Directory);
    }

    public void ChangeShareUrl(string url, bool bSave)
    {
        url = (url ?? "").Replace("\\", "", StringComparison.Ordinal);
        encoded = new Texture2D(EncodedSide, EncodedSide, "encoded");
        Lastresult = url;
        bool allowed = FolderAllowed(nameof(ChangeShareUrl));
        qriPath = allowed ? PicPath("qri") : "";
        needMerge = !(qriUrlList.TryGetValue(userId, out var saved) && saved == url);
        if (!allowed || needMerge || !File.Exists(qriPath))
        {
            encoded.SetPixels32(Encode(Lastresult, EncodedSide, EncodedSide));
            encoded.Apply();
            if (bSave && allowed) SaveQRIToLocal();
            return;
        }
        StartTask(LoadSavedQri(qriPath));
    }

    private static IEnumerator<object?> LoadSavedQri(string path)
    {
        using var request = WebRequest.GetPicture(PictureCacheFiles.FileUrl(path));
        yield return request.Send();
        if (request.Result == WebResult.Success && request.Picture is { } texture)
        {
            encoded = texture;
            Testencoded = texture;
        }
        else EngineLog.Error("BarcodeCam: the saved QR picture " + path + " did not load: " + request.Error);
    }

    private void SaveQRIToLocal()
    {
        string path = PicPath("qri");
        if (!WriteWhole(path, TempPath("qri"), encoded!)) return;
        qriPath = path;
        WriteIni(QriSection, userId, Lastresult);
    }

    /// <summary>
    /// The QR code of the text as width × height pixels, rows from the top: whole pixels a module, the code centred,
    /// the rest white. Pixel (x, y) from the lower-left is black when the module at column y, row x is set.
    /// </summary>
    internal static Color32[] Encode(string text, int width, int height)
    {
        var pixels = new Color32[width * height];
        Array.Fill(pixels, new Color32(255, 255, 255, 255));
        var code = QrCode.Encode(text);
        if (code is null)
        {
            EngineLog.Error($"BarcodeCam: the link of {System.Text.Encoding.UTF8.GetByteCount(text)} bytes is too long for a QR code.");
            return pixels;
        }
        int n = code.Size;
        int scale = Math.Min(width, height) / n;
        if (scale == 0)
        {
            EngineLog.Error($"BarcodeCam: a QR picture of {width} x {height} pixels is smaller than the code's {n} modules; it stays white.");
            return pixels;
        }
        int left = (width - n * scale) / 2, bottom = (height - n * scale) / 2;
        var black = new Color32(0, 0, 0, 255);
        for (int y = 0; y < n * scale; y++)
        {
            int row = TopRow(bottom + y, 1, height);
            for (int x = 0; x < n * scale; x++)
                if (code[x / scale, y / scale]) pixels[row * width + left + x] = black;
        }
        return pixels;
    }

    /// <summary>The top row, counted from the top, of a block whose bottom row is y counted from the bottom.</summary>
    internal static int TopRow(int y, int blockHeight, int textureHeight) => textureHeight - y - blockHeight;

    private static Texture2D QrTexture(string text, int side)
    {
        var texture = new Texture2D(Math.Max(1, side), Math.Max(1, side), "Testencoded");
        texture.SetPixels32(Encode(text, texture.Width, texture.Height));
        texture.Apply();
        return texture;
    }

    // ---- layouts and backgrounds ----

    public void AddShareUrl(string url)
    {
        if (!string.IsNullOrEmpty(url)) _sharePicUrl.Add(url.Replace("\\", "", StringComparison.Ordinal));
    }

    public void AddPicSizeData(string key, int x, int y, int qrisize, int head_x, int head_y, int headsize)
    {
        var item = new PicItem { key = key ?? "", pos_x = x, pos_y = y, qrisize = qrisize };
        if (headsize != 0)
        {
            item.head_pos_x = head_x;
            item.head_pos_y = head_y;
            item.headsize = headsize;
        }
        dicPic[item.key] = item;
    }

    public void LoadUrlPic()
    {
        bool allowed = FolderAllowed(nameof(LoadUrlPic));
        for (int i = 0; i < _sharePicUrl.Count; i++)
        {
            string key = i.ToString(CultureInfo.InvariantCulture);
            string url = _sharePicUrl[i];
            string poster = allowed ? PicPath(PosterName(i)) : "";
            if (allowed && File.Exists(poster)) StartTask(LoadPic(url, key, poster));
            else if (isNeedLoadPic || !picUrlList.ContainsValue(url)) StartTask(LoadPic(url, key, ""));
            else if (allowed) SharePicList.Add(poster);
        }
    }

    private static IEnumerator<object?> LoadPic(string url, string key, string filePath)
    {
        if (url is null || url.Length <= 3 || !dicPic.TryGetValue(key, out var item)
            || !int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            yield break;

        while (_headLoading) yield return null;
        if (!string.IsNullOrEmpty(headUrl) && headTex is null && item.headsize > 0)
        {
            _headLoading = true;
            // Cleared however the fetch ends, so a stopped task cannot hold the other loads back.
            try
            {
                using var head = WebRequest.GetPicture(headUrl);
                yield return head.Send();
                if (head.Result == WebResult.Success && head.Picture is { } picture) headTex = Scaled(picture, item.headsize);
                else EngineLog.Error("BarcodeCam: the head picture " + headUrl + " did not load: " + head.Error);
            }
            finally { _headLoading = false; }
            yield return Wait.EndOfFrame;
        }

        string source = filePath.Length > 0 ? PictureCacheFiles.FileUrl(filePath) : url;
        using (var request = WebRequest.GetPicture(source))
        {
            yield return request.Send();
            if (request.Result == WebResult.Success && request.Picture is { } background)
            {
                originTex[index] = background;
                item.url = url;
            }
            else EngineLog.Error("BarcodeCam: the poster background " + source + " did not load: " + request.Error);
        }
        yield return Wait.EndOfFrame;
    }

    /// <summary>The picture resampled to side × side, bilinearly at (x / side, y / side) counted from the lower-left.</summary>
    internal static Texture2D Scaled(Texture2D source, int side)
    {
        var result = new Texture2D(side, side, source.Name);
        var pixels = new Color32[side * side];
        for (int y = 0; y < side; y++)
        {
            int row = TopRow(y, 1, side);
            // v counts from the top in the engine: the point y / side from the bottom is 1 - y / side from the top.
            float v = 1f - (float)y / side;
            for (int x = 0; x < side; x++) pixels[row * side + x] = (Color32)source.GetPixelBilinear((float)x / side, v);
        }
        result.SetPixels32(pixels);
        result.Apply();
        return result;
    }

    // ---- merging ----

    public static void MergePic(bool bGetNewQri, bool bForceInit)
    {
        if (!FolderAllowed(nameof(MergePic))) return;
        if (!needMerge)
        {
            foreach (int index in originTex.Keys)
            {
                string poster = PicPath(PosterName(index));
                if (!File.Exists(poster)) { needMerge = true; break; }
                SharePicList.Add(poster);
            }
            if (!needMerge) return;
            SharePicList.Clear();
        }
        if (!bForceInit) return;
        string link = getInstance()?.Lastresult ?? "";
        if (!bGetNewQri)
        {
            if (!dicPic.TryGetValue("1", out var first)) return;
            Testencoded = QrTexture(link, first.qrisize);
        }
        foreach (var (index, background) in originTex)
        {
            if (!dicPic.TryGetValue(index.ToString(CultureInfo.InvariantCulture), out var item)) continue;
            if (bGetNewQri) Testencoded = QrTexture(link, item.qrisize);
            var qr = Testencoded!;
            int qrX = item.pos_x - item.qrisize / 2, qrY = item.pos_y - item.qrisize / 2;
            int headX = item.head_pos_x - item.headsize / 2, headY = item.head_pos_y - item.headsize / 2;
            CheckInside(index, "QR", qrX, qrY, qr, background);
            if (headTex is not null) CheckInside(index, "head", headX, headY, headTex, background);

            Paste(background, qr, qrX, qrY);
            if (headTex is not null) Paste(background, headTex, headX, headY);
            background.Apply();
            SavePicToLocal(PosterName(index), item.url, background);
        }
    }

    private static void CheckInside(int index, string what, int x, int y, Texture2D block, Texture2D background)
    {
        if (x >= 0 && y >= 0 && x + block.Width <= background.Width && y + block.Height <= background.Height) return;
        throw new ArgumentException(
            $"BarcodeCam.MergePic: the {what} block of poster {index} at ({x}, {y}), {block.Width} x {block.Height}, leaves its {background.Width} x {background.Height} background.");
    }

    private static void Paste(Texture2D background, Texture2D block, int x, int y) =>
        background.SetPixels32(x, TopRow(y, block.Height, background.Height), block.Width, block.Height, block.GetPixels32());

    private static void SavePicToLocal(string name, string url, Texture2D texture)
    {
        picUrlList[name] = url;
        string path = PicPath(name);
        if (WriteWhole(path, TempPath(name), texture)) WriteIni(IconSection, name, url);
        SharePicList.Add(path);
    }

    /// <summary>The PNG written to the temporary file, flushed and closed, then moved over the target in one step.</summary>
    private static bool WriteWhole(string path, string temporary, Texture2D texture)
    {
        try
        {
            MakeFolder(Root);
            MakeFolder(Path.GetDirectoryName(path)!);
            byte[] png = texture.ToPng();
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(png);
                file.Flush(flushToDisk: true);
            }
            if (File.Exists(path)) File.SetAttributes(path, FileAttributes.Normal);
            _moveOver(temporary, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Exception(e);
            try { File.Delete(temporary); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    private static void WriteIni(string section, string key, string value)
    {
        try
        {
            var ini = new Zentrova_INIParser();
            ini.Open(IniPath);
            ini.WriteValue(section, key, value);
            ini.Close();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Exception(e);
        }
    }

    // ---- lists and display ----

    public static int GetPicListLenth() => SharePicList.Count;

    public static string GetSharePic(int pos) => pos >= 0 && pos < SharePicList.Count ? SharePicList[pos] : "";

    public int GetOriginTexLength() => originTex.Count;

    public void ClearOriginTex()
    {
        originTex.Clear();
        dicPic.Clear();
    }

    public static void SetQRIToUITexture(Transform tex) => Show(tex, encoded);

    public static void SetQRIToUITexture2(Transform tex) => Show(tex, Testencoded);

    private static void Show(Transform? tex, Texture2D? texture)
    {
        if (!EngineObject.Live(tex)) return;
        if (tex!.Owner.Get<RawImage>() is { } image) image.Texture = texture;
        else EngineLog.Error($"BarcodeCam: \"{tex.Owner.Name}\" has no raw image for the QR picture.");
    }
}
