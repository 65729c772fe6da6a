/*
 * Turns meshes into render items. AddItems of both renderers ends in MeshItems.Add, which appends
 * one item per drawable sub-mesh to the caller's list. The skinned renderer first calls Skin,
 * which rebuilds the vertex positions into geometry the renderer owns, or hands back what it kept
 * from an earlier call. Skinned positions are taken back into the renderer's local space because
 * the item's Matrix applies the renderer's placement again. Whether a rebuild may wait depends on
 * WasVisible, which RenderLists.Build updates before it collects items.
 */
using System.Numerics;

namespace Engine;

/// <summary>Draws the mesh of its object's <see cref="MeshFilter"/> with its material's "_MainTex".</summary>
public sealed class MeshRenderer : Renderer
{
    private bool _reportedPlacement;

    internal override void AddItems(List<RenderItem> into) =>
        MeshItems.Add(this, Owner.Get<MeshFilter>()?.Mesh, ref _reportedPlacement, into);
}

/// <summary>
/// A mesh moved by bones: each vertex goes where its bones take it (each bone's placement times its bind pose,
/// weighted), worked out in the render phase when a bone, the renderer or the mesh moved, and while off screen only
/// when <see cref="UpdateOffscreen"/>. <see cref="LocalBounds"/>, about the root bone (else the renderer's object),
/// decides whether a camera sees it; left empty, the mesh's own box about the renderer counts. A vertex naming a bone
/// past the list, or a missing bone, is drawn unskinned, with one logged error.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [TemplateField] private Mesh? _mesh;
    [TemplateField] private List<Transform?> _bones = new();
    [TemplateField] private Transform? _rootBone;
    private Bounds _localBounds;
    [TemplateField] private bool _updateOffscreen;
    /// <summary>
    /// Each flag holds its error to one log entry; MeshItems.Add clears the first once the
    /// placement is finite, the Bones setter clears the second.
    /// </summary>
    private bool _reportedPlacement, _reportedBones;
    /// <summary>
    /// Owned by this renderer and refilled in place, so the shared mesh's own geometry is left
    /// unchanged.
    /// </summary>
    private readonly RenderGeometry _skinned = new();
    /// <summary>
    /// Matrices from the last call of Skin, by bone index and parallel to _boneLive; comparing
    /// against them is how movement is noticed.
    /// </summary>
    private Matrix4x4[] _skin = [];
    private bool[] _boneLive = [];
    private Mesh? _skinnedMesh;
    /// <summary>
    /// Mesh version that _skinned was built from. -1 means it must be rebuilt, and also stops Skin
    /// from putting that off.
    /// </summary>
    private int _skinnedVersion = -1;
    /// <summary>
    /// Set while a rebuild is owed. It is needed because _skin is overwritten even when the rebuild
    /// is put off, so a bone that moved once and then rested would no longer look moved.
    /// </summary>
    private bool _stale;

    public Mesh? Mesh
    {
        get { ThrowIfGone(); return _mesh; }
        set { ThrowIfGone(); _mesh = value; }
    }

    public Transform?[] Bones
    {
        // A copy: editing the returned array changes nothing until it is assigned back.
        get { ThrowIfGone(); return _bones.ToArray(); }
        set
        {
            ThrowIfGone();
            _bones.Clear();
            // Null leaves the list empty, and Skin then returns the mesh's own geometry.
            if (value is not null) _bones.AddRange(value);
            _reportedBones = false;
            _skinnedVersion = -1;
        }
    }

    public Transform? RootBone
    {
        get { ThrowIfGone(); return _rootBone; }
        set { ThrowIfGone(); _rootBone = value; }
    }

    public Bounds LocalBounds
    {
        get { ThrowIfGone(); return _localBounds; }
        set { ThrowIfGone(); _localBounds = value; }
    }

    public bool UpdateOffscreen
    {
        get { ThrowIfGone(); return _updateOffscreen; }
        set { ThrowIfGone(); _updateOffscreen = value; }
    }

    internal override void AddItems(List<RenderItem> into)
    {
        if (_mesh is not { IsAlive: true } mesh) return;
        var world = Transform.LocalToWorld;
        // Tested before Skin, so a placement that is not finite does not get into the kept
        // matrices and vertices.
        if (!SpriteRenderer.IsFinite(world))
        {
            ReportOnce(ref _reportedPlacement, "its placement is not a number; it is not drawn.");
            return;
        }
        var geometry = Skin(mesh, world);
        Bounds? bounds = null;
        // One non-zero extent is enough for the set box to count. Otherwise bounds stays null and
        // MeshItems.Add measures the geometry being drawn.
        if (_localBounds.Size != Vector3.Zero)
        {
            var root = _rootBone is { IsAlive: true } r ? r.LocalToWorld : world;
            bounds = SpriteRenderer.WorldBox(_localBounds, root);
        }
        MeshItems.Add(this, mesh, geometry, bounds, ref _reportedPlacement, into);
    }

    /// <summary>The mesh's geometry with skinned positions in this renderer's local space; the mesh's own without weights.</summary>
    private RenderGeometry Skin(Mesh mesh, Matrix4x4 world)
    {
        var weights = mesh.BoneWeightSpan;
        if (weights.Length == 0 || _bones.Count == 0) return mesh.Geometry;
        var plain = mesh.Geometry;
        // A placement without an inverse, such as a scale of zero on one axis, gives no way back
        // to local space, so the unskinned mesh is used.
        if (!Matrix4x4.Invert(world, out var toLocal)) return plain;
        int bones = _bones.Count;
        if (_skin.Length != bones) { _skin = new Matrix4x4[bones]; _boneLive = new bool[bones]; _skinnedVersion = -1; }
        var bindPoses = mesh.BindPoseSpan;
        bool moved = _skinnedMesh != mesh || _skinnedVersion != mesh.Version;
        for (int b = 0; b < bones; b++)
        {
            bool live = _bones[b] is { IsAlive: true };
            // Read left to right: bind pose, then the bone's placement in the world, then back
            // into the renderer's space. A bone without a bind pose gets the identity in its
            // place.
            var m = live ? (b < bindPoses.Length ? bindPoses[b] : Matrix4x4.Identity) * _bones[b]!.LocalToWorld * toLocal : Matrix4x4.Identity;
            // Liveness is compared as well, since a missing bone and a live one at rest can both
            // give the identity matrix.
            if (m != _skin[b] || live != _boneLive[b]) moved = true;
            _skin[b] = m;
            _boneLive[b] = live;
        }
        if (!moved && !_stale) return _skinned;
        // Putting off needs an earlier build of this same mesh to show meanwhile; another mesh's
        // triangles would not match the sub-mesh ranges.
        if (_skinnedVersion >= 0 && _skinnedMesh == mesh && !WasVisible && !_updateOffscreen)
        {
            _stale = true;   // until it is seen again
            return _skinned;
        }
        _stale = false;
        _skinnedMesh = mesh;
        _skinnedVersion = mesh.Version;
        var vertices = mesh.VertexSpan;
        var uvs = plain.Uvs;
        var colours = plain.Colors;
        var g = _skinned;
        g.Clear();
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            var w = weights[i];
            Vector3 sum = default;
            float total = 0;
            bool whole = true;
            for (int k = 0; k < 4; k++)
            {
                float weight = w.WeightAt(k);
                if (weight == 0) continue;
                int bone = w.BoneAt(k);
                // The range test comes first, because _boneLive has just one entry per listed
                // bone.
                if (bone >= bones || !_boneLive[bone])
                {
                    whole = false;
                    ReportOnce(ref _reportedBones, $"vertex {i} names bone {bone}, but {(bone >= bones ? $"there are {bones} bones" : "that bone is missing")}; it is drawn unskinned.");
                    break;
                }
                sum += Vector3.Transform(v, _skin[bone]) * weight;
                total += weight;
            }
            // Dividing by the total allows weights that do not add up to 1. With x = 1, a bone of
            // weight 0.5 leaving it at 1 and one of 0.25 taking it to 4, sum is 1.5, total 0.75
            // and the result 2. With no weight at all the vertex stays put, which also avoids
            // dividing by zero.
            g.AddVertex(whole && total > 0 ? sum / total : v, uvs[i], colours[i]);
        }
        // Triangles are copied in the same order, so the mesh's sub-mesh ranges still point at the
        // right indices.
        var indices = plain.Indices;
        for (int i = 0; i + 2 < indices.Length; i += 3) g.AddTriangle(indices[i], indices[i + 1], indices[i + 2]);
        g.Seal();
        return g;
    }
}

internal static class MeshItems
{
    internal static void Add(Renderer renderer, Mesh? mesh, ref bool reportedPlacement, List<RenderItem> into)
    {
        if (mesh is null || !mesh.IsAlive) return;
        Add(renderer, mesh, mesh.Geometry, null, ref reportedPlacement, into);
    }

    /// <summary>One item per sub-mesh that has a material (the first always does: the default at least).</summary>
    internal static void Add(Renderer renderer, Mesh mesh, RenderGeometry geometry, Bounds? worldBounds, ref bool reportedPlacement, List<RenderItem> into)
    {
        if (geometry.IndexCount == 0) return;
        var world = renderer.Transform.LocalToWorld;
        if (!SpriteRenderer.IsFinite(world))
        {
            renderer.ReportOnce(ref reportedPlacement, "its placement is not a number; it is not drawn.");
            return;
        }
        // A finite placement re-arms the error, so a later failure is logged again.
        reportedPlacement = false;
        var bounds = worldBounds ?? SpriteRenderer.WorldBox(geometry.LocalBounds, world);
        // Sub-meshes past the last material are left out: three sub-meshes with two materials list
        // only 0 and 1.
        int subMeshes = Math.Min(mesh.SubMeshCountRaw, renderer.MaterialCount);
        for (int s = 0; s < subMeshes; s++)
        {
            var (first, count) = mesh.SubMeshRange(s);
            // Skips an empty range and one that runs past the geometry: first 6 and count 6 do not
            // fit 9 indices.
            if (count == 0 || first + count > geometry.IndexCount) continue;
            var material = renderer.DrawnMaterialAt(s);
            if (material is null) continue;
            var item = renderer.NewItem(null, null, default, Color.White, world.Translation, material);
            var texture = item.Material.MainTexture as Texture2D;
            // A destroyed texture counts as none, so its size is not read below.
            if (texture is { IsAlive: false }) texture = null;
            into.Add(item with
            {
                Texture = texture,
                Source = texture is null ? default : new Rect(0, 0, texture.Width, texture.Height),
                Geometry = geometry,
                FirstIndex = first,
                IndexCount = count,
                Matrix = world,
                WorldBounds = bounds,
                SubOrder = s,
            });
        }
    }
}
