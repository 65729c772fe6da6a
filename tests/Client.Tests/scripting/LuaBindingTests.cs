/*
 * Checks the bridge between a Lua state and client classes in both directions: scripts using
 * registered types, and the client reading globals, calling script functions and holding them as
 * delegates. Each test gets its own world, log capture and LuaState; the constructor registers the
 * fixture types, then script text goes through Eval, Run or DoString and the results are compared.
 * Static fixture state such as Counter.Mode and Registry.Instance outlives a LuaState, so a test
 * that changes it has to restore it or be its only user. A second class registers Tween alone and
 * drives it through world steps.
 */
using Engine;
using Engine.Testing;
using Fixtures.Scripted;
using sluaAux;

namespace Client.Tests.Scripting;

public sealed class LuaBindingTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly LuaState _lua = new();

    public LuaBindingTests()
    {
        // Only the bare scene object is made here, with no Hub on it, because the first-use test
        // below asserts that no Hub exists before a script calls one.
        new SceneObject("Singleton");
        foreach (var t in new[] { typeof(Counter), typeof(Hub), typeof(Registry), typeof(Factory), typeof(Mood), typeof(BareScripted), typeof(EngineObject), typeof(SceneObject) })
        {
            // Mood carries no export attribute, unlike the fixture classes, so it is put on the
            // export list by hand before it is registered.
            if (t == typeof(Mood)) LuaExports.Add(t);
            _lua.Register(t);
        }
    }

    /// <summary>
    /// Takes things down in reverse order of creation, so the log and the world still exist while
    /// the Lua state closes.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Runs the expression as a chunk that returns it and hands back the first result: TryHalf(8)
    /// yields true and its half, and only true arrives here. Success is asserted first, so a script
    /// error shows the captured log instead of a puzzling value mismatch.
    /// </summary>
    private object? Eval(string expression)
    {
        var (ok, result) = _lua.DoString("return " + expression);
        Assert.True(ok, string.Join("\n", _log.Errors));
        return result;
    }

    /// <summary>
    /// For statements whose result does not matter; a failing script still fails the test with the
    /// logged errors.
    /// </summary>
    private void Run(string code)
    {
        var (ok, _) = _lua.DoString(code);
        Assert.True(ok, string.Join("\n", _log.Errors));
    }

    /// <summary>
    /// Numbers are expected as doubles even where the member returns an int or an enum: Swap(Calm)
    /// returns Angry, which is 5, so the script sees 5.0. An out parameter follows the return value
    /// as a further result, which is why select(2, ...) reads 4 from TryHalf(9), since 9 / 2 is 4
    /// in int arithmetic.
    /// </summary>
    [Theory]
    [InlineData("Fixtures.Scripted.Counter(4).Value", 4.0)]
    [InlineData("Fixtures.Scripted.Counter.New(2):Add(3)", 5.0)]
    [InlineData("Fixtures.Scripted.Counter().ReadOnlyTwice", 0.0)]
    [InlineData("Fixtures.Scripted.Counter.Twice(21)", 42.0)]
    [InlineData("Fixtures.Scripted.Counter.Mode", "idle")]
    [InlineData("Fixtures.Scripted.Counter.Join('-', 1, 2, 3)", "1-2-3")]   // a params array takes the arguments one by one
    [InlineData("Fixtures.Scripted.Counter.Join('-', 4)", "4")]
    [InlineData("Fixtures.Scripted.Counter.Join('-')", "")]
    // A table's sequence is an array parameter, also a params one; a lone table an object element takes stays one.
    [InlineData("Fixtures.Scripted.Counter.Values({ Fixtures.Scripted.Counter(1), Fixtures.Scripted.Counter(2) })", "1,2")]
    [InlineData("Fixtures.Scripted.Counter.Values({})", "")]
    [InlineData("Fixtures.Scripted.Counter.Values({ [1] = Fixtures.Scripted.Counter(3), x = 1 })", "3")]
    [InlineData("Fixtures.Scripted.Counter.Join('-', { 4, 5 })", "4-5")]
    [InlineData("Fixtures.Scripted.Counter.Items({ 1, 2 })", "1:LuaTable")]
    [InlineData("Fixtures.Scripted.Counter.Items({ 1 }, 2)", "2:LuaTable,Double")]
    [InlineData("Fixtures.Scripted.Counter():Describe('a')", "text a")]
    [InlineData("Fixtures.Scripted.Counter():Describe(2.5)", "number 2.5")]
    [InlineData("Fixtures.Scripted.Counter():Describe('a', 'b')", "two ab")]
    [InlineData("Fixtures.Scripted.Counter().Mood", 5.0)]
    [InlineData("Fixtures.Scripted.Counter():Swap(Fixtures.Scripted.Mood.Calm)", 5.0)]
    [InlineData("select(2, Fixtures.Scripted.Counter():TryHalf(9))", 4.0)]
    [InlineData("Fixtures.Scripted.Counter():TryHalf(8)", true)]
    [InlineData("Fixtures.Scripted.Hub:Greet('ann')", "hi ann")]
    [InlineData("Fixtures.Scripted.Hub.Version(3)", "v3")]
    [InlineData("Fixtures.Scripted.Factory.Sum(1, 2, 3.5)", 6.5)]
    [InlineData("BareScripted.Seven()", 7.0)]
    [InlineData("coroutine.wrap(function() local c = Fixtures.Scripted.Counter(1) coroutine.yield(c:Add(2)) end)()", 3.0)]
    [InlineData("coroutine.wrap(function() return Fixtures.Scripted.Counter():Describe('城镇 é') end)()", "text 城镇 é")]
    [InlineData("Fixtures.Scripted.Counter():Describe('城镇 é')", "text 城镇 é")]
    [InlineData("Fixtures.Scripted.Counter(1) == Fixtures.Scripted.Counter(1)", false)]
    [InlineData("Engine.EngineObject.Live == nil", false)]
    [InlineData("Fixtures.Scripted.Counter().Secret == nil", true)]
    [InlineData("Fixtures.Scripted.Counter().Hidden == nil", true)]
    [InlineData("Fixtures.Scripted.Counter().NoSuchThing == nil", true)]
    [InlineData("Fixtures.Scripted.Counter.NoSuchThing == nil", true)]
    [InlineData("Fixtures.Scripted.Counter().GetType == nil", true)]
    [InlineData("Fixtures.Scripted.Factory.MakeUnmarked().Value == nil", true)]
    [InlineData("tostring(Fixtures.Scripted.Factory.MakeUnmarked())", "unmarked")]
    [InlineData("Fixtures.Scripted.Unmarked == nil", true)]
    public void ExportedMembersWorkAndEverythingElseReadsAsNil(string expression, object expected) =>
        Assert.Equal(expected, Eval(expression));

    [Fact]
    public void PropertiesFieldsAndStaticsAreWrittenFromScripts()
    {
        var counter = new Counter();
        _lua["c"] = counter;
        _lua.DoString("c.Label = 'tag'; c.Value = 9; c.Ratio = 0.25; Fixtures.Scripted.Counter.Mode = 'busy'");
        Assert.Equal(("tag", 9, 0.25, "busy"), (counter.Label, counter.Value, counter.Ratio, Counter.Mode));
        // Mode is static and another test expects "idle", so the value is put back for whichever
        // test runs next.
        Counter.Mode = "idle";
    }

    /// <summary>
    /// Each row pairs a faulty statement with a fragment of its message. In c.Add(5) the 5 lands
    /// where the object belongs, hence the hint about the colon; 0/0 is NaN, which no Int32 element
    /// can hold.
    /// </summary>
    [Theory]
    [InlineData("c.ReadOnlyTwice = 1", "read-only")]
    [InlineData("c.Unknown = 1", "no member Unknown")]
    [InlineData("c.Secret = 1", "no member Secret")]
    [InlineData("c:Fail()", "counter broke")]
    [InlineData("c:Add('x')", "takes no 1 arguments")]
    [InlineData("c.Add(5)", "with ':'")]
    [InlineData("Fixtures.Scripted.Factory.Sum(1, 'x')", "argument 2 is no number")]
    [InlineData("Fixtures.Scripted.Counter.Values({ Fixtures.Scripted.Counter(1), 'x' })", "element 2: Counter expected, got string")]
    [InlineData("Fixtures.Scripted.Counter.Join('-', { 4, 0/0 })", "element 2: Int32 expected, got NaN")]
    public void ClientErrorsBecomeErrorsOfTheCallingScript(string statement, string message)
    {
        _lua["c"] = new Counter();
        // The pcall sits inside the script, so the chunk itself succeeds and the failure comes
        // back as text: "false " followed by the error. That is why ok must be true even though
        // the statement failed.
        var (ok, result) = _lua.DoString($"local ok, e = pcall(function() {statement} end) return tostring(ok) .. ' ' .. tostring(e)");
        Assert.True(ok);
        Assert.StartsWith("false ", (string)result!);
        Assert.Contains(message, (string)result!);
        // The error points at the script line that made the call.
        Assert.StartsWith("false [string \"chunk\"]:1: ", (string)result!);
    }

    [Fact]
    public void AnExMethodCalledWithAColonActsOnTheSingleInstanceMadeOnFirstUse()
    {
        // The first Touch returns 1 and the second 2, so the sum is 3 while Calls ends at 2. Both
        // numbers hold only while nothing else in the process touches the static Registry
        // instance.
        Assert.Equal(3.0, Eval("Fixtures.Scripted.Registry:Touch(1) + Fixtures.Scripted.Registry:Touch(1)"));
        Assert.Equal(2, Registry.Instance.Calls);
        // With a dot the first real argument sits where the ignored one is expected.
        var (ok, text) = _lua.DoString("return select(2, pcall(Fixtures.Scripted.Registry.Touch, 5))");
        Assert.True(ok);
        Assert.Contains("takes no 0 arguments", (string)text!);

        Assert.Null(SceneObject.FindFirst<Hub>());
        // Count is called just for its side effect: the colon call has to bring the Hub into
        // being, and the next line checks that the scene and getInstance agree on the same object.
        Eval("Fixtures.Scripted.Hub:Count()");
        Assert.Same(Hub.getInstance(), SceneObject.FindFirst<Hub>());
    }

    /// <summary>
    /// Whole doubles must print without a trailing ".0", which Lua versions with a separate integer
    /// subtype would add, and a value too large for a 64-bit integer falls back to exponent form.
    /// </summary>
    [Theory]
    [InlineData(1.0, "1")]
    [InlineData(-2.0, "-2")]
    [InlineData(0.0, "0")]
    [InlineData(1.5, "1.5")]
    [InlineData(1e20, "1e+20")]
    public void ClientDoublesPrintAsScriptsExpect(double value, string printed)
    {
        _lua["x"] = value;
        Assert.Equal(printed, Eval("tostring(x)"));
        // Repeats the check on a float computed in the script: Ratio is 1.0, so the product equals
        // x but is a fresh number, not the one the client stored.
        Assert.Equal(printed, Eval("tostring(Fixtures.Scripted.Counter.New().Ratio * x)"));
    }

    [Fact]
    public void ScriptNumbersReachTheClientAsDoubles()
    {
        _lua.DoString("i = 3 f = 3.5 s = 'x' b = true");
        // The casts are part of the test: unboxing to double throws if the integer literal 3
        // arrived as a boxed long.
        Assert.Equal((3.0, 3.5, "x", true), ((double)_lua["i"]!, (double)_lua["f"]!, (string)_lua["s"]!, (bool)_lua["b"]!));
        Assert.IsType<double>(_lua["i"]);
    }

    [Fact]
    public void ClientObjectsKeepTheirIdentity()
    {
        var counter = new Counter();
        _lua["c"] = counter;
        // rawequal bypasses any __eq metamethod, so true means that the very same userdata was
        // pushed both times.
        Assert.Equal(true, Eval("rawequal(c, c:Self())"));
        _lua["d"] = counter;
        Assert.Equal(true, Eval("rawequal(c, d)"));
        Assert.Same(counter, _lua["c"]);
        // Still one userdata after a collection while scripts hold it.
        _lua.DoString("keep = { [c] = 1 } collectgarbage() collectgarbage()");
        _lua["e"] = counter;
        // Table keys match by raw identity, so the lookup finds 1 only if pushing the counter
        // after the collections gives the userdata that was used as the key.
        Assert.Equal(1.0, Eval("keep[e]"));
    }

    [Fact]
    public void ADestroyedEngineObjectIsDetectableFromScripts()
    {
        var obj = new SceneObject("Doomed");
        _lua["o"] = obj;
        Assert.Equal(true, Eval("Engine.EngineObject.Live(o)"));
        // The script still holds o afterwards; Live has to report the destroyed state of the
        // object, not whether a reference exists.
        EngineObject.DestroyNow(obj);
        Assert.Equal(false, Eval("Engine.EngineObject.Live(o)"));
        Assert.Equal(false, Eval("Engine.EngineObject.Live(nil)"));
    }

    [Fact]
    public void AScriptFunctionGivesOneDelegateSoRemovingByFunctionWorks()
    {
        // h is a global so that later chunks can name the same function; the local H ends with
        // this chunk.
        Run("""
            seen = {}
            function h(t) seen[#seen + 1] = t end
            local H = Fixtures.Scripted.Hub
            H:Listen(h) H:Listen(h)
            """);
        var hub = Hub.getInstance()!;
        // Unlisten removes by delegate equality, so both pushes of h must give one delegate.
        // Remove drops a single entry, taking the list from two to one, and so "ping" is recorded
        // once.
        Assert.Same(hub.Handlers[0], hub.Handlers[1]);
        _lua.DoString("Fixtures.Scripted.Hub:Unlisten(h)");
        Assert.Single(hub.Handlers);
        hub.Fire("ping");
        Assert.Equal(1, _lua.GetTable("seen")!.Length);
        Assert.Equal("ping", _lua.GetTable("seen")![1]);
        // nil gives a null delegate.
        _lua.DoString("local c = Fixtures.Scripted.Counter() c.OnText = print c.OnText = nil counter = c");
        Assert.Null(((Counter)_lua["counter"]!).OnText);
        // A delegate read back gives the script function itself.
        _lua["c2"] = new Counter { OnText = hub.Handlers[0] };
        Assert.Equal(true, Eval("rawequal(c2.OnText, h)"));
    }

    [Fact]
    public void AnErrorInsideADelegateIsLoggedWithItsTracebackAndTheCallerGoesOn()
    {
        _lua.DoString("function bad(t) error('script broke on ' .. t) end");
        var bad = _lua.GetFunction("bad")!.ToDelegate<Action<string>>();
        bool after = false;
        bad("x");
        after = true;
        Assert.True(after);
        // The single logged error is checked before the second failing call below, so that call
        // cannot affect the count.
        var error = Assert.Single(_log.Errors);
        Assert.Contains("script broke on x", error);
        Assert.Contains("traceback:", error);
        // Calling the function directly must not throw either; a script error gives null.
        Assert.Null(_lua.GetFunction("bad")!.Call("y"));
    }

    [Fact]
    public void CallsFromABackgroundThreadAreRefusedAndNothingIsCalled()
    {
        _lua.DoString("calls = 0 function f() calls = calls + 1 return 1 end");
        var fn = _lua.GetFunction("f")!;
        var asFunc = fn.ToDelegate<Func<double>>();
        (object?, double) results = default;
        // Tries both ways into the script from the worker. f would return 1, so null and 0.0 show
        // that neither ran; Join makes the results readable on the main thread.
        var worker = new Thread(() => results = (fn.Call(), asFunc()));
        worker.Start();
        worker.Join();
        _world.Step(); // log lines of other threads arrive on the main thread
        Assert.Equal((null, 0.0), results);
        Assert.Equal(0.0, _lua["calls"]);
        Assert.Equal(2, _log.Errors.Count(e => e == "Can't call lua function in bg thread"));
    }

    [Fact]
    public void CallingAReferenceThatHoldsNoFunctionIsAClientError()
    {
        _lua.DoString("function f() end");
        var fn = _lua.GetFunction("f")!;
        fn.Dispose();
        var e = Assert.Throws<LuaException>(() => fn.Call());
        // Disposing released only this reference, so looking the global up again has to yield a
        // different, usable wrapper.
        Assert.Equal("Call invalid function.", e.Message);
        // The script function itself is still there, behind a new reference.
        Assert.NotSame(fn, _lua.GetFunction("f"));
    }

    [Fact]
    public void DelegatesPassArgumentsInOrderAndReturnResults()
    {
        _lua.DoString("function join(a, b, c) return a .. '|' .. tostring(b) .. '|' .. tostring(c) end");
        var join = _lua.GetFunction("join")!.ToDelegate<Func<string, double, bool, string>>();
        Assert.Equal("a|2|true", join("a", 2.0, true));
        var obj = new Counter();
        _lua.DoString("function same(o) return o end");
        Assert.Same(obj, _lua.GetFunction("same")!.ToDelegate<Func<Counter, Counter>>()(obj));
    }

    [Fact]
    public void TablesAreReadByLengthIndexKeyAndIteration()
    {
        _lua.DoString("t = { 'a', 'b', 'c', name = 'n', [10] = true } n = 5");
        var t = _lua.GetTable("t")!;
        // Length covers the sequence 1 to 3; the entry at key 10 lies beyond the gap and shows up
        // only in Pairs, which gives 3 + name + 10 = 5 entries. Its key arrives as the double
        // 10.0.
        Assert.Equal(3, t.Length);
        Assert.Equal(("b", "n", (object?)null), (t[2], t["name"], t[4]));
        var pairs = t.Pairs().ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(5, pairs.Count);
        Assert.Equal(true, pairs[10.0]);
        // A global of another type reads as null, just like a missing one: n is a number and t is
        // no function.
        Assert.Null(_lua.GetTable("n"));
        Assert.Null(_lua.GetFunction("t"));
        Assert.Null(_lua.GetTable("missing"));
        t["name"] = "m";
        Assert.Equal("m", Eval("t.name"));
    }

    [Fact]
    public void GlobalFunctionsAreCalledByName()
    {
        _lua.DoString("function add(a, b) return a + b end");
        // An int and a double can be mixed as arguments; the sum comes back as a double.
        Assert.Equal(5.0, _lua.CallGlobal("add", 2, 3.0));
        Assert.Null(_lua.CallGlobal("missing"));
    }
}

public sealed class TweenScriptTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly LuaState _lua = new();

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void AScriptStopsATweenWithoutItsCompletion()
    {
        // Tween must be on the export list without being added by hand, unlike Mood above.
        Assert.Contains(typeof(Tween), LuaExports.All());
        _lua.Register(typeof(Tween));
        float value = 0;
        bool done = false;
        var tween = Tweens.Run(() => value, v => value = v, 1f, 0.5f).WhenDone(() => done = true);
        _lua["tween"] = tween;
        var (ok, running) = _lua.DoString("local was = tween.IsRunning; tween:Stop(); return was");
        Assert.True(ok, string.Join("\n", _log.Errors));
        Assert.Equal(true, running);
        // Stepping on after the stop gives a tween that was still running the chance to move value
        // or call its completion. No step happens before Stop, so value must still be exactly 0.
        _world.Step(60);
        Assert.False(tween.IsRunning);
        Assert.False(done);
        Assert.Equal(0f, value);
    }
}
