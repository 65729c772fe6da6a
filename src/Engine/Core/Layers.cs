namespace Engine;

/// <summary>The table of object layer names, numbers 0 to 31.</summary>
public static class Layers
{
    public const int MaxLayer = 31;
    private static readonly string[] Names = new string[MaxLayer + 1];
    private static readonly Dictionary<string, int> Numbers = new(StringComparer.Ordinal);

    /// <summary>The table used when the configuration names no layers.</summary>
    private static readonly string[] DefaultTable = BuildDefault();
    public static IReadOnlyList<string> DefaultNames { get; } = Array.AsReadOnly(DefaultTable);

    static Layers() => Load(null);

    private static string[] BuildDefault()
    {
        var n = new string[MaxLayer + 1];
        Array.Fill(n, "");
        n[0] = "Default";
        n[5] = "UI";
        n[8] = "SceneUI";
        n[9] = "Builds";
        n[10] = "Ruins";
        n[11] = "Roles";
        n[12] = "SeaHorizontal";
        return n;
    }

    /// <summary>−1 for a name that is not in the table.</summary>
    public static int NameToNumber(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name.Length > 0 && Numbers.TryGetValue(name, out int n) ? n : -1;
    }

    /// <summary>The layer's name; empty for an unnamed or impossible layer.</summary>
    public static string NumberToName(int layer) => layer is >= 0 and <= MaxLayer ? Names[layer] : "";

    /// <summary>A bit mask of the named layers; unknown names add nothing and are logged.</summary>
    public static int Mask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        int mask = 0;
        foreach (var name in names)
        {
            int n = name is null ? -1 : NameToNumber(name);
            if (n < 0) { EngineLog.Warning($"Layer '{name}' is not in the layer table; left out of the mask."); continue; }
            mask |= 1 << n;
        }
        return mask;
    }

    internal static void Load(string[]? configured)
    {
        var source = configured ?? DefaultTable;
        if (source.Length > MaxLayer + 1)
            throw new ArgumentException($"At most {MaxLayer + 1} layer names can be given; got {source.Length}.", nameof(configured));
        Array.Fill(Names, "");
        Numbers.Clear();
        for (int i = 0; i < source.Length; i++)
        {
            var name = source[i] ?? "";
            Names[i] = name;
            if (name.Length > 0) Numbers.TryAdd(name, i);
        }
    }
}
