using System.Globalization;
using Engine;
using Engine.Web;
using sdk;

// Sharing: links the web server makes, group invitations, pictures and shots of the screen.
public static partial class UtilTools
{
    /// <summary>The picture of the web-page shares that take none from the scripts; a client setting.</summary>
    [DoNotToLua] public static string ShareIconUrl = DefaultShareIconUrl;

    /// <summary>The picture the single-chat and friends'-circle shares hand on (it has no effect there); a client setting.</summary>
    [DoNotToLua] public static string SharePictureUrl = DefaultShareIconUrl;

    [DoNotToLua] public const string DefaultShareIconUrl = "http://%LoginServer%/img/share_icon.png";

    /// <summary>The longest a share link request may block the frame; no answer by then counts as a failed request.</summary>
    [DoNotToLua] public const int ShareLinkTimeoutSeconds = 10;

    private const string ScreenShotFolder = "ScreenShot";

    public static void ShareWeChat(string code, string title, string desc) =>
        ShareWebToWeChatLua(1, code, title, desc, SharePictureUrl);

    public static void ShareWeChatMoments(string code, string title, string desc) =>
        ShareWebToWeChatLua(2, code, title, desc, SharePictureUrl);

    /// <summary>
    /// Shares the link the web server makes for the code (appended as it is), to a chat or for type 2 to the
    /// friends' circle. The frame waits for the answer, at most 10 s; a failed request shares and reports nothing.
    /// icon has no effect.
    /// </summary>
    public static void ShareWebToWeChatLua(int nType, string code, string title, string desc, string icon)
    {
        if (FetchShareLink(SDKManager.ShareWebURL + code) is not { } link) return;
        var record = new CommonShareInfo
        {
            shareUrl = link,
            title = title ?? "",
            isToFriend = nType == 2,
            description = desc ?? "",
            iconUrl = IconUrl(),
        };
        CommonSDK?.Share(record);
    }

    public static void ShareWeChatForTuiGuang(string url, string title, string desc, int nType)
    {
        var record = new CommonShareInfo
        {
            shareUrl = url ?? "",
            title = title ?? "",
            description = desc ?? "",
            isToFriend = nType == 2,
            iconUrl = IconUrl(),
        };
        CommonSDK?.Share(record);
    }

    /// <summary>A group invitation: the invitation link of the login host with the code after it, through the bridge.</summary>
    public static void FriendGroupInviteLua(int nType, string code, string title, string desc, string icon)
    {
        SDKManager.RequestTaiJiDunLoginIpPort();
        string address = SDKManager.GetSaveUrl(SDKManager.FriendGroupInviteURL);
        string? link = FetchShareLink(address);
        var bridge = GetJARUtilTools();
        if (link is null) return;
        var record = new CommonShareInfo
        {
            shareUrl = link + code,
            title = title ?? "",
            isToFriend = nType == 2,
            description = desc ?? "",
            iconUrl = icon ?? "",
        };
        bridge?.ShareWeChat(record);
    }

    public static void SharePictrueToWeChat(string path, bool isShareToWeChatMoments) =>
        CommonSDK?.SharePictrue(path, isShareToWeChatMoments);

    /// <summary>Several pictures with a text; code has no effect.</summary>
    public static void ShareWeChatPic(int flag, string code, string desc, string img1, string img2, string img3, string img4, string img5, string img6) =>
        CommonSDK?.ShareMutilPic(flag, desc, img1, img2, img3, img4, img5, img6);

    /// <summary>
    /// A shot of the whole screen into "ScreenShot/" under the persistent data folder, shared through the bridge once
    /// the start scene has waited for the file; after its wait the path is shared even when no file appeared.
    /// </summary>
    public static void ShareImageToWeChat(bool isShareToWeChatMoments)
    {
        string root = AppPaths.PersistentData;
        Directory.CreateDirectory(Path.Combine(root, ScreenShotFolder));
        string name = ScreenShotFolder + "/" + DateTime.Now.ToString("yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture) + ".png";
        string path = root + "/" + name;
        ScreenGrab.ToFile(name);
        SceneObject.Find("Scene")?.Get<Scene.StartUpScene>()?.CheckFileExist(isShareToWeChatMoments, path, SharePictureFile);
    }

    private static void SharePictureFile(bool isToFriend, string path) =>
        GetJARUtilTools()?.SharePictrue(new CommonShareInfo { shareUrl = path, isToFriend = isToFriend });

    private static string IconUrl() => SDKManager.GetSaveUrl(ShareIconUrl);

    // The link as the answer's text; null for a failed request, a refusal or no answer within the time-out.
    private static string? FetchShareLink(string url)
    {
        using var request = WebRequest.Get(url);
        request.TimeoutSeconds = ShareLinkTimeoutSeconds;
        request.Send();
        request.WaitBlocking();
        return request.Result == WebResult.Success ? request.Text : null;
    }
}
