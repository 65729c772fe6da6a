/*
 * A component with sprites enters a static registry when it wakes and leaves it when destroyed.
 * UpdateAllSpriteColor passes the tint in TilesManager.commonSpriteColor to the sprites of the
 * registered components, and to a shared list of tile layers through one reused property block.
 */
using Engine;

/// <summary>Lets sprites and tile layers outside the tile grid take the night tint, by a registry of the components.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class NightAllSpriteMono : Behaviour
{
    private static Dictionary<string, NightAllSpriteMono>? _allSprite;
    private static List<TileLayerRenderer>? _allTilemap;
    private static int id_count;
    private static readonly PropertyBlock Block = new();

    public List<SpriteRenderer> _listOtherSprite = new();
    public List<SpriteRenderer> _listIgnor = new();
    public List<TileLayerRenderer> _listTilemaps = new();
    public string sKey = "";

    /// <summary>
    /// Drops the static state when the player ends, so that a later run starts with no components
    /// of the ended one and counts from 0 again.
    /// </summary>
    static NightAllSpriteMono() => EnginePlayer.Ended += () => (_allSprite, _allTilemap, id_count) = (null, null, 0);

    [DoNotToLua] internal static IReadOnlyDictionary<string, NightAllSpriteMono> Registered => _allSprite ??= new();

    protected override void OnWake()
    {
        id_count++;
        // The running number keeps the keys of equally named owners apart: two called "lamp" can
        // become "lamp_1" and "lamp_2".
        sKey = BetterString.Builder(Owner.Name, "_", id_count.ToString())!;
        if (_listOtherSprite.Count > 0) (_allSprite ??= new())[sKey] = this;
        if (_listTilemaps.Count > 0) _allTilemap = _listTilemaps;
    }

    /// <summary>
    /// A component without sprites was never registered; removing its key then does nothing.
    /// </summary>
    protected override void OnDestroyed() => _allSprite?.Remove(sKey);

    public void UpdateSpriteColor()
    {
        foreach (var sr in _listOtherSprite)
            if (EngineObject.Live(sr)) sr.Color = TilesManager.commonSpriteColor;
    }

    public static void UpdateAllSpriteColor()
    {
        if (_allSprite is not null)
            foreach (var m in _allSprite.Values)
                if (EngineObject.Live(m)) m.UpdateSpriteColor();
        if (_allTilemap is null) return;
        Block.SetColor("_Color", TilesManager.commonSpriteColor);
        foreach (var r in _allTilemap)
            if (EngineObject.Live(r)) r.SetPropertyBlock(Block);
    }
}
