using Engine;

// The global tint of the map's sprites (night and weather) and the light colour of the shared materials.
public static partial class UtilTools
{
    private const string SeaMaterialPath = "Base/Sea";
    private const string WaveMaterialPath = "Base/Wave";

    /// <summary>
    /// The tint of every map sprite, in 0..255 units. The same four values as the last call change nothing; otherwise
    /// the colour goes to the sea material and the map's common colour, and the map applies it again.
    /// </summary>
    public static void SetAllSpriteColor(int r, int g, int b, int a)
    {
        var rgb = new Vector3Int(r, g, b);
        if (rgb == vSpriteMatColor && a == spriteColorA) return;
        vSpriteMatColor = rgb;
        spriteColorA = a;
        seaMat ??= BuiltInResources.Load<Material>(SeaMaterialPath);

        var c = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
        defaultSpriteMatColor = c;
        TilesManager.commonSpriteColor = c;
        seaMat?.SetColor(Material.ColorProperty, c);

        BuildsManager.getInstance()?.UpdateAllSpriteColor();
        onRecolour?.Invoke("buildings");
        RolesManager.getInstance()?.UpdateAllSpriteColor();
        onRecolour?.Invoke("walkers");
        TilesManager.getInstance()?.UpdateAllSpriteColor();
        onRecolour?.Invoke("tiles");
        NightAllSpriteMono.UpdateAllSpriteColor();
        onRecolour?.Invoke("night sprites");
    }

    /// <summary>Tells tests each map-wide re-colouring, in order.</summary>
    [DoNotToLua]
    internal static Action<string>? onRecolour;

    /// <summary>The colour of the default sprite, sea and wave materials; the map's sprites are not visited.</summary>
    public static void SetLightColor(int r, int g, int b, int a)
    {
        var c = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
        defaultSpriteMatColor = c;
        seaMat ??= BuiltInResources.Load<Material>(SeaMaterialPath);
        waveMat ??= BuiltInResources.Load<Material>(WaveMaterialPath);
        ApplicationMgr.defaultMat?.SetColor(Material.ColorProperty, c);
        seaMat?.SetColor(Material.ColorProperty, c);
        waveMat?.SetColor(Material.ColorProperty, c);
    }
}
