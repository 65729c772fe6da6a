namespace ContentBuilder;

/// <summary>
/// Data tables kept readable in the content's "tables" folder and shipped scrambled: each file becomes a ".bytes"
/// resource of the same relative path, in the scrambled-file format the client unscrambles on load.
/// </summary>
internal static class ScrambledTables
{
    public const string SourceFolder = "tables";
    public const string StoredExtension = ".bytes";

    public static void Write(string content, OutputFolder output, string resourcesFolder)
    {
        string tables = Path.Combine(content, SourceFolder);
        if (!Directory.Exists(tables)) return;
        foreach (string file in ContentFiles.Under(tables))
        {
            string relative = Path.ChangeExtension(ContentFiles.Relative(tables, file), StoredExtension);
            output.Write($"{resourcesFolder}/{relative}", Zentrova_EncryptFile.EncryptForStore(File.ReadAllBytes(file)));
        }
    }
}
