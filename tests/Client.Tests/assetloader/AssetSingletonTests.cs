/*
 * Checks how a singleton manager gets its instance: an existing component is adopted wherever it
 * sits, otherwise one is added to the object named "Singleton", and a destroyed one is replaced
 * only after SingletonInit.
 */
using assetloader;
using Engine;
using Engine.Testing;

namespace Client.Tests.Assetloader;

public sealed class AssetSingletonTests : IDisposable
{
    /// <summary>
    /// Two types give two closed generic bases, each with its own statics, so adopting the first
    /// leaves the second untouched.
    /// </summary>
    private sealed class PlacedMgr : AssetSingleton<PlacedMgr> { }
    private sealed class MadeMgr : AssetSingleton<MadeMgr> { }

    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void AnInstanceIsAdoptedOrMadeOnTheHolderAndNotRemadeAfterItsDestructionUntilReset()
    {
        var placed = new SceneObject("Elsewhere").Add<PlacedMgr>();
        Assert.Same(placed, PlacedMgr.getInstance());

        Assert.Null(MadeMgr.getInstance());          // no holder yet: nothing, and a later call tries again
        var holder = new SceneObject("Singleton");
        var made = MadeMgr.getInstance();
        Assert.Same(holder, made!.Owner);
        Assert.Same(made, MadeMgr.getInstance());

        EngineObject.DestroyNow(made);
        Assert.Null(MadeMgr.getInstance());
        Assert.Empty(holder.GetAllInChildren<MadeMgr>());

        MadeMgr.SingletonInit();
        var again = MadeMgr.getInstance();
        Assert.NotNull(again);
        Assert.NotSame(made, again);
    }
}
