/*
 * Looks up display texts by key and masks sensitive words, through one shared instance that the
 * static calls go to. InitData has to run first to fill the table and build the word filter; until
 * then a lookup answers with the key itself and the filter calls leave their input as it is.
 * Loading tries the asset manager and then the built-in resources, and a malformed table is logged
 * without stopping the start-up.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml;
using asset;
using Engine;
using FoundationHelper;
using Utils;

namespace Data;

/// <summary>The client's display texts by key, and its sensitive-word filter.</summary>
[CustomLuaClass]
public sealed class GameText
{
    public const string TextFile = "Config/GameText.xml";
    public const string WordFile = "Config/sensitivewords.bytes";
    public const string SpecialSymbols = @"[\d\s\-!""#$%&'()*+,./:;<=>?@\[\\\]^_`{|}~]";

    /// <summary>
    /// Created before the static fields below it, so a constructor or instance initializer must not
    /// use those: they would still be null.
    /// </summary>
    private static GameText _inst = new();
    private static string? _badwords;
    private static string? _value;

    /// <summary>
    /// 33 is IgnoreCase (1) plus IgnorePatternWhitespace (32). The # in the pattern stays a literal
    /// because it stands inside a character class.
    /// </summary>
    [DoNotToLua] public static readonly Regex Special = new(SpecialSymbols, (RegexOptions)33);
    [DoNotToLua] public static readonly Regex Chinese = new("[一-龥]+", (RegexOptions)33);
    [DoNotToLua] public static readonly object? _base = null;

    private readonly Dictionary<string, string?> _textData = new(StringComparer.Ordinal);
    private Zentrova_FilterWord? _filterWord;

    // Texts whose placeholders did not fit their arguments, each logged once.
    private static readonly HashSet<string> _badFormats = new(StringComparer.Ordinal);

    public static GameText Instance => _inst;

    [DoNotToLua] public static GameText Inst => _inst;

    /// <summary>Starts over with an empty table and no filter, as a fresh process does.</summary>
    [DoNotToLua]
    public static void ResetForTests()
    {
        _inst = new GameText();
        _badwords = null;
        _value = null;
        lock (_badFormats) _badFormats.Clear();
    }

    [DoNotToLua] public static string? BadWords => _badwords;

    [DoNotToLua]
    public string? Get(string index)
    {
        ArgumentNullException.ThrowIfNull(index);
        // A missing key comes back as its own text, so a gap shows on screen; a key stored with a
        // null text gives null instead.
        _value = _textData.TryGetValue(index, out var text) ? text : index;
        return _value;
    }

    public static string? GetStr(string index) => _inst.Get(index);

    /// <summary>
    /// Without arguments the text skips string.Format, so "{0}" or "{{" in it comes back unchanged.
    /// </summary>
    public static string? Format(string index) => _inst.Get(index);
    public static string? Format(string index, object? arg0) => FormatArgs(index, [arg0]);
    public static string? Format(string index, object? arg0, object? arg1) => FormatArgs(index, [arg0, arg1]);
    public static string? Format(string index, object? arg0, object? arg1, object? arg2) => FormatArgs(index, [arg0, arg1, arg2]);
    public static string? Format(string index, params object?[] args) => FormatArgs(index, args);

    // A text whose braces do not fit its arguments is shown as it stands rather than failing its caller.
    private static string? FormatArgs(string index, object?[] args)
    {
        string? text = _inst.Get(index);
        if (text is null) return null;
        try
        {
            // Surplus arguments are ignored, but a text with "{1}" and only one argument throws
            // and ends in the catch below.
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException e)
        {
            bool first;
            // Keyed by the text, not the index, so two keys sharing one bad text log once between
            // them.
            lock (_badFormats) first = _badFormats.Add(text);
            if (first) LogSys.LogError("The text of \"" + index + "\" does not fit its " + args.Length + " argument(s): " + e.Message);
            return text;
        }
    }

    [DoNotToLua]
    public void AddOrOverlay(string index, string? text)
    {
        ArgumentNullException.ThrowIfNull(index);
        // The last write wins, so a repeated key in the table takes its later row.
        _textData[index] = text;
    }

    public void InitData()
    {
        if (LoadText(TextFile) is { } table) ApplyTable(table);
        if (LoadText(WordFile) is { } words)
        {
            _badwords = words.Text;
            // Empty pieces are kept: "a,b\r\nc" splits into "a", "b", "" and "c".
            _filterWord = new Zentrova_FilterWord(_badwords.Split(',', '\n', '\r'));
        }
    }

    private void ApplyTable(TextAsset table)
    {
        System.Xml.Linq.XElement root;
        try
        {
            // Parsing finishes before any row is applied, so a malformed file leaves the table as
            // it was.
            root = ConfigDataBase<ConfigDataItemBase>.ReadRoot(table.Bytes);
        }
        catch (Exception e) when (e is XmlException or System.Text.DecoderFallbackException or InvalidOperationException)
        {
            LogSys.LogError(TextFile + " is malformed and was not read: " + e.Message);
            return;
        }
        foreach (var row in root.Elements())
        {
            // A row without a key names no text; it is passed over.
            string? key = row.Attribute("t")?.Value;
            if (key is null) continue;
            AddOrOverlay(key, row.Attribute("value")?.Value);
        }
    }

    /// <summary>The asset through the front with path checking; the built-in resource as written when the front has none.</summary>
    private static TextAsset? LoadText(string path)
    {
        TextAsset? found = null;
        try
        {
            found = AssetManager.getInstance()?.loadAsset(path, true) as TextAsset;
        }
        catch (Exception e) when (e is InvalidCastException or InvalidOperationException or IOException)
        {
            LogSys.LogError(path + " could not be loaded: " + e.Message);
        }
        int dot = path.LastIndexOf('.');
        // Built-in resources are named without extension: "Config/GameText.xml" becomes
        // "Config/GameText". The path must therefore contain a dot, or the slice throws.
        return found ?? BuiltInResources.Load<TextAsset>(path[..dot]);
    }

    public bool StrCheck(string source)
    {
        if (_filterWord is null || source is null) return false;
        // A word counts as found when masking with '*' changes the source.
        return _filterWord.Filter(source, '*') != source;
    }

    public string StrFilter(string source, char replaceChar)
    {
        if (_filterWord is null || source is null) return source!;
        // With the development flag at 1, sources starting with lowercase "ai" or "ahe" pass
        // unmasked; StrCheck has no such exception.
        if (ClientDefine.GAME_IN_DEVELOPING == 1 && (source.StartsWith("ai", StringComparison.Ordinal) || source.StartsWith("ahe", StringComparison.Ordinal)))
            return source;
        return _filterWord.Filter(source, replaceChar);
    }
}
