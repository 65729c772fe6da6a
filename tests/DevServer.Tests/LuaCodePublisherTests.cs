/*
 * Publishes sets of Lua scripts into a temporary folder and checks the result from the client's
 * side. RunList executes the published list in a real Lua state and returns its table, which maps
 * script paths without extension to MD5 sums. The first test compares those sums with the files on
 * disk and with downloads from an update server on the same folder. The others cover publishing
 * twice and refusing bad paths, for which the folder must stay empty.
 */
using System.Security.Cryptography;
using System.Text;
using DevServer.UpdateServer;
using KeraLua;

namespace DevServer.Tests;

/// <summary>Published scripts and their list, read as the client reads them: the list run as Lua, the files fetched by its address.</summary>
public sealed class LuaCodePublisherTests : IAsyncLifetime
{
    /// <summary>
    /// The address of the LuaCode folder below the server's root; the two must name the same
    /// segments.
    /// </summary>
    private const string ClientBase = "/VERSION_PELLIMOR3/dev/1.0.0/1000/luaCode/";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "publish-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();
    private DevUpdateServer _server = null!;

    private string LuaCode => Path.Combine(_root, "VERSION_PELLIMOR3", "dev", "1.0.0", "1000", "luaCode");

    public async Task InitializeAsync()
    {
        // The folder is created first because the server is started on it.
        Directory.CreateDirectory(_root);
        _server = await DevUpdateServer.StartAsync(_root);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Keys differ by case here, so "make.lua" and "Make.lua" can stand in one set; a path given
    /// twice throws.
    /// </summary>
    private static Dictionary<string, byte[]> Scripts(params (string Path, string Text)[] scripts) =>
        scripts.ToDictionary(s => s.Path, s => Encoding.UTF8.GetBytes(s.Text));

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Runs the list and gives every entry of its table; each key and value must be a text.</summary>
    private Dictionary<string, string> RunList()
    {
        using var lua = new Lua { Encoding = Encoding.UTF8 };
        // DoString returns true on failure and leaves the error text on top of the stack, where
        // the assertion picks it up.
        bool failed = lua.DoString(File.ReadAllText(Path.Combine(LuaCode, LuaCodePublisher.ListFileName), Encoding.UTF8));
        Assert.False(failed, lua.ToString(-1));
        // GetGlobal also pushes the table, and the walk below needs it on the stack.
        Assert.Equal(LuaType.Table, lua.GetGlobal(LuaCodePublisher.ListGlobal));
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        // A nil key asks Next for the first entry. Next takes the key off the top and pushes the
        // following key and its value, so the table is at -2 at every call.
        lua.PushNil();
        while (lua.Next(-2))
        {
            // Types are checked before ToString, which turns a number on the stack into a string
            // in place; doing that to a key would confuse Next.
            Assert.Equal((LuaType.String, LuaType.String), (lua.Type(-2), lua.Type(-1)));
            entries[lua.ToString(-2)] = lua.ToString(-1);
            // Removes the value only; the key stays for the next step.
            lua.Pop(1);
        }
        return entries;
    }

    [Theory]
    [InlineData(true, "1")]
    [InlineData(false, "0")]
    public async Task The_list_runs_as_lua_naming_each_script_without_its_extension_with_the_md5_the_client_downloads(bool check, string flag)
    {
        var scripts = Scripts(
            ("luaScripts/make.lua", "___lua_config_path___ = { \"GameConfig\" }\n"),
            ("luaScripts/mono/Notice/GameNoticeWinController.lua", "print(\"公告\")\n"),
            ("luaScripts/config/data/GameConfig.lua", "x=1"));

        LuaCodePublisher.Publish(LuaCode, scripts, check);

        var list = RunList();
        Assert.Equal(flag, list["_CHECK"]);
        Assert.Equal(new[] { "_CHECK", "luaScripts/config/data/GameConfig", "luaScripts/make", "luaScripts/mono/Notice/GameNoticeWinController" },
            list.Keys.Order(StringComparer.Ordinal));
        foreach (var (path, bytes) in scripts)
        {
            // Drops the four characters of ".lua", so "luaScripts/make.lua" is looked up as
            // "luaScripts/make".
            string listed = list[path[..^4]];
            Assert.Equal(Md5(bytes), listed);
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(LuaCode, path)));
            // The query must not change which file is served: the bytes have to match the listed
            // sum with it attached.
            byte[] downloaded = await _http.GetByteArrayAsync(_server.Url(ClientBase + path + "?p=1712345678"));
            Assert.Equal(listed, Md5(downloaded));
        }
    }

    [Fact]
    public void A_second_publish_replaces_the_list_and_the_changed_script_and_leaves_no_temporary_files()
    {
        LuaCodePublisher.Publish(LuaCode, Scripts(("luaScripts/make.lua", "a = 1\n"), ("luaScripts/old.lua", "b = 2\n")));
        var changed = Scripts(("luaScripts/make.lua", "a = 2\n"));

        LuaCodePublisher.Publish(LuaCode, changed);

        var list = RunList();
        // The list describes the latest publish alone, so the script missing from the second set
        // is gone from it.
        Assert.Equal(new[] { "_CHECK", "luaScripts/make" }, list.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(Md5(changed["luaScripts/make.lua"]), list["luaScripts/make"]);
        Assert.Equal("a = 2\n", File.ReadAllText(Path.Combine(LuaCode, "luaScripts", "make.lua")));
        Assert.DoesNotContain(Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories), f => f.Contains(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// Among the cases are paths that climb out or are rooted, empty and "." segments, a backslash,
    /// a drive letter, a wrong extension, a bare extension, a line break and a clash by case.
    /// </summary>
    [Theory]
    [InlineData("../outside.lua")]
    [InlineData("luaScripts/../../outside.lua")]
    [InlineData("/tmp/rooted.lua")]
    [InlineData("luaScripts//make2.lua")]
    [InlineData("luaScripts/./make2.lua")]
    [InlineData("luaScripts\\make2.lua")]
    [InlineData("C:/make2.lua")]
    [InlineData("luaScripts/make2.txt")]
    [InlineData(".lua")]
    [InlineData("luaScripts/a\nb.lua")]
    [InlineData("fileCode.lua")]
    [InlineData("luaScripts/Make.lua")]   // one file with make.lua where names ignore case
    public void A_bad_path_refuses_the_whole_publish_and_writes_nothing(string path)
    {
        // A good script comes along with the bad one, to show that nothing of the set is written
        // when one path is refused.
        var scripts = Scripts(("luaScripts/make.lua", "a = 1\n"), (path, "b = 2\n"));

        Assert.Throws<ArgumentException>(() => LuaCodePublisher.Publish(LuaCode, scripts));

        // No file at all, not even the good script or the list, so the paths must be checked
        // before the first write.
        Assert.Empty(Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories));
    }
}
