/*
 * Turns a mesh into stored JSON bytes and back, with the private record Stored as the shape
 * between the two. Write copies the mesh's arrays into a Stored and serialises it. Read parses a
 * Stored, passes it through Check, and only then builds the Mesh, so its indexing and casts rely
 * on Check having accepted the data. Numbers and Matrix are a pair that must keep the same element
 * order.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A mesh's stored form (kind "mesh"): <c>{"vertices":[[x,y,z],…],"uv":[[u,v],…],"colors":[[r,g,b,a],…],
/// "subMeshes":[[0,1,2,…],…],"boneWeights":[[bone0,weight0,bone1,weight1,bone2,weight2,bone3,weight3],…],
/// "bindPoses":[[16 numbers, row by row],…]}</c>. A mesh whose parts do not fit (triangles naming missing
/// vertices, a list of the wrong length) loads as nothing, with an error naming it.
/// </summary>
internal static class MeshJson
{
    public const string Kind = "mesh";

    /// <summary>
    /// An optional list that is null or empty is stored as null, which Read takes as absent and
    /// leaves unset on the new mesh.
    /// </summary>
    public static byte[] Write(Mesh m)
    {
        var subMeshes = new int[m.SubMeshCount][];
        for (int i = 0; i < subMeshes.Length; i++) subMeshes[i] = m.GetTriangles(i);
        return AssetJson.Write(new Stored(
            m.Vertices.Select(v => new[] { v.X, v.Y, v.Z }).ToArray(),
            m.Uv is { Length: > 0 } uv ? uv.Select(AssetJson.Of).ToArray() : null,
            m.Colors is { Length: > 0 } c ? c.Select(x => new[] { x.R, x.G, x.B, x.A }).ToArray() : null,
            subMeshes,
            m.BoneWeights is { Length: > 0 } w
                ? w.Select(b => new float[] { b.Bone0, b.Weight0, b.Bone1, b.Weight1, b.Bone2, b.Weight2, b.Bone3, b.Weight3 }).ToArray()
                : null,
            m.BindPoses is { Length: > 0 } p ? p.Select(Numbers).ToArray() : null));
    }

    public static EngineObject? Read(AssetBlob blob, IAssetResolver _)
    {
        var stored = AssetJson.Parse<Stored>(blob, "Mesh");
        if (stored is null) return null;
        string? problem = Check(stored);
        if (problem is not null)
        {
            EngineLog.Error($"Mesh \"{blob.Source}\" is not valid: {problem}.");
            return null;
        }
        var mesh = new Mesh(blob.Name);
        mesh.Vertices = stored.Vertices!.Select(v => new Vector3(v[0], v[1], v[2])).ToArray();
        if (stored.Uv is not null) mesh.Uv = stored.Uv.Select(v => new Vector2(v[0], v[1])).ToArray();
        // A three-number colour gets alpha 1, so [0.2, 0.4, 0.6] loads as opaque.
        if (stored.Colors is not null) mesh.Colors = stored.Colors.Select(c => new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1)).ToArray();
        var subs = stored.SubMeshes ?? [];
        // With no stored sub-meshes the count is still 1, and the loop below sets no triangles.
        mesh.SubMeshCount = Math.Max(1, subs.Length);
        for (int i = 0; i < subs.Length; i++) mesh.SetTriangles(subs[i], i);
        // Bone numbers are stored as floats beside their weights; Check has already refused
        // fractions and negatives, so the casts drop nothing.
        if (stored.BoneWeights is not null)
            mesh.BoneWeights = stored.BoneWeights.Select(w => new BoneWeight((int)w[0], w[1], (int)w[2], w[3], (int)w[4], w[5], (int)w[6], w[7])).ToArray();
        if (stored.BindPoses is not null) mesh.BindPoses = stored.BindPoses.Select(Matrix).ToArray();
        return mesh;
    }

    /// <summary>
    /// Returns the first problem as a phrase that completes Read's error message, or null when all
    /// parts fit.
    /// </summary>
    private static string? Check(Stored s)
    {
        if (s.Vertices is null) return "it has no vertices";
        int n = s.Vertices.Length;
        // The pattern also matches a null entry, so a null inside the list is refused instead of
        // throwing later.
        if (s.Vertices.Any(v => v is not { Length: 3 })) return "a vertex needs three numbers";
        if (s.Uv is not null && (s.Uv.Length != n || s.Uv.Any(v => v is not { Length: 2 }))) return "texture coordinates need two numbers per vertex";
        if (s.Colors is not null && (s.Colors.Length != n || s.Colors.Any(v => v is not { Length: 3 or 4 }))) return "colours need three or four numbers per vertex";
        if (s.BoneWeights is not null && (s.BoneWeights.Length != n || s.BoneWeights.Any(v => v is not { Length: 8 }))) return "bone weights need eight numbers per vertex";
        // The remainder test refuses 2.5 (remainder 0.5) and also NaN, since NaN differs from 0.
        if (s.BoneWeights is not null && s.BoneWeights.Any(w => w[0] < 0 || w[2] < 0 || w[4] < 0 || w[6] < 0 || w[0] % 1 != 0 || w[2] % 1 != 0 || w[4] % 1 != 0 || w[6] % 1 != 0))
            return "a bone weight names a bone that is not a whole number of 0 or more";
        if (s.BindPoses is not null && s.BindPoses.Any(v => v is not { Length: 16 })) return "a bind pose needs sixteen numbers";
        var subs = s.SubMeshes ?? [];
        for (int i = 0; i < subs.Length; i++)
        {
            if (subs[i] is null || subs[i].Length % 3 != 0) return $"sub-mesh {i}'s corners do not come in threes";
            // As unsigned, -1 becomes 4294967295, so one comparison catches negative and too-large
            // indices; with 4 vertices only 0 to 3 pass.
            foreach (int v in subs[i])
                if ((uint)v >= (uint)n) return $"sub-mesh {i} names vertex {v}, but there are {n} vertices";
        }
        return null;
    }

    private static float[] Numbers(Matrix4x4 m) =>
        [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];

    /// <summary>
    /// Takes the numbers in the order that Numbers writes them: a[1] is M12 and a[4] is M21.
    /// </summary>
    private static Matrix4x4 Matrix(float[] a) =>
        new(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10], a[11], a[12], a[13], a[14], a[15]);

    private sealed record Stored(
        float[][]? Vertices,
        float[][]? Uv,
        float[][]? Colors,
        int[][]? SubMeshes,
        float[][]? BoneWeights,
        float[][]? BindPoses);
}
