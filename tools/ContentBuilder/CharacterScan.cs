using System.Text;

namespace ContentBuilder;

/// <summary>The characters a built font must hold: printable ASCII and everything the content's texts use.</summary>
internal static class CharacterScan
{
    /// <summary>Files whose text can reach the screen.</summary>
    public static readonly string[] TextExtensions = [".lua", ".json", ".xml", ".txt"];

    /// <summary>Sources of programs whose texts reach the screen too (the local servers' messages): C# besides the text files.</summary>
    public static readonly string[] SourceExtensions = [".cs", .. TextExtensions];

    /// <summary>
    /// Sorted codepoints: 32 to 126, then every printable non-ASCII character of the text files under the folder
    /// and of the sources under each of <paramref name="sourceFolders"/> (build output left out).
    /// </summary>
    public static int[] Collect(string contentFolder, string? exclude = null, params string[] sourceFolders)
    {
        string? skip = exclude is null ? null : Path.GetFullPath(exclude) + Path.DirectorySeparatorChar;
        var codepoints = new SortedSet<int>();
        for (int c = 32; c <= 126; c++) codepoints.Add(c);
        foreach (string file in ContentFiles.Under(contentFolder))
        {
            if (skip is not null && Path.GetFullPath(file).StartsWith(skip, StringComparison.Ordinal)) continue;
            if (!TextExtensions.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase)) continue;
            AddText(codepoints, File.ReadAllText(file, Encoding.UTF8));
        }
        foreach (string folder in sourceFolders)
        {
            string root = Path.GetFullPath(folder);
            foreach (string file in ContentFiles.Under(root))
            {
                string relative = ContentFiles.Relative(root, file);
                if (relative.Split('/').Any(s => s is "bin" or "obj")) continue;
                if (!SourceExtensions.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase)) continue;
                AddText(codepoints, File.ReadAllText(file, Encoding.UTF8));
            }
        }
        return codepoints.ToArray();
    }

    public static void AddText(ISet<int> codepoints, string text)
    {
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (rune.Value < 128 || Rune.IsControl(rune) || Rune.IsWhiteSpace(rune) && rune.Value != 0x3000) continue;
            if (Rune.GetUnicodeCategory(rune) is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.Surrogate
                or System.Globalization.UnicodeCategory.PrivateUse or System.Globalization.UnicodeCategory.OtherNotAssigned) continue;
            codepoints.Add(rune.Value);
        }
    }
}

/// <summary>Files under a folder in one fixed order, so everything built from them comes out the same.</summary>
internal static class ContentFiles
{
    public static IEnumerable<string> Under(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                .Where(f => !Path.GetFileName(f).StartsWith('.'))
                .Order(StringComparer.Ordinal)
            : [];

    /// <summary>The path below the folder with "/" separators.</summary>
    public static string Relative(string folder, string file) =>
        Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
}
