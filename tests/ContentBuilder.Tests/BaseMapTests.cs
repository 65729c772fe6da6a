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
        Assert.Empty(map.ListBuild);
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
        // Only the state and terrain type bytes are set; the land-layer pieces come with the terrain drawing.
        Assert.All(cells, b => Assert.True(b.AsSpan(4).IndexOfAnyExcept((byte)0) < 0));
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
