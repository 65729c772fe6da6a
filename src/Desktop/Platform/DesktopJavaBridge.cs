using System.Text.Json;
using Engine;

namespace Desktop.Platform;

/// <summary>What the desktop's stand-in activity answers with; tests set the failure modes.</summary>
public sealed class DesktopPlatformSettings
{
    /// <summary>The WeChat account name the login answer carries.</summary>
    public string WxAccount { get; init; } = "desktop";

    /// <summary>The local game server's address; null leaves the shield answering the host and port asked.</summary>
    public (string Host, int Port)? GameServer { get; init; }

    /// <summary>The local web server's address; null leaves the shield answering the host and port asked.</summary>
    public (string Host, int Port)? WebServer { get; init; }

    public string AppVersion { get; init; } = "1.0.0";

    /// <summary>The shield's first n answers fail with errCode "0".</summary>
    public int FailShieldAnswers { get; set; }

    /// <summary>Shares answer as cancelled (errCode -2).</summary>
    public bool FailShares { get; set; }

    /// <summary>How long an ad waits for its close button once its seconds are over before it closes by itself.</summary>
    public TimeSpan AdCloseGrace { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>0 no network, 1 Wi-Fi, 2 a mobile network.</summary>
    public int NetType { get; init; } = 1;

    /// <summary>The channel id the activity's GetChanel answers.</summary>
    public string ChannelId { get; init; } = "";

    /// <summary>Where pictures saved to the gallery and screenshots go.</summary>
    public string GalleryFolder { get; init; } = DefaultGallery;

    /// <summary>The root of the system files the hardware and battery readers open; "/" but for tests.</summary>
    public string SystemRoot { get; init; } = "/";

    public static string DefaultGallery =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) is { Length: > 0 } pictures
            ? pictures : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures"), "TownClient");
}

/// <summary>
/// The desktop's Java side in place of the phone's: a host activity that answers as the client expects, every answer
/// an engine message delivered on a later frame to the object named by setEngineObjectName.
/// </summary>
public sealed class DesktopJavaBridge : IJavaBridge, IDisposable
{
    private readonly DesktopActivity _activity;

    public DesktopJavaBridge(DesktopPlatformSettings settings)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _activity = new DesktopActivity(this);
    }

    public DesktopPlatformSettings Settings { get; }

    /// <summary>The reminders the plugin schedules, kept in the persistent folder, shown by <see cref="Notifications"/>.</summary>
    public DesktopReminders Reminders => LazyInitializer.EnsureInitialized(ref _reminders,
        () => new DesktopReminders(AppPaths.PersistentData) { Show = Notifications.Show });

    /// <summary>The session bus's notification service, or the overlay's banner.</summary>
    public DesktopNotifications Notifications => LazyInitializer.EnsureInitialized(ref _notifications, () => new DesktopNotifications());

    private DesktopNotifications? _notifications;

    private DesktopReminders? _reminders;

    private readonly CancellationTokenSource _ended = new();

    /// <summary>Cancelled at <see cref="Dispose"/>: an ad still running then reports nothing to a later player.</summary>
    public CancellationToken Ended => _ended.Token;

    /// <summary>Ends the running ads, stops the reminders' check and closes the notification service's connection.</summary>
    public void Dispose()
    {
        _ended.Cancel();
        try { _reminders?.Dispose(); }
        finally { _notifications?.Dispose(); }
    }

    public IJavaObject? CurrentActivity => _activity;

    public IJavaObject? Class(string className) => className switch
    {
        "WalleChannelReader" => new DesktopChannelReader(),
        "SystemUtilsOperation" => new DesktopSystemUtils(this),
        "HardwareInfo" => new DesktopHardwareInfo(this),
        _ => null,
    };

    public IJavaObject? New(string className, params object?[] args) => className switch
    {
        "SystemUtilsOperation" => new DesktopSystemUtils(this),
        "HardwareInfo" => new DesktopHardwareInfo(this),
        "GameAudioManager" => new DesktopAudioManager(),
        _ => null,
    };

    internal static string Json(params (string Name, object Value)[] members)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (name, value) in members)
            {
                if (value is int n) w.WriteNumber(name, n);
                else w.WriteString(name, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}

/// <summary>The stand-in host activity. Unknown methods throw, as a missing Java method does.</summary>
internal sealed class DesktopActivity(DesktopJavaBridge bridge) : IJavaObject
{
    private string _engineObject = "";
    private int _shieldAnswers;

    public void Call(string method, params object?[] args) => Invoke(method, args);

    public T Call<T>(string method, params object?[] args) => (T)Invoke(method, args)!;

    public T CallStatic<T>(string method, params object?[] args) => (T)Invoke(method, args)!;

    public T Field<T>(string name) => throw new MissingFieldException("Activity", name);

    public T StaticField<T>(string name) => throw new MissingFieldException("Activity", name);

    public void Dispose() { }

    private object? Invoke(string method, object?[] args)
    {
        var s = bridge.Settings;
        switch (method)
        {
            case "setEngineObjectName":
                _engineObject = Text(args, 0);
                return null;
            case "requestWXLogin":
                Answer("onWXLogin", DesktopJavaBridge.Json(("errCode", 0), ("code", "wx-" + s.WxAccount)));
                return null;
            case "GetTaiJiDunIPAndPort":
                Shield(Text(args, 0), Int(args, 1), Int(args, 2), Text(args, 3));
                return null;
            case "hasPermission":
                return true;
            case "requestPermission":
                Answer("OnRequestPermissiontResponse", "0");
                return null;
            case "ShareWebPage":
                EngineLog.Information("desktop share of a web page: " + Text(args, 1));
                ShareAnswer();
                return null;
            case "SharePictrue":
                EngineLog.Information("desktop share of a picture: " + Text(args, 0));
                ShareAnswer();
                return null;
            case "ShareMutilPic":
                EngineLog.Information("desktop share of pictures: " + string.Join(", ", args.Skip(2).Select(a => a as string).Where(a => !string.IsNullOrEmpty(a))));
                ShareAnswer();
                return null;
            case "GetShareParam" or "GetSafeSession":
                return "";
            case "checkAliPayInstalled" or "hasSimCard":
                return false;
            case "GetChanel":
                return s.ChannelId;
            case "getRoomID":
                return 0;
            case "shouldShowRequestPermission":
                return false;
            case "clearRoomID" or "requestPermissionListWithouAsk" or "requestPermissionWithouAsk" or "showApplicationSettingWin"
                or "checkAndRequestPermission":
                return null;
            case "ExistSDCard":
                return true;
            case "GetSDFreeSize":
                return FreeBytes(s.GalleryFolder);
            case "GetSDCardPath":
                return s.GalleryFolder;
            case "getSystemService":
                // No telephony here.
                return null;
            case "getVersionCode":
                return s.AppVersion;
            case "GetSDKVersion":
                return 33;
            case "requestPay":
                Pay(Text(args, 0), Text(args, 1));
                return null;
            case "CallJavaFunc":
                CallJavaFunc(Text(args, 0));
                return null;
            case "InitWeChat" or "InitShangHu" or "SendCheckRequest" or "SetPostUrl" or "SetSafeSwitch"
                or "openAuthScheme":
                EngineLog.Information("desktop activity: " + method + " (nothing to do here)");
                return null;
            default:
                throw new MissingMethodException("Activity", method);
        }
    }

    /// <summary>
    /// Hands the payment to the local store, which tells the game server; the outcome reaches the scripts from there,
    /// not through the SDK's listener.
    /// </summary>
    private void Pay(string orderInfo, string extrasParams)
    {
        if (bridge.Settings.WebServer is not { } web)
        {
            EngineLog.Warning("desktop activity: requestPay without a local store");
            return;
        }
        string url = $"http://{web.Host}:{web.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)}/store/pay";
        _ = Task.Run(async () =>
        {
            try
            {
                using var form = new FormUrlEncodedContent([KeyValuePair.Create("orderInfo", orderInfo), KeyValuePair.Create("extrasParams", extrasParams)]);
                using var answer = await PayHttp.PostAsync(url, form).ConfigureAwait(false);
                EngineLog.Information("desktop activity: the store answered the payment with " + (int)answer.StatusCode);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                EngineLog.Warning("desktop activity: the store did not take the payment: " + e.Message);
            }
        });
    }

    private void CallJavaFunc(string json)
    {
        string func = "", kind = "", placement = "";
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                func = Member(doc.RootElement, "func");
                kind = Member(doc.RootElement, "kind");
                placement = Member(doc.RootElement, "placement");
            }
        }
        catch (JsonException) { }
        if (func == "showAd") DesktopAds.Show(bridge.Settings, kind, placement, Answer, bridge.Ended);
        else EngineLog.Information("desktop activity: CallJavaFunc " + (func.Length == 0 ? "without a function" : func) + " (nothing to do here)");
    }

    private static string Member(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static readonly HttpClient PayHttp = new() { Timeout = TimeSpan.FromSeconds(30) };

    private static long FreeBytes(string folder)
    {
        try { return new DriveInfo(Path.GetPathRoot(Path.GetFullPath(folder)) ?? "/").AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return 0; }
    }

    private void ShareAnswer() => Answer("onWXShare", DesktopJavaBridge.Json(("errCode", bridge.Settings.FailShares ? -2 : 0)));

    private void Shield(string host, int port, int times, string param)
    {
        var s = bridge.Settings;
        if (_shieldAnswers++ < s.FailShieldAnswers)
        {
            Answer("onTaiJiDunGetIPAndPort", DesktopJavaBridge.Json(("errCode", "0"), ("IP", ""), ("Port", ""), ("oldIP", host),
                ("oldPort", port.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("Times", times.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("Param", param)));
            return;
        }
        var (ip, answeredPort) = param switch
        {
            "connect_socket" or "change_socket" when s.GameServer is { } game => game,
            "login_ip" when s.WebServer is { } web => web,
            _ => (host, port),
        };
        Answer("onTaiJiDunGetIPAndPort", DesktopJavaBridge.Json(("errCode", "1"), ("IP", ip),
            ("Port", answeredPort.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("oldIP", host),
            ("oldPort", port.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("Times", times.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("Param", param)));
    }

    private void Answer(string method, string text)
    {
        if (_engineObject.Length == 0) return;
        EngineMessages.Post(_engineObject, method, text);
    }

    private static string Text(object?[] args, int i) => i < args.Length ? args[i] as string ?? "" : "";

    private static int Int(object?[] args, int i) => i < args.Length && args[i] is int n ? n : 0;
}
