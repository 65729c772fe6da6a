namespace Engine;

/// <summary>
/// The named sorting layers renderers are drawn in, back to front in table order. A layer's id is its place
/// in the table, so ids and orders agree until the table is made configurable.
/// </summary>
public static class SortingLayers
{
    public const int DefaultId = 0;
    public const string DefaultName = "Default";

    private static readonly string[] Table = [DefaultName, "Map", "Build", "Role", "Effect", "UI"];

    public static IReadOnlyList<string> Names { get; } = Array.AsReadOnly(Table);

    /// <summary>−1 for a name that is not in the table.</summary>
    public static int IdOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Array.IndexOf(Table, name);
    }

    /// <summary>Empty for an id that is not in the table.</summary>
    public static string NameOf(int id) => IsKnown(id) ? Table[id] : "";

    /// <summary>Where the layer draws among the others; lower draws first.</summary>
    public static int OrderOf(int id) => IsKnown(id) ? id : 0;

    public static bool IsKnown(int id) => (uint)id < (uint)Table.Length;
}
