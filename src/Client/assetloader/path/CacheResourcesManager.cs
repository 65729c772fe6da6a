using System.Text.Json;
using Engine;

namespace assetloader;

/// <summary>
/// Cache groups: the packages listed in the path tables but downloaded only when needed, and the record of the
/// copies on disk. This part holds what the path registry fills while it reads its tables.
/// </summary>
public partial class CacheResourcesManager : AssetSingleton<CacheResourcesManager>
{
    public const string HttpFolderName = "cacheresources";
    public const string LocalFolderName = "cacheresources";
    public const string RecordFileName = "CacheFileMd5.data";
    private const string AllLoadedGroupKey = "allLoadedGroup";

    public delegate void SaveXmlFunction();

    internal static string? _strCachePersistent;
    public static readonly Dictionary<string, string> _dicNewestFileMd5 = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, string> _dicLoadedFileMd5 = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, bool> _dicLoadedGroup = new(StringComparer.Ordinal);
    public static SaveXmlFunction? funcSaveXml;

    internal readonly Dictionary<string, List<string>> _dicFileList = new(StringComparer.Ordinal);
    public bool bInit;

    static CacheResourcesManager()
    {
        EnginePlayer.Ended += () =>
        {
            _strCachePersistent = null;
            _dicNewestFileMd5.Clear();
            _dicLoadedFileMd5.Clear();
            _dicLoadedGroup.Clear();
        };
    }

    /// <summary>The cache folder with a final "/".</summary>
    public static string CachePersistent => _strCachePersistent ??= AssetPathRules.PersistentRoot + "/" + LocalFolderName + "/";

    /// <summary>The group's path list grows by the path (duplicates kept); the path's newest MD5 text is set.</summary>
    public void AddCachePathInfo(string key, string path, string md5)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(path);
        if (!_dicFileList.TryGetValue(key, out var list)) _dicFileList[key] = list = new List<string>();
        list.Add(path);
        _dicNewestFileMd5[path] = md5 ?? "";
    }

    /// <summary>The group's paths in table order, or null for a group the tables do not name.</summary>
    public IReadOnlyList<string>? GetGroupFiles(string key) => _dicFileList.TryGetValue(key, out var list) ? list : null;

    /// <summary>Reads the record of the copies on disk, once per run; a missing or unreadable record counts as empty.</summary>
    public void LoadCacheFileMd5()
    {
        if (bInit) return;
        bInit = true;
        string path = CachePersistent + RecordFileName;
        if (!File.Exists(path))
        {
            AssetLoaderMgr.Log("SubPackage LoadCacheFileMd5: file not exist", 0);
            return;
        }
        string text = AssetPathRules.ReadLocalText(AssetPathRules.PersistentRoot, path);
        if (!TryReadRecord(text, out var members))
        {
            EngineLog.Error("LoadCacheFileMd5 Parse Json Failed");
            return;
        }
        foreach (var (name, value) in members) _dicLoadedFileMd5[name] = value;
        AssetLoaderMgr.Log("SubPackage LoadCacheFileMd5  count = " + _dicLoadedFileMd5.Count, 0);
        if (_dicLoadedFileMd5.Remove(AllLoadedGroupKey, out var groups))
        {
            foreach (string group in groups.Split(','))
            {
                if (group.Length == 0) continue;
                _dicLoadedGroup[group] = true;
                AssetLoaderMgr.Log("SubPackage LoadCacheFileMd5  loaded key = " + group, 0);
            }
        }
    }

    /// <summary>The members of one JSON object whose values are texts; false when the text is no JSON object.</summary>
    private static bool TryReadRecord(string text, out List<(string Name, string Value)> members)
    {
        members = new();
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var member in doc.RootElement.EnumerateObject())
                if (member.Value.ValueKind == JsonValueKind.String)
                    members.Add((member.Name, member.Value.GetString() ?? ""));
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
