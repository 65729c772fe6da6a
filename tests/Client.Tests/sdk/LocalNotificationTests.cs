/*
 * Feeds JSON reminder schedules to the notification manager and checks which notifications it
 * hands to its back end. Both test classes put a recorder in the back end's place that turns calls
 * into strings, so order and arguments can be compared directly. The first class sets the fake
 * clock, calls ParseXML and reads the recording at once. The second goes through initialize, which
 * gets the schedule from the asset library, so it has to run the world until the calls arrive. In
 * both, a world exists before getInstance is called, and the back end is assigned before a
 * schedule is read.
 */
using Engine;
using Engine.Testing;
using Zentrova_PushNotification;

namespace Client.Tests.Sdk;

/// <summary>The reminder schedule's reading, against a recording back end and the fake device clock.</summary>
public sealed class LocalNotificationTests : IDisposable
{
    private sealed class Recording : Zentrova_ILocalNotification
    {
        public List<string> Calls { get; } = new();

        public override void AddNotificationMessage(string title, string message, DateTime newDate, string loopType, int badgeNum) =>
            Calls.Add($"{title}|{message}|{newDate:yyyy-MM-dd HH:mm:ss}|{loopType}|{badgeNum}");

        public override void CleanNotification() => Calls.Add("clean");
    }

    // A Wednesday.
    private static readonly DateTime Day = new(2025, 1, 15);
    /// <summary>
    /// Field initialisers run in textual order, so the world exists before the log capture is made;
    /// Dispose releases the two in reverse.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly Recording _backEnd = new();
    private readonly Zentrova_LocalNotificationMgr _manager;

    public LocalNotificationTests()
    {
        _ = new SceneObject("Singleton");
        _manager = Zentrova_LocalNotificationMgr.getInstance()!;
        _manager.localNotification = _backEnd;
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Sets the clock before parsing, because the resulting dates depend on it: a daily 20:00 entry
    /// lands on the 16th when read at 21:00 and on the 15th when read at 19:00. The returned list
    /// is the live recording, not a copy.
    /// </summary>
    private List<string> Read(string entries, int hour)
    {
        _world.DeviceClock.LocalNow = Day.AddHours(hour);
        _manager.ParseXML("{\"list\":[" + entries + "]}");
        return _backEnd.Calls;
    }

    /// <summary>
    /// The 15th is a Wednesday. Week 7 and the out-of-range 12 both give Sunday the 19th, 0 gives
    /// Monday the 20th, and 3 stays on the 15th at 09:00 although the clock already says 12:00.
    /// With hour and minute -1 at 08:00 the result is 08:00 on the next day. An id that is no
    /// number gives badge 0.
    /// </summary>
    [Theory]
    [InlineData("""{"hour":"20","minute":"0","yy":"-1","mm":"-1","dd":"-1"}""", 21, "||2025-01-16 20:00:00|day|0", "--------------add notification next:")]
    [InlineData("""{"hour":"20","minute":"0","yy":"-1","mm":"-1","dd":"-1"}""", 19, "||2025-01-15 20:00:00|day|0", "--------------add notification :")]
    [InlineData("""{"id":"3","title":"T","text":"x","week":"7","hour":"9","minute":"30","yy":"-1","mm":"-1","dd":"-1"}""", 12, "T|x|2025-01-19 09:30:00|week|3", null)]
    [InlineData("""{"week":"0","hour":"9","minute":"0","yy":"-1","mm":"-1","dd":"-1"}""", 12, "||2025-01-20 09:00:00|week|0", null)]
    [InlineData("""{"week":"3","hour":"9","minute":"0","yy":"-1","mm":"-1","dd":"-1"}""", 12, "||2025-01-15 09:00:00|week|0", null)]
    [InlineData("""{"week":"12","hour":"9","minute":"0","yy":"-1","mm":"-1","dd":"-1"}""", 12, "||2025-01-19 09:00:00|week|0", null)]
    [InlineData("""{"id":"x","hour":"-1","minute":"-1","yy":"-1","mm":"-1","dd":"-1","open":"TRUE"}""", 8, "||2025-01-16 08:00:00|day|0", null)]
    [InlineData("""{"yy":2025,"mm":2,"dd":1,"hour":7,"minute":5,"week":"-1"}""", 8, "||2025-02-01 07:05:00|day|0", "--------------add notification :")]
    public void EachEntryBecomesOneNotification(string entry, int hour, string expected, string? logLine)
    {
        Assert.Equal([expected], Read(entry, hour));
        // The log line repeats the date of the recorded call, which is the third field of the
        // expected text. Rows with null leave the log unchecked.
        if (logLine is not null) Assert.True(_log.Has(LogKind.Information, logLine + expected.Split('|')[2] + "-------------"));
    }

    [Fact]
    public void ClosedEntriesAndDatesThatDoNotExistAreSkippedAndTheRestScheduled()
    {
        // The entry for 30 February stands before a good one, so the test also shows that an
        // impossible date does not end the reading.
        var calls = Read("""
            {"open":"false","title":"off","hour":"20","yy":"-1","mm":"-1","dd":"-1"},
            {"id":"9","title":"bad","yy":"2025","mm":"2","dd":"30","hour":"1"},
            {"title":"on","hour":"20","yy":"-1","mm":"-1","dd":"-1"}
            """, 8);
        Assert.Equal(["on||2025-01-15 20:00:00|day|0"], calls);
        Assert.Contains(_log.Errors, e => e.Contains("local notification 9 has a date that does not exist", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only an object with no list member logs the null-config line. An empty list, a list that is
    /// an object and a root that is an array schedule nothing and do not log it.
    /// </summary>
    [Theory]
    [InlineData("{}", true)]
    [InlineData("""{"list":[]}""", false)]
    [InlineData("""{"list":{}}""", false)]
    [InlineData("[1]", false)]
    public void ASchedulesWithoutEntriesSchedulesNothing(string config, bool nullLine)
    {
        _manager.ParseXML(config);
        Assert.Empty(_backEnd.Calls);
        Assert.Equal(nullLine, _log.Errors.Contains(Zentrova_LocalNotificationMgr.NullConfigLine));
    }

    [Fact]
    public void WithoutABackEndNothingIsRead()
    {
        // The same {} logs an error when a back end is present, so the empty log shows that
        // ParseXML gives up before it judges the text.
        _manager.localNotification = null;
        _manager.initialize();
        _manager.ParseXML("{}");
        Assert.Empty(_log.Errors);
    }
}

/// <summary>The manager's start over the asset library in packaged mode, with the schedule as a built-in resource.</summary>
public sealed class LocalNotificationStartTests : IDisposable
{
    private sealed class Recording : Zentrova_ILocalNotification
    {
        public List<string> Calls { get; } = new();

        public override void AddNotificationMessage(string title, string message, DateTime newDate, string loopType, int badgeNum) =>
            Calls.Add(title + "|" + loopType);

        public override void CleanNotification() => Calls.Add("clean");
    }

    /// <summary>
    /// The configure callback writes the schedule while the world is being built, so the resource
    /// is on disk before initialize asks for it.
    /// </summary>
    private readonly Client.Tests.Assetloader.FrontWorld _w = new(configure: c =>
    {
        Directory.CreateDirectory(Path.Combine(c.BuiltInResourcesPath, "Config"));
        File.WriteAllText(Path.Combine(c.BuiltInResourcesPath, "Config/localNotification.json"),
            "{ \"list\": [ { \"id\": \"1\", \"open\": \"true\", \"title\": \"Town\", \"text\": \"t\", \"week\": \"-1\", \"yy\": \"-1\", \"mm\": \"-1\", \"dd\": \"-1\", \"hour\": \"20\", \"minute\": \"0\" } ] }");
    });

    /// <summary>
    /// The registry is static state. It is replaced after the field initialiser has built the world
    /// and before initialize loads anything.
    /// </summary>
    public LocalNotificationStartTests() => assetloader.AssetLoaderMgr._objPathData = new Client.Tests.Assetloader.FakeRegistry();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void InitializeClearsTheBackEndBeforeReadingTheSchedule()
    {
        var backEnd = new Recording();
        // A marker placed beforehand shows that the clean call comes after existing content and
        // before the new entry. It also makes three the count to wait for.
        backEnd.Calls.Add("old");
        var manager = Zentrova_LocalNotificationMgr.getInstance()!;
        manager.localNotification = backEnd;

        manager.initialize();
        _w.RunUntil(() => backEnd.Calls.Count == 3);

        Assert.Equal(new[] { "old", "clean", "Town|day" }, backEnd.Calls);
        Assert.Empty(_w.Log.Errors);
    }
}
