using Engine.Testing;

namespace Client.Tests.Scripting;

public sealed class UtilToolsClockTests : IDisposable
{
    private const int Day = 86_400;
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(90061, 0, "1天1小时1分钟1秒")]
    [InlineData(90061, 3, "1天1小时")]
    [InlineData(90061, 1, "1天1小时1分钟1秒")]     // no month piece, so no stop after it
    [InlineData(45, 0, "45秒")]
    [InlineData(7205, 0, "2小时5秒")]               // the minutes are skipped, the seconds never
    [InlineData(18000, 2, "5小时0秒")]              // under a day the day stop does not apply
    [InlineData(0, 0, "0秒")]
    [InlineData(-3700, 0, "-40秒")]                 // the past: negative parts, only the seconds show
    [InlineData(31 * Day + 5, 0, "31天5秒")]        // 31 days are not a month yet
    [InlineData(32 * Day + 5, 0, "1月1天5秒")]      // the day piece counts what is left after the months
    [InlineData(32 * Day + 5, 1, "1月")]
    [InlineData(62 * Day + 60, 0, "2月1分钟0秒")]
    public void The_time_left_is_written_in_pieces_up_to_the_type(int secondsLeft, int nType, string expected)
    {
        uint timestamp = (uint)(UtilTools.GetServerTime() + secondsLeft);
        Assert.Equal(expected, UtilTools.GetTimeSpan(timestamp, nType));
    }

    [Fact]
    public void The_client_clock_is_unix_time_of_the_device_clock()
    {
        _world.DeviceClock.LocalNow = DateTime.Now;
        long unix = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        Assert.InRange(UtilTools.GetClientTime(), unix - 2, unix + 2);
        Assert.InRange(UtilTools.GetCurrentTime() - UtilTools.GetClientTime(), 0, 1);
        Assert.Equal(UtilTools.GetClientTime(), UtilTools.GetServerTime());   // no heartbeat reply yet
        Assert.Equal(0, UtilTools.GetTimeStamp());
    }

    [Fact]
    public void Timestamps_read_as_local_dates()
    {
        uint now = (uint)DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var local = DateTimeOffset.FromUnixTimeSeconds(now).ToLocalTime().DateTime;

        Assert.Equal(local, UtilTools.TimeStampToDateTime(now));
        Assert.Equal(local.ToString("HH:mm:ss"), UtilTools.TimeStampToString(now));
        Assert.Equal(local.ToString("yyyy-MM-dd"), UtilTools.TimeStampToString(now, "yyyy-MM-dd"));
        Assert.Equal(now, UtilTools.ConvertDateTimeInt(local, false));
        Assert.Equal(now, UtilTools.GetTimeStampWithHMS(local.Year, local.Month, local.Day, local.Hour, local.Minute, local.Second));
        Assert.Equal(86_400u, UtilTools.ConvertDateTimeInt(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc), true));
    }
}
