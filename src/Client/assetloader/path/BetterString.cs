namespace assetloader;

/// <summary>The asset library's name for the shared string builder; the same operations, one implementation.</summary>
public static class BetterString
{
    public static string? Builder(params string?[]? values) => global::BetterString.Builder(values);

    public static string ConstString(string s1) => global::BetterString.ConstString(s1);

    public static void GC() => global::BetterString.GC();
}
