/*
 * Turns a JSON reminder list into calls on a platform back end. initialize loads the asset, clears
 * the back end in the load callback and hands the text to ParseXML, which passes it to Schedule
 * with the device's local time. Schedule walks the list, and ScheduleEntry works out the first due
 * time of each enabled entry and calls the add delegate. The only state is localNotification,
 * which must be set before initialize or ParseXML, as both do nothing without it.
 */
using System.Globalization;
using System.Text.Json;
using asset;
using Engine;
using Utils;

namespace Zentrova_PushNotification;

/// <summary>A platform's scheduler of local notifications.</summary>
public abstract class Zentrova_ILocalNotification
{
    /// <summary>One notification first due at the local time, repeating by "day" or "week".</summary>
    public virtual void AddNotificationMessage(string title, string message, DateTime newDate, string loopType, int badgeNum) { }

    /// <summary>
    /// initialize calls this before adding; a back end that leaves it empty keeps the old reminders
    /// beside the new ones.
    /// </summary>
    public virtual void CleanNotification() { }
}

/// <summary>
/// Reads the reminder schedule ("Config/localNotification.json") into notifications for a back end. Nothing in the
/// client starts it or gives it a back end; the schedule's rules live here so that every reader follows them.
/// </summary>
public sealed class Zentrova_LocalNotificationMgr : Singleton<Zentrova_LocalNotificationMgr>
{
    public const string ConfigPath = "Config/localNotification.json";
    public const string NullConfigLine = "-------------localNotification Config is null : -------------";

    public Zentrova_ILocalNotification? localNotification;

    /// <summary>Rebuilds the schedule whole from the asset: the back end is cleared first.</summary>
    public void initialize()
    {
        if (localNotification is null) return;
        var assets = AssetManager.getInstance();
        if (assets is null)
        {
            EngineLog.Error("load config failed:" + ConfigPath);
            return;
        }
        // The callback may run later, so the manager and the back end are looked up again inside
        // it.
        assets.loadAssetAsync2(ConfigPath, (_, _) =>
        {
            // One test covers a missing manager, a missing asset and an asset of another type; in
            // these cases the existing schedule is left in place.
            if (AssetManager.getInstance()?.getAsset(ConfigPath, true) is not TextAsset config)
            {
                EngineLog.Error("load config failed:" + ConfigPath);
                return;
            }
            localNotification?.CleanNotification();
            ParseXML(config.Text);
        }, true);
    }

    /// <summary>
    /// Takes JSON, and adds without clearing, so calling it twice with one text adds its entries
    /// twice.
    /// </summary>
    public void ParseXML(string Config)
    {
        if (localNotification is { } backEnd) Schedule(Config, DeviceTime.LocalNow, backEnd.AddNotificationMessage);
    }

    /// <summary>The schedule's reading, for any back end: each counted entry becomes one notification.</summary>
    public static void Schedule(string config, DateTime now, Action<string, string, DateTime, string, int> add)
    {
        ArgumentNullException.ThrowIfNull(add);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(config ?? ""); }
        catch (JsonException e)
        {
            EngineLog.Error("localNotification Config does not parse: " + e.Message);
            return;
        }
        // The elements are views into the document, so the entries must be scheduled before it is
        // disposed.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            using var members = doc.RootElement.EnumerateObject();
            // Only the first member counts, whatever its name: {"a":[...],"b":[...]} schedules the
            // entries of "a".
            if (!members.MoveNext())
            {
                EngineLog.Error(NullConfigLine);
                return;
            }
            var list = members.Current.Value;
            if (list.ValueKind != JsonValueKind.Array) return;
            foreach (var entry in list.EnumerateArray())
                if (entry.ValueKind == JsonValueKind.Object) ScheduleEntry(entry, now, add);
        }
    }

    private static void ScheduleEntry(JsonElement entry, DateTime now, Action<string, string, DateTime, string, int> add)
    {
        // A missing "open" counts as enabled. Text in any letter case of "true" passes; a JSON
        // literal true reads as "" and the entry is skipped.
        if (Text(entry, "open") is { } open && !open.Equals("true", StringComparison.OrdinalIgnoreCase)) return;
        int id = Int(Text(entry, "id"));
        string title = Text(entry, "title") ?? "", text = Text(entry, "text") ?? "";
        string? week = Text(entry, "week");
        bool weekly = week is not null && week != "-1";
        // Days run from Monday 1 to Sunday 7; "0" or unreadable text becomes 1, and "9" becomes 7.
        int weekday = Math.Clamp(Int(week), 1, 7);

        DateTime date;
        try
        {
            // Date parts of "-1" follow today, so "dd" 31 with "mm" -1 is skipped in April. A
            // missing hour or minute means 0, while a missing year, month or day is 0 too and
            // makes the date invalid.
            date = new DateTime(Part(entry, "yy", now.Year), Part(entry, "mm", now.Month), Part(entry, "dd", now.Day),
                Part(entry, "hour", now.Hour), Part(entry, "minute", now.Minute), 0, DateTimeKind.Local);
        }
        catch (ArgumentOutOfRangeException)
        {
            EngineLog.Error("local notification " + id.ToString(CultureInfo.InvariantCulture) + " has a date that does not exist; skipped");
            return;
        }

        if (!weekly)
        {
            // At 10:00 an entry for 12:00 stays today and one for 09:00 moves to tomorrow. An
            // equal time moves as well. One day is added, which is enough for a date built from
            // today's parts.
            if (now < date) LogSys.Log("--------------add notification :" + Show(date) + "-------------");
            else
            {
                date = date.AddDays(1);
                LogSys.Log("--------------add notification next:" + Show(date) + "-------------");
            }
        }
        else
        {
            // DayOfWeek has Sunday as 0, while the schedule counts it as 7.
            int today = now.DayOfWeek == DayOfWeek.Sunday ? 7 : (int)now.DayOfWeek;
            int d = weekday - today;
            // On a Wednesday (3), Monday (1) gives -2, then 5 days ahead. The gap is counted from
            // today but added to date, so it lands on the wanted weekday when year, month and day
            // are all today's. With a gap of 0 the date stays, even if its time has passed.
            if (d < 0) d += 7;
            if (d > 0) date = date.AddDays(d);
        }
        // The entry's id goes out as the badge number.
        add(title, text, date, weekly ? "week" : "day", id);
    }

    private static string Show(DateTime date) => date.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    private static int Part(JsonElement entry, string name, int current)
    {
        string? text = Text(entry, name);
        return text == "-1" ? current : Int(text);
    }

    /// <summary>
    /// Missing, fractional or too large text gives 0, not an exception.
    /// </summary>
    private static int Int(string? text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    /// <summary>
    /// Null means the field is absent, and "" that it holds something other than text or a number.
    /// Numbers come back as written, so 9 and "9" read alike.
    /// </summary>
    private static string? Text(JsonElement entry, string name) =>
        !entry.TryGetProperty(name, out var v) ? null : v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number => v.GetRawText(),
            _ => "",
        };
}
