using Engine;

namespace ContentBuilder;

/// <summary>
/// The packages of the sample resource update: one material package changed from the shipped one, written into
/// "SampleUpdate/1007/" for the local update server to publish when play is asked for a sample update.
/// </summary>
internal static class SampleUpdateFiles
{
    public const string Folder = "SampleUpdate";
    public const string Version = "1007";
    public const string ChangedPackage = "resources/shaders/spritesdefault.ab";

    public static byte[] Write(OutputFolder output)
    {
        var writer = new AssetPackageWriter();
        // The same material with its members in another order: other bytes, the same look.
        writer.AddMain(PackageSet.Materials[0] + ".mat", "material", System.Text.Encoding.UTF8.GetBytes("{\"renderQueue\":3000,\"shader\":\"Sprites/Default\"}"));
        byte[] bytes = writer.ToBytes(AssetPackageWriter.ClientHeadLength);
        output.Write($"{Folder}/{Version}/{ChangedPackage}", bytes);
        return bytes;
    }
}
