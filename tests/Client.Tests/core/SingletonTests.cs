/*
 * Tests when Singleton.getInstance finds, makes or refuses an instance. It returns null until an
 * object called Singleton exists, takes a component already in the scene before adding one to that
 * holder, and makes no more once an instance has been destroyed. DoomedManager is ended by two
 * tests, so that state must not outlast a test's TestWorld.
 */
using Engine;
using Engine.Testing;
using Utils;

namespace Client.Tests.Core;

public sealed class SingletonTests : IDisposable
{
    private sealed class FirstManager : Singleton<FirstManager> { }
    private sealed class PlacedManager : Singleton<PlacedManager> { }
    private sealed class DoomedManager : Singleton<DoomedManager> { }

    private sealed class SelfReachingManager : Singleton<SelfReachingManager>
    {
        public SelfReachingManager? SeenWhileWaking;
        /// <summary>
        /// Calls getInstance while the outer getInstance is still creating this component, so the
        /// instance must be known before waking finishes; otherwise a second one would be added.
        /// </summary>
        protected override void OnWake() => SeenWhileWaking = getInstance();
    }

    private sealed class OwnEndManager : Singleton<OwnEndManager>
    {
        protected override void OnDestroyed() { } // replaces the base's handling
    }

    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void BeforeTheHolderExistsNothingIsCreatedAndALaterCallCreatesOnIt()
    {
        // Asking too early is harmless: the null is not remembered, and the same call succeeds
        // once the holder exists.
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
        // The holder exists and could have taken a new component, so its absence shows that the
        // search of the scene comes first.
        Assert.Null(holder.Get<PlacedManager>());
    }

    [Fact]
    public void AfterAnyInstanceIsDestroyedNoneIsMadeAgain()
    {
        var holder = new SceneObject("Singleton");
        DoomedManager first = DoomedManager.getInstance()!;

        EngineObject.DestroyNow(first);

        Assert.Null(DoomedManager.getInstance());
        // Looks at the holder too, in case a component was added although null was returned.
        Assert.Null(holder.Get<DoomedManager>());
    }

    [Fact]
    public void AStraySecondComponentDestroyedAlsoEndsTheType()
    {
        var holder = new SceneObject("Singleton");
        DoomedManager kept = DoomedManager.getInstance()!;
        DoomedManager stray = new SceneObject("Stray").Add<DoomedManager>();

        // The instance in use is not touched here; the loss of the other component is enough to
        // end creation for the type.
        EngineObject.DestroyNow(stray);

        Assert.True(EngineObject.Live(kept));
        Assert.Same(kept, DoomedManager.getInstance()); // the live instance stays; only creation is over
        EngineObject.DestroyNow(kept);
        Assert.Null(DoomedManager.getInstance());
        Assert.Null(holder.Get<DoomedManager>());
    }

    [Fact]
    public void A_manager_reaching_itself_while_it_wakes_gets_the_one_being_made()
    {
        var holder = new SceneObject("Singleton");

        SelfReachingManager made = SelfReachingManager.getInstance()!;

        Assert.Same(made, made.SeenWhileWaking);
        Assert.Single(holder.Components.OfType<SelfReachingManager>());
    }

    [Fact]
    public void A_manager_with_its_own_destruction_handling_is_never_marked_destroyed()
    {
        var holder = new SceneObject("Singleton");
        // The override does not call the base, so the end is not recorded and the next getInstance
        // makes a new component on the same holder.
        EngineObject.DestroyNow(OwnEndManager.getInstance()!);

        OwnEndManager? again = OwnEndManager.getInstance();

        Assert.NotNull(again);
        Assert.Same(holder, again!.Owner);
    }
}
