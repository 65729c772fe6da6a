namespace Engine;

/// <summary>Draws the mesh of its object's <see cref="MeshFilter"/> with its material's "_MainTex".</summary>
public sealed class MeshRenderer : Renderer
{
    private bool _reportedPlacement;

    internal override void AddItems(List<RenderItem> into) =>
        MeshItems.Add(this, Owner.Get<MeshFilter>()?.Mesh, ref _reportedPlacement, into);
}

/// <summary>
/// A mesh with bones, kept as data: it draws unskinned, as its mesh stands, placed by its own object.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [TemplateField] private Mesh? _mesh;
    [TemplateField] private List<Transform?> _bones = new();
    [TemplateField] private Transform? _rootBone;
    private Bounds _localBounds;
    [TemplateField] private bool _updateOffscreen;
    private bool _reportedPlacement;

    public Mesh? Mesh
    {
        get { ThrowIfGone(); return _mesh; }
        set { ThrowIfGone(); _mesh = value; }
    }

    public Transform?[] Bones
    {
        get { ThrowIfGone(); return _bones.ToArray(); }
        set
        {
            ThrowIfGone();
            _bones.Clear();
            if (value is not null) _bones.AddRange(value);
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

    internal override void AddItems(List<RenderItem> into) => MeshItems.Add(this, _mesh, ref _reportedPlacement, into);
}

internal static class MeshItems
{
    internal static void Add(Renderer renderer, Mesh? mesh, ref bool reportedPlacement, List<RenderItem> into)
    {
        if (mesh is null || !mesh.IsAlive) return;
        var geometry = mesh.Geometry;
        if (geometry.IndexCount == 0) return;
        var world = renderer.Transform.LocalToWorld;
        if (!SpriteRenderer.IsFinite(world))
        {
            renderer.ReportOnce(ref reportedPlacement, "its placement is not a number; it is not drawn.");
            return;
        }
        reportedPlacement = false;
        var item = renderer.NewItem(null, null, default, Color.White, world.Translation);
        var texture = item.Material.MainTexture as Texture2D;
        if (texture is { IsAlive: false }) texture = null;
        into.Add(item with
        {
            Texture = texture,
            Source = texture is null ? default : new Rect(0, 0, texture.Width, texture.Height),
            Geometry = geometry,
            IndexCount = geometry.IndexCount,
            Matrix = world,
            WorldBounds = SpriteRenderer.WorldBox(geometry.LocalBounds, world),
        });
    }
}
