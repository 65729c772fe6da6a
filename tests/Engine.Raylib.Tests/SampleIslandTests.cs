/*
 * Builds the sample town's map, terrain and buildings in a running player and judges the result by
 * the colours of chosen window pixels. MakeTerrain sets up the tile layers and their pictures,
 * then the tiles manager fills them from the base map; BuildSampleTown does this too and adds
 * three buildings, returning a SampleTown that turns world points into pixels. The tests then look
 * at plain terrain, a building under edit, a walker on a route, and the night tint. Most of the
 * state sits in singletons reached through getInstance, so the order of the setup calls matters.
 */
using System.Numerics;
using ContentBuilder;
using Engine.Testing;

namespace Engine.Raylib.Tests;

/// <summary>
/// The sample island on a real window: the built base map and terrain pictures beside the program, the town's
/// grid drawn from them as the sample scripts do, and a camera over the island's southern shore, 100 pixels a
/// unit, so world (x, y) is window pixel (568 + 100(x − cx), 320 − 100(y − cy)).
/// </summary>
public sealed class SampleIslandTests : WindowPlayerTest
{
    /// <summary>
    /// Made before the base constructor runs, as field initialisers are, so messages from the base
    /// class's setup are captured too.
    /// </summary>
    private readonly LogCapture _log = new();

    public SampleIslandTests()
        : base(temp => new WindowBackend { ShaderFolder = temp.File("shaders") }, config =>
        {
            config.StreamingAssetsPath = Path.Combine(BuiltFolder(), "StreamingAssets");
            config.BuiltInResourcesPath = Path.Combine(BuiltFolder(), "Resources");
        })
    {
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing) _log.Dispose();
    }

    /// <summary>The program's build folder, where the content build put the sample content.</summary>
    private static string BuiltFolder()
    {
        // The assembly's folder gives the framework and its parent the configuration, so the
        // content read comes from the same kind of build as the running tests.
        var dir = new DirectoryInfo(Path.GetDirectoryName(typeof(Desktop.Program).Assembly.Location)!);
        string framework = dir.Name, configuration = dir.Parent!.Name;
        for (var root = dir; root is not null; root = root.Parent)
            if (File.Exists(Path.Combine(root.FullName, "TownClient.slnx")))
                return Path.Combine(root.FullName, "src", "Desktop", "bin", configuration, framework);
        throw new InvalidOperationException("The tests run outside the repository.");
    }

    private static Vector2 World(int x, int y) => TilesManager.CellCentre(x, y);

    [WindowFact]
    public void The_island_shows_sea_beach_grass_and_road_where_the_base_map_puts_them()
    {
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        asset.AssetManager.InitConfig();
        var package = AssetPackage.Open(Path.Combine(BuiltFolder(), "StreamingAssets", "android", BaseMap.PackagePath), AssetPackageWriter.ClientHeadLength)!;
        var bytes = ((TextAsset)package.MainAsset!).Bytes;
        // The map's bytes are handed to the asset loader under the package's path before MapData
        // is initialised, so no load has to be waited for here.
        assetloader.AssetLoaderMgr.getInstance()!.addAssetBundle(BaseMap.PackagePath, new TextAsset("map_base.bytes", bytes));
        MapData.getInstance()!.InitSelf("1", 1);
        TilePictureLoader.Register();

        var camera = new SceneObject("Cameras");
        var sceneCamera = new SceneObject("SceneCamera");
        sceneCamera.Transform.SetParent(camera.Transform, keepWorld: false);
        var cam = sceneCamera.Add<Camera>();
        cam.OrthographicSize = 3.2f;
        cam.Background = Color.Black;
        // The layers and pictures must be in place before the tiles manager fills the map below.
        MakeTerrain();

        var tiles = TilesManager.getInstance()!;
        tiles.Init();
        tiles.InitMap(100, 100);
        tiles.InitTile_FromMapBase();
        tiles.UpdateSea();
        Assert.True(tiles.Sea.Count > 1000);
        var centre = World(50, 26);
        // The camera is centred on cell (50, 26), the same point At measures from; moving one
        // without the other would shift each sample.
        sceneCamera.Transform.Position = new Vector3(centre.X, centre.Y, -10);

        Player.RunFrame();
        var picture = Shot("island");
        // Picture rows run downwards while world y runs upwards, hence the minus: a cell one unit
        // above the centre is read at row 220.
        uint At(int x, int y)
        {
            var w = World(x, y);
            return picture[(int)(568 + 100 * (w.X - centre.X)), (int)(320 - 100 * (w.Y - centre.Y))];
        }
        static (int R, int G, int B) Rgb(uint c) => ((int)(c >> 24), (int)(c >> 16 & 0xff), (int)(c >> 8 & 0xff));

        // The checks compare channels with a margin, not exact colours, because terrain pictures
        // have shading: sea must be bluer than it is red by more than 60, and road must be nearly
        // grey.
        var sea = Rgb(At(50, 20));
        Assert.True(sea.B > sea.R + 60 && sea.B > sea.G, $"sea at (50, 20): {sea}");
        var beach = Rgb(At(50, 26));
        Assert.True(beach.R > 180 && beach.G > 160 && beach.B < 170, $"beach at (50, 26): {beach}");
        var grass = Rgb(At(47, 32));
        Assert.True(grass.G > grass.R + 30 && grass.G > grass.B + 30, $"grass at (47, 32): {grass}");
        var road = Rgb(At(50, 37));
        Assert.True(Math.Abs(road.R - road.G) < 30 && Math.Abs(road.G - road.B) < 40 && road.R > 100, $"road at (50, 37): {road}");
        Assert.Empty(_log.Errors);
        package.Close(destroyTakenAssets: true);
    }

    [WindowFact]
    public void A_sample_house_under_edit_floats_above_its_green_markers_beside_the_other_buildings()
    {
        var town = BuildSampleTown();
        // The marker pool must be filled before SetEditBuild, since the markers of the edited
        // building are counted in this pool's active list below.
        ObjectPools.getInstance()!.InitObj(BuildsManager.MoveTileCellsPool, town.Template(TownModels.Folder, TownModels.MarkerTemplate).Root, null, true, 0, null);
        var builds = BuildsManager.getInstance()!;
        var edited = town.House1;
        var origin = town.Origin;
        var Pixel = town.Pixel;
        // The far half of the marker of cell (53, 47), beside the house, and the house's roof, lifted 0.2 while edited.
        var (mx, my) = Pixel(World(53, 47) + new Vector2(0.3f, 0.2f));
        var (rx, ry) = Pixel(origin + new Vector2(0, 0.5f));

        Player.RunFrame();
        var before = Shot("town");
        var roof = Rgb(before[rx, ry]);
        Assert.True(roof.R > roof.G + 60, $"the house's roof before the edit: {roof}");

        builds.SetEditBuild(edited.Owner);
        // Time for the lift and the markers to settle before the second picture.
        for (int i = 0; i < 30; i++) Player.RunFrame();
        var after = Shot("edit");
        Assert.Equal(8, ObjectPools.getInstance()!.pool[BuildsManager.MoveTileCellsPool].list_active.Count);
        // The same pixel is compared before and after the edit, so the marker is judged as a
        // change to the grass beneath it: greener, with less red and less blue.
        var grass = Rgb(before[mx, my]);
        var marked = Rgb(after[mx, my]);
        Assert.True(marked.G > grass.G + 20 && marked.R < grass.R && marked.B < grass.B, $"the green marker over the grass {grass}: {marked}");
        // The lift of 0.2 units is 20 pixels at this scale, and up means a smaller row, so the
        // roof is looked for at ry - 20.
        var lifted = Rgb(after[rx, ry - 20]);
        Assert.True(lifted.R > lifted.G + 40, $"the edited house drawn over its markers: {lifted}");
        Assert.Empty(_log.Errors);
        // Closed after the last frame and the last check, because this also destroys assets that
        // the scene's objects were made from.
        AssetPackage.CloseAll(destroyTakenAssets: true);
    }

    /// <summary>The sample island with the sample town's buildings registered at their saved cells, the camera over (52, 47).</summary>
    private sealed record SampleTown(string Packages, Camera Camera, BuildMono House1, Vector2 Origin)
    {
        /// <summary>
        /// IsType both checks and casts: a package whose main asset is not exactly an
        /// ObjectTemplate fails the test here, not later in a null or cast error.
        /// </summary>
        public ObjectTemplate Template(string folder, string model) =>
            Assert.IsType<ObjectTemplate>(AssetPackage.Open(Path.Combine(Packages, folder, model + ".prefab"), AssetPackageWriter.ClientHeadLength)!.MainAsset);

        /// <summary>
        /// Origin is the point the camera stands over, so it maps to the window's centre (568,
        /// 320); half a unit above it is 50 pixels up, near (568, 270).
        /// </summary>
        public (int X, int Y) Pixel(Vector2 w) => ((int)(568 + 100 * (w.X - Origin.X)), (int)(320 - 100 * (w.Y - Origin.Y)));
    }

    /// <summary>
    /// Follows one order: components registered, map bytes handed over, terrain made, tiles filled,
    /// and buildings placed last on the finished map.
    /// </summary>
    private static SampleTown BuildSampleTown()
    {
        Scene.ClientComponents.Register();
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        asset.AssetManager.InitConfig();
        string packages = Path.Combine(BuiltFolder(), "StreamingAssets", "android");
        var mapPackage = AssetPackage.Open(Path.Combine(packages, BaseMap.PackagePath), AssetPackageWriter.ClientHeadLength)!;
        assetloader.AssetLoaderMgr.getInstance()!.addAssetBundle(BaseMap.PackagePath, new TextAsset("map_base.bytes", ((TextAsset)mapPackage.MainAsset!).Bytes));
        MapData.getInstance()!.InitSelf("1", 1);
        TilePictureLoader.Register();
        var sceneCamera = new SceneObject("SceneCamera");
        sceneCamera.Transform.SetParent(new SceneObject("Cameras").Transform, keepWorld: false);
        var cam = sceneCamera.Add<Camera>();
        cam.OrthographicSize = 3.2f;
        cam.Background = Color.Black;
        MakeTerrain();
        var tiles = TilesManager.getInstance()!;
        tiles.Init();
        tiles.InitMap(100, 100);
        tiles.InitTile_FromMapBase();
        tiles.UpdateSea();

        // House1 is null for now: Template and Origin are needed to place the buildings, and the
        // copy returned at the end carries the real house.
        var town = new SampleTown(packages, cam, null!, World(52, 47));
        var house = town.Template(TownModels.Folder, "1001");
        var small = town.Template(TownModels.Folder, "1002");
        var builds = BuildsManager.getInstance()!;
        // The view gets its data before it is registered at its cell, and is moved there last.
        // AddBuild must give a result, so a refused cell fails the setup at once.
        BuildMono Place(ObjectTemplate template, int id, int model, int x, int y, int size)
        {
            var view = template.Instantiate().Get<BuildMono>()!;
            view.InitDataByLua(id, model, BuildType.Functional, 1, false, false, SubgradeType.Land, "", 0, 0, size, size, model, false, true, true, true);
            Assert.NotNull(builds.AddBuild(id, x, y, view));
            view.SetPosRotate(x, y, false);
            return view;
        }
        var first = Place(house, 1, 1001, 52, 47, 2);
        Place(house, 3, 1001, 47, 47, 2);
        Place(small, 2, 1002, 52, 52, 1);
        sceneCamera.Transform.Position = new Vector3(town.Origin.X, town.Origin.Y, -1000);   // as the start scene has it: views sort by z down to −200
        // From z = -1000 the view has to reach past the town at z near 0, so the far plane is set
        // to 2000, which takes it to z = 1000.
        cam.Far = 2000;
        return town with { House1 = first };
    }

    /// <summary>
    /// Alpha, the lowest byte, is dropped: 0xFF804020 gives (255, 128, 64).
    /// </summary>
    private static (int R, int G, int B) Rgb(uint c) => ((int)(c >> 24), (int)(c >> 16 & 0xff), (int)(c >> 8 & 0xff));

    [WindowFact]
    public void A_sample_walker_on_a_route_over_the_town_shows_where_it_has_moved()
    {
        var town = BuildSampleTown();
        var template = town.Template(TownModels.RoleFolder, TownModels.WalkerModel.ToString());
        // The pool is keyed by the model number as text, and must be filled before GetObj asks for
        // a walker under the same key.
        ObjectPools.getInstance()!.InitObj(TownModels.WalkerModel.ToString(), template.Root, null, true, 0, null);
        var go = ObjectPools.getInstance()!.GetObj(TownModels.WalkerModel.ToString())!;
        go.SetActive(true);
        var walker = go.Get<RoleMono>()!;
        walker.InitData(1, TownModels.WalkerModel, 0, 50, 45, RoleType.Pedestrian, false, 1000, 60);
        RolesManager.getInstance()!.AddRole(1, walker);
        // Cells are written as x:y and parted by semicolons; the route goes on from (50, 45), the
        // cell given to InitData.
        walker.SetWalkPaths("50:46;50:47;50:48;50:49", 0);
        Player.RunFrame();
        var start = walker.CachTransform.Position;
        var first = Shot("start");
        for (int i = 0; i < 60; i++) Player.RunFrame();
        var moved = walker.CachTransform.Position;
        var second = Shot("moved");
        // More than half a unit is over 50 pixels, which keeps the two sample points below well
        // apart.
        Assert.True(Vector3.Distance(start, moved) > 0.5f, $"the walker went from {start} to {moved}");

        // Where it stood the road shows again; where it walks to, its body covers the road.
        var (sx, sy) = town.Pixel(new Vector2(start.X, start.Y + 0.22f));
        var (mx, my) = town.Pixel(new Vector2(moved.X, moved.Y + 0.22f));
        Assert.NotEqual(first[sx, sy], second[sx, sy]);
        Assert.NotEqual(first[mx, my], second[mx, my]);
        // Blue well above red tells the walker's shirt from the near-grey road, so the change at
        // this pixel is the walker and not some other difference.
        var shirt = Rgb(second[mx, my]);
        Assert.True(shirt.B > shirt.R + 40, $"the walker's shirt where it walked to: {shirt}");
        Assert.Empty(_log.Errors);
        AssetPackage.CloseAll(destroyTakenAssets: true);
    }

    [WindowFact]
    public void The_night_tint_darkens_the_sample_town_s_buildings_and_scenery()
    {
        var town = BuildSampleTown();
        var (rx, ry) = town.Pixel(town.Origin + new Vector2(0, 0.5f));
        Player.RunFrame();
        var day = Shot("day");
        UtilTools.SetAllSpriteColor(100, 100, 150, 255);
        var night = Shot("night");
        var (roofDay, roofNight) = (Rgb(day[rx, ry]), Rgb(night[rx, ry]));
        // A tint that multiplies would leave 100/255, about 39%, of the red, which is under the
        // half allowed here.
        Assert.True(roofNight.R < roofDay.R * 0.5f && roofNight.G <= roofDay.G, $"the roof by day {roofDay} and at night {roofNight}");
        // Adds up the channels of every fourth pixel across and down, 284 by 160 samples in a 1136
        // by 640 picture. This catches the darkening of the scene as a whole, where the roof check
        // sees one point.
        long Sum(Picture p)
        {
            long sum = 0;
            for (int y = 0; y < p.Height; y += 4)
                for (int x = 0; x < p.Width; x += 4)
                {
                    var c = Rgb(p[x, y]);
                    sum += c.R + c.G + c.B;
                }
            return sum;
        }
        Assert.True(Sum(night) < Sum(day));
        Assert.Empty(_log.Errors);
        AssetPackage.CloseAll(destroyTakenAssets: true);
    }

    /// <summary>"Lands" as the start scene has it, with the picture sets the built scene names.</summary>
    private static void MakeTerrain()
    {
        var lands = new SceneObject("Lands");
        var grid = lands.Add<Grid>();
        grid.Shape = GridShape.Isometric;
        grid.CellSize = new Vector3(1, 0.5f, 1);
        // Six slots for seven objects: Land_6 gets a layer and a renderer but is not handed to
        // DrawTiles.
        var layers = new TileLayer?[6];
        for (int i = 0; i < 7; i++)
        {
            var land = new SceneObject("Land_" + i);
            land.Transform.SetParent(lands.Transform, keepWorld: false);
            land.Transform.LocalPosition = new Vector3(0, i < 5 ? 0.25f : 0.5f, 0);
            var layer = land.Add<TileLayer>();
            // Land_0 is drawn lowest at -210; the others follow from -206 for Land_1 to -201 for
            // Land_6, so a higher number covers a lower one.
            land.Add<TileLayerRenderer>().SortingOrder = i == 0 ? -210 : -207 + i;
            if (i < 6) layers[i] = layer;
        }
        var draw = lands.Add<DrawTiles>();
        draw.lands = layers;
        // Loads pictures 0 to count - 1 by name. An entry may be null where nothing was loaded,
        // and its place is kept so that the indexes still match the names.
        TilePicture?[] Set(Func<int, string> name, int count) =>
            Enumerable.Range(0, count).Select(i => BuiltInResources.Load<TilePicture>($"{TerrainTiles.Folder}/{name(i)}")).ToArray();
        // Set numbers start at 0 here but at 1 in the field names, so sets[0] fills bulkTiles_1.
        // Each set holds RandomCount pictures and 14 more: a RandomCount of 4 would load 18, named
        // 0 to 17.
        var sets = TerrainTiles.Lands;
        (draw.bulkTiles_1, draw.bulkTiles_2, draw.bulkTiles_3, draw.bulkTiles_4, draw.bulkTiles_5) =
            (Set(i => TerrainTiles.LandName(0, i), sets[0].RandomCount + 14), Set(i => TerrainTiles.LandName(1, i), sets[1].RandomCount + 14),
             Set(i => TerrainTiles.LandName(2, i), sets[2].RandomCount + 14), Set(i => TerrainTiles.LandName(3, i), sets[3].RandomCount + 14),
             Set(i => TerrainTiles.LandName(4, i), sets[4].RandomCount + 14));
        (draw.bulkTiles_1_RnadomCount, draw.bulkTiles_2_RnadomCount, draw.bulkTiles_3_RnadomCount, draw.bulkTiles_4_RnadomCount, draw.bulkTiles_5_RnadomCount) =
            (sets[0].RandomCount, sets[1].RandomCount, sets[2].RandomCount, sets[3].RandomCount, sets[4].RandomCount);
        // Roads are numbered from 1 in both the names and the fields, unlike the lands.
        draw.roadTiles_1 = Set(i => TerrainTiles.RoadName(1, i), 16);
        draw.roadTiles_2 = Set(i => TerrainTiles.RoadName(2, i), 16);
        // Stops the setup if a picture of the third land set is missing, before a test could
        // misread the gap as a wrong colour.
        Assert.All(draw.bulkTiles_3!, Assert.NotNull);
        // Comes last, once the layers, pictures and counts have been assigned.
        draw.Rebuild();
    }
}
