using System.Globalization;

/// <summary>Conversions of configuration text.</summary>
public static class EngineUtils
{
    public static bool ToBoolean(string? value) => value is not ("false" or "False" or "FALSE" or "0");

    public static int ToInt(string? value) => value switch
    {
        "true" or "True" => 1,
        null or "" or "false" or "False" => 0,
        _ => int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture),
    };

    public static float ToFloat(string? value) => value switch
    {
        "true" or "True" => 1f,
        null or "" or "false" or "False" => 0f,
        _ => float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// 1 when the local version is older than the server's (or unknown), else 0. The first four
    /// dot-separated numbers before any "_" are compared in order; the first place that differs decides.
    /// </summary>
    public static int VersionsCompare(string? local, string? server)
    {
        if (string.IsNullOrEmpty(local)) return 1;
        int[] l = VersionParts(local), s = VersionParts(server ?? string.Empty);
        for (int i = 0; i < 4; i++)
        {
            if (l[i] < s[i]) return 1;
            if (l[i] > s[i]) return 0;
        }
        return 0;
    }

    private static int[] VersionParts(string version)
    {
        int cut = version.IndexOf('_');
        if (cut >= 0) version = version[..cut];
        string[] pieces = version.Split('.');
        var parts = new int[4];
        for (int i = 0; i < 4 && i < pieces.Length; i++)
            int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out parts[i]);
        return parts;
    }

    public static string Domain2ip(string domain) => domain;
}
