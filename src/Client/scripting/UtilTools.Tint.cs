using Engine;

// The scripts' night tint: one colour for the map's sprites, the sea and the registered night sprites.
public static partial class UtilTools
{
    [DoNotToLua] public static Material? seaMat;
    public static Color defaultSpriteMatColor = Color.White;
    [DoNotToLua] public static Vector3Int vSpriteMatColor = new(1, 1, 1);
    [DoNotToLua] public static int spriteColorA = 1;

    /// <summary>Tells tests each map-wide re-colouring, in order.</summary>
    [DoNotToLua]
    internal static Action<string>? onRecolour;

    /// <summary>Sets the common sprite colour (r, g, b, a in 0 to 255) and re-colours the map with it; the same colour again does nothing.</summary>
    public static void SetAllSpriteColor(int r, int g, int b, int a)
    {
        if (vSpriteMatColor == new Vector3Int(r, g, b) && spriteColorA == a) return;
        vSpriteMatColor = new Vector3Int(r, g, b);
        spriteColorA = a;
        if (seaMat is null || !seaMat.IsAlive) seaMat = BuiltInResources.Load<Material>(SeaCreator.SeaMaterial);
        var c = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
        defaultSpriteMatColor = c;
        TilesManager.commonSpriteColor = c;
        seaMat?.SetColor("_Color", c);
        BuildsManager.getInstance()?.UpdateAllSpriteColor();
        onRecolour?.Invoke("buildings");
        RolesManager.getInstance()?.UpdateAllSpriteColor();
        onRecolour?.Invoke("walkers");
        TilesManager.getInstance()?.UpdateAllSpriteColor();
        onRecolour?.Invoke("tiles");
        NightAllSpriteMono.UpdateAllSpriteColor();
        onRecolour?.Invoke("night sprites");
    }
}
