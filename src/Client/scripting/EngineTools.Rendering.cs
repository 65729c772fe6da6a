using System.Text;
using Engine;
using Engine.Widgets;

// Materials, text colours and widths, layout, physics layers, animation lengths and time.
public partial class EngineTools
{
    /// <summary>Every material of the object's own skinned mesh renderer becomes white with the alpha.</summary>
    public static void SetMaterialAlpha(SceneObject? rootObj, float fAlpha)
    {
        if (rootObj is null || !rootObj.IsAlive) return;
        var renderer = rootObj.Get<SkinnedMeshRenderer>()
            ?? throw new InvalidOperationException("EngineTools.SetMaterialAlpha: '" + rootObj.Name + "' has no skinned mesh renderer.");
        var mats = OwnMaterials(renderer);
        EngineLog.Information("mats.Length = " + mats.Length);
        foreach (var mat in mats) mat?.SetColor(Material.ColorProperty, new Color(1, 1, 1, fAlpha));
    }

    /// <summary>The first renderer in the object or its active children draws with the one material.</summary>
    public static void SetObjectMaterial(SceneObject? go, Material? mt)
    {
        if (go is null || !go.IsAlive) return;
        FirstRenderer(go).SharedMaterials = [mt];
    }

    /// <summary>As <see cref="SetObjectMaterial"/> with two materials.</summary>
    public static void SetObjectMaterial2(SceneObject? go, Material? mt1, Material? mt2)
    {
        if (go is null || !go.IsAlive) return;
        FirstRenderer(go).SharedMaterials = [mt1, mt2];
    }

    /// <summary>The own material of every renderer in the effect and below, switched off or not, gets the render queue.</summary>
    public static void SetRenderQueue(Transform? targetEffect, int renderQueue)
    {
        if (targetEffect is null || !targetEffect.IsAlive) return;
        foreach (var renderer in targetEffect.Owner.GetAllInChildren<Renderer>(includeInactive: true))
            renderer.OwnMaterial.RenderQueue = renderQueue;
    }

    /// <summary>The label takes the colour when the text is an HTML colour ("#f00", "#ff000080", "red"); otherwise nothing.</summary>
    public static void SetTextHtmlStringColor(TextLabel? label, string htmlColor)
    {
        if (label is null || !label.IsAlive) return;
        if (HtmlColor.TryParse(htmlColor, out var color)) label.Color = color;
    }

    public static void SetGridLayOutGroup(GridLayoutGroup? group, GridCorner corner, TextAlign alignment)
    {
        if (group is null || !group.IsAlive) return;
        group.StartCorner = corner;
        group.ChildAlignment = alignment;
    }

    /// <summary>Colliders of the two layers meet again.</summary>
    public static void SetPhysic3DLayerCollision(int layer1, int layer2) => Physics3D.SetLayersCollide(layer1, layer2, true);

    public static void SetAnimationSpeed(LegacyAnimation? ani, string name, float speed)
    {
        if (ani is null || !ani.IsAlive || name is null) return;
        if (ani[name] is { } state) state.Speed = speed;
    }

    /// <summary>Seconds of the named state; 0 without the component or the state.</summary>
    public static float GetAnimationClipLength(LegacyAnimation? ani, string clipName)
    {
        if (ani is null || !ani.IsAlive || clipName is null) return 0;
        return ani[clipName]?.Length ?? 0;
    }

    /// <summary>The first playing state in the component's order; null when none plays.</summary>
    public static AnimationState? GetAnimationCurrClipName(LegacyAnimation ani)
    {
        ArgumentNullException.ThrowIfNull(ani);
        foreach (var state in ani.States)
            if (state.Enabled) return state;
        return null;
    }

    /// <summary>The length of the controller clip of that name, the last when several share it; 0 when none.</summary>
    public static float GetAnimatorClipLength(Animator ani, string clipName)
    {
        ArgumentNullException.ThrowIfNull(ani);
        float length = 0;
        if (ani.Controller is { } controller)
            foreach (var clip in controller.Clips)
                if (clip.Name == clipName) length = clip.Length;
        return length;
    }

    /// <summary>Every particle system in the object and below, switched off or not, gets the start delay.</summary>
    public static void SetParticleSystemStartDelay(SceneObject? go, float delay)
    {
        if (go is null || !go.IsAlive) return;
        foreach (var system in go.GetAllInChildren<ParticleSystem>(includeInactive: true)) system.Main.StartDelay = delay;
    }

    /// <summary>The length of a physics step in seconds.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a finite number above 0.</exception>
    public static void SetFixDeltaTime(float t) => Time.PhysicsStep = t;

    public static float DeltaTime() => Time.FrameTime;

    /// <summary>
    /// The width of the text in the label's font at the label's size: the font prepares the characters, then their
    /// advances are summed (characters the font lacks take no room). Our fonts have one style, so the style adds nothing.
    /// </summary>
    public static float GetStrFontlenByText(TextLabel label, string str)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(str);
        var font = label.DrawnFont;
        if (font is null) return 0;
        int size = label.FontSize;
        font.PrepareCharacters(str, size);
        float width = 0;
        foreach (Rune rune in str.EnumerateRunes())
            if (font.TryGetGlyph(rune.Value, size, out var glyph)) width += glyph.Advance;
        return width;
    }

    private static Renderer FirstRenderer(SceneObject go) => go.GetInChildren<Renderer>()
        ?? throw new InvalidOperationException("EngineTools: '" + go.Name + "' has no renderer.");

    /// <summary>The renderer's materials as copies of its own, as the first read of its materials makes them.</summary>
    private static Material?[] OwnMaterials(Renderer renderer)
    {
        var mats = renderer.SharedMaterials;
        if (mats.Length == 1) return [renderer.OwnMaterial];
        for (int i = 1; i < mats.Length; i++)
            if (mats[i] is { IsAlive: true } shared) mats[i] = new Material(shared) { Name = shared.Name + " (Instance)" };
        var first = renderer.OwnMaterial;
        mats[0] = first;
        renderer.SharedMaterials = mats;
        renderer.OwnMaterial = first;
        return mats;
    }
}
