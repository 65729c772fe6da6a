using Engine;
using Engine.Testing;

namespace ContentBuilder.Tests;

/// <summary>The shipped base map: an island of grass with a beach in the sea, every cell of the 100 × 100 town.</summary>
public sealed class BaseMapTests : IClassFixture<BuiltContent>, IDisposable
{
    private readonly BuiltContent _built;
    private readonly TestWorld _world = new();

    public BaseMapTests(BuiltContent built) => _built = built;

    public void Dispose()
    {
        AssetPackage.CloseAll(destroyTakenAssets: true);
        _world.Dispose();
    }

    private worldmap ReadPackage()
    {
        var package = AssetPackage.Open(Path.Combine(_built.PackagesFolder, BaseMap.PackagePath), AssetPackageWriter.ClientHeadLength);
        Assert.NotNull(package);
        try
        {
            var asset = Assert.IsType<TextAsset>(package.MainAsset);
            Assert.Equal("map_base.bytes", asset.Name);
            return worldmap.Parser.ParseFrom(asset.Bytes);
        }
        finally { package.Close(destroyTakenAssets: true); }
    }

    [Fact]
    public void The_package_holds_every_cell_once_in_key_order_with_the_island_in_the_sea()
    {
        var map = ReadPackage();
        Assert.Equal(10000, map.ListCell.Count);
        Assert.Equal([(1, 5247, 1001), (2, 5252, -1002), (3, 4747, 1001), (100, 4547, 2001)], map.ListBuild.Select(b => (b.Id, b.Pos, b.Prefabid)));
        Assert.True(map.HasVsn);
        Assert.All(map.ListCell, c => Assert.Equal(MapData.BYTE_SIZE, c.Info.Length));

        var cells = map.ListCell.Select(c => c.Info.ToByteArray()).ToArray();
        Assert.Equal(Enumerable.Range(0, 10000), cells.Select(b => (b[0] * 256 + b[1]) % 10000));
        (int State, int Type) At(int x, int y) => ((cells[x * 100 + y][0] * 256 + cells[x * 100 + y][1]) / 10000, cells[x * 100 + y][3] - 1);

        Assert.Equal(((int)TileState.Normal, (int)TileType.Grass), At(50, 50));
        Assert.Equal(((int)TileState.UnUse, (int)TileType.Sea), At(0, 0));
        Assert.Equal(((int)TileState.UnUse, (int)TileType.Sea), At(99, 99));
        // Walking out from the middle, grass gives way to beach and beach to sea, never the other way.
        var row = Enumerable.Range(50, 50).Select(x => At(x, 50).Type).ToArray();
        Assert.Equal(row.OrderByDescending(t => t).ToArray(), row);
        Assert.Contains((int)TileType.Beach, row);
        byte B(int x, int y, ByteDataType type) => cells[x * 100 + y][(int)type];
        // The town on it: a locked block's origin carries its model (byte = value + 1, the near flag adds 128), its
        // other cells model 0; a special area's cells 125; floors in the road byte (model − 6999); fences value + 1.
        Assert.Equal([6, 1, 1, 1], new[] { (54, 46), (55, 46), (54, 47), (55, 47) }.Select(c => (int)B(c.Item1, c.Item2, ByteDataType.Lock)));
        Assert.Equal([134, 129], new[] { (54, 48), (55, 49) }.Select(c => (int)B(c.Item1, c.Item2, ByteDataType.Lock)));
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(126, B(51 + i / 2, 45 + i % 2, ByteDataType.Lock)));
        Assert.Equal(2, B(54, 54, ByteDataType.Road));
        Assert.Equal(22, B(43, 44, ByteDataType.Fence));
        Assert.Equal(0, B(50, 50, ByteDataType.Lock));
        // The painted terrain stored its pictures by position (byte = index + 1).
        int waterR = TerrainTiles.Lands[0].RandomCount, grassR = TerrainTiles.Lands[2].RandomCount;
        Assert.InRange(B(50, 50, ByteDataType.Grass), 1, grassR);
        Assert.InRange(B(1, 1, ByteDataType.Water), 1, waterR);
        Assert.Equal(waterR + 11 + 1, B(0, 0, ByteDataType.Water));   // only its own cell, to the top, is sea
        Assert.Equal(0, B(50, 50, ByteDataType.Water));
        var beach = Enumerable.Range(50, 50).First(x => At(x, 50).Type == (int)TileType.Beach);
        Assert.NotEqual(0, B(beach, 50, ByteDataType.Beach));
        // Roads: the cross's middle, the end of its arm and the middle of the second type's road.
        Assert.Equal(4 + 20 + 20, B(50, 50, ByteDataType.Road));
        Assert.Equal(14 + 20 + 20, B(50, 36, ByteDataType.Road));
        Assert.Equal(10 + 20 + 40, B(60, 44, ByteDataType.Road));
        Assert.Equal(0, B(50, 30, ByteDataType.Road));
    }

    [Theory]
    [InlineData("""{"width":100,"height":100,"land":[{"x":1,"y":1,"r":1}],"bands":[{"upTo":0,"type":"Lava","state":"Normal"},{"type":"Sea","state":"UnUse"}]}""", "Lava")]
    [InlineData("""{"width":100,"height":100,"land":[{"x":1,"y":1,"r":1}],"bands":[{"upTo":0,"type":"Grass","state":"Normal"}]}""", "last band")]
    [InlineData("""{"width":101,"height":100,"land":[],"bands":[]}""", "1 to 100")]
    [InlineData("""{"width":""", "does not read")]
    public void A_description_that_does_not_make_a_map_fails_the_build_with_its_reason(string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => BaseMap.Build(json));
        Assert.Contains(reason, e.Message);
    }
}
