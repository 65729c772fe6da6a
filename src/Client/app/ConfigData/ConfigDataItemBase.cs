using System.Globalization;
using System.Xml.Linq;


namespace Data;

/// <summary>One row of a data table: its key and every column kept by name, so a reader can walk it generically.</summary>
public class ConfigDataItemBase
{
    protected string? _key;
    protected readonly Dictionary<string, object?> _dictKVP = new(StringComparer.Ordinal);
    protected readonly List<string> _listKeys = new();

    public string? key => _key;

    public object? this[string strIdx]
    {
        get => strIdx is not null && _dictKVP.TryGetValue(strIdx, out var v) ? v : null;
        set
        {
            if (string.IsNullOrEmpty(strIdx)) return;
            if (!_dictKVP.ContainsKey(strIdx)) _listKeys.Add(strIdx);
            _dictKVP[strIdx] = value;
        }
    }

    public string? GetKey() => _key;

    public List<string> getKeys() => _listKeys;

    public virtual void Parse(XElement element) { }

    /// <summary>Reads the "key" attribute into the record and its column map.</summary>
    protected void ReadKey(XElement element)
    {
        _key = element.Attribute("key")?.Value;
        this["key"] = _key;
    }

    protected string? Str(XElement element, string column)
    {
        string? v = element.Attribute(column)?.Value;
        this[column] = v;
        return v;
    }

    /// <exception cref="FormatException">The text is empty or no decimal integer.</exception>
    protected int Int(XElement element, string column)
    {
        string? text = element.Attribute(column)?.Value;
        int v = text is null ? 0 : int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        this[column] = v;
        return v;
    }

    /// <exception cref="FormatException">The text is no decimal number.</exception>
    protected float Float(XElement element, string column)
    {
        string? text = element.Attribute(column)?.Value;
        float v = text is null ? 0f : (float)double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        this[column] = v;
        return v;
    }

    protected bool Bool(XElement element, string column)
    {
        bool v = EngineUtils.ToBoolean(element.Attribute(column)?.Value);
        this[column] = v;
        return v;
    }
}
