/*
 * Measures what the script binding costs per member access or call, by running the same small
 * operation through the binding and through hand-written C functions. Setup registers Probe and
 * the raw functions, then generates one bound and one raw script loop for each entry in Cases. The
 * loops are kept as delegates in _loops, and each benchmark only picks one by name through Run. A
 * separate pair, in the category "frame", moves and recolours 200 scene objects from C# and from
 * script. The script state is static because the raw functions use it, so it must be assigned
 * before any loop runs.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Engine.Testing;
using KeraLua;
using sluaAux;

namespace Bench;

/// <summary>
/// A script reading and writing members of an exported class and calling its methods, each against a raw C function
/// (registered with KeraLua, held in a local) doing the same work: the object read from its userdata through the
/// binding's own lookup, the member read or written, the result pushed as the binding pushes it. Figures per operation
/// (each script loop makes 100).
/// </summary>
[MemoryDiagnoser]
// Fifteen iterations, as for the other script-border benchmarks; run without --job, which would add a second job.
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaMemberBenchmarks
{
    /// <summary>
    /// Serves both as the loop count passed by Run and as OperationsPerInvoke. The two must agree,
    /// or the figures per operation would be scaled wrongly.
    /// </summary>
    private const int Ops = 100;

    [CustomLuaClass]
    public sealed class Probe
    {
        public double Value { get; set; }
        public string Text { get; set; } = "building";
        public Probe? Other { get; set; }
        public Vector3 Spot { get; set; } = new(1, 2, 3);
        /// <summary>
        /// Returns the new running total, not the argument: from Value 5, Add(1) stores and returns
        /// 6. The total carries over from one loop to the next.
        /// </summary>
        public double Add(double n) => Value += n;
        public static double Twice(double n) => 2 * n;
        /// <summary>
        /// The overloads differ only in the kind of their one argument, so a call from script has
        /// to be resolved by inspecting it. Each adds a different amount: the number itself, the
        /// text's length, the vector's X, or 1 for a Probe.
        /// </summary>
        public double Mix(double n) => Value += n;
        public double Mix(string s) => Value += s.Length;
        public double Mix(Vector3 v) => Value += v.X;
        public double Mix(Probe p) => Value += 1;
        public void Move(Vector3 v) => Spot = v;
    }

    /// <summary>
    /// Read by the raw functions when they are called, not when the table below is built, so
    /// assigning it in Setup is early enough.
    /// </summary>
    private static LuaState _state = null!;
    private static Probe _probe = null!;
    private TestWorld? _world;
    private LuaSvr? _svr;
    /// <summary>
    /// Keyed by side and case name, for example "bound_numberRead" and "raw_numberRead".
    /// </summary>
    private readonly Dictionary<string, Action<double>> _loops = new();

    // Raw peers: the same reads, writes and pushes as the binding, without its dispatch.
    private static readonly Dictionary<string, KeraLua.LuaFunction> Raw = new()
    {
        ["rawGetValue"] = h => { var l = Lua.FromIntPtr(h); var p = (Probe)_state.ObjectAt(l, 1)!; LuaState.PushNumber(l, p.Value); return 1; },
        ["rawSetValue"] = h => { var l = Lua.FromIntPtr(h); var p = (Probe)_state.ObjectAt(l, 1)!; p.Value = l.ToNumber(2); return 0; },
        ["rawGetText"] = h => { var l = Lua.FromIntPtr(h); var p = (Probe)_state.ObjectAt(l, 1)!; _state.PushText(l, p.Text); return 1; },
        ["rawSetText"] = h => { var l = Lua.FromIntPtr(h); var p = (Probe)_state.ObjectAt(l, 1)!; p.Text = l.ToString(2, false); return 0; },
        ["rawGetOther"] = h => { var l = Lua.FromIntPtr(h); var p = (Probe)_state.ObjectAt(l, 1)!; _state.Push(l, p.Other); return 1; },
        ["rawSetOther"] = h => { var l = Lua.FromIntPtr(h); var p = (Probe)_state.ObjectAt(l, 1)!; p.Other = _state.ObjectAt(l, 2) as Probe; return 0; },
        ["rawGetSpot"] = h => { var l = Lua.FromIntPtr(h); var p = (Probe)_state.ObjectAt(l, 1)!; _state.PushValue(l, p.Spot); return 1; },
        ["rawSetSpot"] = h =>
        {
            // The handle is the Lua state of the call. Argument 1 is the object and argument 2 the
            // new value, in the order the script statement passes them.
            var l = Lua.FromIntPtr(h);
            var p = (Probe)_state.ObjectAt(l, 1)!;
            // An argument that cannot be read as a Vector3 leaves Spot as it was.
            if (_state.TryValueAt(l, 2, out Vector3 v)) p.Spot = v;
            // The returned number tells Lua how many results were pushed: 0 for a write, 1 for the
            // functions that hand back a value.
            return 0;
        },
        ["rawAdd"] = h => { var l = Lua.FromIntPtr(h); var p = (Probe)_state.ObjectAt(l, 1)!; LuaState.PushNumber(l, p.Add(l.ToNumber(2))); return 1; },
        ["rawTwice"] = h => { var l = Lua.FromIntPtr(h); LuaState.PushNumber(l, Probe.Twice(l.ToNumber(1))); return 1; },
        ["rawMove"] = h =>
        {
            var l = Lua.FromIntPtr(h);
            var p = (Probe)_state.ObjectAt(l, 1)!;
            // Goes through the method instead of the property, so that the raw side also pays for
            // the call to Move.
            if (_state.TryValueAt(l, 2, out Vector3 v)) p.Move(v);
            return 0;
        },
        // The raw peer of the overload choice tells the kind of its one argument, as the binding must.
        ["rawMix"] = h =>
        {
            var l = Lua.FromIntPtr(h);
            var p = (Probe)_state.ObjectAt(l, 1)!;
            // Numbers and strings are told apart by their Lua type alone. Everything else is first
            // tried as a Vector3 and taken as a Probe only if that fails, so v (4, 5, 6) adds 4
            // and q adds 1.
            double r = l.Type(2) switch
            {
                LuaType.Number => p.Mix(l.ToNumber(2)),
                LuaType.String => p.Mix(l.ToString(2, false)),
                _ => _state.TryValueAt(l, 2, out Vector3 v) ? p.Mix(v) : p.Mix((Probe)_state.ObjectAt(l, 2)!),
            };
            LuaState.PushNumber(l, r);
            return 1;
        },
    };

    // name: (binding statement, raw statement); "o" is the probe, "v" a Vector3, "q" a second probe.
    private static readonly (string Name, string Bound, string Raw)[] Cases =
    [
        ("numberRead", "x = o.Value", "x = rawGetValue(o)"),
        ("numberWrite", "o.Value = i", "rawSetValue(o, i)"),
        ("textRead", "x = o.Text", "x = rawGetText(o)"),
        ("textWrite", "o.Text = 'building'", "rawSetText(o, 'building')"),
        ("objectRead", "x = o.Other", "x = rawGetOther(o)"),
        ("objectWrite", "o.Other = q", "rawSetOther(o, q)"),
        ("vectorRead", "x = o.Spot", "x = rawGetSpot(o)"),
        ("vectorWrite", "o.Spot = v", "rawSetSpot(o, v)"),
        ("instanceCall", "x = o:Add(1)", "x = rawAdd(o, 1)"),
        ("staticCall", "x = P.Twice(i)", "x = rawTwice(i)"),
        ("valueArgCall", "o:Move(v)", "rawMove(o, v)"),
        ("overloadNumber", "x = o:Mix(1)", "x = rawMix(o, 1)"),
        ("overloadVector", "x = o:Mix(v)", "x = rawMix(o, v)"),
        ("overloadObject", "x = o:Mix(q)", "x = rawMix(o, q)"),
    ];

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        _svr = new LuaSvr();
        _svr.RegisterAllNow();
        _state = _svr.luaState;
        // Must come before the script below, which looks the class up by its full name to fill P.
        _state.Register(typeof(Probe));
        // The inner probe gives the object read something to return. It is also the script's q, so
        // the object write stores the reference that is already there.
        _probe = new Probe { Other = new Probe() };
        _state["o"] = _probe;
        _state["q"] = _probe.Other;
        // Lua holds only a native pointer to each function. The static table keeps the delegates
        // reachable, so the garbage collector cannot remove them while the script may still call
        // them.
        foreach (var (name, fn) in Raw) _state.RawState.Register(name, fn);
        var script = new System.Text.StringBuilder("P = Bench.LuaMemberBenchmarks.Probe v = System.Numerics.Vector3(4, 5, 6)\n");
        foreach (var (name, bound, raw) in Cases)
        {
            // The right-hand names are the globals, copied into locals so that the loop does not
            // pay for global lookups. x starts as nil and takes the results; for numberRead the
            // loop body becomes x = o.Value.
            script.Append($"function bound_{name}(n) local o, q, v, P, x = o, q, v, P for i = 1, n do {bound} end end\n");
            // Same shape as the bound loop, with the raw function held in a local in place of P,
            // so that the two sides differ only in the statement under test.
            script.Append($"function raw_{name}(n) local o, q, v, {RawName(raw)}, x = o, q, v, {RawName(raw)} for i = 1, n do {raw} end end\n");
        }
        var (ok, _) = _state.DoString(script.ToString());
        // One syntax error in a generated statement would leave all the loops undefined, so setup
        // stops here.
        if (!ok) throw new InvalidOperationException("The benchmark script did not run.");
        foreach (var (name, _, _) in Cases)
            foreach (var side in new[] { "bound_", "raw_" })
            {
                // A delegate taking the loop count, so that a benchmark crosses into the script
                // once per 100 operations.
                _loops[side + name] = _state.GetFunction(side + name)!.ToDelegate<Action<double>>();
                _loops[side + name](Ops);   // compiled calls and accessors are made on first use
            }
        SetUpMovers();
    }

    /// <summary>
    /// Cuts the function name out of a raw statement: "x = rawGetValue(o)" skips four characters
    /// and gives "rawGetValue", while "rawSetValue(o, i)" starts at 0 and gives "rawSetValue". The
    /// statement must contain an opening parenthesis, or the range is invalid and throws.
    /// </summary>
    private static string RawName(string statement)
    {
        int start = statement.StartsWith("x = ", StringComparison.Ordinal) ? 4 : 0;
        return statement[start..statement.IndexOf('(')];
    }

    private const int Movers = 200;
    /// <summary>
    /// The C# frame uses these arrays, and the script tables hold the same objects. Both benchmarks
    /// therefore continue from the positions and colours the other left.
    /// </summary>
    private readonly Transform[] _transforms = new Transform[Movers];
    private readonly ComponentData[] _data = new ComponentData[Movers];
    private Action<double> _luaLoop = null!;

    /// <summary>200 scene objects, each with a position to move and a colour to set, reached by the script through tables.</summary>
    private void SetUpMovers()
    {
        _state.DoString("movers, colours = {}, {}");
        for (int i = 0; i < Movers; i++)
        {
            var go = new SceneObject("Mover" + i);
            _transforms[i] = go.Transform;
            _data[i] = ComponentData.Get(go);
            // The globals t and d only carry the two objects into the script, which appends them
            // to its tables and clears them again. C# index 0 lands at Lua index 1.
            _state["t"] = go.Transform;
            _state["d"] = _data[i];
            _state.DoString("movers[#movers + 1] = t colours[#colours + 1] = d t, d = nil, nil");
        }
        // Reads the position, changes the copy and assigns it back, because LocalPosition is a
        // value and changing p alone would not move the object. The colour takes the same route.
        var (ok, _) = _state.DoString("""
            function luaLoop(dt)
              local movers, colours = movers, colours
              for i = 1, #movers do
                local t = movers[i]
                local p = t.LocalPosition
                p.X = p.X + dt
                t.LocalPosition = p
                local d = colours[i]
                local c = d.color
                c.R = 1 - c.R
                d.color = c
              end
            end
            """);
        if (!ok) throw new InvalidOperationException("The frame script did not run.");
        _luaLoop = _state.GetFunction("luaLoop")!.ToDelegate<Action<double>>();
        // Runs once in setup, so that first-use work in the binding is not measured.
        _luaLoop(0.016);
    }

    /// <summary>
    /// This pair sets no OperationsPerInvoke, so its figures are for a whole frame of 200 objects,
    /// unlike the member benchmarks below.
    /// </summary>
    [Benchmark(Baseline = true, Description = "C#: 200 moves through LocalPosition, 200 colours"), BenchmarkCategory("frame")]
    public void FrameInCSharp()
    {
        for (int i = 0; i < Movers; i++)
        {
            var t = _transforms[i];
            var p = t.LocalPosition;
            p.X += 0.016f;
            t.LocalPosition = p;
            var d = _data[i];
            var c = d.color;
            // Flips red between two values, for example 1, 0, 1, so that repeated frames stay in
            // range however long the run lasts.
            d.color = c with { R = 1 - c.R };
        }
    }

    [Benchmark(Description = "luaLoop(dt): the same 200 moves and colours"), BenchmarkCategory("frame")]
    public void FrameInScript() => _luaLoop(0.016);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The script side goes first, while the world that its tables refer to still exists.
        _svr?.Dispose();
        _world?.Dispose();
    }

    /// <summary>
    /// The dictionary lookup and the delegate call happen once per 100 operations and are the same
    /// for both sides. A name with no matching entry in Cases throws here.
    /// </summary>
    private void Run(string name) => _loops[name](Ops);

    /// <summary>
    /// The benchmarks come in pairs sharing a category, with the raw one as baseline, so that each
    /// ratio compares the binding with its own raw peer. A new case needs an entry in Cases, a raw
    /// function and such a pair.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Ops, Description = "raw: number read"), BenchmarkCategory("number read")] public void RawNumberRead() => Run("raw_numberRead");
    [Benchmark(OperationsPerInvoke = Ops, Description = "o.Value"), BenchmarkCategory("number read")] public void NumberRead() => Run("bound_numberRead");
    [Benchmark(Baseline = true, OperationsPerInvoke = Ops, Description = "raw: number write"), BenchmarkCategory("number write")] public void RawNumberWrite() => Run("raw_numberWrite");
    [Benchmark(OperationsPerInvoke = Ops, Description = "o.Value = i"), BenchmarkCategory("number write")] public void NumberWrite() => Run("bound_numberWrite");
    [Benchmark(Baseline = true, OperationsPerInvoke = Ops, Description = "raw: text read"), BenchmarkCategory("text read")] public void RawTextRead() => Run("raw_textRead");
    [Benchmark(OperationsPerInvoke = Ops, Description = "o.Text"), BenchmarkCategory("text read")] public void TextRead() => Run("bound_textRead");
    [Benchmark(Baseline = true, OperationsPerInvoke = Ops, Description = "raw: text write"), BenchmarkCategory("text write")] public void RawTextWrite() => Run("raw_textWrite");
    [Benchmark(OperationsPerInvoke = Ops, Description = "o.Text = 'building'"), BenchmarkCategory("text write")] public void TextWrite() => Run("bound_textWrite");
    [Benchmark(Baseline = true, OperationsPerInvoke = Ops, Description = "raw: object read"), BenchmarkCategory("object read")] public void RawObjectRead() => Run("raw_objectRead");
    [Benchmark(OperationsPerInvoke = Ops, Description = "o.Other"), BenchmarkCategory("object read")] public void ObjectRead() => Run("bound_objectRead");
    [Benchmark(Baseline = true, OperationsPerInvoke = Ops, Description = "raw: object write"), BenchmarkCategory("object write")] public void RawObjectWrite() => Run("raw_objectWrite");
    [Benchmark(OperationsPerInvoke = Ops, Description = "o.Other = q"), BenchmarkCategory("object write")] public void ObjectWrite() => Run("bound_objectWrite");
    /// <summary>
    /// After setup Spot holds (4, 5, 6) instead of its initial value, because the vector write loop
    /// has already run once.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Ops, Description = "raw: Vector3 read"), BenchmarkCategory("Vector3 read")] public void RawVectorRead() => Run("raw_vectorRead");
    [Benchmark(OperationsPerInvoke = Ops, Description = "o.Spot"), BenchmarkCategory("Vector3 read")] public void VectorRead() => Run("bound_vectorRead");
    [Benchmark(Baseline = true, OperationsPerInvoke = Ops, Description = "raw: Vector3 write"), BenchmarkCategory("Vector3 write")] public void RawVectorWrite() => Run("raw_vectorWrite");
    [Benchmark(OperationsPerInvoke = Ops, Description = "o.Spot = v"), BenchmarkCategory("Vector3 write")] public void VectorWrite() => Run("bound_vectorWrite");
    [Benchmark(Baseline = true, OperationsPerInvoke = Ops, Description = "raw: instance call"), BenchmarkCategory("instance call")] public void RawInstanceCall() => Run("raw_instanceCall");
    [Benchmark(OperationsPerInvoke = Ops, Description = "o:Add(1)"), BenchmarkCategory("instance call")] public void InstanceCall() => Run("bound_instanceCall");
    /// <summary>
    /// No object is looked up here: the raw function takes its number from argument 1 and leaves
    /// the probe unchanged.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Ops, Description = "raw: static call"), BenchmarkCategory("static call")] public void RawStaticCall() => Run("raw_staticCall");
    [Benchmark(OperationsPerInvoke = Ops, Description = "P.Twice(i)"), BenchmarkCategory("static call")] public void StaticCall() => Run("bound_staticCall");
    /// <summary>
    /// Move returns nothing, so this pair measures passing a Vector3 in without pushing a result.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Ops, Description = "raw: Vector3 argument"), BenchmarkCategory("value argument")] public void RawValueArgCall() => Run("raw_valueArgCall");
    [Benchmark(OperationsPerInvoke = Ops, Description = "o:Move(v)"), BenchmarkCategory("value argument")] public void ValueArgCall() => Run("bound_valueArgCall");
    /// <summary>
    /// The number matches the first arm of the raw switch, its shortest way through.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Ops, Description = "raw: kind switch, number"), BenchmarkCategory("overloads, number")] public void RawOverloadNumber() => Run("raw_overloadNumber");
    [Benchmark(OperationsPerInvoke = Ops, Description = "o:Mix(1) of four"), BenchmarkCategory("overloads, number")] public void OverloadNumber() => Run("bound_overloadNumber");
    [Benchmark(Baseline = true, OperationsPerInvoke = Ops, Description = "raw: kind switch, Vector3"), BenchmarkCategory("overloads, Vector3")] public void RawOverloadVector() => Run("raw_overloadVector");
    [Benchmark(OperationsPerInvoke = Ops, Description = "o:Mix(v) of four"), BenchmarkCategory("overloads, Vector3")] public void OverloadVector() => Run("bound_overloadVector");
    /// <summary>
    /// The longest way through the raw switch: the Vector3 attempt has to fail before the argument
    /// is looked up as an object.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Ops, Description = "raw: kind switch, object"), BenchmarkCategory("overloads, object")] public void RawOverloadObject() => Run("raw_overloadObject");
    [Benchmark(OperationsPerInvoke = Ops, Description = "o:Mix(q) of four"), BenchmarkCategory("overloads, object")] public void OverloadObject() => Run("bound_overloadObject");
}
