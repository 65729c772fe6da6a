using Engine;

namespace assetloader;

/// <summary>The resource versions on this device. This part answers which resource version is installed.</summary>
public partial class VersionData
{
    public const string SourceVersionKey = "SourceVersion";
    public static string _defaultSourceVersion = "1000";

    /// <summary>The program version under store review; the version file may name another.</summary>
    public static string _strReViewingVersion = "0.0.0";

    static VersionData() => EnginePlayer.Ended += () =>
    {
        _strReViewingVersion = "0.0.0";
        ResetCheckStatics();
    };

    /// <summary>The packaged program is the one under review.</summary>
    public static bool IsReviewingVersion() => CompareProgramVersion(AssetLoaderMgr.LOCAL_PROGRAM_VERSION, _strReViewingVersion) == 0;

    /// <summary>Dotted three-part versions compared part by part as numbers; missing parts count as 0.</summary>
    public static int CompareProgramVersion(string sVersion1, string sVersion2)
    {
        string[] a = (sVersion1 ?? "").Split('.');
        string[] b = (sVersion2 ?? "").Split('.');
        for (int i = 0; i < 3; i++)
        {
            int x = i < a.Length && int.TryParse(a[i], out int va) ? va : 0;
            int y = i < b.Length && int.TryParse(b[i], out int vb) ? vb : 0;
            if (x != y) return x < y ? -1 : 1;
        }
        return 0;
    }

    /// <summary>The stored resource version, or the shipped one when the stored one is older.</summary>
    public static string GetLocalVersion()
    {
        string stored = StoredSettings.GetString(SourceVersionKey, _defaultSourceVersion);
        if (!AssetPathRules.IsVersionText(stored))
        {
            // The version becomes part of file names and stored settings; a damaged value is not used.
            EngineLog.Warning("The stored resource version \"" + stored + "\" is not a version; " + _defaultSourceVersion + " is used.");
            stored = _defaultSourceVersion;
        }
        return CompareVersion(stored, AssetLoaderMgr.LOCAL_SOURCE_VERSION) < 0 ? AssetLoaderMgr.LOCAL_SOURCE_VERSION : stored;
    }

    /// <summary>-1, 0 or 1 by the integer values; a text that is not a decimal integer counts as 0.</summary>
    public static int CompareVersion(string a, string b)
    {
        int x = AssetPathRules.TryParseDecimal(a, out int va) ? va : 0;
        int y = AssetPathRules.TryParseDecimal(b, out int vb) ? vb : 0;
        return x.CompareTo(y) switch { < 0 => -1, > 0 => 1, _ => 0 };
    }
}
