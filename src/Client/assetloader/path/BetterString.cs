using System.Text;

namespace assetloader;

/// <summary>The asset library's own join of path pieces through one shared builder. Main thread only.</summary>
public static class BetterString
{
    private static readonly StringBuilder _builder = new(128);

    public static string? Builder(params string?[]? values)
    {
        if (values is null || values.Length == 0) return null;
        if (values.Length == 1) return values[0];
        _builder.Clear();
        foreach (string? value in values)
            if (value is not null) _builder.Append(value);
        return _builder.ToString();
    }

    public static string ConstString(string s1) => string.Intern(s1);

    public static void GC() => System.GC.Collect();
}
