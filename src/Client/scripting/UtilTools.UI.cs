using System.Numerics;
using Engine;
using Engine.Widgets;
using Scene;
using Utils;

// Cameras, positions and the look of UI elements: grey, colour, alpha, quality colours, layout and buttons.
public static partial class UtilTools
{
    private static readonly Color[] QualityTextColors =
    [
        Rgb(255, 221, 199), Rgb(113, 234, 54), Rgb(63, 203, 255), Rgb(239, 63, 255), Rgb(255, 221, 61), Rgb(255, 104, 84),
    ];

    private static readonly Color[] QualityOutlineColors =
    [
        Rgb(57, 18, 20), Rgb(17, 48, 5), Rgb(5, 21, 48), Rgb(39, 5, 48), Rgb(74, 42, 13), Rgb(60, 13, 9),
    ];

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);

    /// <summary>The pointer in screen pixels, z 0.</summary>
    public static Vector3 GetMousePosition() => Input.PointerPosition;

    /// <summary>The map camera's world point under the screen point at distance z.</summary>
    public static Vector3 GetWorldPos(float x, float y, float z) => SceneCamera().ScreenToWorld(new Vector3(x, y, z));

    /// <summary>The UI camera's world point under the screen point at distance z.</summary>
    public static Vector3 GetUIPos2World(float x, float y, float z) => UICamera().ScreenToWorld(new Vector3(x, y, z));

    public static Camera? GetSceneCamera() => StartUpScene._sceneCamera;

    public static Camera? GetUICamera() => StartUpScene._uiCamera;

    /// <summary>Bottom left, top left, top right, bottom right of the object's rectangle, in the world.</summary>
    public static Vector3[] GetWorldCorners(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var rect = obj.Transform as RectTransform
            ?? throw new InvalidOperationException("UtilTools.GetWorldCorners: '" + obj.Name + "' has no rectangle transform.");
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return corners;
    }

    /// <summary>B's direction seen from A, in A's own axes: −180 to 180 degrees.</summary>
    public static float GetAngleBetweenAB(Transform A, Transform B)
    {
        ArgumentNullException.ThrowIfNull(A);
        ArgumentNullException.ThrowIfNull(B);
        var local = A.ToLocal(B.Position);
        return MathF.Atan2(local.Y, local.X) * 57.29578f;
    }

    public static void SetCanvasCamera(Canvas? canvas, Camera? camera)
    {
        if (canvas is { IsAlive: true } && camera is { IsAlive: true }) canvas.WorldCamera = camera;
    }

    public static void SetBlocksRaycasts(SceneObject obj, bool flag)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Get<CanvasGroup>() is { } group) group.BlocksRaycasts = flag;
    }

    public static void SetImageAlpha(Image img, float alpha)
    {
        ArgumentNullException.ThrowIfNull(img);
        img.Color = img.Color.WithAlpha(alpha);
    }

    /// <summary>The canvas group of the object (added when missing) gets the alpha; it covers the children already.</summary>
    public static void SetTransformAlpha(Transform t, float alpha, bool includeChildren)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.Owner.GetOrAdd<CanvasGroup>().Alpha = alpha;
    }

    /// <summary>The grey material of "Scene/GrayCube" on the images, texts and raw images (all active ones below with recursion).</summary>
    public static void SetGray(SceneObject obj, bool bRecursion)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (grayMat is null || !grayMat.IsAlive) grayMat = SceneObject.Find("Scene/GrayCube")?.Get<MeshRenderer>()?.SharedMaterial;
        if (bRecursion)
        {
            foreach (var graphic in LookedGraphics(obj)) graphic.Material = grayMat;
            return;
        }
        if (obj.Get<Image>() is { } image) image.Material = grayMat;
        if (obj.Get<TextLabel>() is { } label) label.Material = grayMat;
        if (obj.Get<RawImage>() is { } raw) raw.Material = grayMat;
    }

    /// <summary>The default material back: on all active ones below with recursion, else on the first of image, text, raw image.</summary>
    public static void RevertGray(SceneObject obj, bool bRecursion)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (bRecursion)
        {
            foreach (var graphic in LookedGraphics(obj)) graphic.Material = null;
            return;
        }
        Graphic? first = (Graphic?)obj.Get<Image>() ?? (Graphic?)obj.Get<TextLabel>() ?? obj.Get<RawImage>();
        if (first is not null) first.Material = null;
    }

    public static void SetColor(SceneObject obj, Color color, bool bRecursion)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (bRecursion)
        {
            foreach (var graphic in LookedGraphics(obj)) graphic.Color = color;
            return;
        }
        if (obj.Get<Image>() is { } image) image.Color = color;
        if (obj.Get<TextLabel>() is { } label) label.Color = color;
        if (obj.Get<RawImage>() is { } raw) raw.Color = color;
    }

    public static void RevertColor(SceneObject obj, bool bRecursion) => SetColor(obj, new Color(1, 1, 1, 1), bRecursion);

    /// <summary>The text colour of quality 1 to 5 (green, blue, purple, gold, red); a pale default otherwise.</summary>
    public static Color GetQualityColor(int quality) => QualityTextColors[quality is >= 1 and <= 5 ? quality : 0];

    /// <summary>The outline colour of the quality.</summary>
    public static Color GetQualityEffectColor(int quality) => QualityOutlineColors[quality is >= 1 and <= 5 ? quality : 0];

    public static void SetLabelQualityColor(TextLabel? label, string value, int quality)
    {
        if (label is null || !label.IsAlive)
        {
            LogSys.LogWarning("SetLabelQualityColor：label不能为空");
            return;
        }
        label.Text = value;
        label.Color = GetQualityColor(quality);
        if (label.Owner.Get<OutlineEffect>() is { } outline) outline.EffectColor = GetQualityEffectColor(quality);
    }

    /// <summary>childType counts upper left, upper centre, upper right, middle left … lower right as 0 to 8.</summary>
    public static void SetLayoutChildAlignment(LayoutGroup group, int childType)
    {
        ArgumentNullException.ThrowIfNull(group);
        group.ChildAlignment = (TextAlign)childType;
    }

    /// <summary>As if the object's button had been clicked: its bound click callback gets (go, iparam, sparam).</summary>
    public static void DoButtonFunc(SceneObject go, int iparam, string sparam)
    {
        ArgumentNullException.ThrowIfNull(go);
        ButtonEventListener.Get(go)?.onClick?.Invoke(go, iparam, sparam);
    }

    /// <summary>Stops the tween where it is, without completing it.</summary>
    public static void KillTweener(Tween? tween) => tween?.Stop();

    private static List<Graphic> LookedGraphics(SceneObject obj)
    {
        var all = new List<Graphic>();
        foreach (var graphic in obj.GetAllInChildren<Graphic>())
            if (graphic is Image or TextLabel or RawImage) all.Add(graphic);
        return all;
    }

    private static Camera SceneCamera() => StartUpScene._sceneCamera is { IsAlive: true } c ? c
        : throw new InvalidOperationException("UtilTools: there is no scene camera.");

    private static Camera UICamera() => StartUpScene._uiCamera is { IsAlive: true } c ? c
        : throw new InvalidOperationException("UtilTools: there is no UI camera.");
}
