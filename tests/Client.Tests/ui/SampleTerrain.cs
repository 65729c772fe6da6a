using System.Numerics;
using Client.Tests.Map;
using Engine;

namespace Client.Tests.UI;

/// <summary>
/// The start scene's terrain as the town needs it, built in code: an isometric "Lands" with its seven layers, the
/// layer the buildings go on, the editor's land and the scene camera, with plain pictures for every land and road.
/// </summary>
internal static class SampleTerrain
{
    public static SceneObject Make()
    {
        var lands = new SceneObject("Lands");
        var grid = lands.Add<Grid>();
        grid.Shape = GridShape.Isometric;
        grid.CellSize = new Vector3(1, 0.5f, 1);
        var layers = new TileLayer[7];
        for (int i = 0; i < 7; i++)
        {
            var land = TownMap.Child(lands, "Land_" + i);
            layers[i] = land.Add<TileLayer>();
            land.Add<TileLayerRenderer>().SortingOrder = -210 + i;
        }
        TownMap.Child(layers[3].Owner, "SceneItemsLand");
        TownMap.Child(lands, "EditorLand");
        TownMap.Child(new SceneObject("Cameras"), "SceneCamera").Add<Camera>();
        var draw = lands.Add<DrawTiles>();
        draw.lands = layers[..6];
        static TilePicture[] Set(string name, int count) => Enumerable.Range(0, count).Select(i => new TilePicture(name + i)).ToArray();
        (draw.bulkTiles_1, draw.bulkTiles_2, draw.bulkTiles_3, draw.bulkTiles_4, draw.bulkTiles_5) =
            (Set("land1_", 17), Set("land2_", 17), Set("land3_", 17), Set("land4_", 17), Set("land5_", 17));
        draw.bulkTiles_1_RnadomCount = draw.bulkTiles_2_RnadomCount = draw.bulkTiles_3_RnadomCount = draw.bulkTiles_4_RnadomCount =
            draw.bulkTiles_5_RnadomCount = 3;
        (draw.roadTiles_1, draw.roadTiles_2, draw.roadTiles_3, draw.roadTiles_4, draw.roadTiles_5, draw.roadTiles_6) =
            (Set("road1_", 16), Set("road2_", 16), Set("road3_", 16), Set("road4_", 16), Set("road5_", 16), Set("road6_", 16));
        draw.Rebuild();
        return lands;
    }
}
