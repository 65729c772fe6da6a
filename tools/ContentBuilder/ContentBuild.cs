using Engine;
using Google.Protobuf;

namespace ContentBuilder;

/// <summary>One whole build: fonts, atlases, packages, the manifest, the script archive, the built-in resources (with the made sounds) and the table of the packages' paths.</summary>
internal static class ContentBuild
{
    public static readonly int[] FontSizes = [16, 24, 32];
    public const string Platform = "android";
    public const string ResourcesFolder = "Resources";
    /// <summary>Where the engine's default scene source looks: "Scenes" in the data folder.</summary>
    public const string ScenesFolder = "Data/Scenes";
    /// <summary>Where the window finds content shaders by name: "Shaders" in the data folder.</summary>
    public const string ShadersFolder = "Data/Shaders";
    public static readonly string PackagesFolder = "StreamingAssets/" + Platform;

    public static OutputFolder Run(string contentFolder, string outputFolder)
    {
        var output = new OutputFolder(outputFolder);
        string content = Path.GetFullPath(contentFolder);

        CopyResources(content, output);
        SampleSounds.Write(output, ResourcesFolder);
        CopyScenes(content, output);
        CopyShaders(content, output);
        foreach (var (name, picture) in TerrainTiles.All())
            output.Write($"{ResourcesFolder}/{TerrainTiles.Folder}/{name}.png", PackageSet.Png(picture));
        foreach (var (name, picture) in Pictures.Windows())
            output.Write($"{ResourcesFolder}/{Pictures.WindowFolder}/{name}.png", PackageSet.Png(picture));
        ScrambledTables.Write(content, output, ResourcesFolder);
        LuaArchive.Write(content, output, PackagesFolder);
        var fonts = BuildFonts(content);
        foreach (var (name, bytes) in fonts)
            output.Write($"{ResourcesFolder}/Fonts/{name}{FontAssetFile.Extension}", bytes);
        byte[] baseMap = BaseMap.Build(File.ReadAllText(Path.Combine(content, BaseMap.Source))).ToByteArray();
        var packages = PackageSet.Write(output, PackagesFolder, fonts, Atlases(), baseMap, Timelines.Plans(content).Concat(Models3D.Plans(content)));
        output.Write($"{ResourcesFolder}/{PathTable.ResourceName}.xml", PathTable.Xml(packages));
        CacheGroupFiles.Write(output, ResourcesFolder);
        SampleUpdateFiles.Write(output);
        return output;
    }

    public static IReadOnlyList<BuiltAtlas> Atlases() =>
    [
        AtlasPacker.Pack("atlas_terrain", Pictures.Terrain().Concat(Pictures.Roads())),
        AtlasPacker.Pack("atlas_town", Pictures.Buildings()),
        AtlasPacker.Pack("atlas_ui", Pictures.Ui()),
        AtlasPacker.Pack("commonbuildatlas", TownModels.SmokeFrames().Concat(TownModels.CropFrames())),
    ];

    /// <summary>Every file of the content's resources folder, as it stands.</summary>
    private static void CopyResources(string content, OutputFolder output)
    {
        string resources = Path.Combine(content, "resources");
        foreach (string file in ContentFiles.Under(resources))
            output.Write($"{ResourcesFolder}/{ContentFiles.Relative(resources, file)}", File.ReadAllBytes(file));
    }

    /// <summary>Every scene JSON of the content's scenes folder, as it stands.</summary>
    private static void CopyScenes(string content, OutputFolder output)
    {
        string scenes = Path.Combine(content, "scenes");
        if (!Directory.Exists(scenes)) return;
        foreach (string file in ContentFiles.Under(scenes))
        {
            string relative = ContentFiles.Relative(scenes, file);
            byte[] bytes = File.ReadAllBytes(file);
            // The terrain's picture sets are drawn here, so the built scene is the one that names them.
            if (relative == TerrainTiles.SceneFile) bytes = TerrainTiles.PatchScene(bytes);
            output.Write($"{ScenesFolder}/{relative}", bytes);
        }
    }

    /// <summary>Every GLSL stage of the content's shaders folder ("Custom/Sea.fs" is the shader "Custom/Sea").</summary>
    private static void CopyShaders(string content, OutputFolder output)
    {
        string shaders = Path.Combine(content, "shaders");
        if (!Directory.Exists(shaders)) return;
        foreach (string file in ContentFiles.Under(shaders))
            if (Path.GetExtension(file) is ".vs" or ".fs")
                output.Write($"{ShadersFolder}/{ContentFiles.Relative(shaders, file)}", File.ReadAllBytes(file));
    }

    /// <summary>Each TrueType font of the fonts folder, holding the characters of the content's texts.</summary>
    private static List<(string Name, byte[] Bytes)> BuildFonts(string content)
    {
        string fontFolder = Path.Combine(content, "fonts");
        // The client's own texts (the loading tips) and the local servers' (notices, errors) are shown as well.
        string[] sources = [Path.Combine(content, "..", "src", "Client"), Path.Combine(content, "..", "tools", "DevServer")];
        int[] codepoints = CharacterScan.Collect(content, fontFolder, sources.Select(Path.GetFullPath).Where(Directory.Exists).ToArray());
        var fonts = new List<(string, byte[])>();
        foreach (string file in ContentFiles.Under(fontFolder).Where(f => Path.GetExtension(f).Equals(".ttf", StringComparison.OrdinalIgnoreCase)))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            var font = FontBuilder.Build(name, File.ReadAllBytes(file), codepoints, FontSizes, out var missing);
            if (missing.Count > 0)
                Console.Error.WriteLine($"warning: font {name} lacks {string.Join(" ", missing.Select(c => $"U+{c:X4}"))}; they will not show.");
            fonts.Add((name, FontAssetFile.Write(font)));
            EngineObject.DestroyNow(font);
        }
        return fonts;
    }
}
