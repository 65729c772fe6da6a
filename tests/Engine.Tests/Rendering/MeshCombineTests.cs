/*
 * Checks meshes with several sub-meshes: storing and loading them, joining pieces into one mesh,
 * and deforming the result by bones. Piece supplies small squares and triangles, and SkinnedPair
 * combines two skinned squares and attaches four bones in their bound positions. The skinning
 * tests then move bones and compare the vertices returned by Drawn, which asks the renderer for
 * its items directly. Errors are gathered by a LogCapture, and most tests also check that none
 * appear.
 */
using System.Numerics;
using System.Text;
using Engine.Testing;

namespace Engine.Tests.Rendering;

/// <summary>Sub-meshes, the stored "mesh" kind, combining and skinning.</summary>
public sealed class MeshCombineTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>A square of four vertices (two triangles), or a triangle of three, at x offset dx.</summary>
    private static Mesh Piece(int corners, float dx = 0, bool skinned = false, string name = "piece")
    {
        var m = new Mesh(name);
        // Corners run from the bottom left upwards and round. Any count other than 4 gives the
        // triangle.
        m.Vertices = corners == 4
            ? [new(dx, 0, 0), new(dx, 1, 0), new(dx + 1, 1, 0), new(dx + 1, 0, 0)]
            : [new(dx, 0, 0), new(dx, 1, 0), new(dx + 1, 0, 0)];
        m.Triangles = corners == 4 ? [0, 1, 2, 0, 2, 3] : [0, 1, 2];
        if (skinned)
        {
            // the bottom row follows bone 0, the top row bone 1
            m.BoneWeights = m.Vertices.Select(v => new BoneWeight(v.Y > 0.5f ? 1 : 0, 1)).ToArray();
            // A bind pose takes mesh space into the bone's own space. Bone 1 is bound at y 1, so
            // its pose shifts by −1, and a bone standing at y 1 brings the vertices back to where
            // they were.
            m.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];
        }
        return m;
    }

    /// <summary>
    /// Both components name the same mesh asset, which lets the test check that they receive one
    /// shared instance.
    /// </summary>
    private const string PoleJson = """
        { "name": "Pole", "components": [
            { "type": "MeshFilter", "fields": { "_mesh": { "asset": "models/flag" } } },
            { "type": "SkinnedMeshRenderer", "fields": { "_mesh": { "asset": "models/flag" } } },
            { "type": "RigidBody" } ] }
        """;

    [Fact]
    public void AStoredMeshOfTwoSubMeshesWithBoneWeightsReadsBackEqual()
    {
        var m = Piece(4, skinned: true, name: "flag");
        // The second slot has to exist before SetTriangles fills index 1.
        m.SubMeshCount = 2;
        m.SetTriangles([0, 1, 2], 0);
        m.SetTriangles([0, 2, 3], 1);
        m.Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        m.Colors = [Color.White, Color.Red, new Color(0, 0, 1, 0.5f), Color.White];
        // The third entry is broken on purpose: its triangle names vertex 5, but only vertices 0
        // to 2 exist.
        var package = AssetPackage.OpenBytes(new PackageBuilder().Mesh("models/flag", m)
            .Raw("models/pole", TemplateJson.TemplateKind, Encoding.UTF8.GetBytes(PoleJson))
            .Raw("models/broken", Mesh.Kind, Encoding.UTF8.GetBytes("""{"vertices":[[0,0,0],[1,0,0],[0,1,0]],"subMeshes":[[0,1,5]]}"""))
            .ToBytes())!;

        var back = package.Get<Mesh>("models/flag")!;
        Assert.Equal(m.Vertices, back.Vertices);
        Assert.Equal(2, back.SubMeshCount);
        Assert.Equal([0, 1, 2], back.GetTriangles(0));
        Assert.Equal([0, 2, 3], back.GetTriangles(1));
        Assert.Equal(m.Uv, back.Uv);
        Assert.Equal(m.Colors, back.Colors);
        Assert.Equal(m.BoneWeights, back.BoneWeights);
        Assert.Equal(m.BindPoses, back.BindPoses);
        var pole = package.Get<ObjectTemplate>("models/pole")!.Instantiate();   // templates name meshes as assets
        Assert.Same(back, pole.Get<MeshFilter>()!.Mesh);
        Assert.Same(back, pole.Get<SkinnedMeshRenderer>()!.Mesh);
        Assert.NotNull(pole.Get<RigidBody>());
        var file = Path.Combine(_world.Config.BuiltInResourcesPath!, "models", "flag.mesh.json");   // as the content build copies it
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, m.ToJson());
        // The index is built after the file is written, so that the load below can find it.
        BuiltInResources.BuildIndex(_world.Config.BuiltInResourcesPath!);
        Assert.Equal(m.BoneWeights, BuiltInResources.Load<Mesh>("models/flag")!.BoneWeights);
        // Checked before the broken mesh is requested, because asking for that one is what logs an
        // error.
        Assert.Empty(_log.Errors);

        Assert.Null(package.Get<Mesh>("models/broken"));
        Assert.Contains(_log.Errors, e => e.Contains("broken") && e.Contains("names vertex 5"));
    }

    /// <summary>
    /// The last vertex is the triangle's corner at x 1, so it ends at 11 when the matrix moves it
    /// by 10, and stays at 1 when matrices are ignored.
    /// </summary>
    public static TheoryData<bool, bool, int, float> Combines => new()
    {
        // merge, apply matrices → sub-meshes, x of the last vertex
        { true, true, 1, 11 },
        { false, true, 2, 11 },
        { true, false, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Combines))]
    public void CombiningAppendsVerticesAndTrianglesInTheTargetsSpace(bool merge, bool apply, int subMeshes, float lastX)
    {
        var target = new Mesh("combined");
        target.Combine(
        [
            new CombineEntry(Piece(4), 0, Matrix4x4.CreateTranslation(5, 0, 0)),
            new CombineEntry(Piece(3), 0, Matrix4x4.CreateTranslation(10, 0, 0)),
        ], merge, apply);

        Assert.Equal(7, target.VertexCount);
        Assert.Equal(apply ? 5 : 0, target.Vertices[0].X);
        Assert.Equal(lastX, target.Vertices[6].X);
        Assert.Equal(subMeshes, target.SubMeshCount);
        // The triangle's indices 0, 1, 2 move up by the four vertices already in the target and
        // become 4, 5, 6. This holds with separate sub-meshes too.
        Assert.Equal([0, 1, 2, 0, 2, 3, 4, 5, 6], target.Triangles);
        if (!merge) Assert.Equal([4, 5, 6], target.GetTriangles(1));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AnEntryNamingAMissingSubMeshIsSkippedWithAnError()
    {
        var target = new Mesh("combined");
        // Piece makes a single sub-mesh, so index 1 does not exist. Only that entry is dropped;
        // the triangle after it still adds its 3 vertices.
        target.Combine([new CombineEntry(Piece(4), 1, Matrix4x4.Identity), new CombineEntry(Piece(3), 0, Matrix4x4.Identity)], true, true);
        Assert.Equal(3, target.VertexCount);
        Assert.Single(_log.Errors, e => e.Contains("'combined'") && e.Contains("entry 0") && e.Contains("sub-mesh 1"));
    }

    /// <summary>
    /// The last argument of each entry is added to its bone numbers: the second square's bones 0
    /// and 1 become 2 and 3, so one list of four bones serves both.
    /// </summary>
    private static (SkinnedMeshRenderer Renderer, Transform[] Bones) SkinnedPair()
    {
        var combined = new Mesh("pair");
        combined.Combine(
        [
            new CombineEntry(Piece(4, 0, skinned: true), 0, Matrix4x4.Identity, 0),
            new CombineEntry(Piece(4, 3, skinned: true), 0, Matrix4x4.Identity, 2),
        ], true, true);
        var o = new SceneObject("skinned");
        var bones = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            bones[i] = new SceneObject("bone" + i).Transform;
            bones[i].SetParent(o.Transform, keepWorld: false);
            // Bones 1 and 3 stand at y 1, which cancels the −1 in their bind poses, so the mesh
            // starts undeformed.
            bones[i].LocalPosition = new Vector3(0, i % 2, 0);   // where the bind poses put them
        }
        var r = o.Add<SkinnedMeshRenderer>();
        r.Mesh = combined;
        r.Bones = bones;
        r.UpdateOffscreen = true;   // no camera sees it in most of these
        return (r, bones);
    }

    /// <summary>
    /// Needs no camera or frame, as it calls AddItems itself. It returns an array copy, so an
    /// earlier result can be compared with a later one, and it reads the first item only.
    /// </summary>
    private static Vector3[] Drawn(Renderer r)
    {
        var items = new List<RenderItem>();
        r.AddItems(items);
        return items[0].Geometry!.Positions.ToArray();
    }

    [Fact]
    public void CombinedSkinnedMeshesKeepTheirBonesAndMovingOneMovesOnlyItsVertices()
    {
        var (r, bones) = SkinnedPair();
        var weights = r.Mesh!.BoneWeights;
        // Each square's corners go bottom, top, top, bottom, which gives 0, 1, 1, 0, and the same
        // plus 2 for the second.
        Assert.Equal([0, 1, 1, 0, 2, 3, 3, 2], weights.Select(w => w.Bone0));
        var rest = r.Mesh.Vertices;
        Assert.Equal(rest, Drawn(r));   // bones where they were bound: the mesh as it stands

        bones[3].LocalPosition += new Vector3(0, 2, 0);
        var moved = Drawn(r);
        // Vertices 5 and 6 are the top of the second square, the two that follow bone 3.
        for (int i = 0; i < 8; i++)
            Assert.Equal(i is 5 or 6 ? rest[i] + new Vector3(0, 2, 0) : rest[i], moved[i]);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AVertexNamingABonePastTheListIsDrawnUnskinnedWithOneError()
    {
        var (r, bones) = SkinnedPair();
        // Bone 3 is cut off the list while vertices 5 and 6 still name it.
        r.Bones = bones[..3];
        bones[0].LocalPosition = new Vector3(0, 5, 0);
        var drawn = Drawn(r);
        // A second pose forces the mesh to be skinned again, which shows that the error is not
        // repeated. Vertex 0 follows bone 0 to the new height of 6, while vertex 5 stays at rest.
        bones[0].LocalPosition = new Vector3(0, 6, 0);
        drawn = Drawn(r);
        Assert.Equal(r.Mesh!.Vertices[5], drawn[5]);
        Assert.Equal(r.Mesh.Vertices[0] + new Vector3(0, 6, 0), drawn[0]);
        Assert.Single(_log.Errors, e => e.Contains("'skinned'") && e.Contains("bone 3"));
    }

    [Fact]
    public void SubMeshesDrawWithOneMaterialEachAndSkinningWaitsOffScreenUnlessAsked()
    {
        var camera = new SceneObject("camera").Add<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var (r, bones) = SkinnedPair();
        r.UpdateOffscreen = false;
        var mesh = r.Mesh!;
        // Takes the full list of 12 indices before the mesh is divided, then hands six to each
        // half.
        var halves = mesh.Triangles;
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(halves[..6], 0);
        mesh.SetTriangles(halves[6..], 1);
        var red = new Material(Shaders.Find("Sprites/Default")!) { Color = Color.Red };
        // The materials pair with the sub-meshes by position, and the null slot must still produce
        // an item.
        r.SharedMaterials = [null, red];
        _world.Step();
        var items = _world.LastFrame.Cameras[0].Items.Where(i => i.Renderer == r).ToList();
        Assert.Equal(2, items.Count);
        Assert.Same(red, items[1].Material);
        // Both items draw from one index list, so the second starts at index 6.
        Assert.Equal((6, 6), (items[1].FirstIndex, items[1].IndexCount));

        r.Transform.Position = new Vector3(1000, 0, 0);   // off screen
        _world.Step(2);
        // Taken once the renderer has been stepped out of view. While UpdateOffscreen is false,
        // moving the bone leaves this result standing; once it is true, the same call shows the
        // new pose.
        var before = Drawn(r);
        bones[3].LocalPosition += new Vector3(0, 2, 0);
        Assert.Equal(before, Drawn(r));
        r.UpdateOffscreen = true;
        Assert.NotEqual(before, Drawn(r));
    }
}
