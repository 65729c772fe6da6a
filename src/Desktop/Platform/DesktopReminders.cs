using System.Globalization;
using System.Text.Json;
using Engine;
using Zentrova_PushNotification;

namespace Desktop.Platform;

/// <summary>
/// The desktop's reminders: the schedule the plugin is handed, read by the client's own rules, kept in
/// "LocalNotifications.json" of the persistent folder, and shown while the program runs when an entry's time comes.
/// </summary>
public sealed class DesktopReminders : Zentrova_ILocalNotification, IDisposable
{
    public const string FileName = "LocalNotifications.json";

    public sealed record Entry(string Title, string Message, DateTime Due, string Kind, int Badge);

    private readonly object _gate = new();
    private readonly List<Entry> _entries = new();
    private readonly string _folder;
    private System.Threading.Timer? _timer;
    private bool _disposed;

    public DesktopReminders(string persistentFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentFolder);
        _folder = persistentFolder;
    }

    /// <summary>Shows one reminder; the log line when unset.</summary>
    public Action<Entry>? Show { get; set; }

    public IReadOnlyList<Entry> Entries { get { lock (_gate) return _entries.ToList(); } }

    public string FilePath => Path.Combine(_folder, FileName);

    /// <summary>
    /// Replaces the schedule with the one the text gives, writes it, and starts the once-a-second check; once
    /// disposed, the schedule is still written for the next start but nothing checks it here.
    /// </summary>
    public void Schedule(string config)
    {
        CleanNotification();
        Zentrova_LocalNotificationMgr.Schedule(config, DeviceTime.LocalNow, AddNotificationMessage);
        Save();
        lock (_gate)
        {
            if (_disposed) return;
            _timer ??= new System.Threading.Timer(_ => Tick(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        }
    }

    // A tick already under way when the timer is disposed must not show anything after the end.
    private void Tick()
    {
        if (!Volatile.Read(ref _disposed)) Check(DeviceTime.LocalNow);
    }

    public override void AddNotificationMessage(string title, string message, DateTime newDate, string loopType, int badgeNum)
    {
        DateTime now = DeviceTime.LocalNow;
        // Already past when scheduled: it waits for its next time.
        while (newDate <= now) newDate = Next(newDate, loopType);
        lock (_gate) _entries.Add(new Entry(title, message, newDate, loopType, badgeNum));
        EngineLog.Information("local notification: " + title + " " + newDate.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " " + loopType);
    }

    public override void CleanNotification()
    {
        lock (_gate) _entries.Clear();
    }

    /// <summary>Shows every entry whose time has come and moves it on by its day or week.</summary>
    public void Check(DateTime now)
    {
        var due = new List<Entry>();
        lock (_gate)
        {
            for (int i = 0; i < _entries.Count; i++)
            {
                var entry = _entries[i];
                if (entry.Due > now) continue;
                due.Add(entry);
                DateTime next = entry.Due;
                while (next <= now) next = Next(next, entry.Kind);
                _entries[i] = entry with { Due = next };
            }
        }
        if (due.Count == 0) return;
        foreach (var entry in due)
        {
            try
            {
                if (Show is { } show) show(entry);
                else EngineLog.Information("reminder: " + entry.Title + " " + entry.Message);
            }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        Save();
    }

    /// <summary>Stops the check: the device clock may be another program's (a later test's) from now on.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            Volatile.Write(ref _disposed, true);
            _timer?.Dispose();
            _timer = null;
        }
    }

    private static DateTime Next(DateTime date, string kind) => kind == "week" ? date.AddDays(7) : date.AddDays(1);

    /// <summary>Written whole to a temporary file and renamed over the old one.</summary>
    private void Save()
    {
        List<Entry> entries;
        lock (_gate) entries = _entries.ToList();
        try
        {
            Directory.CreateDirectory(_folder);
            string temporary = FilePath + ".tmp";
            File.WriteAllText(temporary, JsonSerializer.Serialize(entries.Select(e => new
            {
                title = e.Title, text = e.Message, due = e.Due.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), kind = e.Kind, badge = e.Badge,
            })));
            File.Move(temporary, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("local notifications not written: " + e.Message);
        }
    }
}
