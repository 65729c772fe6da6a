/*
 * Sends the player's own saved map to the server and fetches friends' maps on request. The start
 * hook loads the pending version and the earliest next upload time from player prefs, and the
 * frame hook polls them until an upload is due. An upload reads the saved file, posts it, and
 * settles the mark and the waiting time in its completion callback. A download first queries the
 * server for a file name and address, checks the version, then stores the file unless it is
 * already on disk. Both rest on asynchronous callbacks, so the save counter and the uploading flag
 * carry state across the wait.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using sdk;
using Utils;

/// <summary>The saved map's upload to the web server, at most once an hour, and the download of friends' maps.</summary>
public sealed partial class MapData
{
    /// <summary>
    /// iParam 0 means the map file is there and sParam is its name. The codes set here are 1 for an
    /// unusable answer or a file missing after download, 2 for no usable name or address, 3 for a
    /// version mismatch and 4 for an empty id; other codes come from the transfer or the server.
    /// </summary>
    public delegate void LoadMapDelegate(int iParam, string sParam);

    [DoNotToLua] public const string UploadTimeKey = "MapDataUploadTime";
    [DoNotToLua] public const string NeedUploadIdKey = "MapDataNeedUploadId";
    /// <summary>
    /// In seconds, added to the client clock.
    /// </summary>
    [DoNotToLua] public const int UploadInterval = 3600;

    // Saves so far, and the count when the running upload read the file: a save in between keeps its mark.
    private int _saveCount;
    /// <summary>
    /// Equal to _saveCount when the upload ends only if no save was noted meanwhile.
    /// </summary>
    private int _saveCountAtRead;

    protected override void OnStart()
    {
        // Kept in prefs so that a restart does not cut the wait short; the default 0 lets a
        // waiting map go at once.
        nextMapDataUploadTime = WXPlayerPrefs.GetInt(UploadTimeKey, 0);
        // -1 means that nothing waits for upload.
        needUploadMapVersion = WXPlayerPrefs.GetInt(NeedUploadKey, -1);
    }

    protected override void OnFrame()
    {
        if (!isUploading && needUploadMapVersion != -1 && UtilTools.GetClientTime() >= nextMapDataUploadTime) UploadMapData();
    }

    private void NoteSaved()
    {
        // Has to run for a save made during an upload, or OnUploaded would clear the mark of data
        // that was not sent.
        _saveCount++;
        WXPlayerPrefs.SetString(NeedUploadIdKey, _playerid);
    }

    /// <summary>Uploads the player's saved map when one waits.</summary>
    public void UploadMapData()
    {
        if (bFriendMap || isUploading) return;
        needUploadMapVersion = WXPlayerPrefs.GetInt(NeedUploadKey, -1);
        if (needUploadMapVersion == -1) return;
        // The mark belongs to the player who saved; another player's file is not theirs to post.
        if (!IsPlainName(_playerid)) return;
        // A mark stored without an owner falls back to the current player and passes the check
        // below.
        string markedId = WXPlayerPrefs.GetString(NeedUploadIdKey, _playerid);
        if (markedId != _playerid) return;
        string path = string.Format(CultureInfo.InvariantCulture, "{0}/" + folderName + "/map_{1}.data", PersistentFolder, _playerid);
        if (!File.Exists(path)) return;
        var http = Zentrova_AsyncHttpUpDown.getInstance();
        if (http is null) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Mark and time stay untouched, so a later frame tries again.
            EngineLog.Exception(e);
            return;
        }
        int version = needUploadMapVersion;
        // Follows the three-part name that VersionOf takes apart on download.
        string remoteFile = "map_" + _playerid + "_" + version.ToString(CultureInfo.InvariantCulture) + ".data";
        string form = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["id"] = _playerid,
            ["version"] = version.ToString(CultureInfo.InvariantCulture),
        });
        _saveCountAtRead = _saveCount;
        // Set only after the early returns, since OnUploaded alone clears it here; set any sooner,
        // a return would block later uploads.
        isUploading = true;
        string url = SDKManager.MapUploadUrl + "?t=" + UtilTools.GetServerTime().ToString(CultureInfo.InvariantCulture);
        http.PostUploadWithStatus(url, bytes, remoteFile, form, OnUploaded);
    }

    private void OnUploaded(int code, long status, string result)
    {
        isUploading = false;
        int now = UtilTools.GetClientTime();
        if (code == 0)
        {
            // With 4 saves at the read and 5 now, the posted bytes are outdated: the mark stays
            // and the newer file goes after the interval.
            if (_saveCount == _saveCountAtRead)
            {
                needUploadMapVersion = -1;
                WXPlayerPrefs.SetInt(NeedUploadKey, -1);
            }
            else
            {
                needUploadMapVersion = WXPlayerPrefs.GetInt(NeedUploadKey, -1);
            }
            SetNextUpload(now + UploadInterval);
            EngineLog.Information("MapData.UploadMapData 上传地图成功  result=" + (string.IsNullOrEmpty(result) ? "null" : result));
            return;
        }
        // Status 0 leaves the next time as it was, so a later frame may post again without the
        // hour's wait.
        if (status != 0)
        {
            // The server answered and refused: asking again each frame would only repeat the refusal.
            EngineLog.Error("MapData.UploadMapData: the server answered HTTP " + status.ToString(CultureInfo.InvariantCulture) + "; the next attempt is in an hour");
            SetNextUpload(now + UploadInterval);
        }
    }

    private void SetNextUpload(int time)
    {
        nextMapDataUploadTime = time;
        WXPlayerPrefs.SetInt(UploadTimeKey, time);
    }

    /// <summary>Fetches the friend's map of version vsn into the Friend folder, then calls the callback once.</summary>
    public void DownloadMapData(string palyerid, int vsn, LoadMapDelegate? callback)
    {
        if (string.IsNullOrEmpty(palyerid))
        {
            Answer(callback, 4, "PalyeridIsNull");
            EngineLog.Error("DownloadMapData(palyerid) 传进来的palyerid是空的。");
            return;
        }
        var http = Zentrova_AsyncHttpUpDown.getInstance();
        if (http is null) return;
        string url = SDKManager.MapDownloadUrl + Uri.EscapeDataString(palyerid);
        EngineLog.Information("下载好友地图： downloadPath = " + url);
        http.SendHttpGetRequest(url, (code, text) =>
        {
            if (code != 0) { Answer(callback, code, palyerid); return; }
            OnQueried(http, palyerid, vsn, text, callback);
        });
    }

    private void OnQueried(Zentrova_AsyncHttpUpDown http, string palyerid, int vsn, string text, LoadMapDelegate? callback)
    {
        EngineLog.Information("下载好友地图： getResult = " + text);
        // Declared outside the try because the document is disposed at its end; the strings
        // outlive it.
        string codeText, fileName, downloadUrl;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            // A string is taken as it stands, while a number only tells zero from non-zero: "5"
            // reports 5, but a bare 5 reports 1. A missing code counts as failure.
            codeText = !root.TryGetProperty("code", out var c) ? "1" : c.ValueKind switch
            {
                JsonValueKind.String => c.GetString()!,
                JsonValueKind.Number => c.TryGetDouble(out double d) && d == 0 ? "0" : "1",
                _ => "1",
            };
            // The default element is of kind Undefined, which TextOf turns into empty strings.
            var data = root.TryGetProperty("data", out var dd) && dd.ValueKind == JsonValueKind.Object ? dd : default;
            fileName = TextOf(data, "file_name");
            downloadUrl = TextOf(data, "download_url");
        }
        catch (JsonException)
        {
            EngineLog.Error("MapData.DownloadMapData: the answer for " + palyerid + " is not a JSON object");
            Answer(callback, 1, palyerid);
            return;
        }
        if (codeText != "0")
        {
            // Text that is not an integer is reported as 1.
            Answer(callback, int.TryParse(codeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 1, palyerid);
            return;
        }
        string versionText = VersionOf(fileName);
        // Compared as text, so "07" does not match 7.
        if (versionText != vsn.ToString(CultureInfo.InvariantCulture))
        {
            EngineLog.Information("MapData FriendMap VersionCheck accountServerVsn: " + versionText + ", gameServerVsn: " + vsn.ToString(CultureInfo.InvariantCulture));
            Answer(callback, 3, "MapDataVersionIsOld");
            return;
        }
        string? path = fileName.Length == 0 || downloadUrl.Length == 0 ? null : FriendMapPath(fileName);
        if (path is null) { Answer(callback, 2, "NotFoundMapData"); return; }
        // The name carries the version just checked, so a file already present is used without a
        // download.
        if (File.Exists(path)) { Answer(callback, 0, fileName); return; }
        // Parsing has already resolved the JSON escapes; a backslash still here is a literal one
        // and is dropped.
        downloadUrl = downloadUrl.Replace("\\", "", StringComparison.Ordinal);
        EngineLog.Information("下载好友地图： url = " + downloadUrl);
        http.DownloadFile(downloadUrl, path, (code, result) =>
        {
            // A reported success without a file on disk becomes a failure, so the callback gets 0
            // only when the file was found.
            if (code == 0 && !File.Exists(path)) code = 1;
            EngineLog.Information("MapData.DownloadMapData 下载地图回调errorCode=" + code.ToString(CultureInfo.InvariantCulture) + ",  playerid=" + palyerid + ", result=" + result);
            Answer(callback, code, fileName);
            // Failed downloads count too; a file found on disk beforehand does not.
            WXPlayerPrefs.SetInt(DownloadTimesKey, WXPlayerPrefs.GetInt(DownloadTimesKey, 0) + 1);
        });
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object.
    /// </summary>
    private static string TextOf(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    /// <summary>"map_{id}_{version}.data" gives the version; anything else "-1".</summary>
    internal static string VersionOf(string fileName)
    {
        if (fileName.Length == 0) return "-1";
        string stem = fileName.Length > 5 ? fileName[..^5] : "";
        // "map_12_7.data" loses its last five characters and splits into map, 12 and 7, giving
        // "7". Neither prefix nor extension is checked, and an id with an underscore makes four
        // parts, hence "-1".
        var parts = stem.Split('_');
        return parts.Length == 3 ? parts[2] : "-1";
    }

    private static void Answer(LoadMapDelegate? callback, int code, string text)
    {
        // An exception from the callback is logged and goes no further, so the caller's remaining
        // steps, such as the download counter, still run.
        try { callback?.Invoke(code, text); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
