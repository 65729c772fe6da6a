/*
 * Exercises how LuaState finds, names and runs script text, and what a script can reach once it is
 * running. UseFiles installs an in-memory loader over _files that also notes each requested path
 * in _asked, so a test fills the dictionary, runs DoFile or DoString, then looks at the result,
 * the requests and the captured log. Tests that skip UseFiles run on inline code or on the
 * built-in resources folder, into which the constructor writes one script. The sandbox tests
 * evaluate Lua expressions that must come out as nil or raise an error under pcall.
 */
using System.Text;
using Engine;
using Engine.Testing;
using Fixtures.Scripted;
using sluaAux;

namespace Client.Tests.Scripting;

public sealed class LuaLoaderTests : IDisposable
{
    private readonly TestWorld _world;
    private readonly LogCapture _log = new();
    private readonly LuaState _lua = new();
    private readonly Dictionary<string, string> _files = new();
    private readonly List<string> _asked = new();

    public LuaLoaderTests()
    {
        _world = new TestWorld(config =>
        {
            var folder = Path.Combine(config.BuiltInResourcesPath, "luaScripts");
            Directory.CreateDirectory(folder);
            // The text carries a byte order mark as its first character while the encoder's own
            // mark is off, so exactly one lands in the file. Lua's parser would reject that
            // character, so the test reading this file also proves the mark is dropped.
            File.WriteAllText(Path.Combine(folder, "builtin.lua"), "\uFEFFreturn 'from resources'", new UTF8Encoding(false));
        });
    }

    public void Dispose()
    {
        // The Lua state goes first, while the log capture and the world it ran in still exist.
        _lua.Dispose();
        _log.Dispose();
        _world.Dispose();
    }

    private void UseFiles()
    {
        _lua.Loader = path =>
        {
            // Noted before the lookup, so requests for absent files count too. Null tells the
            // caller that there is no such file, and because _files is read at call time, entries
            // may be added after UseFiles.
            _asked.Add(path);
            return _files.TryGetValue(path, out var text) ? Encoding.UTF8.GetBytes(text) : null;
        };
    }

    [Fact]
    public void RunningAFileGivesSuccessAndItsFirstResult()
    {
        UseFiles();
        _files["luaScripts/a.lua"] = "return 7, 8";
        // The second result, 8, is dropped. Lua numbers arrive boxed as double, hence 7.0 and the
        // cast that makes the tuple types match.
        Assert.Equal((true, (object?)7.0), _lua.DoFile("luaScripts/a.lua"));
        Assert.Equal(["luaScripts/a.lua"], _asked);
    }

    [Fact]
    public void AMissingFileIsAWarningAndFalseAndTheCallerGoesOn()
    {
        UseFiles();
        Assert.Equal((false, (object?)null), _lua.DoFile("luaScripts/none.lua"));
        Assert.Contains("Can't find luaScripts/none.lua", _log.Texts(LogKind.Warning));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("", "p.lua:1: boom")]
    [InlineData("skill", "[string \"skill@p.lua\"]:1: boom")]
    public void TheChunkIsNamedIdentityAtPathAndItsErrorIsLoggedWithTraceback(string identity, string message)
    {
        UseFiles();
        _files["p.lua"] = "error('boom')";
        Assert.False(_lua.DoFile("p.lua", identity).Ok);
        var error = Assert.Single(_log.Errors);
        Assert.StartsWith(message, error);
        Assert.Contains("traceback:", error);
    }

    [Fact]
    public void WithoutALoaderFilesComeFromTheBuiltInResources()
    {
        Assert.Equal((true, (object?)"from resources"), _lua.DoFile("luaScripts/builtin.lua"));
        // Once installed the loader is the only source.
        UseFiles();
        Assert.False(_lua.DoFile("luaScripts/builtin.lua").Ok);
    }

    [Fact]
    public void RequireAsksTheLoaderWithTheNameAsWritten()
    {
        UseFiles();
        // Inside a required chunk, the three dots hold the arguments passed by require, the first
        // being the module name.
        _files["game.util"] = "local n = ... return { name = n, v = 42 }";
        _files["game.bad"] = "error('bad module')";
        Assert.Equal(42.0, _lua.DoString("return require('game.util').v").Result);
        Assert.Equal("game.util", _lua.DoString("return require('game.util').name").Result);
        // The second require is answered from package.loaded. This is checked before game.bad is
        // requested, since that would add another entry.
        Assert.Equal(["game.util"], _asked); // loaded once
        // On failure pcall returns false and then the message, so select(2, ...) picks the
        // message.
        var bad = (string)_lua.DoString("return select(2, pcall(require, 'game.bad'))").Result!;
        Assert.StartsWith("game.bad:1: bad module", bad);
        // The extra parentheses cut pcall's results down to the success flag.
        Assert.Equal(false, _lua.DoString("return (pcall(require, 'game.none'))").Result);
    }

    [Fact]
    public void BinaryChunksAreRefusedEverywhere()
    {
        UseFiles();
        // Replaces the loader from UseFiles, so whatever path is asked for yields a chunk with the
        // precompiled signature.
        _lua.Loader = _ => [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0x00];
        Assert.False(_lua.DoFile("bin.lua").Ok);
        Assert.Contains("binary", Assert.Single(_log.Errors));
        Assert.Equal(false, _lua.DoString("return (pcall(require, 'bin'))").Result);
        // string.dump yields a genuine binary chunk. A refused load returns nil plus a message
        // instead of raising, so no pcall is needed; the next case asks for binary mode explicitly
        // and is still refused.
        Assert.Equal(true, _lua.DoString("return load(string.dump(function() return 1 end)) == nil").Result);
        Assert.Equal(true, _lua.DoString("return load(string.dump(function() return 1 end), 'x', 'b') == nil").Result);
        Assert.Equal(2.0, _lua.DoString("return load('return 2', 'x', 'bt')()").Result);
        Assert.Equal(3.0, _lua.DoString("local env = { v = 3 } return load('return v', 'x', 't', env)()").Result);
    }

    [Fact]
    public void DofileAndLoadfileReadThroughTheLoaderNotTheFileSystem()
    {
        UseFiles();
        _files["lib.lua"] = "return 5";
        // A file that really exists on disk, so the failures below show that the path was not
        // opened directly.
        var real = Path.Combine(_world.Config.PersistentDataPath, "real.lua");
        File.WriteAllText(real, "return 6");
        Assert.Equal(5.0, _lua.DoString("return dofile('lib.lua')").Result);
        Assert.Equal(5.0, _lua.DoString("return loadfile('lib.lua')()").Result);
        // Double square brackets keep backslashes in the path literal. dofile raises on failure
        // and needs pcall, while loadfile returns nil.
        Assert.Equal(false, _lua.DoString($"return (pcall(dofile, [[{real}]]))").Result);
        Assert.Equal(true, _lua.DoString($"return loadfile([[{real}]]) == nil").Result);
    }

    /// <summary>
    /// The dotted cases also need their parent table to exist: if os or package were nil, indexing
    /// it would raise and the result would not be true.
    /// </summary>
    [Theory]
    [InlineData("io")]
    [InlineData("debug")]
    [InlineData("os.execute")]
    [InlineData("os.remove")]
    [InlineData("os.rename")]
    [InlineData("os.exit")]
    [InlineData("os.getenv")]
    [InlineData("os.tmpname")]
    [InlineData("package.loadlib")]
    [InlineData("package.cpath")]
    [InlineData("package.searchpath")]
    [InlineData("package.loaded.io")]
    [InlineData("package.loaded.debug")]
    [InlineData("package.searchers[3]")]
    [InlineData("luanet")]
    [InlineData("import")]
    [InlineData("System")]
    public void TheSandboxLacksWhatReachesTheMachine(string name) =>
        Assert.Equal(true, _lua.DoString($"return {name} == nil").Result);

    [Theory]
    [InlineData("require('io')")]
    [InlineData("require('debug')")]
    [InlineData("require('os').execute('true')")]
    [InlineData("Fixtures.Scripted.Factory.MakeUnmarked():GetType()")]
    [InlineData("c:GetType()")]
    [InlineData("c.Self.GetType()")]
    [InlineData("getmetatable(c).__index(1, 'Value').x()")]
    public void NoEscapeToTheMachineOrToDotNet(string statement)
    {
        // Factory and c are made available so that the cases using them do not fail merely because
        // the name is unknown.
        _lua.Register(typeof(Factory));
        _lua["c"] = new Counter();
        Assert.Equal(false, _lua.DoString($"return (pcall(function() return {statement} end))").Result);
    }

    [Fact]
    public void TheKeptOsFunctionsStillWork()
    {
        Assert.Equal(true, _lua.DoString("return type(os.time()) == 'number' and type(os.clock()) == 'number'").Result);
        // The accented letter is two bytes in UTF-8, so a length of 1 also shows that the source
        // text reached Lua in that encoding.
        Assert.Equal(true, _lua.DoString("return string.format('%d', 3) == '3' and math.floor(2.5) == 2 and utf8.len('é') == 1").Result);
    }
}
