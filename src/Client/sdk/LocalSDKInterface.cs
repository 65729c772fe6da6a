/*
 * Joins the client to the Android host activity in both directions. Outgoing calls go through
 * LocalSDKInterface, which must first run init to obtain the activity and tell it the name of the
 * scene object that takes its answers. The constructor puts a LocalSDKListener on that same
 * object, and each listener method turns one kind of answer into a script call, a network
 * connection, an ad callback or a stored value. The two types share the static shield addresses,
 * which the listener writes and the end of the engine's run resets. A failed shield lookup loops
 * back from the listener through SDKManager to ask again.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using network.protobuf;
using UI.Controller;
using Utils;

namespace sdk.local;

/// <summary>
/// The Android SDK: calls the host activity by method name; without an activity every call takes its fixed
/// answer. The activity's later answers come back as engine messages to <see cref="LocalSDKListener"/>.
/// </summary>
[CustomLuaClass]
public sealed class LocalSDKInterface : ISDKCommonInterfce
{
    /// <summary>The game-server address the shield service last resolved; empty and 0 before any answer.</summary>
    [DoNotToLua] public static string _taijidun_ip = "";
    [DoNotToLua] public static int _taijidun_port;

    /// <summary>The login-host address the shield service last resolved; empty and 0 before any answer.</summary>
    [DoNotToLua] public static string _taijidun_login_ip = "";
    [DoNotToLua] public static int _taijidun_login_port;

    /// <summary>
    /// Assigned only by init, so calls made earlier, or after init found no activity, take the null
    /// branch of each method.
    /// </summary>
    private IJavaObject? _javaMainActivity;
    private readonly LocalSDKListener _listenerImpl;
    /// <summary>
    /// Copied once in the constructor and sent by init; renaming the owner afterwards does not
    /// change the name the activity is given.
    /// </summary>
    private readonly string _goName = "";

    static LocalSDKInterface()
    {
        // Statics can outlive a play session, so the addresses are cleared at its end and a later
        // run does not start with a stale host. Subscribing in the static constructor registers
        // the handler once, however many instances are made.
        EnginePlayer.Ended += () =>
        {
            _taijidun_ip = _taijidun_login_ip = "";
            _taijidun_port = _taijidun_login_port = 0;
        };
    }

    /// <summary>
    /// The listener is added here, before init can announce the object's name, so a receiver is in
    /// place when the first answer arrives.
    /// </summary>
    public LocalSDKInterface(SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Owner = owner;
        _listenerImpl = owner.Add<LocalSDKListener>();
        _goName = owner.Name;
    }

    [DoNotToLua] public SceneObject Owner { get; }

    [DoNotToLua]
    public override void init()
    {
        _javaMainActivity = NativeBridges.Java.CurrentActivity;
        // The error is logged but not thrown: the object stays usable and its calls give their
        // fallback answers.
        if (_javaMainActivity is null)
        {
            EngineLog.Error("setListener error, current activity is null");
            return;
        }
        _javaMainActivity.Call("setEngineObjectName", _goName);
    }

    public override void login() => _javaMainActivity?.Call("requestWXLogin");

    public override void loginByAppleId() { }

    /// <summary>
    /// Goes through the client's own logout and makes no call to the activity, unlike login.
    /// </summary>
    public override void logout() => UtilTools.Logout();

    public override void pay(string orderInfo, string extrasParams) => _javaMainActivity?.Call("requestPay", orderInfo, extrasParams);

    public override void updateRoleInfo(CommonGameRoleInfo roleInfo, bool bIsCreatRole) { }

    public override void ShareMutilPic(int flag, string desc, string img1, string img2, string img3, string img4, string img5, string img6) =>
        _javaMainActivity?.Call("ShareMutilPic", flag, desc, img1, img2, img3, img4, img5, img6);

    public override void SharePictrue(string path, bool isShareToWeChatMoments) =>
        _javaMainActivity?.Call("SharePictrue", path, isShareToWeChatMoments, 640, 1136, 1024);

    public override void Share(CommonShareInfo shareInfo)
    {
        if (shareInfo is null) return;
        _javaMainActivity?.Call("ShareWebPage", shareInfo.shareUrl, shareInfo.title, shareInfo.description, shareInfo.iconUrl, shareInfo.isToFriend);
    }

    public override void exit() => ApplicationMgr.showExitDialog();

    public override void InitWeChat() => _javaMainActivity?.Call("InitWeChat");

    public override void InitShangHu(string AppId, string PartnerId) => _javaMainActivity?.Call("InitShangHu", AppId, PartnerId);

    public override void GetTaiJiDunIPAndPort(string host, int port, int times, string param) =>
        _javaMainActivity?.Call("GetTaiJiDunIPAndPort", host, port, times, param);

    /// <summary>
    /// The fallback true applies only when there is no activity; a false from the activity is
    /// returned as false.
    /// </summary>
    public override bool hasPermission(string permission) => _javaMainActivity?.Call<bool>("hasPermission", permission) ?? true;

    public override void requestPermission(string permission, string rationString) =>
        _javaMainActivity?.Call("requestPermission", permission, rationString);

    public override void SendCheckRequest(string url, string body) => _javaMainActivity?.Call("SendCheckRequest", url, body);

    public override string GetShareParam() => _javaMainActivity?.Call<string>("GetShareParam") ?? "";

    // The activity takes no flag.
    public override void SetPostUrl(string url, int step, bool bUseAvmGDT) => _javaMainActivity?.Call("SetPostUrl", url, step);

    public override float GetFeedWidth() => 1.78f;

    public override float GetFeedHeight() => 1.0f;

    public override void SetSafeSwitch(bool isOpen) => _javaMainActivity?.Call("SetSafeSwitch", isOpen);

    public override string GetSafeSession() => _javaMainActivity?.Call<string>("GetSafeSession") ?? "";

    public override string GetUserAgent() => "";

    public override void openAuthScheme(string url1, string url2) => _javaMainActivity?.Call("openAuthScheme", url1, url2);

    public override bool checkAliPayInstalled() => _javaMainActivity?.Call<bool>("checkAliPayInstalled") ?? false;

    public override bool hasSimCard() => _javaMainActivity?.Call<bool>("hasSimCard") ?? false;

    /// <summary>
    /// Falls back to "0" where the base class answers with an empty string.
    /// </summary>
    public override string getVersionCode() => _javaMainActivity?.Call<string>("getVersionCode") ?? "0";

    public override int GetSDKVersion() => _javaMainActivity?.Call<int>("GetSDKVersion") ?? 0;

    public override void CallJavaFunc(string json) => _javaMainActivity?.Call("CallJavaFunc", json);

    [DoNotToLua] public LocalSDKListener Listener => _listenerImpl;
}

/// <summary>
/// Receives the host activity's answers (engine messages with one text) and hands them to the scripts, the
/// game-server client or the ad queue. An answer lacking a member it needs fails its message and raises nothing.
/// </summary>
public sealed class LocalSDKListener : Behaviour
{
    private const string Marker = "XXXXXXXXXXXXXXXX";

    public void onWXLogin(string msg) => RaiseOnScene("LoginController:OnWXLoginOK", msg);

    public void onAppleLogin(string msg) => RaiseOnScene("LoginController:OnAppleLoginOK", msg);

    public void PhoneLogin(string msg) => UIManager.CallLuaFuncParam("LoginController:PhoneLogin", msg, 0);

    /// <summary>
    /// The message text is dropped; the script is only told that the event happened.
    /// </summary>
    public void ShowLoginBtn(string msg) => UIManager.CallLuaFuncCall("LoginController:ToShowLoginBtn", null);

    public void onWXShare(string msg)
    {
        // Empty text is not valid JSON and would make the parse in extractString throw, so it is
        // left out first.
        if (string.IsNullOrEmpty(msg)) return;
        string code = extractString(msg, "errCode");
        LogSys.Log("share successfully - share result :" + code);
        if (code == "0") UIManager.CallLuaFuncCall("ShareWin:ShareSuccess", null);
    }

    public void OnGetShareParam(string msg)
    {
        EngineLog.Information("OpenInstall share 1!");
        if (string.IsNullOrEmpty(msg))
        {
            EngineLog.Information("OpenInstall error");
            return;
        }
        // The result is discarded, but the read still requires the member: a message lacking
        // errCode or channelCode throws before bindString is assigned, leaving the earlier value
        // in place.
        extractString(msg, "errCode");
        string bindData = extractString(msg, "bindData");
        extractString(msg, "channelCode");
        EngineTools.bindString = bindData;
        EngineLog.Information("bindData = " + bindData);
    }

    public void onTaiJiDunGetIPAndPort(string msg)
    {
        if (string.IsNullOrEmpty(msg)) return;
        // All seven members are read before the code is checked, so a failure answer must also
        // carry IP and Port, or it throws and no retry is made.
        string errCode = extractString(msg, "errCode");
        string ip = extractString(msg, "IP");
        string port = extractString(msg, "Port");
        string oldIP = extractString(msg, "oldIP");
        string oldPort = extractString(msg, "oldPort");
        string times = extractString(msg, "Times");
        string param = extractString(msg, "Param");
        if (errCode != "1")
        {
            // Times counts the attempts and travels with the request. An answer with Times 1 asks
            // again with 2, then 3; a failure carrying 3 ends the loop. Missing digits parse as 0,
            // so such an answer is retried with 1.
            int tried = ParseInt(times);
            if (tried > 2) return;
            // The retry repeats the old host and port with the same param, so a later success
            // still reaches the right case below. Without a manager or an SDK interface the retry
            // is silently dropped.
            SDKManager.getInstance()?.CommonSDKInterface?.GetTaiJiDunIPAndPort(oldIP, ParseInt(oldPort), tried + 1, param);
            return;
        }
        // The param given with the request decides the use of the address: the socket cases store
        // it and then connect at once, login_ip only stores it, and another value changes nothing.
        switch (param)
        {
            case "connect_socket":
                LocalSDKInterface._taijidun_ip = ip;
                LocalSDKInterface._taijidun_port = ParseInt(port);
                ClientNetwork.Instance.Connect(ip, LocalSDKInterface._taijidun_port);
                break;
            case "change_socket":
                LocalSDKInterface._taijidun_ip = ip;
                LocalSDKInterface._taijidun_port = ParseInt(port);
                ClientNetwork.Instance.ChangeConnect(ip, LocalSDKInterface._taijidun_port);
                break;
            case "login_ip":
                LocalSDKInterface._taijidun_login_ip = ip;
                LocalSDKInterface._taijidun_login_port = ParseInt(port);
                break;
        }
    }

    public void OnRequestPermissiontResponse(string msg)
    {
        // Only the exact texts "0" and "1" are reported; other answers are ignored.
        if (msg == "0") UIManager.CallLuaFuncCall("LoginController:OnRequestPermissiontSucess", null);
        else if (msg == "1") UIManager.CallLuaFuncCall("LoginController:OnRequestPermissiontFail", null);
    }

    public void OnAdCallBack(string msg) => UIManager.CallLuaFuncParam("AdManager:OnAdCallBack", msg, 0);

    public void OnVideoAdCallBack(string msg)
    {
        MarkerLine(nameof(OnVideoAdCallBack));
        UIManager.CallLuaFuncParam("AdManager:OnAdCallBack", msg, 0);
    }

    public void OnFeedAdCallBack(string msg)
    {
        MarkerLine(nameof(OnFeedAdCallBack));
        UIManager.CallLuaFuncParam("AdManager:OnFeedAdCallBack", msg, 0);
    }

    public void OnBannerAdCallBack(string msg) => MarkerLine(nameof(OnBannerAdCallBack));

    public void OnAliCallBack(string msg)
    {
        MarkerLine(nameof(OnAliCallBack));
        // Stored before the script call, so a script that reads aliMsg during the callback sees
        // this message.
        TopOnAdManager.aliMsg = msg;
        UIManager.CallLuaFuncParam("AdManager:OnAliCallBack", msg, 0);
    }

    public void OnAdDownloadBack(string msg)
    {
        MarkerLine(nameof(OnAdDownloadBack));
        TopOnAdManager.callBack(msg);
    }

    public void OnMadAdCallBack(string msg) => TopOnAdManager.callBack(msg);

    /// <summary>The member's JSON text with every double quote removed; throws when the text has no such member.</summary>
    public static string extractString(string json, string member)
    {
        using var doc = JsonDocument.Parse(json);
        // Raw text lets numbers and strings compare alike: 0 and "0" both give 0. Escapes are not
        // decoded, so "a\"b" gives a\b, and a JSON null gives the text null.
        return doc.RootElement.GetProperty(member).GetRawText().Replace("\"", "", StringComparison.Ordinal);
    }

    private static void RaiseOnScene(string eventName, string msg)
    {
        // Without an object named "Scene" the login answer is dropped without a log line.
        // Otherwise the text travels on that object's ComponentData, so it must be set before the
        // script is called with the object.
        if (SceneObject.Find("Scene") is not { } scene) return;
        ComponentData.Get(scene).Text = msg ?? "";
        UIManager.CallLuaFuncCall(eventName, scene);
    }

    private static void MarkerLine(string name) => EngineLog.Information(Marker + "--" + name + "--" + Marker);

    /// <summary>
    /// Text that is not a whole number, or overflows an int, gives 0 instead of throwing.
    /// </summary>
    private static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
}
