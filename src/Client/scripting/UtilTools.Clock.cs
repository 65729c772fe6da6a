using System.Globalization;
using Engine;

// The client clock and the dates of server timestamps.
public static partial class UtilTools
{
    /// <summary>
    /// 1970-01-01 00:00 UTC in the device's local time, with the UTC offset it had when the class was first used.
    /// The client clock keeps that offset for the run, so it is Unix time only while the device's offset stays put.
    /// </summary>
    private static readonly DateTime startTime = LocalEpoch();

    /// <summary>The client clock: whole seconds since the Unix epoch, truncated toward zero.</summary>
    public static int GetClientTime() => (int)GetCurrentTime();

    /// <summary>The client clock of <see cref="GetClientTime"/> with the fraction of the second.</summary>
    public static double GetCurrentTime() => (Unspecified(DeviceTime.LocalNow) - startTime).TotalSeconds;

    /// <summary>Local wall-clock milliseconds since 0001-01-01; only differences mean anything.</summary>
    public static double GetMilliseconds() => DeviceTime.LocalNow.Ticks / (double)TimeSpan.TicksPerMillisecond;

    /// <summary>The local date and time of a Unix timestamp, with the device's UTC offset of now.</summary>
    [DoNotToLua]
    public static DateTime TimeStampToDateTime(uint timestamp) =>
        DateTime.SpecifyKind(LocalEpoch().AddSeconds(timestamp), DateTimeKind.Local);

    /// <summary>The local date and time of the timestamp in a custom date-time pattern such as "HH:mm:ss".</summary>
    /// <exception cref="FormatException">The pattern is not one.</exception>
    public static string TimeStampToString(uint timestamp, string format) =>
        TimeStampToDateTime(timestamp).ToString(format, CultureInfo.InvariantCulture);

    [DoNotToLua]
    public static string TimeStampToString(uint timestamp) => TimeStampToString(timestamp, "HH:mm:ss");

    /// <summary>Unix seconds of a local date and time.</summary>
    [DoNotToLua]
    public static double GetTimeStampWithHMS(int year, int month, int day, int hour, int min, int sec) =>
        (new DateTime(year, month, day, hour, min, sec, DateTimeKind.Unspecified) - LocalEpoch()).TotalSeconds;

    /// <summary>Whole seconds from the epoch (UTC, or its local form) to the date and time.</summary>
    [DoNotToLua]
    public static uint ConvertDateTimeInt(DateTime time, bool isUtc) =>
        (uint)(Unspecified(time) - (isUtc ? DateTime.SpecifyKind(DateTime.UnixEpoch, DateTimeKind.Unspecified) : LocalEpoch())).TotalSeconds;

    [DoNotToLua]
    public static DateTime ConvertIntDateTime(uint timestamp) => TimeStampToDateTime(timestamp);

    /// <summary>
    /// The time left until the timestamp on the server clock, in months of 31 days, days, hours, minutes and seconds
    /// ("1天1小时1分钟1秒"). Empty pieces are left out, the seconds never; nType 1 to 4 stops after the months, days,
    /// hours or minutes when that piece is written. From 32 days on, the day piece counts the days left after the
    /// months. A time in the past gives its (negative or zero) seconds only.
    /// </summary>
    public static string GetTimeSpan(uint timestamp, int nType)
    {
        var span = TimeSpan.FromSeconds((long)timestamp - GetServerTime());
        var text = new System.Text.StringBuilder();
        int days = span.Days;
        if (days >= 32)
        {
            text.Append(days / 31).Append('月');
            if (nType == 1) return text.ToString();
            days %= 31;
        }
        if (days > 0)
        {
            text.Append(days).Append('天');
            if (nType == 2) return text.ToString();
        }
        if (span.Hours > 0)
        {
            text.Append(span.Hours).Append("小时");
            if (nType == 3) return text.ToString();
        }
        if (span.Minutes > 0)
        {
            text.Append(span.Minutes).Append("分钟");
            if (nType == 4) return text.ToString();
        }
        return text.Append(span.Seconds).Append('秒').ToString();
    }

    private static DateTime LocalEpoch() =>
        DateTime.SpecifyKind(DateTime.UnixEpoch + TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow), DateTimeKind.Unspecified);

    private static DateTime Unspecified(DateTime t) => DateTime.SpecifyKind(t, DateTimeKind.Unspecified);
}
