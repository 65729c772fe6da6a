/*
 * Checks what happens to values as they cross between scripts and client objects, and which
 * overload a call picks. The constructor registers the classes first, then exposes one scene
 * object, its transform, its ComponentData and a Shapes as the globals go, t, d and s, with V3, C
 * and S as short class names. Script bodies go through Result, which folds success and failure
 * into one string, so values and error messages are compared the same way. Client-side changes and
 * checks use the same objects directly, through _go and _shapes.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Fixtures.Scripted;
using sluaAux;

namespace Client.Tests.Scripting;

/// <summary>Properties, fields and value types as scripts read and write them, and the overload choice by argument kind.</summary>
public sealed class LuaMemberAccessTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the world exists before the SceneObject below
    /// is created.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly LuaState _lua = new();
    private readonly SceneObject _go = new("Mover");
    private readonly Shapes _shapes = new();

    public LuaMemberAccessTests()
    {
        // Must come before the DoString at the end, which looks the classes up by their registered
        // names.
        foreach (var t in new[] { typeof(SceneObject), typeof(Transform), typeof(Vector3), typeof(Vector2), typeof(Color), typeof(ComponentData), typeof(Counter), typeof(Shapes) })
            _lua.Register(t);
        // The expected values in the tests build on this position, for example the dot product
        // with One: 1 + 2 + 3 = 6.
        _go.Transform.LocalPosition = new Vector3(1, 2, 3);
        _lua["go"] = _go;
        _lua["t"] = _go.Transform;
        _lua["d"] = ComponentData.Get(_go);
        _lua["s"] = _shapes;
        // Assigned without local, so the short names are globals and stay available to later
        // chunks.
        _lua.DoString("V3 = System.Numerics.Vector3 C = Engine.Color S = Fixtures.Scripted.Shapes");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>"true value" or "false error"; no tail call, so an error names the script line.</summary>
    private string Result(string body)
    {
        var (ok, result) = _lua.DoString($"local ok, r = pcall(function() {body} end) return tostring(ok) .. ' ' .. tostring(r)");
        Assert.True(ok, string.Join("\n", _log.Errors));
        return (string)result!;
    }

    /// <summary>
    /// A whole float reaches the script as a Lua integer and prints as 1, while arithmetic with a
    /// fractional length gives a Lua float and prints as 2.0. Equality compares contents, yet two
    /// reads are separate userdata, so rawequal is false. Assignment copies as well: setting p.X to
    /// 7 after the write-back leaves the position at 5.
    /// </summary>
    [Theory]
    // A read is a copy: changing it moves nothing until it is written back.
    [InlineData("local p = t.LocalPosition p.X = 5 return t.LocalPosition.X", "1")]
    [InlineData("local p = t.LocalPosition p.X = 5 t.LocalPosition = p return t.LocalPosition.X", "5")]
    [InlineData("local p = t.LocalPosition p.X = 5 t.LocalPosition = p p.X = 7 return t.LocalPosition.X", "5")]
    [InlineData("return rawequal(t.LocalPosition, t.LocalPosition)", "false")]
    [InlineData("return t.LocalPosition == t.LocalPosition", "true")]
    [InlineData("return t.LocalPosition == V3(1, 2, 3)", "true")]
    [InlineData("return t.LocalPosition == V3(1, 2, 4)", "false")]
    [InlineData("return t.LocalPosition:Length() == V3(1, 2, 3):Length()", "true")]
    [InlineData("return V3.Dot(t.LocalPosition, V3.One)", "6")]
    [InlineData("return (V3.Add(t.LocalPosition, V3(1, 1, 1))).Z", "4")]
    [InlineData("local c = d.color c.R = 0 return d.color.R", "1")]
    [InlineData("local c = d.color c.R = 0 d.color = c return d.color.R", "0")]
    [InlineData("return d.color == C.White and d.color ~= C.Red", "true")]
    [InlineData("return C(1, 0, 0) == C.Red", "true")]
    [InlineData("return s.Area == s.Area and s.Area ~= s:OtherArea() and not rawequal(s.Area, s.Area)", "true")]
    [InlineData("local a = s.Area s.Area = s:OtherArea() return a == s.Area", "false")]
    [InlineData("return s.Turn == s.Turn and s.Four == s.Four and type(s.Four)", "userdata")]
    [InlineData("return tostring(s.Spot)", "<1, 2, 3>")]
    [InlineData("return coroutine.wrap(function() local p = t.LocalPosition coroutine.yield(p.Y + V3(1, 1, 1):Length() * 0) end)()", "2.0")]
    public void ValueTypesCrossAsCopiesThatCompareByValue(string body, string expected) =>
        Assert.Equal("true " + expected, Result(body));

    [Fact]
    public void WritesOfValuesAndCopiesReachTheClientOnlyWhenWrittenBack()
    {
        Assert.StartsWith("true", Result("local p = t.LocalPosition p.Y = 9 s.Spot = p local a = s.Area s.Area = a"));
        // The changed copy was stored in s.Spot, so Y is 9 there while the transform it was read
        // from keeps 2.
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(1, 9, 3)), (_go.Transform.LocalPosition, _shapes.Spot));
        Assert.StartsWith("true", Result("local c = d.color c.G = 0.5 d.color = c s.Paint = C.Red"));
        // Just G was changed on the copied white colour, so writing it back gives (1, 0.5, 1).
        Assert.Equal((new Color(1, 0.5f, 1), Color.Red), (ComponentData.Get(_go).color, _shapes.Paint));
    }

    /// <summary>
    /// A refused value is described by its Lua kind, such as nil or table, or by its class name if
    /// it is a client object. Writing a read-only or unknown member has a message of its own.
    /// </summary>
    [Theory]
    [InlineData("t.LocalPosition = nil", "Engine.Transform.LocalPosition: Vector3 expected, got nil")]
    [InlineData("t.LocalPosition = 'up'", "Engine.Transform.LocalPosition: Vector3 expected, got string")]
    [InlineData("t.LocalPosition = go", "Engine.Transform.LocalPosition: Vector3 expected, got SceneObject")]
    [InlineData("t.LocalPosition = d.color", "Engine.Transform.LocalPosition: Vector3 expected, got Color")]
    [InlineData("go.Layer = 'x'", "Engine.SceneObject.Layer: Int32 expected, got string")]
    [InlineData("d.Value = {}", "ComponentData.Value: Int32 expected, got table")]
    [InlineData("d.Text = {}", "ComponentData.Text: String expected, got table")]
    [InlineData("d.color = nil", "ComponentData.color: Color expected, got nil")]
    [InlineData("s.Area = V3.One", "Fixtures.Scripted.Shapes.Area: Rect expected, got Vector3")]
    [InlineData("t.Parent = go", "Engine.Transform.Parent is read-only")]
    [InlineData("t[1] = 2", "Engine.Transform has no such member")]
    public void AValueOfTheWrongKindIsRefusedWithTheMembersNameAndNothingIsWritten(string statement, string message)
    {
        string result = Result(statement);
        Assert.Equal($"false [string \"chunk\"]:1: {message}", result);
        // These are the starting values of the members the typed cases try to set, so a write that
        // took effect before the error would show up here, whichever case ran.
        Assert.Equal((new Vector3(1, 2, 3), 0, "", Color.White, new Rect(1, 2, 3, 4)),
            (_go.Transform.LocalPosition, _go.Layer, ComponentData.Get(_go).Text, ComponentData.Get(_go).color, _shapes.Area));
    }

    [Fact]
    public void ATextReadAgainAfterAClientChangeIsTheNewText()
    {
        Assert.Equal("true Mover", Result("return go.Name"));
        _go.Name = "城镇 Mover é";
        // The text is read twice after the change, so both the first read and a repeated read of
        // an unchanged text must give the new name.
        Assert.Equal("true 城镇 Mover é", Result("return go.Name"));
        Assert.Equal("true 城镇 Mover é", Result("return go.Name"));
        // The last letter takes two bytes in UTF-8, so this is 100,001 characters but 100,002
        // bytes; mixing up the two lengths would cut the text. The short text that follows shows
        // that nothing of the long one is left behind.
        string longText = new string('x', 100_000) + "ü";
        ComponentData.Get(_go).Text = longText;
        Assert.Equal("true " + longText, Result("return d.Text"));
        ComponentData.Get(_go).Text = "short";
        Assert.Equal("true short", Result("return d.Text"));
        Assert.Equal("true 0", Result("go.Name = 'set by script' return 0"));
        Assert.Equal("set by script", _go.Name);
    }

    [Fact]
    public void ADestroyedObjectsMemberGivesTheDestroyedObjectError()
    {
        // Read once while alive, so the later failures come from the destruction and not from a
        // member that never worked.
        Assert.Equal("true 2", Result("return t.LocalPosition.Y"));
        EngineObject.DestroyNow(_go);
        Assert.Equal("false [string \"chunk\"]:1: SceneObject 'Mover' has been destroyed", Result("return go.Tag"));
        // The transform goes with its object, so t fails for reading and for writing although the
        // script still holds it.
        Assert.Contains("has been destroyed", Result("return t.LocalPosition"));
        Assert.Contains("has been destroyed", Result("t.LocalPosition = V3.One"));
        // The name stays readable, so messages can name the gone object.
        Assert.Equal("true Mover", Result("return go.Name"));
    }

    /// <summary>
    /// Expected texts are the overload's label followed by its arguments. Two whole numbers take
    /// the whole overload, as in 2 and 3 giving 23, but one fraction moves the pair to float and
    /// double, giving 2.53 for 2.5 and 3. Strings holding digits are not taken as numbers. A single
    /// nil goes to the text overload, nil before a vector fits the counter, and two nils fit no
    /// overload.
    /// </summary>
    [Theory]
    [InlineData("S.Pick(1)", "number 1")]
    [InlineData("S.Pick(2.5)", "number 2.5")]
    [InlineData("S.Pick('a')", "text a")]
    [InlineData("S.Pick(Fixtures.Scripted.Counter(4))", "counter 4")]
    [InlineData("S.Pick(V3(7, 8, 9))", "vector 7")]
    [InlineData("S.Pick(C(1, 0.5, 0))", "color 0.5")]
    [InlineData("S.Pick(nil)", "text ")]
    [InlineData("S.Pick('a', 2)", "text, number a2")]
    [InlineData("S.Pick(2, 'a')", "number, text 2a")]
    [InlineData("S.Pick(2, 3)", "whole, whole 23")]
    [InlineData("S.Pick(2.5, 3)", "float, double 2.53")]
    [InlineData("S.Pick(2, 3.5)", "float, double 23.5")]
    [InlineData("S.Pick('2', '3')", "false [string \"chunk\"]:1: Shapes.Pick takes no 2 arguments of these kinds")]
    [InlineData("S.Pick(nil, V3(1, 6, 1))", "counter, vector nil6")]
    [InlineData("S.Pick(Fixtures.Scripted.Counter(3), V3(1, 6, 1))", "counter, vector 36")]
    [InlineData("S.Pick(nil, nil)", "false [string \"chunk\"]:1: Shapes.Pick takes no 2 arguments of these kinds")]
    [InlineData("S.Pick({})", "false [string \"chunk\"]:1: Shapes.Pick takes no 1 arguments of these kinds")]
    [InlineData("S.Pick(V3.One, V3.One)", "false [string \"chunk\"]:1: Shapes.Pick takes no 2 arguments of these kinds")]
    [InlineData("S.Pick(s.Area)", "false [string \"chunk\"]:1: Shapes.Pick takes no 1 arguments of these kinds")]
    [InlineData("S.Pick()", "false [string \"chunk\"]:1: Shapes.Pick takes no 0 arguments of these kinds")]
    [InlineData("S.Pick(1, 2, 3)", "false [string \"chunk\"]:1: Shapes.Pick takes no 3 arguments of these kinds")]
    public void TheOverloadIsChosenByTheKindsOfTheArguments(string call, string expected)
    {
        // Twice: the second call takes the choice remembered for its argument kinds.
        for (int i = 0; i < 2; i++)
        {
            // The result passes through a local so that the call is not a tail call, which would
            // lose the line position expected in the refusals.
            string result = Result($"local r = {call} return r");
            // Refusals are written in full in the cases, while successes leave out the "true "
            // that Result puts in front.
            Assert.Equal(expected.StartsWith("false", StringComparison.Ordinal) ? expected : "true " + expected, result);
        }
    }
}
