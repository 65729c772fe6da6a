using Engine;
using Tmds.DBus.Protocol;

namespace Desktop.Platform;

/// <summary>
/// Shows the reminders that come due: through the desktop's notification service on the user's session bus when
/// the bus answers, else as a banner on the desktop overlay for five seconds and a log line. The bus is spoken to
/// off the frame thread and never waited on for longer than <see cref="Timeout"/>.
/// </summary>
public sealed class DesktopNotifications : IDisposable
{
    public const string AppName = "TownClient";
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";

    private readonly string? _address;
    private readonly SemaphoreSlim _one = new(1, 1);
    private DBusConnection? _connection;
    private bool _toldNoBus;
    private volatile bool _disposed;

    /// <param name="busAddress">The bus to speak to; null for the user's session bus, as the environment gives it.</param>
    public DesktopNotifications(string? busAddress = null)
    {
        _address = busAddress ?? DBusAddress.Session;
    }

    /// <summary>How long a connection and a call may take before the banner is shown instead.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>For the reminders' <see cref="DesktopReminders.Show"/>: returns at once, from any thread.</summary>
    public void Show(DesktopReminders.Entry entry) => _ = Task.Run(() => ShowAsync(entry.Title, entry.Message));

    /// <summary>True when the notification service took it; false when the banner and the log line stood in.</summary>
    public async Task<bool> ShowAsync(string title, string text)
    {
        if (await NotifyAsync(title, text).ConfigureAwait(false)) return true;
        // Ended meanwhile: the banner would reach whoever plays next.
        if (_disposed) return false;
        EngineLog.Information("reminder: " + title + " " + text);
        MainThread.Post(() => DesktopOverlay.ShowBanner(title, text));
        return false;
    }

    private async Task<bool> NotifyAsync(string title, string text)
    {
        if (string.IsNullOrEmpty(_address))
        {
            TellNoBus("no session bus address");
            return false;
        }
        await _one.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_disposed) return false;
            using var timeout = new CancellationTokenSource(Timeout);
            try
            {
                var connection = _connection;
                if (connection is null)
                {
                    connection = new DBusConnection(_address);
                    _connection = connection;
                    await connection.ConnectAsync().AsTask().WaitAsync(timeout.Token).ConfigureAwait(false);
                }
                await connection.CallMethodAsync(NotifyMessage(connection, title, text), static (m, _) => m.GetBodyReader().ReadUInt32(), null)
                    .WaitAsync(timeout.Token).ConfigureAwait(false);
                _toldNoBus = false;
                return true;
            }
            catch (Exception e) when (e is DBusExceptionBase or DBusConnectionException or DBusErrorReplyException or OperationCanceledException
                or IOException or System.Net.Sockets.SocketException or ArgumentException or NotSupportedException or ObjectDisposedException)
            {
                // A slow or broken connection is dropped; the next reminder connects afresh.
                _connection?.Dispose();
                _connection = null;
                TellNoBus(e is OperationCanceledException ? "the session bus did not answer in time" : e.Message);
                return false;
            }
        }
        finally
        {
            // A connection made while the owner ended is closed here, since its Dispose did not see it.
            if (_disposed)
            {
                _connection?.Dispose();
                _connection = null;
            }
            _one.Release();
        }
    }

    private static MessageBuffer NotifyMessage(DBusConnection connection, string title, string text)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i");
        writer.WriteString(AppName);
        writer.WriteUInt32(0);          // replaces no earlier notification
        writer.WriteString("");         // no icon
        writer.WriteString(title);
        writer.WriteString(text);
        writer.WriteArray(Array.Empty<string>());
        writer.WriteDictionary(new Dictionary<string, VariantValue>());
        writer.WriteInt32(-1);          // the service's own display time
        return writer.CreateMessage();
    }

    private void TellNoBus(string why)
    {
        if (_toldNoBus) return;
        _toldNoBus = true;
        EngineLog.Information("desktop notifications: " + why + "; reminders show on the program's own overlay");
    }

    public void Dispose()
    {
        _disposed = true;
        _connection?.Dispose();
        _connection = null;
    }
}
