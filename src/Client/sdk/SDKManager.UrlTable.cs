using System.Xml;
using System.Xml.Linq;
using Engine;
using Engine.Web;
using Utils;

namespace sdk;

// The server URL table: its download, one request at a time, and its parse.
public partial class SDKManager
{
    private const int Attempts = 4;

    /// <summary>A table was parsed in this run, so its addresses are in force.</summary>
    internal static bool TableApplied;

    private static readonly XmlReaderSettings TableReading = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
    };

    /// <summary>The stepwise download: up to four requests, 1 s apart after each failure.</summary>
    [DoNotToLua]
    public IEnumerator<object?> GetUrlXml()
    {
        bUpdateServreTimedOut = false;
        bLoadSDKManagerSuccess = false;
        WebRequest? request = null;
        for (int attempt = 1; ; attempt++)
        {
            string url = url_paths + "?p=" + UtilTools.GetClientTime().ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The table sets where code is downloaded from, so it comes only from a trusted address.
            if (!TrustedAddress.Allows(url))
            {
                LogSys.LogError("Load SDKManager.xml Error:  1  " + TrustedAddress.ForLog(url) + " is neither https nor on this machine");
                ExecuteLoadCallback(false, 1);
                yield break;
            }
            request = WebRequest.Get(url);
            request.NoProgressLimitSeconds = NoProgressLimitSeconds;
            var operation = request.Send();
            if (attempt >= 3) LogSys.LogError("Load SDKManager.xml " + attempt);
            yield return Wait.For(operation);
            if (bUpdateServreTimedOut)
            {
                request.Dispose();
                yield break;
            }
            if (Succeeded(request) || attempt == Attempts) break;
            LogSys.LogError("Load SDKManager.xml Failed:  " + attempt + "  " + FailureText(request));
            request.Dispose();
            yield return Wait.RealSeconds(1);
            if (bUpdateServreTimedOut) yield break;
        }

        using (request)
        {
            if (!Succeeded(request))
            {
                LogSys.LogError("Load SDKManager.xml Error:  2  " + FailureText(request));
                ExecuteLoadCallback(false, 2);
            }
            else if (request.Text.Length == 0)
            {
                LogSys.LogError("Load SDKManager.xml Error:  3  " + (request.Error ?? ""));
                ExecuteLoadCallback(false, 3);
            }
            else
            {
                bLoadSDKManagerSuccess = true;
                ParseUrlXML(request.Text);
            }
        }
    }

    private static bool Succeeded(WebRequest request) => request.Result == WebResult.Success && TrustedAddress.Allows(request.FinalUrl);

    private static string FailureText(WebRequest request) =>
        request.Result == WebResult.Success ? "the answer came from an address not trusted: " + TrustedAddress.ForLog(request.FinalUrl) : request.Error ?? "";

    /// <summary>Applies the table: the login host first, then the default section, then the channel's own.</summary>
    [DoNotToLua]
    public void ParseUrlXML(string text)
    {
        XDocument doc;
        try
        {
            using var reader = XmlReader.Create(new StringReader(text ?? ""), TableReading);
            doc = XDocument.Load(reader);
        }
        catch (XmlException e)
        {
            LogSys.LogError("SDKManager.xml is not well-formed: " + e.Message);
            ExecuteLoadCallback(false, 4);
            return;
        }

        TableApplied = true;
        XElement? defaults = null, channel = null;
        if (doc.Root is { } root)
        {
            foreach (var section in root.Elements())
            {
                string? name = (string?)section.Attribute("SDKName");
                if (name == DefaultSection) defaults ??= section;
                if (name == CurSDK) channel ??= section;
            }
        }

        ParseUrlXML_LoginServer(defaults);
        ParseUrlXML_LoginServer(channel);
        UpdateAllSaveUrl();
        if (defaults is not null)
        {
            ParseUrlXML_XElement(defaults);
            EngineLog.Information(" LoginUrl = " + LoginUrl);
        }
        if (channel is not null && !ReferenceEquals(channel, defaults))
        {
            ParseUrlXML_XElement(channel);
            EngineLog.Information(" LoginUrl = " + LoginUrl);
        }
        CopyUpdateUrls();
        ExecuteLoadCallback(defaults is not null, defaults is not null ? 0 : 5);

        ApplyLogSwitch(clearOtherwise: true);
        if (ShowFps == "1") ShowFPS.bShowFPS = true;
        if (LoginType != -1) ClientDefine._LoginType = LoginType;
    }

    /// <summary>The section's first "LoginServer" entry sets the login host.</summary>
    [DoNotToLua]
    public static void ParseUrlXML_LoginServer(XElement? section)
    {
        if (section is null) return;
        foreach (var entry in section.Elements())
        {
            if ((string?)entry.Attribute("name") != "LoginServer") continue;
            if ((string?)entry.Attribute("url") is { } url) ClientDefine.LOGIN_SERVER_IP = url;
            return;
        }
    }

    /// <summary>Applies every entry of the section in document order; unknown keys are ignored.</summary>
    [DoNotToLua]
    public void ParseUrlXML_XElement(XElement section)
    {
        foreach (var entry in section.Elements())
        {
            string? key = (string?)entry.Attribute("name");
            if (string.IsNullOrEmpty(key)) continue;
            if ((string?)entry.Attribute("url") is not { } value)
            {
                LogSys.LogWarning("SDKManager.xml: the entry \"" + key + "\" has no url and is skipped.");
                continue;
            }
            Apply(key, value);
        }
    }

    private static void Apply(string key, string value)
    {
        switch (key)
        {
            case "LoginServer": ClientDefine.LOGIN_SERVER_IP = value; break;
            case "FastLoginURL": FastLoginURL = value; break;
            case "SaveLastLoginServerURL": SaveLastLoginServerURL = GetSaveUrl(value); break;
            case "AccountLoginURL": AccountLoginURL = GetSaveUrl(value); break;
            case "AccountRegistURL": AccountRegistURL = GetSaveUrl(value); break;
            case "AccountBindURL": AccountBindURL = GetSaveUrl(value); break;
            case "ResetPasswordURL": ResetPasswordURL = GetSaveUrl(value); break;
            case "VerificationCodeURL": VerificationCodeURL = GetSaveUrl(value); break;
            case "LuaXiaZaiURL": LuaXiaZaiURL = value; break;
            case "ShareWebURL": ShareWebURL = GetSaveUrl(value); break;
            case "SharePicURL": SharePicURL = GetSaveUrl(value); break;
            case "FriendGroupInviteURL": FriendGroupInviteURL = GetSaveUrl(value); break;
            case "NoticeStrUrl": NoticeStrUrl = GetSaveUrl(value); break;
            case "ActivesListUrl": ActivesListUrl = GetSaveUrl(value); break;
            case "VersionXMLUrl": VersionXMLUrl = value; break;
            case "VersionDownloadUrl": VersionDownloadUrl = value; break;
            case "CacheDownloadUrl": CacheDownloadUrl = value; break;
            case "VideoReportUrl": VideoReportUrl = GetSaveUrl(value); break;
            case "RemoteConfigUrl": RemoteConfigUrl = GetSaveUrl(value); break;
            case "BattleReportUrl": BattleReportUrl = value; break;
            case "ExcetionReportUrl": ExcetionReportUrl = value; break;
            case "PackageDownloadUrl":
                PackageDownloadUrl = value.Contains(".apk", StringComparison.Ordinal) ? value : value + APKName + ".apk";
                break;
            case "PackageDownloadWeb": PackageDownloadWeb = value; break;
            case "PackageType": PackageType = value; break;
            case "AudioUpUrl": AudioUpUrl = GetSaveUrl(value); break;
            case "ADUrl": ADUrl = GetSaveUrl(value); break;
            case "AudioSaveUrl": AudioSaveUrl = GetSaveUrl(value); break;
            case "ShangHuUrl": ShangHuUrl = value; break;
            case "ChongZhiCallbackUrl": ChongZhiCallbackUrl = value; break;
            case "Q_ID": Q_ID = ParseInt(value); break;
            case "S_QID": S_QID = ParseInt(value); break;
            case "LoginUrl": LoginUrl = GetSaveUrl(value); break;
            case "ServerListUrl": ServerListUrl = GetSaveUrl(value); break;
            case "UserListUrl": UserListUrl = GetSaveUrl(value); break;
            case "ChongZhiUrl": ChongZhiUrl = GetSaveUrl(value); break;
            case "AutoLoginUrl": AutoLoginUrl = GetSaveUrl(value); break;
            case "RecordUsefullAsset": assetloader.AssetLoaderMgr.bRecordUsefullAsset = value == "1"; break;
            case "GoToGreenServer": GoToGreenServer = value; break;
            case "AccountOneUrl": AccountOneUrl = GetSaveUrl(value); break;
            case "AccountTwoUrl": AccountTwoUrl = GetSaveUrl(value); break;
            case "MapUploadUrl": MapUploadUrl = GetSaveUrl(value); break;
            case "MapDownloadUrl": MapDownloadUrl = GetSaveUrl(value); break;
            case "ShowLog": ShowLog = value; break;
            case "KeFuUrl": KeFuUrl = value; break;
            case "ShowFps": ShowFps = value; break;
            case "LoginType": LoginType = ParseInt(value); break;
            case "ReviewingVersion": ReviewingVersion = value; break;
            case "ReviewServer": ClientDefine.LOGIN_SERVER_GREEN = value; break;
        }
    }
}
