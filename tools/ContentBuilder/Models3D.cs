/*
 * Plans the packages for the model table and for each template found in the model folders, without
 * writing them itself. Plans is a lazy iterator, so files are read and bad input throws only while
 * the caller enumerates it. For each folder it first gathers the candidate assets by suffix, then
 * gives each template its own writer with the template as main asset and the matching candidates
 * after it. Sources go in as their raw bytes, except box meshes, which Boxes turns into full
 * skinned meshes first.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

namespace ContentBuilder;

/// <summary>
/// The character models. "models3d/gamemodeldata.data.json" becomes the model table package
/// "resources/models3d/gamemodeldata/gamemodeldata.asset"; in each model folder "models3d/ID", each
/// "NAME.template.json" becomes the package "resources/models3d/modelsassetbundles/ID/NAME.prefab" holding the
/// template and the folder's assets it names or that begin with NAME: "X.anim.json" clips, "X.mat.json" materials,
/// "X.data.json" data records and "X.boxes.json" meshes of boxes, each box weighted to one bone.
/// </summary>
internal static class Models3D
{
    public const string Source = "models3d";
    public const string TablePath = "resources/models3d/gamemodeldata/gamemodeldata.asset";
    public const string ModelsRoot = "resources/models3d/modelsassetbundles";
    private const string TemplateSuffix = ".template.json";

    /// <summary>
    /// No suffix here ends with another, so a file matches at most one kind; the asset's name is
    /// the file name without the suffix.
    /// </summary>
    private static readonly (string Suffix, string Kind)[] Kinds =
    [
        (".anim.json", AnimationClip.Kind), (".mat.json", "material"), (".data.json", DataAsset.Kind), (".boxes.json", Mesh.Kind),
    ];

    public static IEnumerable<PackageSet.Plan> Plans(string content)
    {
        string root = Path.Combine(content, Source);
        if (!Directory.Exists(root)) yield break;
        string table = Path.Combine(root, "gamemodeldata.data.json");
        if (File.Exists(table))
        {
            var writer = new AssetPackageWriter();
            writer.AddMain(PackageSet.AssetName(TablePath), DataAsset.Kind, File.ReadAllBytes(table));
            yield return new PackageSet.Plan(TablePath, WithHead: true, writer);
        }
        // Directory listings have no guaranteed order, so folders and files are sorted to keep the
        // packages repeatable.
        foreach (string folder in Directory.GetDirectories(root).OrderBy(f => f, StringComparer.Ordinal))
        {
            string id = Path.GetFileName(folder);
            var files = Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal).ToArray();
            var assets = new List<(string Name, string Kind, string File)>();
            foreach (string file in files)
                foreach (var (suffix, kind) in Kinds)
                    if (file.EndsWith(suffix, StringComparison.Ordinal)) assets.Add((Path.GetFileName(file)[..^suffix.Length], kind, file));
            foreach (string file in files.Where(f => f.EndsWith(TemplateSuffix, StringComparison.Ordinal)))
            {
                string name = Path.GetFileName(file)[..^TemplateSuffix.Length];
                string text = File.ReadAllText(file);
                string path = $"{ModelsRoot}/{id.ToLowerInvariant()}/{name.ToLowerInvariant()}.prefab";
                var writer = new AssetPackageWriter();
                writer.AddMain(PackageSet.AssetName(path), TemplateJson.TemplateKind, System.Text.Encoding.UTF8.GetBytes(text));
                foreach (var (asset, kind, source) in assets)
                {
                    // The template is searched as plain text for the quoted name, case included,
                    // so any mention counts. Otherwise the name must begin with the template's
                    // name plus "bonenames": "herobonenames" joins "hero" unmentioned, while
                    // "herowalk" must be mentioned. One asset can go into several packages.
                    if (!text.Contains($"\"{asset}\"", StringComparison.Ordinal) && !asset.StartsWith(name + "bonenames", StringComparison.Ordinal)) continue;
                    writer.Add(asset, kind, kind == Mesh.Kind ? Boxes(asset, File.ReadAllText(source)) : File.ReadAllBytes(source));
                }
                yield return new PackageSet.Plan(path, WithHead: true, writer);
            }
        }
    }

    /// <summary>
    /// Centre and Size are x, y, z in model space, Size being full edge lengths; Bone is an index
    /// into BindPositions.
    /// </summary>
    private sealed record BoxSource(int Bone, float[] Centre, float[] Size);
    private sealed record BoxesSource(float[] Colour, float[][] BindPositions, BoxSource[] Boxes);

    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>A mesh of boxes in the model's space, each box's vertices wholly on its bone; bind poses from the bones' rest positions.</summary>
    private static byte[] Boxes(string name, string json)
    {
        // Deserialize gives null for the JSON text "null", which is refused here.
        var source = JsonSerializer.Deserialize<BoxesSource>(json, Options) ?? throw new InvalidDataException($"{name}: no boxes");
        var vertices = new List<Vector3>();
        var weights = new List<BoneWeight>();
        var triangles = new List<int>();
        foreach (var box in source.Boxes)
        {
            var c = new Vector3(box.Centre[0], box.Centre[1], box.Centre[2]);
            var h = new Vector3(box.Size[0], box.Size[1], box.Size[2]) / 2;
            // Indices run on across boxes, so the second box's corners start at 8.
            int first = vertices.Count;
            // The bits of i choose the corner, bit 0 for x, bit 1 for y and bit 2 for z: corner 5
            // is +x, -y, +z. The face table below relies on this numbering.
            for (int i = 0; i < 8; i++)
            {
                vertices.Add(c + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z));
                // A single full weight makes the box move rigidly with its bone.
                weights.Add(new BoneWeight(box.Bone, 1f));
            }
            // Two triangles per face, in the order -z, +z, -y, +y, -x, +x. Each is wound so that
            // the cross product of its edges from the first corner points out of the box; swapping
            // two indices would turn that triangle inside out.
            int[] faces = [0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5];
            foreach (int f in faces) triangles.Add(first + f);
        }
        var mesh = new Mesh(name);
        try
        {
            mesh.Vertices = vertices.ToArray();
            mesh.Triangles = triangles.ToArray();
            // Alpha is optional and defaults to opaque.
            var colour = new Color(source.Colour[0], source.Colour[1], source.Colour[2], source.Colour.Length > 3 ? source.Colour[3] : 1f);
            mesh.Colors = Enumerable.Repeat(colour, vertices.Count).ToArray();
            mesh.BoneWeights = weights.ToArray();
            // Each bind pose moves model space to the bone's rest position, without rotation: for
            // a bone at (0, 1, 0), a vertex at (0, 1.5, 0) becomes (0, 0.5, 0). The order must
            // stay that of the bone indices.
            mesh.BindPoses = source.BindPositions.Select(p => Matrix4x4.CreateTranslation(-p[0], -p[1], -p[2])).ToArray();
            // The mesh only serves to produce these bytes, and is destroyed once they are made or
            // if a step throws.
            return mesh.ToJson();
        }
        finally { EngineObject.DestroyNow(mesh); }
    }
}
