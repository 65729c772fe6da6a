using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Web;
using sdk;

/// <summary>
/// Listens to every engine log message. Exceptions and script errors become error reports, each distinct one
/// uploaded once per run, at most one every 5 s, with one report kept in the stored settings until its upload is
/// settled so that a report caught just before a crash goes out at the next start. While the console is open,
/// every log line is also collected into log files, and an error shows the on-screen console.
/// </summary>
[CustomLuaClass]
public sealed class ErrorLogOnGUI : Behaviour
{
    public const string HashKey = "ExcetionReportUrl_Hash";
    public const string LogKey = "ExcetionReportUrl_Log";
    /// <summary>Failed uploads of the pending report; past <see cref="MaxReportTries"/> it is dropped.</summary>
    public const string TriesKey = "ExcetionReportUrl_Tries";
    /// <summary>Client clock (whole seconds) when the pending report was taken.</summary>
    public const string SinceKey = "ExcetionReportUrl_Since";

    /// <summary>A pending report that failed this often, or failed and is older than a day, is given up.</summary>
    public const int MaxReportTries = 5;
    public const int MaxPendingSeconds = 24 * 60 * 60;
    public const double MinSecondsBetweenReports = 5;
    public const int AutoSaveLines = 2000;
    public const int MaxAddressWaits = 20;
    public const float AddressWaitSeconds = 2f;
    public const string LoginServerMark = "%LoginServer%";

    /// <summary>What the script binding's error handler puts between a script error and its stack.</summary>
    public const string ScriptStackMark = "\nstack traceback:";
    public const string StackOneMark = "- stack1";
    public const string SocketNotConnected = "The socket is not connected";

    private const float ButtonWidth = 200, ButtonHeight = 100;
    private const float LineHeight = 16, EntryPadding = 8;

    public static ErrorLogOnGUI? Instance;
    public static bool useTwoStep = true;
    [DoNotToLua] public static bool bOpen;

    [DoNotToLua] public readonly List<string> m_logEntries = new();
    [DoNotToLua] public readonly List<string> m_logAll = new();
    [DoNotToLua] public bool m_getException;
    [DoNotToLua] public Rect m_WindowRect;
    [DoNotToLua] public System.Numerics.Vector2 m_scrollPositionText;
    [DoNotToLua] public readonly Dictionary<string, bool> sendedLog = new();
    [DoNotToLua] public bool bRegister;
    [DoNotToLua] public double lastSendLogTime;

    private readonly Action<string, string, LogKind> _listener;
    private readonly Action<int> _drawConsole;
    private ImmediateGui? _gui;
    // Lines kept after a failed save; the next automatic save waits for this many.
    private int _autoSaveAt = AutoSaveLines;

    static ErrorLogOnGUI()
    {
        // Tests start many players in one process; each starts as a fresh program would.
        EnginePlayer.Ended += () =>
        {
            Instance = null;
            useTwoStep = true;
            bOpen = false;
        };
    }

    public ErrorLogOnGUI()
    {
        _listener = LogListener;
        _drawConsole = DrawConsole;
    }

    public static void Open() => bOpen = true;

    public static void Close() => bOpen = false;

    [DoNotToLua] public static int GetPlatForm() => 0;

    /// <summary>The device id is a secret: nothing here reads or sends it.</summary>
    [DoNotToLua] public static string GetDeviceID() => "0";

    protected override void OnWake()
    {
        Instance = this;
        m_WindowRect = new Rect(0, 0, Screen.Width, Screen.Height);
        RegiterListener();
        string pending = WXPlayerPrefs.GetString(HashKey, "");
        if (pending.Length == 0) return;
        sendedLog[pending] = true;
        string log = WXPlayerPrefs.GetString(LogKey, "");
        StartUpload(pending, log);
    }

    protected override void OnDestroyed()
    {
        UnRegiterListener();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void RegiterListener()
    {
        if (bRegister) return;
        bRegister = true;
        EngineLog.Information("LogListener  bRegister!!!");
        EngineLog.MessageReceived += _listener;
    }

    public void UnRegiterListener()
    {
        if (!bRegister) return;
        bRegister = false;
        EngineLog.MessageReceived -= _listener;
    }

    public void SendToServer(string hash, string log, bool needRecord) => StartTask(OneStep(hash ?? "", log ?? "", needRecord));

    public void SendToServerTwoStep(string hash, string log, bool needRecord) => StartTask(TwoStep(hash ?? "", log ?? "", needRecord));

    [DoNotToLua]
    public void LogListener(string condition, string stackTrace, LogKind type)
    {
        condition ??= "";
        stackTrace ??= "";
        if (type is not (LogKind.Exception or LogKind.Error))
        {
            if (!bOpen) return;
            m_logAll.Add(condition);
            if (m_logAll.Count >= _autoSaveAt) SaveAndEmpty(auto: true);
            return;
        }
        if (type == LogKind.Error && !condition.Contains("traceback:", StringComparison.Ordinal)) return;

        if (WXPlayerPrefs.GetString(HashKey, "").Length > 0) return;
        double now = UtilTools.GetCurrentTime();
        double since = now - lastSendLogTime;
        // A clock set back gives a negative time: that is no burst of reports, so it does not hold them back.
        if (since >= 0 && since < MinSecondsBetweenReports) return;

        string text = string.Format("{0}\n{1}", condition, stackTrace);
        string key = ReportKey(text);
        if (sendedLog.ContainsKey(key)) return;

        m_getException = true;
        EngineLog.Information("LogListener :  type=" + type + ",  hash = " + key + "   \n" + text);
        if (bOpen)
        {
            m_logEntries.Add(text);
            m_logAll.Add(text);
            SaveAndEmpty(auto: true);
        }

        WXPlayerPrefs.SetString(HashKey, key);
        WXPlayerPrefs.SetString(LogKey, text);
        WXPlayerPrefs.SetInt(TriesKey, 0);
        WXPlayerPrefs.SetInt(SinceKey, UtilTools.GetClientTime());
        // Written at once: the report must survive a crash that may follow right after it.
        WXPlayerPrefs.Save();
        sendedLog[key] = true;
        lastSendLogTime = now;
        StartUpload(key, text);
    }

    /// <summary>The key a report is counted under: reports that differ only in their stacks share it.</summary>
    [DoNotToLua]
    public static string ReportKey(string text)
    {
        if (text.Contains(SocketNotConnected, StringComparison.Ordinal))
            return Md5("SocketException: " + SocketNotConnected);
        if (text.Contains(WebRequest.SentTwiceText, StringComparison.Ordinal))
            return Md5(nameof(InvalidOperationException) + ": " + WebRequest.SentTwiceText);
        int at = text.IndexOf(ScriptStackMark, StringComparison.Ordinal);
        if (at > 0) return Md5(text[..at]);
        at = text.IndexOf(StackOneMark, StringComparison.Ordinal);
        if (at > 0) return Md5(text[..at]);
        return Md5(text);
    }

    /// <summary>The console's log file of this moment: the Save button's name, or the automatic one.</summary>
    [DoNotToLua]
    public static string LogFilePath(bool auto)
    {
        string stamp = DeviceTime.LocalNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        return string.Format(auto ? "{0}/Log_{1}_Click.ini" : "{0}/Log_{1}.ini", AppPaths.PersistentData, stamp);
    }

    protected override void OnImmediateGui(ImmediateGui gui)
    {
        if (!bOpen || !m_getException) return;
        _gui = gui;
        try { m_WindowRect = gui.Window(0, m_WindowRect, _drawConsole, "Console"); }
        finally { _gui = null; }
    }

    private void DrawConsole(int id)
    {
        var gui = _gui!;
        float width = m_WindowRect.Width;
        float height = MathF.Max(0, m_WindowRect.Height - ImmediateGui.TitleBarHeight);
        float bw = MathF.Min(ButtonWidth, width / 3), bh = MathF.Min(ButtonHeight, height);
        if (gui.Button(new Rect(0, 0, bw, bh), "Clear")) m_logEntries.Clear();
        if (gui.Button(new Rect(bw, 0, bw, bh), "Close")) m_getException = false;
        if (gui.Button(new Rect(2 * bw, 0, bw, bh), "Save"))
        {
            SaveAndEmpty(auto: false);
            m_getException = false;
        }

        float contentHeight = 0;
        foreach (var entry in m_logEntries) contentHeight += EntryHeight(entry);
        var view = new Rect(0, bh, width, MathF.Max(0, height - bh));
        m_scrollPositionText = gui.BeginScrollView(view, m_scrollPositionText, new Rect(0, 0, width, contentHeight));
        var before = gui.Color;
        gui.Color = new Color(1, 0, 0, 1);
        float y = 0;
        foreach (var entry in m_logEntries)
        {
            float h = EntryHeight(entry);
            gui.TextArea(new Rect(0, y, width, h), entry);
            y += h;
        }
        gui.Color = before;
        gui.EndScrollView();
    }

    private static float EntryHeight(string entry)
    {
        int lines = 1;
        foreach (char c in entry) if (c == '\n') lines++;
        return lines * LineHeight + EntryPadding;
    }

    /// <summary>Writes the collected lines to a log file and empties the collection; on failure the lines stay.</summary>
    private void SaveAndEmpty(bool auto)
    {
        if (SaveLog(LogFilePath(auto), m_logAll))
        {
            m_logAll.Clear();
            _autoSaveAt = AutoSaveLines;
        }
        else _autoSaveAt = m_logAll.Count + AutoSaveLines;
    }

    /// <summary>
    /// Whole or not at all, through a temporary file. Two saves within one second share a name: the later one
    /// keeps the earlier file's lines ahead of its own rather than wiping them.
    /// </summary>
    private static bool SaveLog(string path, List<string> lines)
    {
        var content = new StringBuilder();
        string temp = path + ".tmp";
        try
        {
            if (File.Exists(path)) content.Append(File.ReadAllText(path, Encoding.UTF8));
            foreach (var line in lines) content.Append(line).Append('\n');
            File.WriteAllText(temp, content.ToString(), new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            EngineLog.Warning("LogListener: the log file " + Path.GetFileName(path) + " could not be written: " + e.Message);
            return false;
        }
    }

    private void StartUpload(string hash, string log)
    {
        if (useTwoStep) SendToServerTwoStep(hash, log, true);
        else SendToServer(hash, log, true);
    }

    private IEnumerator<object?> OneStep(string hash, string log, bool needRecord)
    {
        if (!TakeTry(hash, needRecord)) yield break;
        var address = new AddressWait();
        for (var wait = WaitForAddress(address); wait.MoveNext();) yield return wait.Current;
        if (address.Url is not { } url) yield break;
        EngineLog.Information("LogListener 开始上传Log  url=" + url);

        using var request = WebRequest.PostForm(url, [("hash_key", hash), ("platform", GetPlatForm().ToString(CultureInfo.InvariantCulture)), ("content", log)]);
        yield return Wait.For(request.Send());
        if (!needRecord) yield break;
        // Delivered only once the server took it; a failed request leaves the report pending for the next start.
        if (request.Result != WebResult.Success)
        {
            EngineLog.Warning("LogListener 上传Log失败  " + Failure(request));
            yield break;
        }
        EngineLog.Information("LogListener 上传Log完成");
        ClearRecord(hash);
    }

    private IEnumerator<object?> TwoStep(string hash, string log, bool needRecord)
    {
        if (!TakeTry(hash, needRecord)) yield break;
        var address = new AddressWait();
        for (var wait = WaitForAddress(address); wait.MoveNext();) yield return wait.Current;
        if (address.Url is not { } url) yield break;

        string platform = GetPlatForm().ToString(CultureInfo.InvariantCulture);
        string? code;
        using (var first = WebRequest.PostForm(url, [("hash_key", hash), ("platform", platform)]))
        {
            yield return Wait.For(first.Send());
            code = first.Result == WebResult.Success ? CodeOf(first.Text) : null;
            if (code is null)
            {
                EngineLog.Warning("LogListener 上传Log第一步失败  " + Failure(first));
                yield break;
            }
        }
        EngineLog.Information("LogListener 上传Log第一步完成  code=" + code);
        if (code != "1")
        {
            // Any other code: the server has this report already.
            if (needRecord) ClearRecord(hash);
            yield break;
        }

        using var second = WebRequest.PostForm(url, [("hash_key", hash), ("platform", platform), ("content", log)]);
        yield return Wait.For(second.Send());
        if (second.Result != WebResult.Success)
        {
            EngineLog.Warning("LogListener 上传Log第二步失败  " + Failure(second));
            yield break;
        }
        EngineLog.Information("LogListener 上传Log第二步完成");
        if (needRecord) ClearRecord(hash);
    }

    private sealed class AddressWait { public string? Url; }

    private static IEnumerator<object?> WaitForAddress(AddressWait found)
    {
        for (int waits = 0; ; waits++)
        {
            string? url = null;
            try { url = ErrorReportAddress.Source.ExcetionReportUrl; }
            catch (Exception e) { EngineLog.Warning("LogListener: the report address could not be read: " + e.Message); }
            if (url is not null && !url.Contains(LoginServerMark, StringComparison.Ordinal))
            {
                if (IsWebAddress(url)) found.Url = url;
                else EngineLog.Warning("LogListener: the report address is no http or https address; the report stays pending.");
                yield break;
            }
            if (waits == MaxAddressWaits)
            {
                EngineLog.Warning("LogListener: no report address after " + MaxAddressWaits + " waits; the report stays pending.");
                yield break;
            }
            yield return Wait.RealSeconds(AddressWaitSeconds);
        }
    }

    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Counts an upload of the pending report. One that keeps failing is given up after a bounded number of tries,
    /// or once it has failed and is a day old, so that it cannot block reporting for good.
    /// </summary>
    private static bool TakeTry(string hash, bool needRecord)
    {
        if (!needRecord || WXPlayerPrefs.GetString(HashKey, "") != hash) return true;
        int tries = WXPlayerPrefs.GetInt(TriesKey, 0);
        int now = UtilTools.GetClientTime();
        if (!WXPlayerPrefs.HasKey(SinceKey)) WXPlayerPrefs.SetInt(SinceKey, now);
        int since = WXPlayerPrefs.GetInt(SinceKey, now);
        if (tries >= MaxReportTries || (tries > 0 && now - since >= MaxPendingSeconds))
        {
            EngineLog.Warning("LogListener: gave up the pending report " + hash + " after " + tries + " failed uploads.");
            ClearRecord(hash);
            return false;
        }
        WXPlayerPrefs.SetInt(TriesKey, tries + 1);
        WXPlayerPrefs.Save();
        return true;
    }

    /// <summary>Settles the pending report, and only that one: a script's upload of another key leaves it alone.</summary>
    private static void ClearRecord(string hash)
    {
        if (WXPlayerPrefs.GetString(HashKey, "") != hash) return;
        WXPlayerPrefs.SetString(HashKey, "");
        WXPlayerPrefs.SetString(LogKey, "");
        WXPlayerPrefs.DeleteKey(TriesKey);
        WXPlayerPrefs.DeleteKey(SinceKey);
        WXPlayerPrefs.Save();
    }

    /// <summary>The reply's member "code" written back as JSON text; null for a reply that is no such object.</summary>
    private static string? CodeOf(string reply)
    {
        try
        {
            using var doc = JsonDocument.Parse(reply);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("code", out var code)
                ? code.GetRawText()
                : null;
        }
        catch (JsonException) { return null; }
    }

    private static string Failure(WebRequest request) =>
        request.Result == WebResult.Success ? "no JSON object with a member \"code\"" : request.Result + " " + request.StatusCode + " " + request.Error;

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
