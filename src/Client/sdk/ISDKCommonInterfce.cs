namespace sdk;

/// <summary>
/// The one way the client and its scripts reach a platform's SDK. The bodies here answer as a platform without the
/// call does; answers that come later arrive as engine messages at the implementation's receiver.
/// </summary>
[DoNotToLua]
public abstract partial class ISDKCommonInterfce
{
    /// <summary>Nothing reads it.</summary>
    [DoNotToLua] public bool AutoOpenLoginDlgAfterLogout;

    public virtual void init() { }

    public virtual void loginByAppleId() { }

    public virtual void login() { }

    public virtual void logout() { }

    public virtual void pay(string orderInfo, string extrasParams) { }

    public virtual void updateRoleInfo(CommonGameRoleInfo roleInfo, bool bIsCreatRole) { }

    public virtual void enterUserCenter() { }

    public virtual void enterCustomer() { }

    public virtual void enterBBS() { }

    public virtual void exit() { }

    public virtual bool isSDKHasExitDialog() => false;

    public virtual int showToolBar(CustomerToolbarPlace place) => 0;

    public virtual void hideToolBar() { }

    public virtual string userId() => "";

    public virtual string channelName() => "";

    public virtual string channelVersion() => "";

    public virtual string channelType() => "0";

    public virtual string SDKVersion() => "1.0.0";

    public virtual string getCustomerConfigValue(string key) => "";

    public virtual void InitWeChat() { }

    /// <summary>Asks the shield service for the address behind the host; param names the purpose of the answer.</summary>
    public virtual void GetTaiJiDunIPAndPort(string host, int port, int times, string param) { }

    public virtual void SendCheckRequest(string url, string body) { }

    public virtual string GetShareParam() => "";

    public virtual void SetPostUrl(string url, int step, bool bUseAvmGDT) { }

    public virtual float GetFeedWidth() => 0f;

    public virtual float GetFeedHeight() => 0f;

    public virtual void SetSafeSwitch(bool isOpen) { }

    public virtual string GetSafeSession() => "";

    public virtual string GetUserAgent() => "";

    public virtual void openAuthScheme(string url1, string url2) { }

    public virtual bool checkAliPayInstalled() => false;

    public virtual bool hasSimCard() => false;

    public virtual string getVersionCode() => "";

    public virtual int GetSDKVersion() => 0;

    public virtual void CallJavaFunc(string json) { }
}

public enum CustomerToolbarPlace
{
    QUICK_SDK_TOOLBAR_TOP_LEFT = 1,
    QUICK_SDK_TOOLBAR_TOP_RIGHT = 2,
    QUICK_SDK_TOOLBAR_MID_LEFT = 3,
    QUICK_SDK_TOOLBAR_MID_RIGHT = 4,
    QUICK_SDK_TOOLBAR_BOT_LEFT = 5,
    QUICK_SDK_TOOLBAR_BOT_RIGHT = 6,
}

/// <summary>A login result.</summary>
public sealed class CommonUserInfo
{
    public string rlt = "";
    public string uid = "";
    public string userName = "";
    public string token = "";
    public string timeStamp = "";
    public string msg = "";
    public string sign = "";
}

/// <summary>The player's role, for <see cref="ISDKCommonInterfce.updateRoleInfo"/>.</summary>
public sealed class CommonGameRoleInfo
{
    public string serverName = "";
    public string serverID = "";
    public string gameRoleName = "";
    public string gameRoleID = "";
    public string gameRoleBalance = "";
    public string vipLevel = "";
    public string gameRoleLevel = "";
    public string partyName = "";
}

public sealed class CommonErrorMsg
{
    public string? errMsg;
}
