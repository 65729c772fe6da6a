using asset;
using Engine;
using Engine.Widgets;
using Utils;

namespace sdk;

// The bridge's calls: each goes to its Java target when the handle exists, else answers with its fixed fallback.
// Java-side exceptions after start-up are not caught: they reach the caller.
public sealed partial class JARUtilTools : IJARUtilTools
{
    internal const string SystemUtilsClass = "SystemUtilsOperation";
    internal const string HardwareInfoClass = "HardwareInfo";
    internal const string GameAudioManagerClass = "GameAudioManager";
    internal const string ChannelReaderClass = "WalleChannelReader";
    internal const string NotificationConfig = "Config/localNotification.json";

    /// <summary>The bridge's last status: a start-up failure, the screenshot's path, or an exception text.</summary>
    [DoNotToLua] public string messsage = "log area";
    [DoNotToLua] public string path_moveto = "";
    [DoNotToLua] public string path_save = "";
    [DoNotToLua] public string file_name = "";

    private readonly Dictionary<string, UtilTools.onPlayVideoComplete> _videosCallback = new(StringComparer.Ordinal);
    private IJavaObject? _javaSysUtilsOptObj;
    private IJavaObject? _javaSysHardwareInfoObj;
    private IJavaObject? _javaGameAudioManagerObj;
    private IJavaObject? _javaMainActivity;
    private IJavaObject? _javaWallePlugin;

    // A C# stand-in for the plugin that tests install; when set, the calls it knows go to it.
    private static IJARUtilTools? Plugin => JARUtilBridge.Override;

    protected override void OnWake() => initUtilTools();

    protected override void OnStart() => GetDeviceUUID();

    [DoNotToLua]
    public bool initUtilTools()
    {
        if (_javaSysUtilsOptObj is null)
        {
            try
            {
                var java = NativeBridges.Java;
                _javaSysUtilsOptObj = java.New(SystemUtilsClass);
                _javaSysHardwareInfoObj = java.New(HardwareInfoClass);
                _javaMainActivity = java.CurrentActivity;
                if (_javaMainActivity is not null)
                {
                    _javaWallePlugin = java.Class(ChannelReaderClass) ?? throw new InvalidOperationException("no channel reader");
                    Channel_Name = _javaWallePlugin.CallStatic<string>("getChannel", _javaMainActivity, "version_official") ?? "";
                    Channel_QID = _javaMainActivity.CallStatic<string>("GetChanel") ?? "";
                    Channel_SQID = _javaWallePlugin.CallStatic<string>("get", _javaMainActivity, "sqid") ?? "";
                    Channel_XmlFile = _javaWallePlugin.CallStatic<string>("get", _javaMainActivity, "xmlfile") ?? "";
                    Channel_ApkName = _javaWallePlugin.CallStatic<string>("get", _javaMainActivity, "apkname") ?? "";
                    EngineLog.Information("=======>getChannel:  " + Channel_Name);
                    EngineLog.Information("=======>getChannel:  " + Channel_QID);
                }
            }
            catch (Exception)
            {
                messsage = "Init AndroidNotificator UtilTools Fail";
                return false;
            }
        }
        if (_javaSysUtilsOptObj is null)
        {
            messsage = "AndroidNotificator UtilTools Not Found.";
            return false;
        }
        _javaSysUtilsOptObj.Call("init");
        _javaSysUtilsOptObj.Call("initAsyncHttpClient", "");
        _javaSysUtilsOptObj.Call("registerBatteryChangeReceiver");
        return true;
    }

    /// <summary>The plugin's utility object was made at wake.</summary>
    [DoNotToLua] public bool HasPlugin => _javaSysUtilsOptObj is not null;

    private IJavaObject? S => _javaSysUtilsOptObj;
    private IJavaObject? H => _javaSysHardwareInfoObj;
    private IJavaObject? G => _javaGameAudioManagerObj;
    private IJavaObject? A => _javaMainActivity;

    // ---- device ----

    /// <summary>The Android id above level 28; "" at 28 or below and without the plugin.</summary>
    public string GetDeviceUUID()
    {
        if (S is not { } s) return "";
        int level = s.CallStatic<int>("GetAndroidSDKInt");
        return level > 28 ? s.CallStatic<string>("GetAndroidID") ?? "" : "";
    }

    public string GetAllID() => S?.CallStatic<string>("GetAllID") ?? "";

    public int GetAndroidVersion() => Plugin?.GetAndroidVersion() ?? S?.CallStatic<int>("GetAndroidSDKInt") ?? 0;

    public string getCPUName() => H?.CallStatic<string>("getCPUName") ?? "";

    public int getCPUMaxFreqM() => H is { } h ? h.CallStatic<int>("getCPUMaxFreqK") / 1024 : 0;

    public int getCPUCoreNum() => H?.CallStatic<int>("getCPUCoreNum") ?? 0;

    public long getTotalMemoryKB() => H?.CallStatic<long>("getTotalMemoryKB") ?? 0;

    public long getAvailableMemoryKB() => Plugin?.getAvailableMemoryKB() ?? H?.CallStatic<long>("getAvailableMemoryKB") ?? 0;

    public string GetMAC() => S?.CallStatic<string>("getMAC") ?? "";

    public int GetWifi(int levels) => S?.CallStatic<int>("getWifiLevel", levels) ?? levels - 1;

    public int GetTeleSignalStrength(int levels) => S?.CallStatic<int>("get4GLevel", levels) ?? levels - 1;

    public int BatteryLevel() => S is { } s ? (int)MathF.Floor(s.CallStatic<float>("getBatteryRemainingPower") * 100f) : 100;

    /// <summary>0 means no network (and no plugin), 1 Wi-Fi, any other value a mobile network.</summary>
    public int GetNetType() => Plugin?.GetNetType() ?? S?.Call<int>("GetNetType") ?? 0;

    public string GetDeviceModel() => Device.Model;

    // The engine knows the device by its model only.
    public string GetDeviceName() => Device.Model;

    /// <summary>The packaged file through the plugin; without it the file at that path.</summary>
    public byte[] GetAssetBundleBytes(string path) => S is { } s ? s.CallStatic<byte[]>("GetAssetBundle", path) : File.ReadAllBytes(path);

    // ---- clipboard ----

    public void copyString2Clipboard(string text)
    {
        if (Plugin is { } p) { p.copyString2Clipboard(text); return; }
        S?.CallStatic<object?>("copyString2Clipboard", text);
    }

    public string getStringFromClipboard() => Plugin?.getStringFromClipboard() ?? S?.CallStatic<string>("getStringFromClipboard") ?? "";

    // ---- other apps and the install package ----

    public bool openPackage(string packageName, string category, string extraInfo) =>
        S?.CallStatic<bool>("openPackage", packageName, category, extraInfo) ?? false;

    public void GoToOtherApp(string otherPackageName, string downloadUrl)
    {
        LogSys.Log("GoToOtherApp:" + otherPackageName);
        S?.CallStatic<bool>("openPackage", otherPackageName, downloadUrl, "");
    }

    public bool IfAppInstalled(string otherPackageName) => S?.CallStatic<bool>("isAppInstalled", otherPackageName) ?? false;

    public void StartOtherApp(string otherPackageName)
    {
        LogSys.Log("StartOtherApp:" + otherPackageName);
        S?.CallStatic<object?>("GoToOtherApp", otherPackageName, "");
    }

    public bool startInstallAPK(string apkAbsolutePath) => Plugin?.startInstallAPK(apkAbsolutePath) ?? S?.CallStatic<bool>("startInstallAPK", apkAbsolutePath) ?? false;

    // ---- transfers, photos, gallery ----

    public void asyncHttpDownloadFile(string url, bool relativeUrl, string destPath, string destFileName, int vibrator, string gameObjectName)
    {
        if (Plugin is { } p) { p.asyncHttpDownloadFile(url, relativeUrl, destPath, destFileName, vibrator, gameObjectName); return; }
        S?.CallStatic<object?>("asyncDownloadFile", url, relativeUrl, destPath, destFileName, vibrator, gameObjectName);
    }

    public void asyncHttpUploadFile(string url, bool relativeUrl, string destFileName, byte[] content, string gameObjectName) =>
        S?.CallStatic<object?>("asyncUploadFile", url, relativeUrl, destFileName, content, gameObjectName);

    public void asyncHttpUploadFile(string url, bool relativeUrl, string destFileName, string fileAbsolutePath, string gameObjectName)
    {
        if (Plugin is { } p) { p.asyncHttpUploadFile(url, relativeUrl, destFileName, fileAbsolutePath, gameObjectName); return; }
        S?.CallStatic<object?>("asyncUploadFile", url, relativeUrl, destFileName, fileAbsolutePath, gameObjectName);
    }

    public void pickPhotoFromAlbum(string compressFormat, bool crop, int outputX, int outputY, string gameObjectName)
    {
        if (Plugin is { } p) { p.pickPhotoFromAlbum(compressFormat, crop, outputX, outputY, gameObjectName); return; }
        S?.CallStatic<object?>("pickPhotoFromAlbum", compressFormat, crop, outputX, outputY, gameObjectName);
    }

    public void pickPhotoFromCamera(string compressFormat, bool crop, int outputX, int outputY, string gameObjectName)
    {
        if (Plugin is { } p) { p.pickPhotoFromCamera(compressFormat, crop, outputX, outputY, gameObjectName); return; }
        S?.CallStatic<object?>("pickPhotoFromCamera", compressFormat, crop, outputX, outputY, gameObjectName);
    }

    public void savePicToGallery(string path) => S?.CallStatic<object?>("savePicToGallery", path);

    // ---- video ----

    /// <summary>Plays the video in the plugin's activity; the first completion given for a name is kept for its end.</summary>
    public void playVideo(string videoName, int videoWidth, int videoHeight, int clipCount, int mode, UtilTools.onPlayVideoComplete? callback)
    {
        if (Plugin is { } p)
        {
            if (callback is not null) _videosCallback.TryAdd(videoName, callback);
            p.playVideo(videoName, videoWidth, videoHeight, clipCount, mode, Name);
            return;
        }
        if (S is not { } s) return;
        if (callback is not null) _videosCallback.TryAdd(videoName, callback);
        s.CallStatic<object?>("startPlayVideo", videoName, clipCount, videoWidth, videoHeight, Screen.Width, Screen.Height, mode, Name);
    }

    /// <summary>The plugin's message at a video's end: its completion runs, and stays for the next time.</summary>
    [DoNotToLua]
    public void onPlayVideoActivityDestroyed(string videoName)
    {
        if (_videosCallback.TryGetValue(videoName ?? "", out var done)) done();
    }

    // ---- native sounds ----

    public void PlaySound(int soundId, float volume)
    {
        LogSys.Log("PlaySound-------------------->1" + soundId);
        if (Plugin is { } p) p.PlaySound(soundId, volume);
        else S?.CallStatic<object?>("PlaySound", soundId, volume);
        LogSys.Log("PlaySound-------------------->2" + soundId);
    }

    public int loadSound(string soundName) => Plugin?.loadSound(soundName) ?? S?.CallStatic<int>("loadSound", soundName) ?? 0;

    public void unloadSound(int soundId) => S?.CallStatic<object?>("unloadSound", soundId);

    // ---- local notifications ----

    /// <summary>Hands the whole notification configuration to the plugin once it has loaded.</summary>
    public void startLocalNotification()
    {
        var assets = AssetManager.getInstance();
        if (assets is null)
        {
            EngineLog.Error("load config failed:" + NotificationConfig);
            return;
        }
        assets.loadAssetAsync2(NotificationConfig, (_, _) =>
        {
            if (AssetManager.getInstance()?.getAsset(NotificationConfig, true) is not TextAsset config)
            {
                EngineLog.Error("load config failed:" + NotificationConfig);
                return;
            }
            S?.Call("startPushNotificationService", config.Text);
        }, true);
    }

    // ---- voice ----

    /// <summary>The plugin's audio manager on the persistent folder's "Audio", made once.</summary>
    public void initAudioManager()
    {
        if (_javaGameAudioManagerObj is not null) return;
        _javaGameAudioManagerObj = NativeBridges.Java.New(GameAudioManagerClass);
        _javaGameAudioManagerObj?.Call("init", AppPaths.PersistentData.Replace('\\', '/') + "/Audio");
    }

    public void clearAudio() => G?.Call("clear");

    public void deleteAudio(string strAudioName) => G?.Call("deleteAudio", strAudioName);

    public void addAudioName(string strAudioName) => G?.Call("addAudioName", strAudioName);

    public bool startRecord(string strAudioName) => G?.Call<bool>("startRecord", strAudioName) ?? false;

    public void stopRecord() => G?.Call("stopRecord");

    public void playAudio(string strAudioName)
    {
        LogSys.Log("playAudio:" + strAudioName);
        addAudioName(strAudioName);
        G?.Call("playAudio", strAudioName);
    }

    // ---- the host activity ----

    public int getWebRoomID() => A?.Call<int>("getRoomID") ?? 0;

    public void clearWebRoomID() => A?.Call("clearRoomID");

    /// <summary>A web page to a chat or the friends' circle; nothing without the record.</summary>
    public void ShareWeChat(CommonShareInfo? info)
    {
        if (info is null) return;
        if (Plugin is { } p) { p.ShareWebPage(info.shareUrl, info.title, info.description, info.iconUrl, info.isToFriend); return; }
        A?.Call("ShareWebPage", info.shareUrl, info.title, info.description, info.iconUrl, info.isToFriend);
    }

    /// <summary>A picture by its path to a chat or the friends' circle; nothing without the record.</summary>
    public void SharePictrue(CommonShareInfo? info)
    {
        if (info is null) return;
        if (Plugin is { } p) { p.SharePictrue(info.shareUrl, info.isToFriend); return; }
        A?.Call("SharePictrue", info.shareUrl, info.isToFriend);
    }

    /// <summary>1 or 0 from the activity; -1 without it.</summary>
    public int shouldShowRequestPermission(string permission) => A is { } a ? (a.Call<bool>("shouldShowRequestPermission", permission) ? 1 : 0) : -1;

    public void requestPermissionListWithouAsk(string permissionList) => A?.Call("requestPermissionListWithouAsk", permissionList);

    public void requestPermissionWithouAsk(string permission) => A?.Call("requestPermissionWithouAsk", permission);

    public void showApplicationSettingWin() => A?.Call("showApplicationSettingWin");

    public void checkAndRequestPermission() => A?.Call("checkAndRequestPermission");

    public void InitWeChat() => SDKManager.getInstance()?.CommonSDKInterface?.InitWeChat();

    public void LoginWeChat() => SDKManager.getInstance()?.CommonSDKInterface?.login();

    // ---- screenshot and device ids ----

    /// <summary>A screenshot into the storage card's picture folder; the bytes are PNG although the name ends in ".jpg".</summary>
    public void SaveScreenshot(Image? image)
    {
        if (Plugin is { } p) { p.SaveScreenshot(image); return; }
        if (A is not { } a) return;
        if (!a.CallStatic<bool>("ExistSDCard") || a.CallStatic<long>("GetSDFreeSize") <= 0) return;
        var now = DeviceTime.LocalNow;
        file_name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "IMG_{0}{1}{2}_{3}{4}{5}.jpg",
            now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second);
        path_save = AppPaths.PersistentData;
        path_moveto = a.CallStatic<string>("GetSDCardPath") ?? "";
        EngineLog.Error("path_moveto:" + path_moveto);
        messsage = path_save + "/" + file_name;
        Directory.CreateDirectory(path_moveto);
        if (UtilTools.Screenshot(image) is not { } shot) return;
        try { File.WriteAllBytes(path_moveto + "/" + file_name, shot.ToPng()); }
        finally { EngineObject.DestroyNow(shot); }
    }

    public string GetIMEI(int cardIndex)
    {
        if (S is not { } s || A is not { } a) return GetDeviceUUID();
        int level = s.CallStatic<int>("GetAndroidSDKInt");
        using var telephony = a.Call<IJavaObject?>("getSystemService", "phone");
        if (level >= 29 || telephony is null) return "";
        string imei = level >= 23 ? telephony.Call<string>("getDeviceId", cardIndex) : telephony.Call<string>("getDeviceId");
        LogSys.Log("IMEI=" + imei);
        return imei ?? "";
    }

    public string GetDeviceId(int index)
    {
        if (S is not { } s || A is not { } a) return GetDeviceUUID();
        int level = s.CallStatic<int>("GetAndroidSDKInt");
        using var telephony = a.Call<IJavaObject?>("getSystemService", "phone");
        if (level >= 29 || telephony is null) return "";
        if (index < 0) return telephony.Call<string>("getDeviceId") ?? "";
        try
        {
            string imei = telephony.Call<string>("getImei", index);
            LogSys.Log("getImei=" + imei);
            return imei ?? "";
        }
        catch (Exception)
        {
            string id = telephony.Call<string>("getDeviceId", index);
            LogSys.Log("getDeviceId=" + id);
            return id ?? "";
        }
    }
}
