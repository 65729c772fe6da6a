using System.Text;
using Engine;

namespace Utils;

/// <summary>The switchable logging front, plus the listener that keeps the latest lines for the screen log.</summary>
public static class LogSys
{
    /// <summary>Screen-log lines kept; one more than this pushes the oldest out.</summary>
    public const int ScreenLineLimit = 21;

    /// <summary>Lines waiting for the log file; beyond this the oldest are dropped, so a client that never writes the file stays bounded.</summary>
    public const int WriteLineLimit = 1000;

    private static readonly Color WarningYellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    public static bool _bEnableLog = true;
    public static bool _bEnableScreenLog;
    public static string _strLogFileName = "/log.txt";

    // Lines may arrive from any thread while the main thread reads them for drawing.
    private static readonly object _listLock = new();
    internal static readonly List<string> _listLogs = new();
    internal static readonly List<Color> _listLogColor = new();
    internal static readonly Queue<string> _listWriteText = new();

    /// <summary>Height of one screen-log line, in GUI pixels.</summary>
    public const float ScreenLineHeight = 20f;

    static LogSys()
    {
        EngineLog.MessageReceived += HandleLog;
        // A player's end drops the engine's log listeners; the capture lives for the process, so it goes back on.
        EnginePlayer.Ended += Init;
        // Before a player starts the persistent folder is not known yet (the paths point at the shared temporary
        // folder), so the old file goes just before the first write instead.
        if (EnginePlayer.IsPlaying) DeleteOldFile();
        else _oldFileDeletePending = true;
    }

    internal static bool _oldFileDeletePending;

    private static void DeleteOldFile()
    {
        _oldFileDeletePending = false;
        try
        {
            string old = LogFilePath;
            if (File.Exists(old)) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("LogSys: could not delete the old log file: " + e.Message);
        }
    }

    /// <summary>
    /// Installs the listener again (the class initialisation already did once); safe to repeat, for an engine
    /// that was restarted and dropped its listeners.
    /// </summary>
    public static void Init()
    {
        EngineLog.MessageReceived -= HandleLog;
        EngineLog.MessageReceived += HandleLog;
    }

    private static string LogFilePath => AppPaths.PersistentData.TrimEnd('/', '\\') + _strLogFileName;

    public static void Log(object message) { if (_bEnableLog) EngineLog.Information(message); }
    public static void Log(object message, EngineObject? context) { if (_bEnableLog) EngineLog.Information(message, context); }
    public static void LogWarning(object message) { if (_bEnableLog) EngineLog.Warning(message); }
    public static void LogWarning(object message, EngineObject? context) { if (_bEnableLog) EngineLog.Warning(message, context); }
    public static void LogError(object message) { if (_bEnableLog) EngineLog.Error(message); }
    public static void LogError(object message, EngineObject? context) { if (_bEnableLog) EngineLog.Error(message, context); }

    /// <summary>The engine's log callback: every message, from any source, also while the switch is off.</summary>
    public static void HandleLog(string logString, string stackTrace, LogKind type)
    {
        (string prefix, Color color) = type switch
        {
            LogKind.Error => ("[ERROR] ", new Color(1f, 0f, 0f, 1f)),
            LogKind.Warning => ("[WARNING] ", WarningYellow),
            _ => ("[Normal] ", new Color(1f, 1f, 1f, 1f)),
        };
        string line = prefix + logString;
        lock (_listLock)
        {
            if (_listLogs.Count > ScreenLineLimit - 1)
            {
                _listLogs.RemoveAt(0);
                _listLogColor.RemoveAt(0);
            }
            _listLogs.Add(line);
            _listLogColor.Add(color);
            if (_listWriteText.Count >= WriteLineLimit) _listWriteText.Dequeue();
            _listWriteText.Enqueue(line);
        }
    }

    /// <summary>The screen-log lines with their colours, oldest first.</summary>
    public static IReadOnlyList<(string Text, Color Color)> ScreenLines()
    {
        lock (_listLock)
        {
            var lines = new (string, Color)[_listLogs.Count];
            for (int i = 0; i < lines.Length; i++) lines[i] = (_listLogs[i], _listLogColor[i]);
            return lines;
        }
    }

    /// <summary>
    /// Draws the screen-log lines top to bottom, each in its colour, while <see cref="_bEnableScreenLog"/> is on.
    /// No drawing pass calls it in this client.
    /// </summary>
    public static void DrawScreenLog(ImmediateGui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        if (!_bEnableScreenLog) return;
        Color before = gui.Color;
        var lines = ScreenLines();
        for (int i = 0; i < lines.Count; i++)
        {
            gui.Color = lines[i].Color;
            gui.Label(new Rect(0f, i * ScreenLineHeight, Screen.Width, ScreenLineHeight), lines[i].Text);
        }
        gui.Color = before;
    }

    /// <summary>Number of lines waiting for the log file.</summary>
    public static int PendingFileLines { get { lock (_listLock) return _listWriteText.Count; } }

    /// <summary>Appends the waiting lines to the log file; a line leaves the list only once it was written.</summary>
    public static void outputLogFile()
    {
        lock (_listLock)
        {
            if (_listWriteText.Count == 0) return;
        }
        string path = LogFilePath;
        LogError(path);
        string[] lines;
        lock (_listLock) lines = _listWriteText.ToArray();
        if (_oldFileDeletePending) DeleteOldFile();
        try
        {
            using (var writer = new StreamWriter(path, append: true, new UTF8Encoding(false)))
            {
                foreach (string line in lines) writer.WriteLine(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("LogSys: could not write the log file: " + e.Message);
            return;
        }
        lock (_listLock)
        {
            // Lines added while writing stay for the next call; those written may already have been pushed out.
            for (int i = 0; i < lines.Length && _listWriteText.Count > 0; i++)
            {
                if (!ReferenceEquals(_listWriteText.Peek(), lines[i])) break;
                _listWriteText.Dequeue();
            }
        }
    }

    internal static void ClearForTests()
    {
        lock (_listLock)
        {
            _listLogs.Clear();
            _listLogColor.Clear();
            _listWriteText.Clear();
        }
        _bEnableLog = true;
        _bEnableScreenLog = false;
    }
}
