using System.Text;
using System.Xml;
using Engine;

namespace assetloader;

/// <summary>
/// The packages the first play needs (others of six folders are background packages), and a counter of the
/// assets actually loaded, kept across runs in "UsefullAsset.xml".
/// </summary>
public static class UsefullFileXML
{
    public const string ResourceName = "UsefullAsset";
    public const string CounterFileName = "UsefullAsset.xml";

    public delegate void CountFunction(int count);

    /// <summary>Folders whose packages count as background packages unless listed; tried in this order.</summary>
    private static readonly string[] CachePrefixes =
    [
        "resources/models3d/modelsassetbundles", "resources/ui/", "resources/effects/",
        "resources/sounds/", "resources/spritatlas/", "resources/prefabs/",
    ];

    internal static readonly List<string> _listUsefullAsset = new();
    private static readonly HashSet<string> _usefull = new(StringComparer.Ordinal);

    public static readonly Dictionary<string, int> _dictAssetLocation = new(StringComparer.Ordinal);
    public static int wXmlCount;
    public static bool bInited;
    public static CountFunction? funcCount;

    static UsefullFileXML()
    {
        EnginePlayer.Ended += () =>
        {
            _listUsefullAsset.Clear();
            _usefull.Clear();
            _dictAssetLocation.Clear();
            wXmlCount = 0;
            bInited = false;
        };
    }

    public static void Read()
    {
        _listUsefullAsset.Clear();
        _usefull.Clear();
        foreach (var element in PathListReader.Children(ResourceName))
            if (AssetPathRules.Attr(element, "name") is { } name && _usefull.Add(name))
                _listUsefullAsset.Add(name);
    }

    public static bool IsCacheFile(string path)
    {
        if (!AssetLoaderMgr._isFirstUseStreamingAssets || path is null) return false;
        foreach (string prefix in CachePrefixes)
            if (path.StartsWith(prefix, StringComparison.Ordinal))
                return !_usefull.Contains(path);
        return false;
    }

    /// <summary>Counts one load of the asset, when the recording is switched on.</summary>
    public static void Save(string path)
    {
        if (!AssetLoaderMgr.bRecordUsefullAsset || path is null) return;
        if (!bInited) Init();
        wXmlCount++;
        _dictAssetLocation[path] = _dictAssetLocation.TryGetValue(path, out int n) ? n + 1 : 1;
        funcCount?.Invoke(wXmlCount);
    }

    /// <summary>Adds the counts stored by earlier runs; an unreadable file counts as empty.</summary>
    public static void Init()
    {
        bInited = true;
        string file = CounterFilePath;
        if (!File.Exists(file)) return;
        var root = AssetPathRules.ParseXml(AssetPathRules.ReadLocalText(AssetPathRules.PersistentRoot, file), CounterFileName);
        if (root is null) return;
        foreach (var element in root.Elements())
        {
            if (AssetPathRules.Attr(element, "name") is not { } name || _dictAssetLocation.ContainsKey(name)) continue;
            _dictAssetLocation[name] = AssetPathRules.TryParseDecimal(AssetPathRules.Attr(element, "count"), out int c) ? c : 0;
        }
    }

    public static Dictionary<string, int> GetAssetList() => _dictAssetLocation;

    public static string CounterFilePath => AssetPathRules.PersistentRoot + "/" + CounterFileName;

    /// <summary>
    /// Writes the counter file whole (a temporary file moved into place), for the asset front's counting function.
    /// False, with the reason logged, when it could not be written.
    /// </summary>
    public static bool WriteCounterFile()
    {
        string file = CounterFilePath, temporary = file + ".tmp";
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true, NewLineChars = "\n", OmitXmlDeclaration = true };
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // The declaration is written by hand: the writer would name the encoding in lower case.
                stream.Write(Encoding.UTF8.GetBytes("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n"));
                using (var writer = XmlWriter.Create(stream, settings))
                {
                    writer.WriteStartElement("AssetsLocation");
                    foreach (var (name, count) in _dictAssetLocation)
                    {
                        writer.WriteStartElement("Asset");
                        writer.WriteAttributeString("name", name);
                        writer.WriteAttributeString("count", count.ToString(System.Globalization.CultureInfo.InvariantCulture));
                        writer.WriteEndElement();
                    }
                    writer.WriteEndElement();
                    writer.Flush();
                }
                stream.WriteByte((byte)'\n');
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("UsefullAsset.xml could not be written: " + e.Message);
            try { File.Delete(temporary); } catch (Exception) { }
            return false;
        }
    }
}
