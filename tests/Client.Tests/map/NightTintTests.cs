/*
 * Checks how one call to UtilTools.SetAllSpriteColor turns byte values into a colour and carries
 * it to the renderers on the map, and how night sprite components keep their registry. The colour
 * lives in static fields of UtilTools and TilesManager, so it outlasts the objects of a single
 * test. The constructor hooks the static recolour callback, which adds the name of each pass to
 * _order as it runs, and Dispose unhooks it before the map is taken down.
 */
using Engine;

namespace Client.Tests.Map;

/// <summary>The scripts' night tint over the map: buildings, walkers, tiles and the registered night sprites, the sea material.</summary>
public sealed class NightTintTests : IDisposable
{
    private readonly TownMap _t = new(TownMap.AllGrass());
    private readonly List<string> _order = new();

    public NightTintTests()
    {
        // The sea's material as the tint finds it loaded (the map's sea asked the resources for it already).
        UtilTools.seaMat = new Material(Shaders.Find("Sprites/Default")!) { Name = "Sea" };
        UtilTools.onRecolour = _order.Add;
    }

    public void Dispose()
    {
        UtilTools.onRecolour = null;
        _t.Dispose();
    }

    [Fact]
    public void A_new_colour_re_colours_the_map_once_in_order_and_tints_the_sea()
    {
        UtilTools.SetAllSpriteColor(1, 1, 1, 1);
        Assert.Empty(_order);   // the stored colour at start
        var view = BuildKit.View(1001, 1, 1);
        view._listOtherSprite.Add(BuildKit.Sprite(view, "normal/body"));
        BuildsManager.getInstance()!.AddBuild(4, 10, 10, view);
        var walker = WalkerKit.Placed(7, 20, 20);
        walker.ChangeRoleLayer(100);   // its sprites are found
        var lamp = new SceneObject("A");
        // The object stays off while its sprite list is filled, so that whatever the component
        // does on waking finds the list complete.
        lamp.SetActive(false);
        var lampSprite = TownMap.Child(lamp, "glow").Add<SpriteRenderer>();
        var night = lamp.Add<NightAllSpriteMono>();
        night._listOtherSprite.Add(lampSprite);
        lamp.SetActive(true);

        UtilTools.SetAllSpriteColor(10, 20, 30, 255);
        // The repeated colour must start no second round: if it did, the four pass names would
        // stand in _order twice.
        UtilTools.SetAllSpriteColor(10, 20, 30, 255);
        Assert.Equal(["buildings", "walkers", "tiles", "night sprites"], _order);
        var c = new Color(10 / 255f, 20 / 255f, 30 / 255f, 1);
        Assert.Equal(c, TilesManager.commonSpriteColor);
        Assert.Equal(c, UtilTools.defaultSpriteMatColor);
        Assert.Equal(c, UtilTools.seaMat!.GetColor("_Color"));
        Assert.Equal(c, BuildKit.Sprite(view, "normal/body").Color);
        Assert.Equal(c, walker.Transform.Find("face_body/body")!.Owner.Get<SpriteRenderer>()!.Color);
        Assert.Equal(c, lampSprite.Color);
    }

    [Fact]
    public void Night_sprites_register_by_name_and_count_and_the_last_tile_layers_take_one_colour_block()
    {
        // A gets one sprite and B a sprite and a layer, so they hold one and two items; each is
        // switched on only once its lists are filled.
        NightAllSpriteMono Make(string name, bool sprite, TileLayerRenderer? layer)
        {
            var go = new SceneObject(name);
            go.SetActive(false);
            var m = go.Add<NightAllSpriteMono>();
            if (sprite) m._listOtherSprite.Add(go.Add<SpriteRenderer>());
            if (layer is not null) m._listTilemaps.Add(layer);
            go.SetActive(true);
            return m;
        }
        var layers = _t.Lands.GetAllInChildren<TileLayerRenderer>();
        var a = Make("A", true, null);
        var b = Make("B", true, layers[1]);
        Assert.Equal(("A_1", "B_2"), (a.sKey, b.sKey));
        Assert.Equal(["A_1", "B_2"], NightAllSpriteMono.Registered.Keys.Order());
        // Set directly instead of through SetAllSpriteColor, so that the night sprite pass runs
        // alone. The field is static, so the finally block puts white back even when an assertion
        // fails.
        TilesManager.commonSpriteColor = new Color(0.3f, 0.3f, 0.5f, 1);
        try
        {
            NightAllSpriteMono.UpdateAllSpriteColor();
            var block = new PropertyBlock();
            layers[1].ReadPropertyBlock(block);
            Assert.Equal(TilesManager.commonSpriteColor, block.GetColor("_Color"));
            // The layer given to no component must stay without a block.
            Assert.False(layers[2].HasPropertyBlock);
            EngineObject.DestroyNow(a.Owner);
            Assert.Equal(["B_2"], NightAllSpriteMono.Registered.Keys);
        }
        finally { TilesManager.commonSpriteColor = Color.White; }
    }

    [Fact]
    public void Scenery_added_or_taken_off_after_a_tint_is_seen_by_the_next_one()
    {
        // This tint runs before the fence exists, so a list of renderers kept from it would miss
        // the fence in the next one.
        UtilTools.SetAllSpriteColor(10, 20, 30, 255);
        var fenceObj = new SceneObject("fence");
        var fence = fenceObj.Add<SpriteRenderer>();
        _t.Tiles.GetTile(5, 5)!.AddFence(1, fenceObj, 9105);
        UtilTools.SetAllSpriteColor(40, 50, 60, 255);
        Assert.Equal(new Color(40 / 255f, 50 / 255f, 60 / 255f, 1), fence.Color);
        _t.Tiles.GetTile(5, 5)!.DelFence();
        UtilTools.SetAllSpriteColor(70, 80, 90, 255);
        // Off its cell, the fence must no longer be reached by the third colour.
        Assert.NotEqual(new Color(70 / 255f, 80 / 255f, 90 / 255f, 1), fence.Color);
    }
}
