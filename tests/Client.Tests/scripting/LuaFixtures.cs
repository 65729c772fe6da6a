/*
 * Gives the binding tests small classes whose members each exercise one rule, such as overloads,
 * params arrays, out parameters, hidden members, instance lookup and raw stack functions. Many
 * members return text built from what they received, so a test can see which overload ran and how
 * its arguments were converted; changing such a text, a default or an overload breaks expected
 * values in the tests. Static members keep their values across Lua states within a process.
 */
using Engine;
using Utils;

// Exported classes for the binding tests, under a namespace so their table paths are nested.
namespace Fixtures.Scripted;

/// <summary>
/// The gap between 0 and 5 lets a test tell the enum's value from its position.
/// </summary>
public enum Mood { Calm, Angry = 5 }

[CustomLuaClass]
public class Counter
{
    public Counter() { }
    public Counter(int start) => Value = start;

    public int Value;
    public double Ratio = 1.0;
    public Mood Mood = Mood.Angry;
    public string Label { get; set; } = "";
    public int ReadOnlyTwice => Value * 2;
    /// <summary>
    /// Marked so that scripts read nil here and get a "no member" error on writing, although the
    /// field is public.
    /// </summary>
    [DoNotToLua] public int Secret = 7;
    [DoNotToLua] public void Hidden() { }

    public static string Mode = "idle";
    public static int Twice(int n) => 2 * n;
    public static string Join(string separator, params int[] parts) => string.Join(separator, parts);
    public static string Values(Counter?[] counters) => string.Join(",", counters.Select(c => c?.Value.ToString() ?? "nil"));
    /// <summary>
    /// Reports the count and runtime types, which shows whether a table was spread or kept whole: {
    /// 1 } and 2 give "2:LuaTable,Double".
    /// </summary>
    public static string Items(params object?[] items) => items.Length + ":" + string.Join(",", items.Select(i => i?.GetType().Name ?? "nil"));

    public int Add(int n) => Value += n;
    public string Describe(string s) => "text " + s;
    public string Describe(double d) => "number " + d;
    public string Describe(string a, string b) => "two " + a + b;
    /// <summary>
    /// Scripts get half as a second result: 9 gives false and 4.
    /// </summary>
    public bool TryHalf(int n, out int half)
    {
        half = n / 2;
        return n % 2 == 0;
    }
    public Counter Self() => this;
    public Mood Swap(Mood m) => m == Mood.Calm ? Mood.Angry : Mood.Calm;
    public void Fail() => throw new InvalidOperationException("counter broke");

    public Action<string>? OnText;
    public void Fire(string s) => OnText?.Invoke(s);
}

/// <summary>A manager found through the singleton base.</summary>
[CustomExLuaClass]
public sealed class Hub : Singleton<Hub>
{
    public readonly List<Action<string>> Handlers = new();

    public string Greet(string name) => "hi " + name;
    public static string Version(int n) => "v" + n;
    public void Listen(Action<string> handler) => Handlers.Add(handler);
    /// <summary>
    /// Removes only the first equal entry, so a handler added twice stays on once.
    /// </summary>
    public void Unlisten(Action<string> handler) => Handlers.Remove(handler);
    public int Count() => Handlers.Count;
    public void Fire(string text)
    {
        // Loops over a copy, so a handler may add or remove handlers while it runs without
        // breaking the enumeration.
        foreach (var h in Handlers.ToArray()) h(text);
    }
}

/// <summary>A manager with its own instance rule.</summary>
[CustomExLuaClass]
public sealed class Registry
{
    public static readonly Registry Instance = new();
    public int Calls;
    public int Touch(int by) => Calls += by;
}

/// <summary>Not marked: its objects reach scripts only as opaque values.</summary>
public sealed class Unmarked
{
    public int Value = 3;
    public override string ToString() => "unmarked";
}

[CustomLuaClass]
public static class Factory
{
    public static Unmarked MakeUnmarked() => new();
    public static SceneObject MakeObject(string name) => new(name);

    /// <summary>
    /// Works on the Lua stack directly: arguments sit at indices from 1 to GetTop, and the returned
    /// 1 is the number of results left on top. Sum(1, 2, 3.5) pushes 6.5.
    /// </summary>
    [LuaRawFunction]
    public static int Sum(KeraLua.Lua L)
    {
        int n = L.GetTop();
        double total = 0;
        for (int i = 1; i <= n; i++)
        {
            // IsNumber also accepts strings that convert to a number, so '3' would be added while
            // 'x' throws.
            if (!L.IsNumber(i)) throw new ArgumentException($"argument {i} is no number");
            total += L.ToNumber(i);
        }
        L.PushNumber(total);
        return 1;
    }
}

/// <summary>One overload per method, with every plain parameter kind, defaults and a way back into the script.</summary>
[CustomLuaClass]
public static class Relay
{
    public static Func<string, string>? Back;
    public static int Thrown;

    /// <summary>
    /// Back may be a script function that calls Pass again, which nests one call of this method
    /// inside another.
    /// </summary>
    public static string Pass(string text) => Back is null ? text : Back(text);

    public static sluaAux.LuaTable? Echo(sluaAux.LuaTable? table) => table;

    /// <summary>
    /// Invariant formatting keeps the decimal point the same under every culture. With only 'a' and
    /// 2 given, the defaults yield "a|2|0.5|Angry|-".
    /// </summary>
    public static string Kinds(string? text, int whole, double number = 0.5, Mood mood = Mood.Angry, Counter? counter = null) =>
        FormattableString.Invariant($"{text ?? "null"}|{whole}|{number}|{mood}|{counter?.Value.ToString() ?? "-"}");

    public static void Throw(int n)
    {
        // Counted before the throw, so a test can prove that a failing call was not repeated.
        Thrown++;
        throw new InvalidOperationException("thrown " + n);
    }
}

/// <summary>Value-type members of every inline kind and a method group whose overloads differ by argument kind.</summary>
[CustomLuaClass]
public sealed class Shapes
{
    public System.Numerics.Vector3 Spot = new(1, 2, 3);
    public Color Paint = new(1, 0.5f, 0.25f);
    public Rect Area = new(1, 2, 3, 4);
    public System.Numerics.Quaternion Turn = System.Numerics.Quaternion.Identity;
    public System.Numerics.Vector4 Four = new(1, 2, 3, 4);
    /// <summary>
    /// Differs from Area in the last component alone, so a comparison that skips it would wrongly
    /// find the two equal.
    /// </summary>
    public Rect OtherArea() => new(1, 2, 3, 5);

    /// <summary>
    /// Each overload names itself in its result, so the text shows which was chosen. The hardest
    /// pair is long, long against float, double, since both accept two script numbers.
    /// </summary>
    public static string Pick(double d) => "number " + d;
    public static string Pick(string s) => "text " + s;
    public static string Pick(Counter c) => "counter " + c.Value;
    public static string Pick(System.Numerics.Vector3 v) => "vector " + v.X;
    public static string Pick(Color c) => "color " + c.G;
    public static string Pick(string s, double d) => "text, number " + s + d;
    public static string Pick(double d, string s) => "number, text " + d + s;
    public static string Pick(Counter? c, System.Numerics.Vector3 v) => "counter, vector " + (c?.Value.ToString() ?? "nil") + v.Y;
    public static string Pick(long whole, long other) => "whole, whole " + whole + other;
    public static string Pick(float a, double b) => "float, double " + a + b;
}
