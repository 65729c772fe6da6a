public static partial class UtilTools
{
    /// <summary>
    /// With the streaming assets read first, a path gets "resources/" in front unless it already begins with the
    /// resources folder and goes on past it.
    /// </summary>
    [DoNotToLua]
    public static string PathCheck(string strAssetPath)
    {
        if (strAssetPath is null || !ClientDefine._IsFirstUseStreamingAssets) return strAssetPath!;
        if (strAssetPath.Length > 10 && (strAssetPath.StartsWith("Resources/", StringComparison.Ordinal)
                                         || strAssetPath.StartsWith("resources/", StringComparison.Ordinal)))
            return strAssetPath;
        return "resources/" + strAssetPath;
    }
}
