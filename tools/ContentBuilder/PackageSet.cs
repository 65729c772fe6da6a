namespace ContentBuilder;

/// <summary>The asset packages and the manifest package.</summary>
internal static class PackageSet
{
    public static void Write(OutputFolder output, string folder, IReadOnlyList<(string Name, byte[] Bytes)> fonts, IReadOnlyList<BuiltAtlas> atlases)
    {
        // Written with the package writer once it is in.
    }
}
