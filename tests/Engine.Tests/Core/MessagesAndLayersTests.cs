/*
 * Checks two lookups by name: messages sent to behaviours by object and method name, and the table
 * that maps layer names to numbers. Posted messages wait in a queue until a Step delivers them,
 * whereas SendMessageToComponents acts at once on one object. The layer tests read the table
 * through a live TestWorld, since its configuration decides the names.
 */
using Engine.Testing;

namespace Engine.Tests.Core;

public class EngineMessagesTests
{
    /// <summary>
    /// OnNativeResult is private on purpose: delivery finds it by name regardless of access.
    /// Explode stands for a receiver that exists but fails.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        private void OnNativeResult(string text) => Got.Add(text);
        public void Explode(string text) => throw new InvalidOperationException("receiver failed");
    }

    [Fact]
    public void PostedFromAnotherThreadArrivesAtTheNextQueuePhase()
    {
        using var world = new TestWorld();
        var r = new SceneObject("Listener").Add<Receiver>();
        var poster = new Thread(() => EngineMessages.Post("Listener", "OnNativeResult", "paid"));
        poster.Start();
        // Joining guarantees that the post is complete, so the empty list below means queued
        // rather than not yet sent.
        poster.Join();
        Assert.Empty(r.Got);
        world.Step();
        Assert.Equal(["paid"], r.Got);
        // A second frame must not deliver the message again.
        world.Step();
        Assert.Equal(["paid"], r.Got);
    }

    /// <summary>
    /// One row for each way to fail: no such object, no such method, and a method that throws. In
    /// each case Step returns normally and the reason ends up in the error log.
    /// </summary>
    [Theory]
    [InlineData("Nobody", "OnNativeResult", "no active object named 'Nobody'")]
    [InlineData("Listener", "Missing", "method 'Missing'")]
    [InlineData("Listener", "Explode", "receiver failed")]
    public void UndeliverableMessagesAreLoggedNeverThrown(string target, string method, string logged)
    {
        using var world = new TestWorld();
        using var log = new LogCapture();
        new SceneObject("Listener").Add<Receiver>();
        EngineMessages.Post(target, method, "x");
        world.Step();
        Assert.Contains(log.Errors, e => e.Contains(logged));
    }

    [Fact]
    public void SendMessageToComponentsReachesEveryBehaviourWithTheMethod()
    {
        using var world = new TestWorld();
        var o = new SceneObject("Both");
        var a = o.Add<Receiver>();
        var b = o.Add<Receiver>();
        o.Add<LedgerBehaviour>();
        o.SendMessageToComponents("OnNativeResult", "hi");
        Assert.Equal(["hi"], a.Got);
        Assert.Equal(["hi"], b.Got);
    }
}

public class LayersTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("SceneUI", 8)]
    [InlineData("Builds", 9)]
    [InlineData("Ruins", 10)]
    [InlineData("Roles", 11)]
    [InlineData("SeaHorizontal", 12)]
    [InlineData("NoSuchLayer", -1)]
    [InlineData("", -1)]
    public void DefaultTable(string name, int number)
    {
        using var world = new TestWorld();
        Assert.Equal(number, Layers.NameToNumber(name));
        if (number >= 0) Assert.Equal(name, Layers.NumberToName(number));
    }

    /// <summary>
    /// The two values sit just outside the valid range 0 to 31. The setter logs and keeps the old
    /// layer 9 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void ALayerOutsideTheTableIsRefusedWithItsOwnError(int layer)
    {
        using var world = new TestWorld();
        using var log = new LogCapture();
        var o = new SceneObject("Sea") { Layer = 9 };
        o.Layer = layer;
        Assert.Equal(9, o.Layer);
        Assert.True(log.Has(LogKind.Error, $"Layer {layer} refused for 'Sea'"));
        Assert.Equal("", Layers.NumberToName(layer));
    }

    [Fact]
    public void MasksAndAConfiguredTable()
    {
        using (var world = new TestWorld())
        {
            // Each name sets the bit of its number: 32 + 256 = 288. An unknown name adds no bit,
            // as the next line shows.
            Assert.Equal((1 << 5) | (1 << 8), Layers.Mask("UI", "SceneUI"));
            Assert.Equal(1 << 5, Layers.Mask("UI", "Unknown"));
        }
        // The position in the array is the layer number, so Top is 2. The configured list replaces
        // the default one as a whole, which is why UI is gone.
        using (var world = new TestWorld(c => c.LayerNames = ["Base", "", "Top"]))
        {
            Assert.Equal(2, Layers.NameToNumber("Top"));
            Assert.Equal(-1, Layers.NameToNumber("UI"));
        }
        using (var world = new TestWorld())
            Assert.Equal(5, Layers.NameToNumber("UI"));   // the next player starts on the default table
        // 33 names are one more than the 32 layers. The failed constructor must also leave no
        // current player behind, or the next world would be refused.
        Assert.Throws<ArgumentException>(() => new TestWorld(c => c.LayerNames = new string[33]));
        Assert.Null(EnginePlayer.Current);
    }
}
