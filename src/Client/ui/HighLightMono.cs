using Engine;
using Engine.Widgets;

/// <summary>
/// Brightens a UI object's images through one highlight material shared by every object, so all highlighted
/// graphics show the brightness of the last <see cref="Set"/>; <see cref="Reverse"/> gives them the default material.
/// </summary>
[TemplateComponent]
public sealed class HighLightMono : Behaviour
{
    internal static Material? tmpCommonMat;

    public bool bUseCommonMat = true;
    private Material? tmpMyMat;

    static HighLightMono() => EnginePlayer.Ended += () => tmpCommonMat = null;

    [ThreadStatic] private static List<Image>? _images;
    [ThreadStatic] private static List<RawImage>? _rawImages;

    public static void Set(SceneObject obj, float val, bool bRecursion)
    {
        if (!EngineObject.Live(obj)) return;
        ForEachGraphic(obj, bRecursion, true, val);
    }

    public static void Reverse(SceneObject obj, bool bRecursion)
    {
        if (!EngineObject.Live(obj)) return;
        ForEachGraphic(obj, bRecursion, false, 0);
    }

    // With recursion every image, then every raw image, of the object and its active descendants; else the
    // object's own image, or its raw image when it has none.
    private static void ForEachGraphic(SceneObject obj, bool bRecursion, bool set, float val)
    {
        if (!bRecursion)
        {
            Graphic? own = obj.Get<Image>() ?? (Graphic?)obj.Get<RawImage>();
            if (own is not null) Apply(own, set, val);
            return;
        }
        var images = _images ??= new List<Image>();
        var raws = _rawImages ??= new List<RawImage>();
        obj.GetAllInChildren(images);
        obj.GetAllInChildren(raws);
        try
        {
            foreach (var g in images) Apply(g, set, val);
            foreach (var g in raws) Apply(g, set, val);
        }
        finally
        {
            images.Clear();
            raws.Clear();
        }
    }

    private static void Apply(Graphic g, bool set, float val)
    {
        if (!set)
        {
            g.Material = null;
            return;
        }
        if (tmpCommonMat is not { IsAlive: true }) tmpCommonMat = new Material(g.DrawnMaterial);
        g.Material = tmpCommonMat;
        tmpCommonMat.Color = new Color(val, val, val, 1);
    }

    // Nothing drives the brightness animation; waking only gives the graphic its copy of the material.
    protected override void OnWake()
    {
        Graphic? g = Owner.Get<Image>() ?? (Graphic?)Owner.Get<RawImage>();
        if (g is null) return;
        if (bUseCommonMat)
        {
            if (tmpCommonMat is not { IsAlive: true }) tmpCommonMat = new Material(g.DrawnMaterial);
            g.Material = tmpCommonMat;
        }
        else
        {
            tmpMyMat = new Material(g.DrawnMaterial);
            g.Material = tmpMyMat;
        }
    }
}
