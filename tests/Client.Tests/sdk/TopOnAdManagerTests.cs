using System.Reflection;
using Engine.Testing;
using sdk;

namespace Client.Tests.Sdk;

/// <summary>The empty ad facade: its defaults, its queries after every operation, and the bounded event queue.</summary>
public sealed class TopOnAdManagerTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static IEnumerable<MethodInfo> Statics() =>
        typeof(TopOnAdManager).GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly);

    private static void AssertNothingReady()
    {
        foreach (var query in Statics().Where(m => m.GetParameters().Length == 0 && m.ReturnType == typeof(bool)))
            Assert.False((bool)query.Invoke(null, null)!, query.Name);
        foreach (var query in Statics().Where(m => m.GetParameters().Length == 0 && m.ReturnType == typeof(string)))
            Assert.Equal("", (string)query.Invoke(null, null)!);
        Assert.Equal(0f, TopOnAdManager.feddGetWidth());
        Assert.Equal(0f, TopOnAdManager.feddGetHeight());
    }

    private static string[] Queued()
    {
        lock (TopOnAdManager.msgList) return TopOnAdManager.msgList.ToArray();
    }

    [Fact]
    public void EveryQueryIsNotReadyBeforeAndAfterEachOperation()
    {
        Assert.Equal((2, true, 30, 30, false, ""), (TopOnAdManager.sendType, TopOnAdManager.isTopOn, TopOnAdManager.timeOut,
            TopOnAdManager.intervalT, TopOnAdManager.isOFM, TopOnAdManager.userId));
        AssertNothingReady();
        var operations = Statics().Where(m => m.ReturnType == typeof(void) && m.Name != nameof(TopOnAdManager.callBack)).ToList();
        Assert.Equal(26, operations.Count);
        foreach (var operation in operations)
        {
            object?[] args = operation.GetParameters().Select(p => p.ParameterType == typeof(string) ? "x" : Activator.CreateInstance(p.ParameterType)).ToArray();
            operation.Invoke(null, args);
            AssertNothingReady();
        }
        Assert.Empty(Queued());
    }

    [Fact]
    public void TheQueueKeepsEveryTextUpToItsBoundThenDropsTheOldest()
    {
        TopOnAdManager.callBack("e");
        TopOnAdManager.callBack("e");
        Assert.Equal(["e", "e"], Queued());

        for (int i = 1; i <= 1500; i++) TopOnAdManager.callBack("m" + i);
        var kept = Queued();
        Assert.Equal(1024, kept.Length);
        Assert.Equal("m477", kept[0]);
        Assert.Equal("m1500", kept[^1]);
    }

    [Fact]
    public void EightThreadsQueueingAtOnceLeaveExactlyTheBound()
    {
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 1000; i++) TopOnAdManager.callBack(t + ":" + i);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(1024, Queued().Length);
    }
}
