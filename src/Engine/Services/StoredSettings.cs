using System.Text.Json;

namespace Engine;

/// <summary>
/// The key-value store of small player choices and state, kept across runs in one file of the persistent data folder.
/// </summary>
/// <remarks>
/// Every save writes a complete temporary file, flushes it to the disk and renames it over the main file, then does
/// the same for a backup copy; a rename is atomic, so at any moment at least one of the two is a whole file.
/// A load that finds the main file unreadable (a crash, a foreign writer) takes the backup and says so in the log.
/// Reading a key with another type than the one stored gives the caller's default.
/// Changes are also written without a call to <see cref="Save"/>, at the next frame's queue phase (at most once per
/// <see cref="AutosaveSeconds"/>), so that what the client stores just before a crash, such as a pending error
/// report, is there at the next start.
/// </remarks>
public static class StoredSettings
{
    public const string FileName = "StoredSettings.json";
    private const string BackupSuffix = ".bak";
    private const string TemporarySuffix = ".tmp";
    private const int FormatVersion = 1;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    private static readonly Action AutosaveAction = Autosave;
    private static string? _file;
    private static bool _dirty, _autosavePosted;
    private static long _lastWriteTicks = long.MinValue;

    /// <summary>Least time between two writes that nobody asked for.</summary>
    internal static double AutosaveSeconds { get; set; } = 1.0;

    public static int GetInt(string key, int defaultValue = 0) => Get(key, out var v) && v is int i ? i : defaultValue;
    public static void SetInt(string key, int value) => Set(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, out var v) && v is float f ? f : defaultValue;
    public static void SetFloat(string key, float value) => Set(key, value);
    public static string GetString(string key, string defaultValue = "") => Get(key, out var v) && v is string s ? s : defaultValue;
    public static void SetString(string key, string value) { ArgumentNullException.ThrowIfNull(value); Set(key, value); }

    public static bool HasKey(string key) { ArgumentNullException.ThrowIfNull(key); lock (Gate) return Values.ContainsKey(key); }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) if (Values.Remove(key)) Changed();
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            if (Values.Count > 0) Changed();
            Values.Clear();
        }
    }

    /// <summary>Writes the values to the disk now, when anything changed since the last load or save.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (_file is null || !_dirty) return;
            byte[] bytes = Serialise();
            try
            {
                WriteWhole(_file, bytes);
                WriteWhole(_file + BackupSuffix, bytes);
                _dirty = false;
                _lastWriteTicks = Environment.TickCount64;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The values stay in memory and dirty, so the next save tries again.
                EngineLog.Error($"Stored settings could not be saved to {_file}: {e.Message}");
            }
        }
    }

    /// <summary>Player start: the values of the last run are read from the folder.</summary>
    internal static void Load(string folder)
    {
        lock (Gate)
        {
            Values.Clear();
            _dirty = false;
            _autosavePosted = false;
            _lastWriteTicks = long.MinValue;
            _file = Path.Combine(folder, FileName);
            if (TryRead(_file, out var fromMain, out var mainProblem))
            {
                Fill(fromMain);
                return;
            }
            bool mainExisted = File.Exists(_file);
            if (TryRead(_file + BackupSuffix, out var fromBackup, out _))
            {
                Fill(fromBackup);
                Changed();   // put a whole main file back soon
                if (mainExisted) EngineLog.Warning($"Stored settings file {_file} is damaged ({mainProblem}); the backup copy was read.");
                return;
            }
            if (mainExisted)
            {
                // Nothing readable: keep the damaged file for inspection rather than overwrite it.
                string aside = _file + ".damaged";
                try { File.Move(_file, aside, overwrite: true); } catch (IOException) { }
                EngineLog.Error($"Stored settings file {_file} is damaged ({mainProblem}) and has no readable backup; starting empty. It was kept as {aside}.");
            }
        }
    }

    /// <summary>Player end: values are saved, then forgotten.</summary>
    internal static void Unload()
    {
        lock (Gate)
        {
            Save();
            Values.Clear();
            _file = null;
            _dirty = false;
            _autosavePosted = false;
        }
    }

    private static bool Get(string key, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Values.TryGetValue(key, out value);
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (Values.TryGetValue(key, out var old) && old.Equals(value)) return;
            Values[key] = value;
            Changed();
        }
    }

    private static void Changed()
    {
        _dirty = true;
        if (_file is null || _autosavePosted) return;
        _autosavePosted = true;
        MainThread.Post(AutosaveAction);
    }

    /// <summary>Queue phase after a change: write now, or look again next frame while the last write is too recent.</summary>
    private static void Autosave()
    {
        lock (Gate)
        {
            _autosavePosted = false;
            if (_file is null || !_dirty) return;
            if (_lastWriteTicks != long.MinValue && Environment.TickCount64 - _lastWriteTicks < AutosaveSeconds * 1000)
            {
                _autosavePosted = true;
                MainThread.Post(AutosaveAction);
                return;
            }
            Save();
        }
    }

    private static void Fill(Dictionary<string, object> from)
    {
        foreach (var (k, v) in from) Values[k] = v;
    }

    private static void WriteWhole(string path, byte[] bytes)
    {
        string temporary = path + TemporarySuffix;
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    private static byte[] Serialise()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", FormatVersion);
            json.WriteStartArray("values");
            foreach (var (key, value) in Values)
            {
                json.WriteStartObject();
                json.WriteString("key", key);
                switch (value)
                {
                    case int i: json.WriteNumber("int", i); break;
                    // Bits, not digits: every float, NaN and the infinities included, comes back exactly.
                    case float f: json.WriteNumber("float", BitConverter.SingleToInt32Bits(f)); break;
                    case string s: json.WriteString("text", s); break;
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteNumber("count", Values.Count);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static bool TryRead(string path, out Dictionary<string, object> values, out string problem)
    {
        values = new(StringComparer.Ordinal);
        problem = "";
        if (!File.Exists(path)) { problem = "missing"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.GetInt32() != FormatVersion
                || !root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Array
                || !root.TryGetProperty("count", out var count))
            {
                problem = "not a settings file";
                return false;
            }
            foreach (var entry in list.EnumerateArray())
            {
                string key = entry.GetProperty("key").GetString() ?? throw new FormatException("a key is null");
                if (entry.TryGetProperty("int", out var i)) values[key] = i.GetInt32();
                else if (entry.TryGetProperty("float", out var f)) values[key] = BitConverter.Int32BitsToSingle(f.GetInt32());
                else if (entry.TryGetProperty("text", out var t)) values[key] = t.GetString() ?? "";
                else throw new FormatException($"the value of \"{key}\" has no known type");
            }
            // The count is written last: a file cut short, or mended by hand, fails here rather than half loading.
            if (count.GetInt32() != values.Count) { problem = "the value count does not match"; return false; }
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException
                                      or KeyNotFoundException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }
}
