using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using asset;
using assetloader;
using Engine;
using Google.Protobuf;
using Utils;

/// <summary>
/// The data of the map on screen, the player's own or a visited friend's: the shipped base map and the difference
/// record, which holds only the cells that differ from the base and every building placed or touched. Only the
/// difference is saved, one file per player.
/// </summary>
/// <remarks>
/// Every cell keeps its own 11-byte array, wrapped once into its record; cell writes change that array in place,
/// so the map code's many small edits neither allocate nor copy. Main thread only.
/// </remarks>
[CustomExLuaClass]
public sealed partial class MapData : Singleton<MapData>
{
    public const int BYTE_SIZE = 11;

    /// <summary>Bytes 2 to 10 of a cell: the part that decides whether it differs from the base map.</summary>
    private const int BaseBytes = BYTE_SIZE - 2;

    [DoNotToLua] public const string BaseMapAsset = "Config/map_base.bytes";
    [DoNotToLua] public const string BaseMapAssetMini = "mapbase.bytes";
    [DoNotToLua] public const string NeedUploadKey = "MapDataNeedUpload";
    [DoNotToLua] public const string DownloadTimesKey = "MapDataDownloadTimes";
    [DoNotToLua] public const int FriendMapClearTimes = 200;

    public worldmap? mapBase;
    public worldmap mapChanged = NewRecord();
    public string _playerid = "";
    public string folderName = "MapData";
    public Dictionary<int, map_cell> _dicCell = new();
    public Dictionary<int, map_build> _dicBuild = new();
    public Dictionary<int, bool> _dicCellChanged = new();
    public Dictionary<int, bool> _dicBuildChanged = new();
    public byte[] _arrayCellBase = [];
    public Dictionary<int, int> _dicCellBase = new();
    public bool bFriendMap;
    public string sFriendMapName = "";
    public bool donotSaveMap;
    public int needUploadMapVersion = -1;
    public bool isUploading;
    public int nextMapDataUploadTime;
    public List<int> buildListForLua = new();

    // Only a record that was read and accepted counts for the quick return of a repeated load, and only for the
    // same kind of map: a friend's record must not pass for the player's own, which would then be saved.
    private bool _bChangedLoaded;
    private bool _bLoadedFriend;
    private byte[] _writeBuffer = [];

    /// <summary>Opens the temporary save file for writing; tests put a failing stream here.</summary>
    internal Func<string, Stream> _openWrite = static path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    /// <summary>A new record: two empty lists and the version set to 0, so that it is written.</summary>
    [DoNotToLua]
    public static worldmap NewRecord() => new() { Vsn = 0 };

    // ---- loading ----

    /// <summary>Loads the player's own map; true when a saved difference of that version was found.</summary>
    public bool InitSelf(string playerid, int vsn)
    {
        bFriendMap = false;
        return Init(playerid, vsn);
    }

    /// <summary>Loads a friend's downloaded map, whatever its version.</summary>
    public bool InitFriend(string playerid, string fileName)
    {
        sFriendMapName = fileName ?? "";
        bFriendMap = true;
        return Init(playerid, -1);
    }

    internal bool Init(string playerid, int vsn)
    {
        playerid ??= "";
        if (_playerid.Length > 0 && _playerid == playerid && _bChangedLoaded && _bLoadedFriend == bFriendMap && mapChanged.Vsn == vsn) return true;

        mapChanged.ListCell.Clear();
        mapChanged.ListBuild.Clear();
        mapBase?.ListCell.Clear();
        mapBase?.ListBuild.Clear();
        mapBase = null;
        mapChanged = NewRecord();
        _bChangedLoaded = false;
        _dicCell.Clear();
        _dicBuild.Clear();
        _dicCellChanged.Clear();
        _dicBuildChanged.Clear();
        _dicCellBase.Clear();
        _arrayCellBase = [];
        _playerid = playerid;

        if (!GameDefine.IS_EDITOR) mapBase = LoadBase();
        if (mapBase is not null) IndexBase(mapBase);

        worldmap? changed = GameDefine.IS_EDITOR ? null : LoadChanged(playerid);
        if (changed is null || (vsn != -1 && changed.Vsn != vsn))
        {
            EngineLog.Information("MapData Init 无地图数据");
            return false;
        }

        mapChanged = changed;
        foreach (map_cell cell in changed.ListCell)
        {
            int key = KeyOf(OwnBytes(cell));
            _dicCell[key] = cell;
            _dicCellChanged[key] = true;
        }
        foreach (map_build build in changed.ListBuild)
        {
            Complete(build);
            _dicBuild[build.Id] = build;
            _dicBuildChanged[build.Id] = true;
        }
        _bChangedLoaded = true;
        _bLoadedFriend = bFriendMap;
        EngineLog.Information("MapData Init 有mapChanged地图数据");
        return true;
    }

    private static worldmap? LoadBase()
    {
        bool mini = AssetLoaderMgr.bWXMini;
        string path = mini ? BaseMapAssetMini : BaseMapAsset;
        if (AssetManager.getInstance()?.getAsset(path, !mini) is not TextAsset asset) return null;
        try
        {
            return worldmap.Parser.ParseFrom(asset.Bytes);
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or InvalidOperationException)
        {
            EngineLog.Error($"MapData: the base map {path} does not parse: {e.Message}");
            return null;
        }
    }

    private void IndexBase(worldmap record)
    {
        _arrayCellBase = new byte[record.ListCell.Count * BaseBytes];
        for (int i = 0; i < record.ListCell.Count; i++)
        {
            byte[] bytes = OwnBytes(record.ListCell[i]);
            int key = KeyOf(bytes);
            _dicCell[key] = record.ListCell[i];
            _dicCellBase[key] = i * BaseBytes;
            Buffer.BlockCopy(bytes, 2, _arrayCellBase, i * BaseBytes, BaseBytes);
        }
        foreach (map_build build in record.ListBuild) _dicBuild[build.Id] = build;
        EngineLog.Information("MapData Init map_base cellCount=" + record.ListCell.Count.ToString(CultureInfo.InvariantCulture));
        EngineLog.Information("MapData Init map_base buildCount=" + record.ListBuild.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The difference file, parsed; null when it is missing, unreadable, not allowed or holds no building.</summary>
    private worldmap? LoadChanged(string playerid)
    {
        string? path;
        if (bFriendMap)
        {
            EngineLog.Information("好友：加载好友mapChanged地图。");
            path = FriendMapPath(sFriendMapName);
        }
        else
        {
            EngineLog.Information("自己:加载本地的mapChanged地图。");
            path = SelfMapPath(playerid);
        }
        if (path is null || !File.Exists(path)) return null;

        worldmap record;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            record = worldmap.Parser.ParseFrom(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidProtocolBufferException or InvalidOperationException)
        {
            EngineLog.Error($"MapData: the map file {path} cannot be read: {e.Message}");
            return null;
        }
        return record.ListBuild.Count == 0 ? null : record;
    }

    public bool IsFriendMap() => bFriendMap;

    public void DoNotSaveMap(bool bFlag) => donotSaveMap = bFlag;

    // ---- saving ----

    /// <summary>
    /// Writes the difference record to the player's file and marks it for upload. The record goes to a temporary
    /// file beside it, reaches the disk and then replaces the old file in one step, so a failed write leaves the old
    /// save as it was; the error then reaches the caller and no upload is marked.
    /// </summary>
    public void SaveMap(int vsn)
    {
        if (donotSaveMap || bFriendMap || GameDefine.IS_EDITOR) return;
        string? path = SelfMapPath(_playerid);
        if (path is null) return;

        long started = Stopwatch.GetTimestamp();
        if (vsn >= 0) mapChanged.Vsn = vsn;
        else mapChanged.Vsn = mapChanged.Vsn;   // a record read without its version still writes one
        int size = WriteWhole(path, mapChanged);

        needUploadMapVersion = mapChanged.Vsn;
        WXPlayerPrefs.SetInt(NeedUploadKey, mapChanged.Vsn);
        NoteSaved();
        double seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        EngineLog.Information("MapData.SaveMap 花费时间:" + seconds.ToString(CultureInfo.InvariantCulture) + ",  size=" + size.ToString(CultureInfo.InvariantCulture)
            + ",   path=" + path + "BUILD=" + mapChanged.ListBuild.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Writes the record to "path" + "tmp", flushes it to the disk and moves it over the file; gives the size.</summary>
    private int WriteWhole(string path, worldmap record)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        int size = record.CalculateSize();
        if (_writeBuffer.Length < size) _writeBuffer = new byte[Math.Max(size, _writeBuffer.Length * 2)];
        record.WriteTo(_writeBuffer.AsSpan(0, size));

        string temporary = path + "tmp";
        try
        {
            using (Stream stream = _openWrite(temporary))
            {
                stream.Write(_writeBuffer, 0, size);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"MapData: the temporary file {temporary} stays: {e.Message}");
            }
            throw;
        }
        return size;
    }

    /// <summary>Deletes the map folder with everything in it, the friends' maps included.</summary>
    public void DeleteMap()
    {
        string folder = EngineTools.PersistentPath() + "/" + folderName;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>The map editor's writer: the edited cells that belong to the town become the new base map.</summary>
    public void SaveMap_ForEditor()
    {
        var record = NewRecord();
        int locked = 0;
        foreach (map_cell cell in mapChanged.ListCell)
        {
            byte[] bytes = OwnBytes(cell);
            int state = BinaryPrimitives.ReadUInt16BigEndian(bytes) / 10000;
            if (state != (int)TileState.Normal && state != (int)TileState.UnUse) continue;
            record.ListCell.Add(cell);
            if (bytes[(int)ByteDataType.Lock] != 0) locked++;
        }
        EngineLog.Error("_Lock.Count=" + locked.ToString(CultureInfo.InvariantCulture));
        EngineLog.Error("_dicNewCell.Count=" + record.ListCell.Count.ToString(CultureInfo.InvariantCulture));
        WriteWhole(AppPaths.Data + "/Resources/Config/map_base.bytes", record);
        EngineLog.Information("MapData.SaveMap 保存地图成功");
    }

    /// <summary>After 200 downloads of friends' maps the downloaded files go.</summary>
    public void CheckToClearFriendMap()
    {
        if (WXPlayerPrefs.GetInt(DownloadTimesKey, 0) < FriendMapClearTimes) return;
        string folder = PersistentFolder + "/" + folderName + "/Friend";
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        WXPlayerPrefs.SetInt(DownloadTimesKey, 0);
        EngineLog.Information("清除好友地图成功");
    }

    // ---- files ----

    private static string PersistentFolder => EngineTools.PersistentPath().Replace('\\', '/');

    /// <summary>The player's own save file; null, with an error line, for an id that is not a plain file-name part.</summary>
    [DoNotToLua]
    public string? SelfMapPath(string playerid)
    {
        if (!IsPlainName(playerid))
        {
            EngineLog.Error($"MapData: the player id \"{playerid}\" cannot name a map file");
            return null;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0}/" + folderName + "/map_{1}.data", PersistentFolder, playerid);
    }

    /// <summary>A friend's downloaded map; null, with an error line, for a name that would leave the Friend folder.</summary>
    [DoNotToLua]
    public string? FriendMapPath(string fileName)
    {
        if (!IsPlainName(fileName))
        {
            EngineLog.Error($"MapData: \"{fileName}\" is not a friend's map file name");
            return null;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0}/" + folderName + "/Friend/{1}", PersistentFolder, fileName);
    }

    private static readonly char[] InvalidNameChars = Path.GetInvalidFileNameChars().Concat(['/', '\\', ':']).Distinct().ToArray();

    /// <summary>One file-name part that names a file in its own folder and nowhere else.</summary>
    internal static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && !name.Contains("..", StringComparison.Ordinal) && name.IndexOfAny(InvalidNameChars) < 0;

    // ---- cell records ----

    /// <summary>The key a cell carries in its first two bytes.</summary>
    private static int KeyOf(byte[] bytes) => BinaryPrimitives.ReadUInt16BigEndian(bytes) % 10000;

    /// <summary>
    /// The cell's own 11-byte array. A cell read from a file may share or lack bytes; it gets an array of its own,
    /// the bytes it had copied in, wrapped once.
    /// </summary>
    private static byte[] OwnBytes(map_cell cell)
    {
        if (MemoryMarshal.TryGetArray(cell.Info.Memory, out ArraySegment<byte> segment)
            && segment.Offset == 0 && segment.Count == BYTE_SIZE && segment.Array!.Length == BYTE_SIZE)
            return segment.Array;
        var bytes = new byte[BYTE_SIZE];
        cell.Info.Span[..Math.Min(BYTE_SIZE, cell.Info.Length)].CopyTo(bytes);
        cell.Info = UnsafeByteOperations.UnsafeWrap(bytes);
        return bytes;
    }

    /// <summary>Sets every required field of a building read from a file, so that a missing one is written as 0.</summary>
    private static void Complete(map_build build)
    {
        build.Id = build.Id;
        build.Pos = build.Pos;
        build.Model = build.Model;
        build.Prefabid = build.Prefabid;
    }

    private static map_cell NewCell(out byte[] bytes)
    {
        bytes = new byte[BYTE_SIZE];
        return new map_cell { Info = UnsafeByteOperations.UnsafeWrap(bytes) };
    }
}
