using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Widgets;
using EventManager;
using sdk;

namespace assetloader;

/// <summary>
/// The version-check screen on "Scene/VersionCheck": loads the server URL table, runs one update check, shows its
/// progress and questions, downloads a new install package on Android through the plugin, and hands over to the
/// start scene. Afterwards its loading box shows the status lines of <see cref="SetServerListTip"/>.
/// </summary>
public sealed class VersionCheckMono : Utils.Zentrova_AsyncHttpResponseListner
{
    public const string StoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";
    private static readonly Regex PackageFileName = new("^[A-Za-z0-9_-][A-Za-z0-9._-]{0,127}$", RegexOptions.CultureInvariant);

    public Transform? _tfContainer, tfBoxChecking, tfGoToWebDownloadApk, tfBoxLoading, tfSlider, tfOKButton, loadingBox, serverTip;
    public TextLabel? checkingTip, loadingTip, loadingCheckTip, OKButtonText, versionShowLb, _loadingBoxTip;
    public Transform? loadingCheckTipPanel, _healthTips;
    public Slider? sliderProgress, loadingBoxSilder;

    public Scene.StartUpScene? startUpMono;
    public bool _bLoadSDKManagerXML;
    public VersionData? _versionData;
    public bool _needCheckVersion;
    public VersionData.VersionType _eCurType = VersionData.VersionType.Checking;
    public VersionData.VersionType _eLastType = VersionData.VersionType.Checking;
    public bool _isDownloading;
    public float _totalSize;
    public float loadedPackageSize;
    public float totalPackageSize = 1;
    public bool _bLoadPackageComplete;
    public bool _bLoadPackageFailed;
    public string _strLoadPackageFailed_code = "";
    public string _strbLoadPackageFailed_msg = "";
    public bool _bInstallSuccess = true;
    public string _strDownloadAPKPath = "";

    private readonly HashSet<string> _missingLogged = new(StringComparer.Ordinal);
    private DelegateType.EventCallback? _onShowLoginBtn;
    private bool _handedOver;

    protected override void OnWake()
    {
        _tfContainer = Part(Transform, "Container");
        tfBoxChecking = Part(_tfContainer, "BoxChecking");
        checkingTip = Label(tfBoxChecking, "Tip");
        tfGoToWebDownloadApk = Part(_tfContainer, "GoToWebDownloadApk");
        _healthTips = Part(_tfContainer, "Background");
        tfBoxLoading = Part(_tfContainer, "BoxLoading");
        loadingTip = Label(tfBoxLoading, "Tip");
        loadingCheckTipPanel = Part(tfBoxLoading, "CheckTip");
        loadingCheckTip = Label(tfBoxLoading, "CheckTip/Text");
        tfSlider = Part(tfBoxLoading, "slider");
        sliderProgress = tfSlider?.Owner.Get<Slider>();
        tfOKButton = Part(tfBoxLoading, "OKButton");
        OKButtonText = Label(tfOKButton, "Text");
        versionShowLb = Label(_tfContainer, "versionShowLb");
        loadingBox = Part(_tfContainer, "Loading/BoxLoading");
        loadingBoxSilder = Part(_tfContainer, "Loading/BoxLoading/slider")?.Owner.Get<Slider>();
        _loadingBoxTip = Label(_tfContainer, "Loading/BoxLoading/Tip");
        serverTip = Part(_tfContainer, "ServerListTip");

        SetText(OKButtonText, "确定");
        if (ButtonEventListener.Get(tfOKButton?.Owner) is { } ok) ok.onClick = OnClickOKButton;
        if (ButtonEventListener.Get(tfGoToWebDownloadApk?.Find("Button")?.Owner) is { } goTo) goTo.onClick = OnClickGoToButton;
        SetText(versionShowLb, string.Format(CultureInfo.InvariantCulture, "v{0}.{1}", ClientDefine.LOCAL_PROGRAM_VERSION, VersionData.GetLocalVersion()));
        Show(serverTip, true);
        // The screen stays dark until its labels have their font.
        Show(_tfContainer, true);
        _onShowLoginBtn = ShowLoginBtn;
        EventSystem.RegisterEvent(EventID.SHOW_LOGIN_BTN, _onShowLoginBtn);
    }

    protected override void OnStart() => StartLoadSDKManagerXml();

    protected override void OnDestroyed()
    {
        if (_onShowLoginBtn is not null) EventSystem.RemoveEvent(EventID.SHOW_LOGIN_BTN, _onShowLoginBtn);
        base.OnDestroyed();
    }

    // ---- parts ----

    /// <summary>A named part; a missing one is logged once by its path (parts below a missing one are not).</summary>
    private Transform? Part(Transform? under, string path)
    {
        if (under is null) return null;
        var found = under.Find(path);
        if (found is not null) return found;
        string full = path;
        for (var t = under; t is not null && t != Transform; t = t.Parent) full = t.Owner.Name + "/" + full;
        if (_missingLogged.Add(full)) EngineLog.Warning("VersionCheckMono: the part \"" + full + "\" is missing; its role is skipped.");
        return null;
    }

    /// <summary>A label part; one without a font of its own draws with the bundled CJK font.</summary>
    private TextLabel? Label(Transform? under, string path)
    {
        var label = Part(under, path)?.Owner.Get<TextLabel>();
        if (label is not null && label.Font is null) label.Font = FontAsset.Bundled;
        return label;
    }

    private static void Show(Transform? part, bool on)
    {
        if (part is not null && part.Owner.IsSwitchedOn != on) part.Owner.SetActive(on);
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private static void SetValue(Slider? slider, float value)
    {
        if (slider is not null) slider.Value = value;
    }

    // ---- the URL table ----

    public void StartLoadSDKManagerXml()
    {
        Show(tfBoxLoading, false);
        startUpMono = SceneObject.Find("Scene")?.Get<Scene.StartUpScene>();
        var manager = SDKManager.getInstance();
        SetText(versionShowLb, string.Format(CultureInfo.InvariantCulture, "版本号:{0}.{1}", ClientDefine.LOCAL_PROGRAM_VERSION, VersionData.GetLocalVersion()));
        if (manager is null)
        {
            EngineLog.Warning("VersionCheckMono: there is no SDK manager; the start-up goes on without a check.");
            HandOver();
            return;
        }
        manager.loadCallback = LoadSDKManagerXmlCallback;
        manager.LoadUrlXml();
    }

    public void LoadSDKManagerXmlCallback(bool res, int errorCode)
    {
        if (res)
        {
            _bLoadSDKManagerXML = true;
            if (errorCode == 10) DonotCheckVersion();
            else StartCheckVersion();
            return;
        }
        SetServerListTip("", false, 0f);
        ShowPanel(string.Format(CultureInfo.InvariantCulture, "网络链接中断，请重试({0})。", errorCode));
        Show(tfOKButton, true);
        SetText(OKButtonText, "确   定");
        Show(tfSlider, false);
    }

    public void DonotCheckVersion()
    {
        EngineLog.Information("Donot StartVersionCheck");
        UpdateUIByState(VersionData.VersionType.None);
    }

    public void StartCheckVersion()
    {
        EngineLog.Information("StartVersionCheck 0");
        if (ApplicationMgr._DoNotCheckVersion) CallLater(nameof(DonotCheckVersion), 1f);
        else Init();
    }

    public void Init()
    {
        EngineLog.Information("StartVersionCheck 1");
        if (VersionData._versionChecked) return;
        EngineLog.Information("StartVersionCheck 2");
        _versionData = new VersionData();
        Show(tfBoxChecking, true);
        Show(tfBoxLoading, false);
        _needCheckVersion = true;
    }

    protected override void OnFrame()
    {
        if (ApplicationMgr._DoNotCheckVersion || !_needCheckVersion || _versionData is null) return;
        var state = _versionData.GetUpdateVersionType();
        if (state != _eCurType)
        {
            _eCurType = state;
            UpdateUIByState(state);
            _eLastType = state;
        }
        else if (state is VersionData.VersionType.Program or VersionData.VersionType.Inner && _isDownloading)
        {
            UpdateUIByState(state);
        }
    }

    // ---- sizes ----

    public string GetVersionDataSize()
    {
        if (_versionData is null) return "1k";
        _totalSize = _versionData.GetUpdateVersionSize();
        return SizeText(_totalSize);
    }

    public string GetLoadedSize()
    {
        if (_versionData is null || _totalSize == 0) return "1k";
        return SizeText(_versionData.GetUpdatePercent() * _totalSize);
    }

    public static string SizeText(float kilobytes) => kilobytes < 100
        ? string.Format(CultureInfo.InvariantCulture, "{0:0.00}K", kilobytes)
        : string.Format(CultureInfo.InvariantCulture, "{0:0.00}M", kilobytes / 1000f);

    public string GetDownloadingVersion() => _versionData?.GetDownloadingVersion() ?? "????";

    // ---- the states ----

    private void ShowPanel(string text)
    {
        Show(tfBoxChecking, false);
        Show(tfBoxLoading, true);
        SetText(loadingTip, "");
        Show(loadingCheckTipPanel, true);
        SetText(loadingCheckTip, text);
    }

    public void UpdateUIByState(VersionData.VersionType state)
    {
        switch (state)
        {
            case VersionData.VersionType.Checking:
                Show(tfBoxChecking, true);
                Show(tfBoxLoading, false);
                break;
            case VersionData.VersionType.None:
                ShowNone();
                break;
            case VersionData.VersionType.Program:
                ShowProgram();
                break;
            case VersionData.VersionType.Inner:
                ShowInner();
                break;
            case VersionData.VersionType.Error:
                SetServerListTip("", false, 0f);
                ShowPanel(string.Format(CultureInfo.InvariantCulture, "检测版本中断，请稍后重试。({0})", _versionData?.ErrorCodeData ?? VersionData.ErrorCode.None));
                Show(tfOKButton, true);
                SetText(OKButtonText, "确定");
                Show(tfSlider, false);
                break;
        }
    }

    private void ShowNone()
    {
        Show(tfBoxChecking, false);
        Show(tfBoxLoading, false);
        if (_eLastType != VersionData.VersionType.Inner)
        {
            HandOver();
            return;
        }
        Show(tfBoxLoading, true);
        SetText(loadingTip, "资源更新完成");
        Show(loadingCheckTipPanel, false);
        Show(tfSlider, true);
        SetValue(sliderProgress, 1f);
        SetText(versionShowLb, string.Format(CultureInfo.InvariantCulture, "版本号:{0}.{1}", ClientDefine.LOCAL_PROGRAM_VERSION, VersionData.GetLocalVersion()));
        if (network.protobuf.ClientNetwork._bLoginOut) TearDownRunningClient();
        CallLater(nameof(OnUpdateVersionComplete), 0.5f);
    }

    /// <summary>After a logout the running client goes before the new resources are taken up.</summary>
    private static void TearDownRunningClient()
    {
        Try(ApplicationMgr.KillSelf);
        Try(() => asset.AssetManager.getInstance()?.ClearAll());
        Try(() => Data.ConfigDataMgr.getInstance()?.ClearAll());
        Try(Data.GameDataMgr.ClearAll);
        Try(network.protobuf.MsgCallManager.RemoveAllCallback);
        Try(network.protobuf.MsgCallManager.Dispose);
        Try(EventSystem.Dispose);
    }

    private static void Try(Action action)
    {
        try { action(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    public void OnUpdateVersionComplete()
    {
        Show(tfBoxLoading, false);
        HandOver();
    }

    private void HandOver()
    {
        if (_handedOver) return;
        _handedOver = true;
        startUpMono ??= SceneObject.Find("Scene")?.Get<Scene.StartUpScene>();
        if (startUpMono is not null && EngineObject.Live(startUpMono) && !startUpMono.IsStartedUp) startUpMono.StartUp();
    }

    private static bool PackageTypeIsWeb() =>
        SDKManager.PackageType == "Web" || (UtilTools.GetJARUtilTools()?.GetAndroidVersion() ?? 0) >= 33;

    private void ShowProgram()
    {
        SetServerListTip("", false, 0f);
        if (_isDownloading)
        {
            Show(tfGoToWebDownloadApk, true);
            if (_bLoadPackageFailed)
            {
                _isDownloading = false;
                ShowPanel(string.Format(CultureInfo.InvariantCulture, "{0}(错误码：{1})", _strbLoadPackageFailed_msg, _strLoadPackageFailed_code));
                Show(tfOKButton, true);
                SetText(OKButtonText, "重新下载");
                Show(tfSlider, false);
            }
            else if (_bLoadPackageComplete && _bInstallSuccess)
            {
                Show(tfOKButton, false);
                Show(tfSlider, true);
                SetValue(sliderProgress, loadedPackageSize / totalPackageSize);
                SetText(loadingTip, "下载版本包完成，正在安装...");
                Show(loadingCheckTipPanel, false);
            }
            else if (_bLoadPackageComplete)
            {
                ShowPanel("下载完成，继续安装");
                Show(tfOKButton, true);
                SetText(OKButtonText, "安   装");
                Show(tfSlider, false);
            }
            else
            {
                Show(tfBoxChecking, false);
                Show(tfBoxLoading, true);
                Show(tfOKButton, false);
                Show(tfSlider, true);
                SetValue(sliderProgress, loadedPackageSize / totalPackageSize);
                SetText(loadingTip, string.Format(CultureInfo.InvariantCulture, "下载版本包({0}):  {1:F}M / {2:F}M",
                    VersionData._toLoadProgramVersion, loadedPackageSize, totalPackageSize));
                Show(loadingCheckTipPanel, false);
            }
            return;
        }
        if (PackageTypeIsWeb())
        {
            ShowPanel("有新版本发布，快去下载吧");
            Show(tfOKButton, true);
            SetText(OKButtonText, "更   新");
            Show(tfSlider, false);
        }
        else if (SDKManager.PackageType == "Apk")
        {
            bool wifi = UtilTools.GetCurrentNetworkType() == 1;
            if (UtilTools.HasPermission(StoragePermission) && wifi)
            {
                Show(tfBoxChecking, false);
                Show(tfBoxLoading, true);
                Show(tfOKButton, true);
                Show(tfSlider, false);
                OnClickOKButton(Owner, 0, "");
            }
            else
            {
                ShowPanel(string.Format(CultureInfo.InvariantCulture,
                    wifi ? "检测到新版本，是否下载版本包({0}M)？" : "当前非WIFI网络环境，是否下载版本包({0}M)？", VersionData._strPackageSize));
                Show(tfOKButton, true);
                SetText(OKButtonText, "确   定");
                Show(tfSlider, false);
            }
            Show(tfGoToWebDownloadApk, true);
        }
        else
        {
            ShowNone();
        }
    }

    private void ShowInner()
    {
        Show(tfBoxChecking, false);
        Show(tfBoxLoading, true);
        SetServerListTip("", false, 0f);
        SetText(OKButtonText, "更   新");
        if (_isDownloading)
        {
            SetText(loadingTip, string.Format(CultureInfo.InvariantCulture, "下载资源包(编号{0}):  {1}/{2}", GetDownloadingVersion(), GetLoadedSize(), GetVersionDataSize()));
            Show(loadingCheckTipPanel, false);
            SetValue(sliderProgress, _versionData?.GetUpdatePercent() ?? 0f);
            Show(tfOKButton, false);
            Show(tfSlider, true);
            return;
        }
        if (UtilTools.GetCurrentNetworkType() == 1)
        {
            Show(tfOKButton, true);
            Show(tfSlider, false);
            OnClickOKButton(Owner, 0, "");
            // Shown as downloading at once, so the button does not stay up for a frame.
            if (_isDownloading) ShowInner();
            return;
        }
        SetText(loadingTip, "");
        Show(loadingCheckTipPanel, true);
        SetText(loadingCheckTip, string.Format(CultureInfo.InvariantCulture, "当前非WIFI网络环境，是否下载更新包({0})？", GetVersionDataSize()));
        Show(tfOKButton, true);
        Show(tfSlider, false);
    }

    // ---- buttons ----

    public void OnClickOKButton(SceneObject go, int iParam, string sParam)
    {
        var jar = UtilTools.GetJARUtilTools();
        if (_bLoadPackageComplete && !_bInstallSuccess)
        {
            _bInstallSuccess = jar?.startInstallAPK(_strDownloadAPKPath) ?? false;
            return;
        }
        if (!_bLoadSDKManagerXML)
        {
            StartLoadSDKManagerXml();
            return;
        }
        switch (_versionData?.GetUpdateVersionType())
        {
            case VersionData.VersionType.Program:
                StartProgramDownload(jar);
                break;
            case VersionData.VersionType.Error:
                _versionData = new VersionData();
                Show(tfBoxChecking, true);
                Show(tfBoxLoading, false);
                _isDownloading = true;
                _versionData.StartUpdateVersion();
                _eCurType = VersionData.VersionType.Checking;
                _needCheckVersion = true;
                break;
            case VersionData.VersionType.Inner:
                _versionData.StartUpdateVersion();
                _isDownloading = true;
                break;
        }
    }

    private void StartProgramDownload(JARUtilTools? jar)
    {
        if (SDKManager.bAppStore)
        {
            ObjectCInterface.iosbridge_openURL(SDKManager.PackageDownloadWeb);
            return;
        }
        if (PackageTypeIsWeb())
        {
            App.OpenUrl(SDKManager.PackageDownloadWeb);
            return;
        }
        if (SDKManager.PackageType != "Apk") return;
        if (!UtilTools.HasPermission(StoragePermission))
        {
            UtilTools.RequestPermission(StoragePermission, "缺少更新需要的权限，请打开权限:'读写手机存储'");
            if (!UtilTools.HasPermission(StoragePermission)) return;
        }
        _bLoadPackageFailed = false;
        if (jar is not null)
        {
            jar.asyncHttpDownloadFile(SDKManager.PackageDownloadUrl, false, "", PackageName(SDKManager.PackageDownloadUrl, VersionData._toLoadProgramVersion), 1000, Owner.Name);
        }
        _isDownloading = true;
    }

    /// <summary>
    /// The URL's file name with ".apk" replaced by the version without dots + ".apk"; a name that could be read
    /// as a path (or is no plain file name) becomes "update" + version + ".apk".
    /// </summary>
    public static string PackageName(string url, string version)
    {
        string digits = (version ?? "").Replace(".", "", StringComparison.Ordinal);
        string name = url ?? "";
        int query = name.IndexOfAny(['?', '#']);
        if (query >= 0) name = name[..query];
        name = name[(name.LastIndexOf('/') + 1)..].Replace(".apk", digits + ".apk", StringComparison.Ordinal);
        return PackageFileName.IsMatch(name) && name != "." && name != ".." ? name : "update" + digits + ".apk";
    }

    public void OnClickGoToButton(SceneObject go, int iParam, string sParam)
    {
        if (SDKManager.bAppStore) ObjectCInterface.iosbridge_openURL(SDKManager.PackageDownloadWeb);
        else App.OpenUrl(SDKManager.PackageDownloadWeb);
    }

    // ---- status line and login button ----

    public void SetServerListTip(string sTip, bool isShowProgress, float process)
    {
        bool reviewing = UtilTools.IsReviewingVersion();
        serverTip ??= _tfContainer?.Find("ServerListTip");
        if (reviewing) sTip = "正在初始化游戏引擎...";
        if (serverTip is not null)
        {
            SetText(_loadingBoxTip, sTip);
            var bar = loadingBoxSilder?.Owner;
            if (bar is not null)
            {
                bool show = isShowProgress && !reviewing;
                if (bar.IsSwitchedOn != show) bar.SetActive(show);
                loadingBoxSilder!.Value = process;
                if (bar.IsSwitchedOn && (int)Math.Floor(process * 100) == 100) bar.SetActive(false);
            }
        }
        Show(loadingBox, !string.IsNullOrEmpty(sTip));
    }

    public void ShowLoginBtn() => ScriptEvents.Host.CallLuaFuncCall("LoginController:ToShowLoginBtn", null);

    public void ShowLoginBtn(EventMultiArgs args) => ShowLoginBtn();

    // ---- the install package's transfer messages ----

    public override void onStartAbstract() { }

    public override void onProgressAbstract(long currentSize, long totalSize)
    {
        loadedPackageSize = currentSize / 1048576f;
        totalPackageSize = totalSize / 1048576f;
    }

    public override void onSuccessAbstract(string statusCode, string filePath, string msg)
    {
        _bLoadPackageComplete = true;
        if (UtilTools.GetJARUtilTools() is { } jar)
        {
            _strDownloadAPKPath = filePath;
            _bInstallSuccess = jar.startInstallAPK(filePath);
        }
    }

    public override void onFailureAbstract(string statusCode, string msg)
    {
        _bLoadPackageFailed = true;
        _strLoadPackageFailed_code = statusCode;
        _strbLoadPackageFailed_msg = msg;
    }

    public override void onFinishAbstract() { }

    public override void onRetryAbstract() { }
}
