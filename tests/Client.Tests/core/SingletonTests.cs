using Engine;
using Engine.Testing;
using Utils;

namespace Client.Tests.Core;

public sealed class SingletonTests : IDisposable
{
    private sealed class FirstManager : Singleton<FirstManager> { }
    private sealed class PlacedManager : Singleton<PlacedManager> { }
    private sealed class DoomedManager : Singleton<DoomedManager> { }

    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void BeforeTheHolderExistsNothingIsCreatedAndALaterCallCreatesOnIt()
    {
        Assert.Null(FirstManager.getInstance());
        Assert.Null(SceneObject.FindFirst<FirstManager>());

        var holder = new SceneObject("Singleton");
        FirstManager? made = FirstManager.getInstance();

        Assert.NotNull(made);
        Assert.Same(holder, made!.Owner);
        Assert.True(made.HasWoken); // waking runs inside the creating call
        Assert.Same(made, FirstManager.getInstance());
    }

    [Fact]
    public void AManagerPlacedInTheSceneIsAdoptedInsteadOfAdded()
    {
        var holder = new SceneObject("Singleton");
        PlacedManager placed = new SceneObject("Placed").Add<PlacedManager>();

        Assert.Same(placed, PlacedManager.getInstance());
        Assert.Null(holder.Get<PlacedManager>());
    }

    [Fact]
    public void AfterAnyInstanceIsDestroyedNoneIsMadeAgain()
    {
        var holder = new SceneObject("Singleton");
        DoomedManager first = DoomedManager.getInstance()!;

        EngineObject.DestroyNow(first);

        Assert.Null(DoomedManager.getInstance());
        Assert.Null(holder.Get<DoomedManager>());
    }

    [Fact]
    public void AStraySecondComponentDestroyedAlsoEndsTheType()
    {
        var holder = new SceneObject("Singleton");
        DoomedManager kept = DoomedManager.getInstance()!;
        DoomedManager stray = new SceneObject("Stray").Add<DoomedManager>();

        EngineObject.DestroyNow(stray);

        Assert.True(EngineObject.Live(kept));
        Assert.Same(kept, DoomedManager.getInstance()); // the live instance stays; only creation is over
        EngineObject.DestroyNow(kept);
        Assert.Null(DoomedManager.getInstance());
        Assert.Null(holder.Get<DoomedManager>());
    }
}
