/*
 * Checks that LuaSvr makes client classes usable from Lua, by three routes. init spreads the work
 * over frames on a behaviour, so that test steps the world and compares frame numbers;
 * Registration is also stepped by hand to count its stages; RegisterAllNow does everything in one
 * call before a script uses the engine classes.
 */
using Engine;
using Engine.Testing;
using Fixtures.Scripted;
using sluaAux;

namespace Client.Tests.Scripting;

public sealed class LuaRegistrationTests : IDisposable
{
    /// <summary>
    /// An empty behaviour, there because init needs one to run on.
    /// </summary>
    private sealed class Runner : Behaviour { }

    private readonly TestWorld _world = new();
    private readonly LuaSvr _svr = new();

    public void Dispose()
    {
        _svr.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void RegistrationRunsAcrossFramesReportingPercentagesTo100ThenCompletesOnALaterFrame()
    {
        var ticks = new List<(int Percent, int Frame)>();
        int completedOn = -1;
        var runner = new SceneObject("Host").Add<Runner>();
        _svr.init(runner, p => ticks.Add((p, Time.FrameCount)), () => completedOn = Time.FrameCount);
        int total = LuaExports.All().Count;
        // Division rounded up, so a last, partly filled batch still counts as a frame.
        int frames = (total + LuaSvr.ClassesPerFrame - 1) / LuaSvr.ClassesPerFrame;

        // Two frames beyond the batches leave room for the completion, which comes after the last
        // report.
        _world.Step(frames + 2);

        Assert.True(frames >= 2, "the registration should need several frames");
        Assert.Equal(100, ticks[^1].Percent);
        // Equal to its own sorted order means that the percentage never goes down.
        Assert.Equal(ticks.Select(t => t.Percent).Order(), ticks.Select(t => t.Percent));
        // As many distinct frames as reports means no frame reported twice.
        Assert.Equal(ticks.Count, ticks.Select(t => t.Frame).Distinct().Count());
        Assert.True(completedOn > ticks[^1].Frame);
        Assert.True(_svr.inited);
        Assert.Equal(true, _svr.luaState.DoString("return Engine.SceneObject ~= nil and Engine.Time ~= nil and Engine.EngineLog ~= nil").Result);
    }

    /// <summary>
    /// The figures follow from four classes a frame, with percentages cut to whole numbers: 6
    /// classes give 4/6 = 66 and then 100. An empty list still reports 100 once.
    /// </summary>
    [Theory]
    [InlineData(0, new int[] { 100 })]
    [InlineData(3, new int[] { 100 })]
    [InlineData(6, new int[] { 66, 100 })]
    [InlineData(12, new int[] { 33, 66, 100 })]
    public void ProgressIsWholePercentagesEndingWith100(int count, int[] expected)
    {
        var pool = new[] { typeof(Counter), typeof(Hub), typeof(Registry), typeof(Factory), typeof(EngineObject), typeof(SceneObject),
            typeof(Transform), typeof(Time), typeof(EngineLog), typeof(Color), typeof(Component), typeof(Behaviour) };
        var ticks = new List<int>();
        bool completed = false;
        var steps = _svr.Registration(ticks.Add, () => completed = true, pool.Take(count).ToList());
        int frames = 0;
        while (steps.MoveNext()) frames++;
        Assert.Equal(expected, ticks);
        Assert.True(completed);
        // Max covers the empty list, which takes one step although the division gives 0.
        Assert.Equal(Math.Max(1, (count + LuaSvr.ClassesPerFrame - 1) / LuaSvr.ClassesPerFrame), frames);
    }

    [Fact]
    public void EngineClassesAreUsableOnceRegistered()
    {
        _svr.RegisterAllNow();
        var lua = _svr.luaState;
        // The object is looked up again by name, so the 2 comes from the scene and not from the
        // script's own variable.
        var (ok, result) = lua.DoString("""
            local o = Engine.SceneObject('Made by script')
            o.Transform.LocalPosition = System.Numerics.Vector3(1, 2, 3)
            local c = Engine.Color(1, 0.5, 0)
            Engine.EngineLog.Information('from script ' .. tostring(c.A))
            return Engine.SceneObject.Find('Made by script').Transform.LocalPosition.Y
            """);
        Assert.True(ok);
        Assert.Equal(2.0, result);
    }
}
