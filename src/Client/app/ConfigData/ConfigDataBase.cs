using System.Globalization;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using asset;
using assetloader;
using Engine;
using Utils;

namespace Data;

/// <summary>Base of every data table; the registry drives tables through these without knowing their records.</summary>
public class ConfigDataCommon
{
    public virtual void LoadXML() { }
    public virtual void ClearData() { }
    public virtual void ReloadData() { }
    public virtual bool IsLoadedXML() => false;
}

/// <summary>
/// A table read from one row file below "Config/": loaded through the asset tasks, unscrambled when it carries the
/// scrambled head, one record per child of the root keyed by its "key" attribute.
/// </summary>
public class ConfigDataBase<T> : ConfigDataCommon where T : ConfigDataItemBase, new()
{
    protected string _configPath = "Config/";
    protected string _fileName = "";
    public Dictionary<string, T> ConfigDataDic = new(StringComparer.Ordinal);
    protected bool _bLoadedXML;

    public string fileName => _fileName;

    public override bool IsLoadedXML() => _bLoadedXML;

    public override void ClearData() => ConfigDataDic.Clear();

    public override void ReloadData()
    {
        ClearData();
        LoadXML();
    }

    public override void LoadXML()
    {
        string path = _configPath + _fileName;
        TaskBase task;
        try
        {
            var front = AssetManager.getInstance();
            task = front is not null && front.IsStreamingAssets(path)
                ? new AssetBundleLoadTask(AssetLoaderMgr.PathCheck(path), null, true, true)
                : new AssetLoadTask(path, null, true, true);
        }
        catch (Exception e)
        {
            // A table that cannot even start loading still reports loaded, so start-up never waits on it.
            LogSys.LogError("load config failed:" + path + " " + e.Message);
            _bLoadedXML = true;
            return;
        }
        task.EventFinished += (_, t) => Loaded(path, t);
    }

    private void Loaded(string path, TaskBase task)
    {
        try
        {
            EngineObject? asset = task switch
            {
                AssetLoadTask a => a.getTargetAsset(),
                AssetBundleLoadTask b => b.getTargetAsset(),
                _ => null,
            };
            // The task's paths are lower-cased; built-in resources keep their case, so look there as written too.
            asset ??= BuiltInResources.Load<TextAsset>(WithoutExtension(path));
            if (asset is not TextAsset text)
                LogSys.LogError("load config failed:" + path);
            else
                ParseXML(Zentrova_EncryptFile.DecryptIfScrambled(text.Bytes) ?? []);
        }
        finally
        {
            _bLoadedXML = true;
        }
    }

    private static string WithoutExtension(string p)
    {
        int dot = p.LastIndexOf('.');
        return dot > p.LastIndexOf('/') ? p[..dot] : p;
    }

    /// <summary>Reads every row of the file's bytes; a malformed file reads none, a bad row is skipped alone.</summary>
    public void ParseXML(byte[] ConfigByte)
    {
        XElement root;
        try
        {
            root = ReadRoot(ConfigByte);
        }
        catch (Exception e) when (e is XmlException or DecoderFallbackException or InvalidOperationException)
        {
            LogSys.LogError(e.Message + " " + _fileName + " 加载配置文件错误！！！！！！！！！！！！！！！！！");
            return;
        }
        foreach (var row in root.Elements())
        {
            var record = new T();
            try
            {
                record.Parse(row);
                string? key = record.GetKey();
                if (string.IsNullOrEmpty(key)) LogSys.LogError("key is empty! file: " + _fileName);
                ConfigDataDic.Add(key!, record);
            }
            catch (Exception e)
            {
                LogSys.LogError(string.Format(CultureInfo.InvariantCulture, "配置表出错 fileName:[{0}]    key:[{1}]    error:{2}",
                    _fileName, record.GetKey() ?? "", e.Message));
            }
        }
    }

    /// <summary>The root of XML text, read with DTD processing prohibited.</summary>
    internal static XElement ReadRoot(byte[] bytes)
    {
        string text = new UTF8Encoding(false, true).GetString(bytes);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(text), settings);
        return XDocument.Load(reader).Root ?? throw new XmlException("The document has no root element.");
    }

    public T? GetDataByKey(string key)
    {
        if (key is not null && ConfigDataDic.TryGetValue(key, out var found)) return found;
        LogSys.LogWarning(string.Format(CultureInfo.InvariantCulture, "表【{0}】未找到key【{1}】", _fileName, key));
        return null;
    }

    public T? GetDataByKey(int key) => GetDataByKey(key.ToString(CultureInfo.InvariantCulture));
    public T? GetDataByKey(uint key) => GetDataByKey(key.ToString(CultureInfo.InvariantCulture));
    public T? GetDataByKey(int key1, int key2) => GetDataByKey(Join(key1, key2));
    public T? GetDataByKey(uint key1, uint key2) => GetDataByKey(Join(key1, key2));
    public T? GetDataByKey(uint key1, int key2) => GetDataByKey(Join(key1, key2));
    public T? GetDataByKey(int key1, int key2, int key3) => GetDataByKey(Join(key1, key2, key3));
    public T? GetDataByKey(uint id, uint phase, int star) => GetDataByKey(Join(id, phase, star));

    private static string Join(params object[] parts) => string.Join(",", parts.Select(p => Convert.ToString(p, CultureInfo.InvariantCulture)));

    public T? this[string strIdx] => GetDataByKey(strIdx);

    public bool ContainsKey(string key) => key is not null && ConfigDataDic.ContainsKey(key);

    public Dictionary<string, T> GetAllData() => ConfigDataDic;
}
