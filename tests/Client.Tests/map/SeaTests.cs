/*
 * Digs sea cells through TilesManager and checks the single mesh that its seaCreator builds from
 * them. DigHole adds a cell's diamond and DrawGrass takes it away again, and the mesh is read
 * afresh after each change. Vertices are compared by count, by position and by the indices stored
 * for each cell.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.Map;

/// <summary>The sea mesh: one diamond per sea cell, shared corners merged, whatever order the cells came in.</summary>
public sealed class SeaTests : IDisposable
{
    private readonly TownMap _t = new(TownMap.AllGrass());
    private TilesManager Tiles => _t.Tiles;
    private Mesh Mesh => Tiles.seaCreator!.Mesh!;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A key is x * 100 + y. A full block of n by m cells needs (n + 1)(m + 1) corners and six
    /// indices a cell: 3 by 3 gives 16 and 54. The shuffled rows must give the same counts as the
    /// ordered ones.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1010 }, 4, 6)]
    [InlineData(new[] { 1010, 1110 }, 6, 12)]
    [InlineData(new[] { 1010, 1110, 1011, 1111 }, 9, 24)]
    [InlineData(new[] { 1111, 1010, 1011, 1110 }, 9, 24)]
    [InlineData(new[] { 1010, 1011, 1012, 1110, 1111, 1112, 1210, 1211, 1212 }, 16, 54)]
    [InlineData(new[] { 1111, 1212, 1010, 1012, 1210, 1110, 1211, 1011, 1112 }, 16, 54)]
    public void Sea_cells_share_the_corners_of_their_neighbours(int[] keys, int vertices, int indices)
    {
        foreach (int k in keys) Tiles.DigHole(k / 100, k % 100);
        Assert.Equal((vertices, indices), (Mesh.VertexCount, Mesh.IndexCount));
        Assert.Equal(vertices, Mesh.Vertices.Distinct().Count());
    }

    [Fact]
    public void Two_cells_along_x_share_the_first_ones_top_and_right()
    {
        Tiles.DigHole(10, 10);
        Tiles.DigHole(11, 10);
        var first = Tiles.seaCreator!._dicVerticesInfo[new Vector3Int(10, 10, 0)].posIndexs;
        var second = Tiles.seaCreator._dicVerticesInfo[new Vector3Int(11, 10, 0)].posIndexs;
        // Corners run left, top, right, bottom. One step along x moves a diamond by (0.5, 0.25),
        // so the second cell's left falls on the first one's top and its bottom on the first one's
        // right.
        Assert.Equal((first[1], first[2]), (second[0], second[3]));
        // Lifted by the sea object, the diamond lies on its cell.
        var sea = Tiles.seaCreator.sea!.Transform;
        var centre = TilesManager.CellCentre(10, 10);
        var world = first.Select(i => sea.ToWorld(Mesh.Vertices[i])).ToArray();
        Assert.Equal(new Vector2(centre.X - 0.5f, centre.Y), new Vector2(world[0].X, world[0].Y));
        Assert.Equal(new Vector2(centre.X, centre.Y + 0.25f), new Vector2(world[1].X, world[1].Y));
        Assert.Equal(10f, world[0].Z);
    }

    [Fact]
    public void The_last_sea_cell_gone_leaves_an_empty_mesh()
    {
        Tiles.DigHole(10, 10);
        Assert.Equal(4, Mesh.VertexCount);
        Tiles.DrawGrass(10, 10);
        Assert.Equal((0, 0), (Mesh.VertexCount, Mesh.IndexCount));
        Assert.Empty(Tiles.Sea);
        // The sea object and its renderer outlive the last cell.
        Assert.Equal(-208, Tiles.seaCreator!.sea!.Get<MeshRenderer>()!.SortingOrder);
    }
}
