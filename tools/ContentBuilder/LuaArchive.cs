using Engine;

namespace ContentBuilder;

/// <summary>
/// The script archive "lua.data": one text asset per file of the content's "luaScripts" folder, named by its file
/// name without folders and extension (the client looks scripts up that way), its bytes scrambled as the client
/// stores files. The host opens it by its file path, so it stays out of the path table and the manifest.
/// </summary>
internal static class LuaArchive
{
    public const string SourceFolder = "luaScripts";
    public const string FileName = "lua.data";

    /// <summary>Writes the archive into the folder; nothing when the content has no scripts.</summary>
    /// <exception cref="InvalidDataException">Two scripts share a file name.</exception>
    public static void Write(string content, OutputFolder output, string folder)
    {
        string scripts = Path.Combine(content, SourceFolder);
        if (!Directory.Exists(scripts)) return;
        output.Write($"{folder}/{FileName}", Build(scripts).ToBytes(AssetPackageWriter.ClientHeadLength));
    }

    /// <summary>The archive of every file under the folder, in the order of their asset names.</summary>
    public static AssetPackageWriter Build(string scriptsFolder)
    {
        // Package names are unique ignoring case, so a clash is one ignoring case too.
        var byName = new Dictionary<string, (string Path, string File)>(StringComparer.OrdinalIgnoreCase);
        foreach (string file in ContentFiles.Under(scriptsFolder))
        {
            string path = $"{SourceFolder}/{ContentFiles.Relative(scriptsFolder, file)}";
            string name = sluaAux.luaSvrManager.ScriptAssetName(path);
            if (byName.TryGetValue(name, out var other))
                throw new InvalidDataException($"The scripts \"{other.Path}\" and \"{path}\" have the same file name \"{name}\"; the script archive holds one script per file name.");
            byName[name] = (path, file);
        }

        var writer = new AssetPackageWriter();
        foreach (var (name, script) in byName.OrderBy(p => p.Key, StringComparer.Ordinal))
            writer.Add(name, TextAsset.Kind, Zentrova_EncryptFile.EncryptForStore(File.ReadAllBytes(script.File)));
        return writer;
    }
}
