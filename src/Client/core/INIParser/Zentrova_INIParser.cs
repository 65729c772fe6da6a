/*
 * Keeps one INI text in memory, answers typed reads from its parsed sections and merges changes
 * back into it. An opening method sets the text and Refresh parses it into m_Sections. A write
 * puts the value in m_Sections, where reads see it at once, and in m_Modified, where it waits for
 * PerformFlush; a delete only takes entries out of both. PerformFlush walks the old text line by
 * line against the two maps and replaces the file when there is a file name. With m_AutoFlush off,
 * changes reach the text only at Close, and opening again before that discards them.
 */
using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// Reads and rewrites INI text. Writes collect in memory and are merged into the text at the flush,
/// which keeps the order, the comments and the untouched lines of the existing text.
/// </summary>
public class Zentrova_INIParser
{
    private int error;
    private readonly object m_Lock = new();
    /// <summary>
    /// Null means the text has no file behind it: a flush then updates m_iniString alone.
    /// </summary>
    private string? m_FileName;
    private string m_iniString = string.Empty;
    /// <summary>
    /// Can be turned on only through Initialize; the Open methods turn it off. While on, each
    /// accepted write or delete rebuilds the whole text.
    /// </summary>
    private bool m_AutoFlush;
    /// <summary>
    /// The state that reads answer from. Names compare ordinally, so "Volume" and "volume" are two
    /// different keys.
    /// </summary>
    private readonly OrderedDictionary<string, OrderedDictionary<string, string>> m_Sections = new(StringComparer.Ordinal);
    /// <summary>
    /// Values written since the last flush. Deletions leave no entry here; the flush finds them by
    /// a key or section missing from m_Sections.
    /// </summary>
    private readonly OrderedDictionary<string, OrderedDictionary<string, string>> m_Modified = new(StringComparer.Ordinal);
    private readonly List<string> m_AllSections = new();
    /// <summary>
    /// Needed beside m_Modified because a delete can be the only change and leaves that map empty.
    /// </summary>
    private bool m_CacheModified;

    public string? FileName => m_FileName;
    /// <summary>
    /// The text as of the last opening or flush; values still pending are not in it.
    /// </summary>
    public string iniString => m_iniString;
    /// <summary>1 when <see cref="Open(TextAsset?)"/> was given no asset.</summary>
    public int Error => error;
    public override string ToString() => m_iniString;

    // ---- opening ----

    public void Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        m_FileName = path;
        if (File.Exists(path))
        {
            m_iniString = ReadText(path);
        }
        else
        {
            // Creates the file at once, so a bad path or missing folder throws here and not at a
            // later flush.
            File.WriteAllBytes(path, []);
            m_iniString = string.Empty;
        }
        m_AutoFlush = false;
        Refresh();
    }

    /// <summary>Settings resource: a same-named file in the persistent data folder overrides the built-in text.</summary>
    public void Open(TextAsset? asset)
    {
        if (asset is null)
        {
            error = 1;
            m_FileName = null;
            m_iniString = string.Empty;
        }
        else
        {
            // The name is kept even when no such file exists: the text then comes from the asset,
            // and the first flush creates the override file.
            m_FileName = Path.Combine(AppPaths.PersistentData, asset.Name);
            m_iniString = File.Exists(m_FileName) ? ReadText(m_FileName) : asset.Text;
        }
        m_AutoFlush = false;
        Refresh();
    }

    public void OpenFromString(string str)
    {
        m_FileName = null;
        m_iniString = str ?? string.Empty;
        m_AutoFlush = false;
        Refresh();
    }

    /// <summary>
    /// Leaves m_FileName alone: after Open(path), flushes of the new text still go to that file.
    /// </summary>
    public void Initialize(string iniString, bool AutoFlush)
    {
        m_iniString = iniString ?? string.Empty;
        m_AutoFlush = AutoFlush;
        Refresh();
    }

    public void Close()
    {
        lock (m_Lock)
        {
            // Must run before the resets below, which drop both the target file and the text to
            // merge into.
            PerformFlush();
            m_FileName = null;
            m_iniString = string.Empty;
        }
    }

    // ---- reading ----

    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(DefaultValue))]
    public string? ReadValue(string SectionName, string Key, string? DefaultValue)
    {
        ArgumentNullException.ThrowIfNull(SectionName);
        ArgumentNullException.ThrowIfNull(Key);
        lock (m_Lock)
        {
            return m_Sections.TryGetValue(SectionName, out var section) && section.TryGetValue(Key, out string? value)
                ? value
                : DefaultValue;
        }
    }

    public bool ReadValue(string SectionName, string Key, bool DefaultValue)
    {
        string text = ReadValue(SectionName, Key, DefaultValue ? "True" : "False");
        // Only integers count: "0" is false and "2" is true. The "True" or "False" passed for a
        // missing key does not parse, which leads to DefaultValue.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n != 0 : DefaultValue;
    }

    public int ReadValue(string SectionName, string Key, int DefaultValue)
    {
        string text = ReadValue(SectionName, Key, DefaultValue.ToString(CultureInfo.InvariantCulture));
        // NumberStyles.Any also takes group separators and exponents, so "1,000" reads as 1000.
        // Text such as "1.5" or a number beyond the int range gives DefaultValue.
        return int.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out int n) ? n : DefaultValue;
    }

    public long ReadValue(string SectionName, string Key, long DefaultValue)
    {
        string text = ReadValue(SectionName, Key, DefaultValue.ToString(CultureInfo.InvariantCulture));
        return long.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out long n) ? n : DefaultValue;
    }

    public double ReadValue(string SectionName, string Key, double DefaultValue)
    {
        string text = ReadValue(SectionName, Key, FormatDouble(DefaultValue));
        return double.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out double n) ? n : DefaultValue;
    }

    public byte[]? ReadValue(string SectionName, string Key, byte[]? DefaultValue)
    {
        // The default travels through hex too, so a missing key returns a new array with equal
        // bytes, not the caller's own. A null default stays null.
        string? text = ReadValue(SectionName, Key, ToHex(DefaultValue));
        return text is not null && TryFromHex(text, out byte[] bytes) ? bytes : DefaultValue;
    }

    public DateTime ReadValue(string SectionName, string Key, DateTime DefaultValue)
    {
        string text = ReadValue(SectionName, Key, FormatDate(DefaultValue));
        // Text with a time but no date gets the date 1 January of year 1 instead of today, because
        // of NoCurrentDateDefault.
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.NoCurrentDateDefault | DateTimeStyles.AssumeLocal, out DateTime d)
            ? d
            : DefaultValue;
    }

    /// <summary>The section's live map (not a copy), or null.</summary>
    public OrderedDictionary<string, string>? GetOneSection(string SectionName)
        => m_Sections.TryGetValue(SectionName, out var section) ? section : null;

    /// <summary>All section names, in the reused list that every call refills.</summary>
    public List<string> GetAllSections()
    {
        m_AllSections.Clear();
        m_AllSections.AddRange(m_Sections.Keys);
        return m_AllSections;
    }

    public bool IsSectionExists(string SectionName) => m_Sections.ContainsKey(SectionName);

    public bool IsKeyExists(string SectionName, string Key)
        => m_Sections.TryGetValue(SectionName, out var section) && section.ContainsKey(Key);

    // ---- writing ----

    public void WriteValue(string SectionName, string Key, string? Value)
    {
        ArgumentNullException.ThrowIfNull(SectionName);
        ArgumentNullException.ThrowIfNull(Key);
        // A refused write is logged and dropped without an exception, and the earlier value stays.
        if (!CanWrite(SectionName, Key, Value)) return;
        lock (m_Lock)
        {
            m_CacheModified = true;
            Set(m_Sections, SectionName, Key, Value ?? string.Empty);
            Set(m_Modified, SectionName, Key, Value ?? string.Empty);
            if (m_AutoFlush) PerformFlush();
        }
    }

    /// <summary>
    /// Written as a digit because the bool reader parses integers only.
    /// </summary>
    public void WriteValue(string SectionName, string Key, bool Value) => WriteValue(SectionName, Key, Value ? "1" : "0");
    public void WriteValue(string SectionName, string Key, int Value) => WriteValue(SectionName, Key, Value.ToString(CultureInfo.InvariantCulture));
    public void WriteValue(string SectionName, string Key, long Value) => WriteValue(SectionName, Key, Value.ToString(CultureInfo.InvariantCulture));
    public void WriteValue(string SectionName, string Key, double Value) => WriteValue(SectionName, Key, FormatDouble(Value));
    public void WriteValue(string SectionName, string Key, byte[]? Value) => WriteValue(SectionName, Key, ToHex(Value));
    public void WriteValue(string SectionName, string Key, DateTime Value) => WriteValue(SectionName, Key, FormatDate(Value));

    public void SectionDelete(string SectionName)
    {
        ArgumentNullException.ThrowIfNull(SectionName);
        if (!m_Sections.ContainsKey(SectionName)) return;
        lock (m_Lock)
        {
            m_CacheModified = true;
            m_Sections.Remove(SectionName);
            // Pending values must go as well, or the flush would append the section again. If the
            // section is written anew before the flush, its old header line stays, but old keys
            // absent from the new map are dropped.
            m_Modified.Remove(SectionName);
            if (m_AutoFlush) PerformFlush();
        }
    }

    public void KeyDelete(string SectionName, string Key)
    {
        ArgumentNullException.ThrowIfNull(SectionName);
        ArgumentNullException.ThrowIfNull(Key);
        if (!IsKeyExists(SectionName, Key)) return;
        lock (m_Lock)
        {
            m_CacheModified = true;
            m_Sections[SectionName].Remove(Key);
            // Otherwise the flush would write the deleted key back from the pending map.
            if (m_Modified.TryGetValue(SectionName, out var pending)) pending.Remove(Key);
            if (m_AutoFlush) PerformFlush();
        }
    }

    // ---- parsing and flushing ----

    public void Refresh()
    {
        lock (m_Lock)
        {
            m_Sections.Clear();
            m_Modified.Clear();
            // Null until the first header, so pairs above it are not readable, although the flush
            // keeps their lines.
            OrderedDictionary<string, string>? current = null;
            using var reader = new StringReader(m_iniString);
            while (reader.ReadLine() is { } raw)
            {
                string line = raw.Trim();
                if (TryHeader(line, out string? name))
                {
                    if (m_Sections.ContainsKey(name))
                    {
                        current = null; // a repeated header: the first occurrence wins
                    }
                    else
                    {
                        current = new OrderedDictionary<string, string>(StringComparer.Ordinal);
                        m_Sections.Add(name, current);
                    }
                }
                else if (current is not null && TryPair(line, out string? key, out string? value))
                {
                    // The first of two equal keys wins: after a=1 and a=2 the value is 1.
                    current.TryAdd(key, value);
                }
            }
        }
    }

    /// <summary>Merges the pending changes into the text and writes it; the caller holds the lock.</summary>
    private void PerformFlush()
    {
        // Example: the text [s], a=1, blank line, [t] with a=5 and c=3 pending for s becomes [s],
        // a=5, c=3, blank line, [t]. The changed key keeps its place and the new one joins the end
        // of its section.
        if (!m_CacheModified) return;
        m_CacheModified = false;

        var output = new StringBuilder(m_iniString.Length + 64);
        OrderedDictionary<string, string>? current = null;
        OrderedDictionary<string, string>? pending = null;
        // Starts true so that pairs above the first header survive.
        bool keep = true;
        using (var reader = new StringReader(m_iniString))
        {
            while (reader.ReadLine() is { } raw)
            {
                string line = raw.Trim();
                bool comment = false;
                if (TryHeader(line, out string? name))
                {
                    // The section that ends here first gets its pending keys that had no line of
                    // their own; only then may pending move on to the next section.
                    FinishPending(output, pending);
                    m_Modified.TryGetValue(name, out pending);
                    // A deleted section is missing from m_Sections, which gives keep = false and
                    // current = null, so its header and pairs are left out.
                    keep = m_Sections.TryGetValue(name, out current);
                }
                else if (TryPair(line, out string? key, out _))
                {
                    // Removing the key marks it as done, so FinishPending does not append it a
                    // second time.
                    if (pending is not null && pending.Remove(key, out string? newValue))
                    {
                        AppendPair(output, key, newValue);
                        continue;
                    }
                    // With current null, keep holds its earlier value: true above the first
                    // header, false inside a deleted section.
                    if (current is not null) keep = current.ContainsKey(key);
                }
                else
                {
                    comment = true;
                }
                // Lines that are neither header nor pair stay even in a deleted section. The
                // trimmed line is written, so indentation is lost and line ends become a single
                // line feed.
                if (comment || keep) output.Append(line).Append('\n');
            }
        }
        FinishPending(output, pending);

        foreach (var (name, keys) in m_Modified)
        {
            // Sections whose header was met are empty by now, as are those whose pending keys were
            // all deleted; what remains is new to the text.
            if (keys.Count == 0) continue;
            output.Append('\n').Append('[').Append(name).Append("]\n");
            foreach (var (key, value) in keys) AppendPair(output, key, value);
            keys.Clear();
        }
        m_Modified.Clear();
        m_iniString = output.ToString();

        if (m_FileName is not null) WriteWhole(m_FileName, m_iniString);
    }

    private static void FinishPending(StringBuilder output, OrderedDictionary<string, string>? pending)
    {
        if (pending is null || pending.Count == 0) return;
        // Steps back over trailing blank lines so that new keys sit directly under the section's
        // last line; one blank line is put back after them.
        int end = output.Length;
        while (end > 0 && output[end - 1] is '\n' or '\r') end--;
        output.Length = end;
        output.Append('\n');
        foreach (var (key, value) in pending) AppendPair(output, key, value);
        output.Append('\n');
        pending.Clear();
    }

    private static void AppendPair(StringBuilder output, string key, string value)
        => output.Append(key).Append('=').Append(value).Append('\n');

    // A crash mid-write must leave the previous file whole.
    private static void WriteWhole(string path, string text)
    {
        // Same folder as the target, so the move is a rename and not a copy between volumes; the
        // GUID keeps two writers from sharing a temporary file.
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllText(temp, text, new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // Failures of the clean-up are swallowed so that the first exception is the one
            // rethrown.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private static string ReadText(string path) => File.ReadAllText(path, Encoding.UTF8);

    internal static bool TryHeader(string line, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? name)
    {
        // Expects a trimmed line. "[a]" gives "a", while "[]" is too short to be a header. Blanks
        // inside the brackets belong to the name.
        if (line.Length >= 3 && line[0] == '[' && line[^1] == ']')
        {
            name = line[1..^1];
            return true;
        }
        name = null;
        return false;
    }

    internal static bool TryPair(string line,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? key,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? value)
    {
        key = value = null;
        int eq = line.IndexOf('=');
        // The first '=' splits, so "a=b=c" gives key "a" and value "b=c". No comment mark is
        // recognised: ";a=1" is a pair with key ";a".
        if (eq <= 0 || TryHeader(line, out _)) return false;
        string k = line[..eq].Trim();
        if (k.Length == 0) return false;
        key = k;
        value = line[(eq + 1)..].Trim();
        return true;
    }

    /// <summary>Refuses names and values whose written line would read back as another key, section or a comment.</summary>
    private static bool CanWrite(string section, string key, string? value)
    {
        // The checks mirror TryHeader and TryPair and must change with them. Key "[k" with value
        // "v]" is refused, for instance, because "[k=v]" would parse as a header.
        string? problem = null;
        if (section.Length == 0 || section.AsSpan().ContainsAny('\n', '\r'))
            problem = "section name is empty or holds a line break";
        else if (key.Length == 0 || key.Trim().Length != key.Length)
            problem = "key is empty or has surrounding blanks";
        else if (key.AsSpan().ContainsAny('=', '\n', '\r'))
            problem = "key holds '=' or a line break";
        else if (value is not null && value.AsSpan().ContainsAny('\n', '\r'))
            problem = "value holds a line break";
        else if (TryHeader(key + "=" + value, out _))
            problem = "the line would read as a section header";
        if (problem is null) return true;
        EngineLog.Error("INIParser: refused to write [" + section.ReplaceLineEndings(" ") + "] "
            + key.ReplaceLineEndings(" ") + ": " + problem);
        return false;
    }

    private static void Set(OrderedDictionary<string, OrderedDictionary<string, string>> map, string section, string key, string value)
    {
        if (!map.TryGetValue(section, out var keys))
        {
            keys = new OrderedDictionary<string, string>(StringComparer.Ordinal);
            map.Add(section, keys);
        }
        // Replacing a value keeps the key's position; a new key goes last, which sets the order in
        // which the flush appends.
        keys[key] = value;
    }

    /// <summary>
    /// "R" gives text that parses back to the same double.
    /// </summary>
    private static string FormatDouble(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant general format stops at whole seconds, so fractions are lost.
    /// </summary>
    private static string FormatDate(DateTime value) => value.ToString(CultureInfo.InvariantCulture);

    internal static string? ToHex(byte[]? bytes) => bytes is null ? null : Convert.ToHexStringLower(bytes);

    internal static bool TryFromHex(string text, out byte[] bytes)
    {
        // Two digits make one byte: "1f" gives 31. An odd last character is ignored.
        int count = text.Length / 2;
        bytes = new byte[count];
        for (int i = 0; i < count; i++)
        {
            int hi = HexDigit(text[2 * i]), lo = HexDigit(text[2 * i + 1]);
            // The array is then only partly filled, so callers must use it only on true.
            if (hi < 0 || lo < 0) return false;
            bytes[i] = (byte)(hi << 4 | lo);
        }
        return true;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
