using System.Numerics;
using Engine;
using Utils;

namespace optimization;

/// <summary>Merges the skinned meshes under its object into one renderer on the object when it wakes.</summary>
[TemplateComponent]
public sealed class CombineBoneMeshes : Behaviour
{
    protected override void OnWake()
    {
        var renderers = Owner.GetAllInChildren<SkinnedMeshRenderer>();
        if (renderers.Count == 0) return;
        var materials = new Material?[1];
        var entries = new List<CombineEntry>();
        var bones = new List<Transform?>();
        foreach (var r in renderers)
        {
            if (!EngineObject.Live(r)) continue;
            foreach (var m in r.SharedMaterials) materials[0] = m;
            // Its bones follow those already listed, so its vertices must count from there.
            if (r.Mesh is { } mesh)
                for (int i = 0; i < mesh.SubMeshCount; i++) entries.Add(new CombineEntry(mesh, i, Matrix4x4.Identity, bones.Count));
            bones.AddRange(r.Bones);
            r.Owner.SetActive(false);
        }
        var own = Owner.Get<SkinnedMeshRenderer>() ?? Owner.Add<SkinnedMeshRenderer>();
        var merged = new Mesh(Owner.Name + " (combined)");
        merged.Combine(entries, mergeSubMeshes: true, applyMatrices: false);
        own.Mesh = merged;
        if (bones.Count > 0) own.RootBone = bones[0];
        own.Bones = bones.ToArray();
        own.SharedMaterials = materials;
        own.LocalBounds = new Bounds(new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        own.UpdateOffscreen = true;
    }
}

/// <summary>Merges the static meshes under its object into the object's own mesh when it starts.</summary>
[TemplateComponent]
public sealed class CombineMeshes : Behaviour
{
    protected override void OnStart()
    {
        if (Owner.IsStatic) return;
        var ownFilter = Owner.Get<MeshFilter>() ?? Owner.Add<MeshFilter>();
        var ownRenderer = Owner.Get<MeshRenderer>() ?? Owner.Add<MeshRenderer>();
        var filters = Owner.GetAllInChildren<MeshFilter>();
        var renderers = Owner.GetAllInChildren<MeshRenderer>();
        var materials = new Material?[1];
        var entries = new List<CombineEntry>();
        var toLocal = Transform.WorldToLocal;
        for (int i = 0; i < filters.Count; i++)
        {
            // A filter without a renderer of its index adds no material: the last one found stays.
            if (i < renderers.Count) materials[0] = renderers[i].SharedMaterial;
            var f = filters[i];
            // The object's own filter is among them, without a mesh when it was only just added.
            if (f.Mesh is not null) entries.Add(new CombineEntry(f.Mesh, 0, f.Transform.LocalToWorld * toLocal));
            f.Owner.SetActive(false);
        }
        try
        {
            var merged = new Mesh(Owner.Name + " (combined)");
            merged.Combine(entries, mergeSubMeshes: true, applyMatrices: true);
            ownFilter.Mesh = merged;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            LogSys.LogError(e.Message);
        }
        ownRenderer.SharedMaterials = materials;
        Owner.SetActive(true);
        Owner.IsStatic = true;
    }
}
