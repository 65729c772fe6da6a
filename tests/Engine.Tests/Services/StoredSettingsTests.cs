/*
 * Checks that StoredSettings keeps its values across restarts, survives damaged files and writes
 * when it should. The settings are static and belong to the running player: a test sets values,
 * restarts or stops the sandbox's player, which writes what is pending, and reads them back
 * through the next one. Next to the main file the tests work with a ".tmp" file for a save in
 * progress, a ".bak" backup and a ".damaged" copy of an unreadable main file.
 */
namespace Engine.Tests.Services;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly PlayerSandbox _sandbox = new();

    public void Dispose() => _sandbox.Dispose();

    [Fact]
    public void ValuesSurviveAPlayerRestart()
    {
        _sandbox.Start();
        StoredSettings.SetInt("versionCode", 42);
        StoredSettings.SetFloat("bgmValue", 0.1f);
        // JSON has no number for NaN, so this value needs a form of its own in the file. The text
        // below does the same for escaping: it holds non-ASCII letters, a line break and quotes.
        StoredSettings.SetFloat("odd", float.NaN);
        StoredSettings.SetString("ExcetionReportUrl_Log", "行 1\n\"quoted\"");
        StoredSettings.SetString("gone", "x");
        StoredSettings.DeleteKey("gone");

        _sandbox.Start();

        Assert.Equal(42, StoredSettings.GetInt("versionCode"));
        Assert.Equal(0.1f, StoredSettings.GetFloat("bgmValue"));
        Assert.True(float.IsNaN(StoredSettings.GetFloat("odd")));
        Assert.Equal("行 1\n\"quoted\"", StoredSettings.GetString("ExcetionReportUrl_Log"));
        Assert.False(StoredSettings.HasKey("gone"));
    }

    [Fact]
    public void DeleteAllIsKeptAcrossARestart()
    {
        _sandbox.Start();
        StoredSettings.SetInt("a", 1);
        // Restarts first so that the key is already on the disk; DeleteAll must then count as a
        // change and be written, or the old value would come back.
        _sandbox.Start();
        StoredSettings.DeleteAll();
        _sandbox.Start();
        Assert.False(StoredSettings.HasKey("a"));
    }

    /// <summary>
    /// Values are not converted between types: the text "7" does not read as the int 7, nor the int
    /// 5 as 5.0.
    /// </summary>
    [Theory]
    [InlineData("missing", "int")]
    [InlineData("missing", "float")]
    [InlineData("missing", "text")]
    [InlineData("anInt", "float")]
    [InlineData("anInt", "text")]
    [InlineData("aText", "int")]
    [InlineData("aFloat", "int")]
    public void AMissingKeyOrAnotherTypeReadsTheDefault(string key, string readAs)
    {
        _sandbox.Start();
        StoredSettings.SetInt("anInt", 5);
        StoredSettings.SetFloat("aFloat", 2.5f);
        StoredSettings.SetString("aText", "7");
        // Restarts so that the types are those read from the file, not those still in memory.
        _sandbox.Start();

        // Each default differs from the stored values and from the type's own zero, so only the
        // passed default can satisfy the check.
        switch (readAs)
        {
            case "int": Assert.Equal(-3, StoredSettings.GetInt(key, -3)); break;
            case "float": Assert.Equal(-3.5f, StoredSettings.GetFloat(key, -3.5f)); break;
            default: Assert.Equal("dflt", StoredSettings.GetString(key, "dflt")); break;
        }
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Crash { GarbageInMain, MainCutShort, TemporaryCutShort, MainGoneTemporaryLeft }

    /// <summary>A save of new values dies half way; the next start must still have the values of the last good save.</summary>
    [Theory]
    [InlineData(Crash.GarbageInMain)]
    [InlineData(Crash.MainCutShort)]
    [InlineData(Crash.TemporaryCutShort)]
    [InlineData(Crash.MainGoneTemporaryLeft)]
    public void AHalfWrittenFileNeverLosesThePreviousValues(Crash crash)
    {
        _sandbox.Start();
        StoredSettings.SetInt("gold", 100);
        StoredSettings.SetString("name", "town");
        // Stopping writes the file. One session must already leave a usable backup, since most of
        // the crashes below ruin or remove the main file.
        _sandbox.Stop();

        string main = _sandbox.SettingsFile;
        byte[] good = File.ReadAllBytes(main);
        switch (crash)
        {
            case Crash.GarbageInMain: File.WriteAllBytes(main, [0x00, 0xFF, 0x7B, 0x13, 0x37]); break;
            case Crash.MainCutShort: File.WriteAllBytes(main, good[..(good.Length / 2)]); break;
            // Here the main file is still whole, so the start must not prefer the newer but
            // incomplete temporary one.
            case Crash.TemporaryCutShort: File.WriteAllBytes(main + ".tmp", good[..(good.Length - 5)]); break;
            case Crash.MainGoneTemporaryLeft:
                // Ten bytes are no complete document, so with the main file gone only the backup
                // can give the values.
                File.WriteAllBytes(main + ".tmp", good[..10]);
                File.Delete(main);
                break;
        }

        _sandbox.Start();
        Assert.Equal(100, StoredSettings.GetInt("gold"));
        Assert.Equal("town", StoredSettings.GetString("name"));

        // The next save puts a whole main file back: it reads alone, without the backup.
        _sandbox.Stop();
        // No value was set since the start, so the recovery itself must have led to a whole main
        // file.
        File.Delete(main + ".bak");
        _sandbox.Start();
        Assert.Equal(100, StoredSettings.GetInt("gold"));
    }

    [Fact]
    public void WithNothingReadableItStartsEmptyKeepsTheDamagedFileAndSaysSo()
    {
        _sandbox.Start();
        StoredSettings.SetInt("gold", 1);
        _sandbox.Stop();
        // An unfinished document in the main file and plain text in the backup leave the start
        // nothing to recover from.
        File.WriteAllText(_sandbox.SettingsFile, "{\"format\":1,\"values\":[");
        File.WriteAllText(_sandbox.SettingsFile + ".bak", "not json");

        var heard = new List<(string Text, LogKind Kind)>();
        // Listeners do not exist before the player starts, so the start's complaint is read from a sink.
        EngineLog.Sinks = [new ListSink(heard)];
        _sandbox.Start();

        Assert.False(StoredSettings.HasKey("gold"));
        Assert.Contains(heard, m => m.Kind == LogKind.Error && m.Text.Contains("damaged"));
        // The unreadable content is kept byte for byte beside the main file, so the next save does
        // not destroy it.
        Assert.Equal("{\"format\":1,\"values\":[", File.ReadAllText(_sandbox.SettingsFile + ".damaged"));
    }

    [Theory]
    [InlineData("Save")]
    [InlineData("Quit")]
    public void SaveAndQuitWriteAtOnce(string how)
    {
        _sandbox.Start();
        StoredSettings.SetInt("MapDataNeedUpload", 1);
        if (how == "Save") StoredSettings.Save(); else EngineServices.OnQuit();

        // Read the file as a new run would, while this one is still going.
        string copy = Path.Combine(_sandbox.Root, "copy");
        Directory.CreateDirectory(copy);
        // Copied before Stop, which would itself write the values and hide a missing write. Only
        // the main file is taken, so it must be readable without a backup.
        File.Copy(_sandbox.SettingsFile, Path.Combine(copy, StoredSettings.FileName));
        _sandbox.Stop();
        _sandbox.Start(c => c.PersistentDataPath = copy);
        Assert.Equal(1, StoredSettings.GetInt("MapDataNeedUpload"));
    }

    [Fact]
    public void ChangesReachTheDiskAtTheNextFrameWithoutASave()
    {
        var player = _sandbox.Start();
        // The interval is static and outlives the player, so it is put back in the finally block.
        // At 3600 seconds it cannot run out during the test.
        double interval = StoredSettings.AutosaveSeconds;
        StoredSettings.AutosaveSeconds = 3600;
        try
        {
            StoredSettings.SetString("ExcetionReportUrl_Hash", "abc");
            // Setting a value changes memory only; the write is left to the next frame.
            Assert.False(File.Exists(_sandbox.SettingsFile));
            player.RunFrame();
            Assert.Equal("abc", ReadAsNextRunWould("ExcetionReportUrl_Hash"));

            // A second change so soon waits, however many frames pass, unless someone saves.
            StoredSettings.SetString("ExcetionReportUrl_Hash", "def");
            player.RunFrame();
            player.RunFrame();
            Assert.Equal("abc", ReadAsNextRunWould("ExcetionReportUrl_Hash"));
            StoredSettings.Save();
            Assert.Equal("def", ReadAsNextRunWould("ExcetionReportUrl_Hash"));
        }
        finally { StoredSettings.AutosaveSeconds = interval; }
    }

    /// <summary>The value in the main file on the disk now.</summary>
    private string? ReadAsNextRunWould(string key)
    {
        // Parses the file without StoredSettings, so memory cannot stand in for the disk. Gives
        // null for a missing key, and throws if a key appears twice or its entry has no "text".
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(_sandbox.SettingsFile));
        return doc.RootElement.GetProperty("values").EnumerateArray()
            .Where(e => e.GetProperty("key").GetString() == key).Select(e => e.GetProperty("text").GetString()).SingleOrDefault();
    }

    private sealed class ListSink(List<(string, LogKind)> into) : ILogSink
    {
        public void Write(string text, string stackTrace, LogKind kind) => into.Add((text, kind));
    }
}
