using Engine;

namespace Desktop.Tests;

/// <summary>The sample town's locked areas as its first build shows them.</summary>
public sealed class SampleSceneryTests
{
    [Fact]
    public void Every_locked_area_shows_its_model_at_the_first_build_and_only_those_next_to_the_town_their_sign()
    {
        using var town = new SampleTown();
        town.Enter();
        var tiles = TilesManager.getInstance()!;
        // The base map's locks (the one being unlocked shows the works instead): the first cell of each model asks
        // the scripts for it, the others take copies from its pool.
        foreach (var (x, y, near) in new[] { (54, 46, false), (54, 48, true), (44, 52, false), (46, 52, true) })
        {
            var scenery = tiles.GetTile(x, y)!.SceneItemParent;
            Assert.True(scenery is not null && scenery.IsActiveInHierarchy, $"scenery at {x},{y}");
            Assert.Contains(scenery.GetAllInChildren<SpriteRenderer>(), r => r.Sprite is not null && r.Owner.Name == "trees");
            Assert.Equal(near, scenery.Transform.Find("sign")!.Owner.IsActiveInHierarchy);
        }
        Assert.Empty(town.Log.Errors);
    }
}
