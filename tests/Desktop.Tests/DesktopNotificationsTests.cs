/*
 * Checks how a due reminder reaches the user: through the notification service on a D-Bus session
 * bus, or as a banner in the overlay when that fails. PrivateBus runs a dbus-daemon of its own,
 * and FakeNotificationService takes the well-known name on it and records the Notify calls. The
 * bus has to exist before the service and the notifier connect to its address, and the using
 * declarations take them down in reverse. For the banner cases BannerInsteadOf shows one reminder
 * and steps the world until the banner stands.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Desktop.Platform;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using Tmds.DBus.Protocol;

namespace Desktop.Tests;

/// <summary>A test that starts a private message bus: skipped where dbus-daemon is not installed.</summary>
public sealed class BusFactAttribute : FactAttribute
{
    public BusFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped with this text; left null, the
        // test runs.
        if (PrivateBus.Daemon is null) Skip = "dbus-daemon is not installed.";
    }
}

/// <summary>Cases that each start a private message bus: skipped where dbus-daemon is not installed.</summary>
public sealed class BusTheoryAttribute : TheoryAttribute
{
    public BusTheoryAttribute()
    {
        if (PrivateBus.Daemon is null) Skip = "dbus-daemon is not installed.";
    }
}

/// <summary>A message bus of the test's own, on a socket in a temporary folder, ended with the fixture.</summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;
    private readonly string _folder;

    /// <summary>
    /// Looks through PATH in order at each read and gives the first match, or null when no folder
    /// holds the program. An unset PATH counts as empty text.
    /// </summary>
    public static string? Daemon =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "dbus-daemon")).FirstOrDefault(File.Exists);

    /// <summary>
    /// Needs Daemon to be non-null, which the two attributes above see to. It blocks until the
    /// daemon has printed its address, so a finished constructor means a bus that can be connected
    /// to.
    /// </summary>
    public PrivateBus()
    {
        _folder = Path.Combine(Path.GetTempPath(), "bus-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        // A configuration of its own: no service activation, so no desktop's notifier answers in the fake's place.
        string config = Path.Combine(_folder, "bus.conf");
        // With "dir" the daemon chooses the socket's name inside the folder, so the address is
        // known only from its output. The policy lets a client own any name, which the fake
        // service needs to claim the notification name.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={_folder}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo(Daemon!) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--config-file=" + config);
        start.ArgumentList.Add("--print-address");
        // Without this the daemon could detach, and Kill would no longer reach the process that
        // serves the bus.
        start.ArgumentList.Add("--nofork");
        _daemon = Process.Start(start)!;
        var line = _daemon.StandardOutput.ReadLineAsync();
        // Fails on silence for ten seconds and also on output that closes without a line, where
        // the result is null.
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrEmpty(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("dbus-daemon gave no address: " + _daemon.StandardError.ReadToEnd());
        }
        Address = line.Result.Trim();
    }

    public string Address { get; }

    public void Dispose()
    {
        // The daemon may end by itself between the check and the kill, which raises the exception
        // ignored here.
        try { if (!_daemon.HasExited) _daemon.Kill(); }
        catch (InvalidOperationException) { }
        // The daemon's socket lies in the folder, so its end is awaited, for five seconds at most,
        // before the folder is deleted.
        _daemon.WaitForExit(5000);
        _daemon.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The desktop's notification service as far as Notify goes: it records each call and answers with an id.</summary>
internal sealed class FakeNotificationService : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection _connection;
    /// <summary>
    /// Cancelled by Dispose to release handlers that Mute keeps waiting.
    /// </summary>
    private readonly CancellationTokenSource _gone = new();
    private uint _lastId;

    private FakeNotificationService(DBusConnection connection) => _connection = connection;

    /// <summary>
    /// Filled by the connection's handler while the test's thread reads it, so the collection must
    /// be concurrent.
    /// </summary>
    public ConcurrentQueue<(string App, string Title, string Text)> Calls { get; } = new();

    /// <summary>Takes the calls without ever answering them.</summary>
    public bool Mute { get; set; }

    public string Path => "/org/freedesktop/Notifications";

    public bool HandlesChildPaths => false;

    /// <summary>
    /// Returns once the service owns its name, so a test can send a reminder straight away.
    /// </summary>
    public static FakeNotificationService Start(string address)
    {
        var connection = new DBusConnection(address);
        var service = new FakeNotificationService(connection);
        bool started = Task.Run(async () =>
        {
            await connection.ConnectAsync();
            // Registered before the name is requested: a caller that finds the name owned must
            // also find a handler behind it.
            connection.AddMethodHandler(service);
            await connection.RequestNameAsync("org.freedesktop.Notifications");
        }).Wait(TimeSpan.FromSeconds(10));
        // False means the ten seconds ran out; a failed connection instead throws out of Wait.
        Assert.True(started, "the fake notification service did not start");
        return service;
    }

    public async ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // The signature must match Notify's exactly: program, replaced id, icon, title, text,
        // actions, hints and expiry time. Anything else gets an error reply and is not recorded.
        if (request.InterfaceAsString != "org.freedesktop.Notifications" || request.MemberAsString != "Notify"
            || request.SignatureAsString != "susssasa{sv}i")
        {
            context.ReplyUnknownMethodError();
            return;
        }
        // Recorded before Mute is looked at, so a test can prove that an unanswered call did
        // arrive.
        Calls.Enqueue(Read(request));
        if (Mute)
        {
            // Holds the call open until Dispose, so the caller sees silence instead of an error
            // and has to rely on its own timeout.
            try { await Task.Delay(Timeout.Infinite, _gone.Token); }
            catch (OperationCanceledException) { }
            return;
        }
        using var writer = context.CreateReplyWriter("u");
        // Increment returns the raised value, so the first id is 1, and calls handled side by side
        // still get different ids.
        writer.WriteUInt32(Interlocked.Increment(ref _lastId));
        context.Reply(writer.CreateMessage());
    }

    /// <summary>
    /// Body values can only be read in the order they were written. The replaced id and the icon
    /// are read just to get past them, and what follows the text is left unread.
    /// </summary>
    private static (string, string, string) Read(Message request)
    {
        var reader = request.GetBodyReader();
        string app = reader.ReadString();
        reader.ReadUInt32();
        reader.ReadString();
        string title = reader.ReadString();
        string text = reader.ReadString();
        return (app, title, text);
    }

    public void Dispose()
    {
        // Waiting handlers are released before their connection goes.
        _gone.Cancel();
        _connection.Dispose();
    }
}

/// <summary>Due reminders through the session bus's notification service, or the overlay's banner without one.</summary>
public sealed class DesktopNotificationsTests : IDisposable
{
    /// <summary>
    /// The -1 date fields leave the date open, so the entry repeats daily at 20:00.
    /// </summary>
    private const string Daily = """{"list":[{"id":"1","title":"Town","text":"Harvest","hour":"20","minute":"0","yy":"-1","mm":"-1","dd":"-1"}]}""";
    private const string BannerPath = DesktopOverlay.RootName + "/" + DesktopOverlay.BannerName;
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// Field initializers run first, so the world exists here. At 19:00 the 20:00 reminder is still
    /// an hour away.
    /// </summary>
    public DesktopNotificationsTests() => _world.DeviceClock.LocalNow = new DateTime(2025, 1, 15, 19, 0, 0);

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Returns silently when the time runs out, so the caller's next assertion has to tell success
    /// from timeout.
    /// </summary>
    private static void WaitFor(Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until) Thread.Sleep(20);
    }

    [BusFact]
    public void AReminderDueAtEightReachesNotifyOnceWhenTheClockPassesEightAndAgainADayLater()
    {
        using var bus = new PrivateBus();
        using var service = FakeNotificationService.Start(bus.Address);
        using var notifications = new DesktopNotifications(bus.Address);
        // Declared last and so disposed first, which stops the checks before the notifier and the
        // bus they feed are gone.
        using var reminders = new DesktopReminders(_world.Config.PersistentDataPath) { Show = notifications.Show };
        reminders.Schedule(Daily);

        // The reminders check the device clock once a second by themselves.
        Thread.Sleep(1500);
        Assert.Empty(service.Calls);
        _world.DeviceClock.LocalNow = new DateTime(2025, 1, 15, 20, 0, 1);
        WaitFor(() => !service.Calls.IsEmpty);
        // More checks pass in this time, so a reminder shown twice would add a second call.
        Thread.Sleep(2500);
        Assert.Equal([(DesktopNotifications.AppName, "Town", "Harvest")], service.Calls);

        // Nothing is scheduled again: the entry itself must have moved on to the 16th.
        _world.DeviceClock.LocalNow = new DateTime(2025, 1, 16, 20, 0, 1);
        WaitFor(() => service.Calls.Count >= 2);
        Assert.Equal(2, service.Calls.Count);
        // A fallback banner would need a frame to appear, so one is run before its absence is
        // checked.
        _world.Step();
        Assert.Null(SceneObject.Find(BannerPath));
        Assert.False(_log.Has(LogKind.Information, "reminder: Town Harvest"));
    }

    [Fact]
    public void WithoutABusTheReminderIsABannerForFiveSecondsAndALogLine()
    {
        // No socket exists at this path, so the connection itself fails.
        using var notifications = new DesktopNotifications("unix:path=" + Path.Combine(_world.Config.TemporaryCachePath, "no-bus"));
        var banner = BannerInsteadOf(notifications);

        Assert.Equal("Town", banner.Transform.Find("Title")!.Owner.Get<TextLabel>()!.Text);
        Assert.Equal("Harvest", banner.Transform.Find("Text")!.Owner.Get<TextLabel>()!.Text);
        // The banner lives by real time, so the test sleeps. The first look comes 1.5 s before
        // BannerTime ends, the second after 2 s more, about half a second past it.
        Thread.Sleep(DesktopOverlay.BannerTime - TimeSpan.FromSeconds(1.5));
        _world.Step();
        Assert.NotNull(SceneObject.Find(BannerPath));
        Thread.Sleep(TimeSpan.FromSeconds(2));
        _world.Step();
        Assert.Null(SceneObject.Find(BannerPath));
    }

    [BusTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABusWhoseNotificationServiceIsMissingOrNeverAnswersGivesTheBannerWithinItsTime(bool serviceThere)
    {
        using var bus = new PrivateBus();
        // Without the service the bus is there but nobody owns the name; with it, the call is
        // accepted and never answered.
        using var service = serviceThere ? FakeNotificationService.Start(bus.Address) : null;
        if (service is not null) service.Mute = true;
        using var notifications = new DesktopNotifications(bus.Address) { Timeout = TimeSpan.FromSeconds(1) };

        var watch = Stopwatch.StartNew();
        BannerInsteadOf(notifications);
        // Leaves room above the one-second timeout, yet fails if the notifier waits much longer
        // than it was told.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the call gives up after its time");
        if (service is not null) Assert.Single(service.Calls);
    }

    /// <summary>Synchronous, so the frames run on the world's main thread.</summary>
    private SceneObject BannerInsteadOf(DesktopNotifications notifications)
    {
        // Not awaited, since the banner depends on frames that this thread has to run itself.
        var shown = notifications.ShowAsync("Town", "Harvest");
        _world.Step();   // the frame is not held up while the bus is tried
        Assert.True(shown.Wait(TimeSpan.FromSeconds(10)));
        // False says that the bus did not deliver the reminder and the fallback was chosen.
        Assert.False(shown.Result);
        _world.Step();
        Assert.True(_log.Has(LogKind.Information, "reminder: Town Harvest"));
        var banner = SceneObject.Find(BannerPath);
        Assert.NotNull(banner);
        return banner;
    }
}
