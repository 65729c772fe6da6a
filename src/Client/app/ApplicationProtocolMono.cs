/*
 * Gates start-up behind a two-page consent window. Waking resolves the window's parts by path,
 * wires the buttons and hides the window; starting then compares the channel and the stored
 * consent flag and either switches the game objects on or switches them off and shows the main
 * page. The two policy buttons swap the main page for a shared text page, whose confirm button
 * only leads back. Agreeing on the main page takes the same switch-on path as a start that needs
 * no consent. A missing part is logged and left null, and the later steps tolerate that.
 */
using Engine;
using Engine.Widgets;
using sdk;
using Utils;

namespace Scene;

/// <summary>
/// The consent window on "ApplicationProtocol": for the one app store's channel it holds the start scene, its
/// version check and the UI root off until the player agrees to the user agreement and the privacy policy; every
/// other channel, and every start after consent, switches them on at once.
/// </summary>
[TemplateComponent]
public sealed class ApplicationProtocolMono : Behaviour
{
    public const string ConsentKey = "applicationPlatformProtocol";
    public const string ConsentChannel = "300006";
    public const string UserAgreementResource = "UserAgreement";
    public const string PrivacyStatementResource = "PrivacyStatement";

    // The blanks leave room for the two link buttons laid over the text.
    public const string MainText = "请确保你已满18岁并认真阅读              和        ，点击同意表示你已阅读并同意全部条款。为保障你的账户安全及内容储存，请授权我们使用设备信息，储存权限。设备信息仅用于生产设备号。";

    /// <summary>
    /// Nothing in this class assigns these; they must be set from outside before the start call,
    /// and each is checked whenever it is switched.
    /// </summary>
    public SceneObject? _scene, _versionUpdate, _uiroot;

    [DoNotToLua] public Transform? _tfContainer, _mainWin, _protocolWin;
    [DoNotToLua] public TextLabel? _contentext, _titleTex, _protocolText;

    /// <summary>
    /// Limits the missing-bridge warning to one per component, however often the game is switched
    /// on.
    /// </summary>
    private bool _toldNoBridge;

    protected override void OnWake()
    {
        var singleton = SceneObject.Find("Singleton") ?? new SceneObject("Singleton");
        singleton.MarkSurviveSceneLoads();
        // A failure here is only logged, so the window is still resolved and wired below.
        try { PresentationStartup.Current.CreateSpriteAtlasTools(); }
        catch (Exception e) { EngineLog.Exception(e); }

        _tfContainer = Part(Transform, "Container");
        _mainWin = Part(_tfContainer, "mainWin");
        _contentext = Label(_tfContainer, "mainWin/textContent");
        _protocolWin = Part(_tfContainer, "protocolWin");
        _titleTex = Label(_protocolWin, "title");
        _protocolText = Label(_protocolWin, "ScrollView/Viewport/Content");

        Bind(_protocolWin, "sureBtn", OnClickProtocolSure);
        Bind(_protocolWin, "quitBtn", OnClickProtocolQuit);
        Bind(_tfContainer, "mainWin/btnProtocol", OnClickProtocol);
        Bind(_tfContainer, "mainWin/btnPrivacy", OnClickPrivacy);
        Bind(_tfContainer, "mainWin/sureBtn", OnClickSure);
        Bind(_tfContainer, "mainWin/quitBtn", OnClickQuit);

        // The window's labels are Chinese: those without a font of their own draw with the bundled CJK font.
        if (_tfContainer is not null)
            foreach (var label in _tfContainer.Owner.GetAllInChildren<TextLabel>(includeInactive: true))
                if (label.Font is null) label.Font = FontAsset.Bundled;

        // Hidden only after the lookups and bindings; GameSwitchOff shows the container again if
        // consent is needed. The policy page stays hidden inside it, so the main page is what
        // appears first.
        Show(_tfContainer, false);
        Show(_protocolWin, false);
    }

    protected override void OnStart()
    {
        // Written back to the shared field, so later readers get an empty string instead of null.
        if (string.IsNullOrEmpty(JARUtilTools.Channel_QID)) JARUtilTools.Channel_QID = "";
        EngineLog.Information("start = SDKManager.Q_ID " + JARUtilTools.Channel_QID);
        // A missing key reads as "false" and so asks for consent; any stored value other than
        // "false" counts as agreed.
        if (JARUtilTools.Channel_QID == ConsentChannel && StoredSettings.GetString(ConsentKey, "false") == "false")
        {
            EngineLog.Information(" 应用宝渠道 ");
            GameSwitchOff();
            ShowMainWin();
        }
        else
        {
            GameSwitchOn();
        }
    }

    [DoNotToLua]
    public void GameSwitchOn()
    {
        // Stored on every channel, not just the one that asks, because OnStart also comes here
        // when no consent is needed.
        StoredSettings.SetString(ConsentKey, "true");
        // Consent must outlive a crash during the start-up that follows.
        StoredSettings.Save();
        RequestPermissions();
        Show(_tfContainer, false);
        Switch(_uiroot, nameof(_uiroot), true);
        Switch(_scene, nameof(_scene), true);
        Switch(_versionUpdate, nameof(_versionUpdate), true);
    }

    [DoNotToLua]
    public void GameSwitchOff()
    {
        // The container lies below this object, so the object itself is switched on first.
        if (!Owner.IsSwitchedOn) Owner.SetActive(true);
        Switch(_scene, nameof(_scene), false);
        Switch(_versionUpdate, nameof(_versionUpdate), false);
        Switch(_uiroot, nameof(_uiroot), false);
        Show(_tfContainer, true);
    }

    private void ShowMainWin()
    {
        Show(_mainWin, true);
        if (_contentext is not null) _contentext.Text = MainText;
    }

    private void RequestPermissions()
    {
        // Reached only through GameSwitchOn, so permissions are never requested while the window
        // still waits for an answer. The bridge must sit on this same object.
        if (Owner.Get<JARUtilTools>() is { } bridge)
        {
            bridge.checkAndRequestPermission();
            return;
        }
        if (_toldNoBridge) return;
        _toldNoBridge = true;
        EngineLog.Warning("ApplicationProtocolMono: no JARUtilTools on \"" + Owner.Name + "\"; the permissions are not requested.");
    }

    private void ShowPolicy(string title, string resource)
    {
        // Both policies share one page, so title and text are replaced at each opening; a text
        // that fails to load leaves the page blank instead of showing the previous policy.
        Show(_mainWin, false);
        Show(_protocolWin, true);
        if (_titleTex is not null) _titleTex.Text = title;
        if (_protocolText is not null) _protocolText.Text = BuiltInResources.LoadText(resource) ?? "";
    }

    private void OnClickSure(SceneObject go, int iParam, string sParam) => GameSwitchOn();

    private void OnClickQuit(SceneObject go, int iParam, string sParam)
    {
        EngineLog.Information("退出游戏");
        App.Quit();
    }

    private void OnClickProtocol(SceneObject go, int iParam, string sParam) => ShowPolicy("用户协议", UserAgreementResource);

    private void OnClickPrivacy(SceneObject go, int iParam, string sParam) => ShowPolicy("隐私政策", PrivacyStatementResource);

    /// <summary>
    /// Returns to the main page without recording consent; only the main page's own confirm button
    /// does that.
    /// </summary>
    private void OnClickProtocolSure(SceneObject go, int iParam, string sParam)
    {
        Show(_mainWin, true);
        Show(_protocolWin, false);
    }

    private void OnClickProtocolQuit(SceneObject go, int iParam, string sParam) => App.Quit();

    // ---- parts ----

    private Transform? Part(Transform? under, string path)
    {
        // The missing parent was already logged when it was looked up, so its children add no
        // further errors.
        if (under is null) return null;
        var found = under.Find(path);
        if (found is not null) return found;
        string full = path;
        // Climbs to this component's own transform to log the whole path: "title" under
        // protocolWin becomes "protocolWin/title", then "Container/protocolWin/title".
        for (var t = under; t is not null && t != Transform; t = t.Parent) full = t.Owner.Name + "/" + full;
        EngineLog.Error("ApplicationProtocolMono: the part \"" + full + "\" is missing; its role is skipped.");
        return null;
    }

    private TextLabel? Label(Transform? under, string path)
    {
        var part = Part(under, path);
        if (part is null) return null;
        var label = part.Owner.Get<TextLabel>();
        if (label is null) EngineLog.Error("ApplicationProtocolMono: the part \"" + part.Owner.Name + "\" has no text; its role is skipped.");
        return label;
    }

    private void Bind(Transform? under, string path, ButtonEventListener.VoidDelegate onClick)
    {
        // Assigns the handler instead of adding to it, so binding a button again replaces the
        // earlier one.
        if (ButtonEventListener.Get(Part(under, path)?.Owner) is { } listener) listener.onClick = onClick;
    }

    private static void Show(Transform? part, bool on)
    {
        // Silent on null because Part has already logged the gap; an object already in the wanted
        // state is left untouched.
        if (part is not null && part.Owner.IsSwitchedOn != on) part.Owner.SetActive(on);
    }

    private void Switch(SceneObject? target, string field, bool on)
    {
        // Unlike Show, this logs at every call, since no earlier lookup has reported an unset
        // field; the remaining objects are still switched.
        if (!EngineObject.Live(target))
        {
            EngineLog.Error("ApplicationProtocolMono: " + field + " is not set; its role is skipped.");
            return;
        }
        if (target!.IsSwitchedOn != on) target.SetActive(on);
    }
}
