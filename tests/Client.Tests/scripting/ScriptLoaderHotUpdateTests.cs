/*
 * Tests which copy of a script the host runs: the one in the archive, in the cache folder or on
 * the update server. The first class runs a local DevUpdateServer over a temporary folder, where
 * Publish writes the scripts and fileCode.lua, the list of their MD5 sums. A listed script is
 * taken from the cache if its sum matches, else downloaded and checked, else read from the
 * archive. The copies set globals such as "from" to different words, and the server's request
 * counts show whether it was asked. The second class replaces the transport, to choose the final
 * address of a redirected answer.
 */
using System.Text;
using DevServer.UpdateServer;
using Engine;
using Engine.Web;
using sluaAux;

namespace Client.Tests.Scripting;

/// <summary>The archive and the hot-updated scripts, against the local update server.</summary>
public sealed class ScriptLoaderHotUpdateTests : IDisposable
{
    private const string Make = "luaScripts/make.lua";
    private readonly HostWorld _w = new();
    /// <summary>
    /// The random part gives each test a folder of its own, also when tests run side by side.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "update-root-" + Guid.NewGuid().ToString("N"));
    private readonly DevUpdateServer _server;

    public ScriptLoaderHotUpdateTests()
    {
        Directory.CreateDirectory(_root);
        // The folder must exist and the server must be running before its address can be read for
        // the download URL. A constructor cannot await, so it blocks here.
        _server = DevUpdateServer.StartAsync(_root).GetAwaiter().GetResult();
        _w.Download.LuaXiaZaiURL = _server.BaseUrl + "/VERSION_PELLIMOR3/dev/";
        _w.WriteArchive(new Dictionary<string, string>
        {
            [Make] = "from = 'archive' ___all_unbind_scripts___ = { 'luaScripts/ui/extra.lua' }",
            ["luaScripts/ui/extra.lua"] = "extra = 'archive'",
        });
    }

    public void Dispose()
    {
        // The server is stopped before its folder is deleted. A folder that is still in use is
        // left behind, so that the clean-up does not fail a test.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _w.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Mirrors the address the host asks for, so that a file written here is served under the same
    /// path in Served.
    /// </summary>
    private string LuaCode => Path.Combine(_root, "VERSION_PELLIMOR3", "dev", "1.0.0", "1000", "luaCode");

    private static string CacheFile(string name) => Path.Combine(luaSvrManager.CacheFolder(), name);

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Names extra.lua as the archive's make.lua does, so the second script is still run when this
    /// copy is used.
    /// </summary>
    private const string ServerMake = "from = 'server' ___all_unbind_scripts___ = { 'luaScripts/ui/extra.lua' }";

    /// <summary>
    /// The sums are fixed by this call. Tests that change or delete a script file afterwards leave
    /// the list as it was, which is how they get a wrong or a missing download.
    /// </summary>
    private void Publish(bool check = true, params (string Path, string Text)[] scripts) =>
        LuaCodePublisher.Publish(LuaCode, scripts.ToDictionary(s => s.Path, s => Bytes(s.Text)), check);

    private int Served(string path) => _server.RequestCount("/VERSION_PELLIMOR3/dev/1.0.0/1000/luaCode/" + path);

    [Fact]
    public void AListedScriptWithAMatchingDownloadIsUsedAndCachedAndTheListIsCachedScrambled()
    {
        Publish(true, (Make, ServerMake));
        Assert.True(_w.Start().IsLoaded);

        Assert.Equal("server", _w.Global("from"));
        Assert.Equal("archive", _w.Global("extra"));   // not listed: the archive's copy
        Assert.Equal(Bytes(ServerMake), File.ReadAllBytes(CacheFile(Make)));
        Assert.True(_w.Log.Has(LogKind.Information, "hot stript11111111"));

        // The cached list differs from the served file: it has the head that FileHeadIsKelmar
        // looks for, and getEncryptBytes turns it back into the published bytes.
        byte[] list = File.ReadAllBytes(CacheFile(luaSvrManager.FileCodeName));
        Assert.True(UtilTools.FileHeadIsKelmar(list));
        Assert.Equal(File.ReadAllBytes(Path.Combine(LuaCode, "fileCode.lua")), luaSvrManager.getEncryptBytes(list));
        // No file whose name ends in "temp" may be left once the downloads are done.
        Assert.Empty(Directory.EnumerateFiles(luaSvrManager.CacheFolder(), "*temp", SearchOption.AllDirectories));
    }

    [Fact]
    public void ACachedCopyWithTheListedSumIsUsedWithoutAskingTheServer()
    {
        Publish(true, (Make, ServerMake));
        // The script is taken off the server but stays in the list, and the cache gets the very
        // bytes that were listed. Only the cached copy can then set "server", and the count of 0
        // shows that no request was made.
        File.Delete(Path.Combine(LuaCode, "luaScripts", "make.lua"));
        Directory.CreateDirectory(Path.GetDirectoryName(CacheFile(Make))!);
        File.WriteAllBytes(CacheFile(Make), Bytes(ServerMake));

        _w.Start();
        Assert.Equal("server", _w.Global("from"));
        Assert.Equal(0, Served("luaScripts/make.lua"));
    }

    [Fact]
    public void AStaleCachedCopyIsReplacedByAMatchingDownload()
    {
        Publish(true, (Make, ServerMake));
        Directory.CreateDirectory(Path.GetDirectoryName(CacheFile(Make))!);
        // These bytes do not have the listed sum, so the copy is passed over, and the download
        // then overwrites it.
        File.WriteAllBytes(CacheFile(Make), Bytes("from = 'stale'"));

        _w.Start();
        Assert.Equal("server", _w.Global("from"));
        Assert.Equal(Bytes(ServerMake), File.ReadAllBytes(CacheFile(Make)));
    }

    [Fact]
    public void ADownloadThatDoesNotMatchItsSumIsIgnoredAndNotAskedForAgainInTheRun()
    {
        Publish(true, (Make, ServerMake));
        // The list still holds the sum of ServerMake, so what is now served cannot match it.
        File.WriteAllText(Path.Combine(LuaCode, "luaScripts", "make.lua"), "from = 'tampered'");

        var host = _w.Start();
        Assert.Equal("archive", _w.Global("from"));
        Assert.False(File.Exists(CacheFile(Make)));
        Assert.True(_w.Log.Has(LogKind.Warning, "does not match"));
        Assert.Equal(1, Served("luaScripts/make.lua"));

        // A second load in the same run must not raise the count: the failed download is
        // remembered.
        host.loadLuaFile("make.lua");
        Assert.Equal(1, Served("luaScripts/make.lua"));
    }

    [Fact]
    public void AListedScriptThatCannotBeDownloadedComesFromTheArchiveAndIsAskedForOnce()
    {
        Publish(true, (Make, ServerMake));
        File.Delete(Path.Combine(LuaCode, "luaScripts", "make.lua"));

        var host = _w.Start();
        Assert.Equal("archive", _w.Global("from"));
        Assert.True(_w.Log.Has(LogKind.Warning, "The script luaScripts/make.lua was not downloaded"));
        // Loaded again to show that a script the server could not deliver is not asked for a
        // second time either.
        host.loadLuaFile("make.lua");
        Assert.Equal(1, Served("luaScripts/make.lua"));
        Assert.False(File.Exists(CacheFile(Make)));
    }

    [Fact]
    public void AServerThatStopsAnsweringIsWaitedForOnceAndTheArchiveServesTheRest()
    {
        // Replaces the archive from the constructor. This make.lua names no further scripts, so
        // the two late ones stay untouched until the test loads them.
        _w.WriteArchive(new Dictionary<string, string>
        {
            [Make] = "from = 'archive'",
            ["luaScripts/late/one.lua"] = "one = 'archive'",
            ["luaScripts/late/two.lua"] = "two = 'archive'",
        });
        Publish(true, ("luaScripts/late/one.lua", "one = 'server'"), ("luaScripts/late/two.lua", "two = 'server'"));
        var host = _w.Start();
        Assert.NotNull(host.LuaFileCodes);

        // Set only after the start, so the list itself arrives in time. From here each answer
        // takes five seconds and the host waits one.
        luaSvrManager.DownloadTimeoutSeconds = 1;
        _server.Delay = TimeSpan.FromSeconds(5);
        host.loadLuaFile("late/one.lua");
        host.loadLuaFile("late/two.lua");

        Assert.Equal(("archive", "archive"), (_w.Global("one"), _w.Global("two")));
        // The first script used up the one wait. The second went straight to the archive without a
        // request.
        Assert.Equal((1, 0), (Served("luaScripts/late/one.lua"), Served("luaScripts/late/two.lua")));
        Assert.True(_w.Log.Has(LogKind.Warning, "No further scripts are downloaded in this run"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(null)]
    public void WithoutTheCheckSwitchNeitherCacheNorServerIsConsulted(bool? check)
    {
        // false publishes a list with the switch off, null writes one by hand that has no _CHECK
        // entry at all. Keys in the list leave out the .lua ending.
        if (check is bool c) Publish(c, (Make, ServerMake));
        else File.WriteAllText(Path.Combine(Directory.CreateDirectory(LuaCode).FullName, "fileCode.lua"),
            "___files_code___ = { ['luaScripts/make'] = '" + TextUtils.MD5(Bytes(ServerMake)) + "' }");
        Directory.CreateDirectory(Path.GetDirectoryName(CacheFile(Make))!);
        // A cached copy with the right sum is laid out, so that any look into the cache would show
        // as "server".
        File.WriteAllBytes(CacheFile(Make), Bytes(ServerMake));

        _w.Start();
        Assert.Equal("archive", _w.Global("from"));
        Assert.Equal(0, Served("luaScripts/make.lua"));
    }

    [Fact]
    public void ASlowServerTimesOutAndTheArchiveServes()
    {
        Publish(true, (Make, ServerMake));
        luaSvrManager.DownloadTimeoutSeconds = 1;
        // The delay is already set when the start begins, so here it is the list that fails to
        // arrive. Without a list no script counts as listed and the archive serves them all.
        _server.Delay = TimeSpan.FromSeconds(5);

        var host = _w.Start();
        Assert.True(host.IsLoaded);
        Assert.Equal("archive", _w.Global("from"));
        Assert.Null(host.LuaFileCodes);
        Assert.Contains(_w.Log.Errors, e => e.StartsWith("path:", StringComparison.Ordinal) && e.Contains("fileCode.lua", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingListIsLoggedAndTheArchiveServes()
    {
        // Nothing has been published, so the server has no list to give.
        var host = _w.Start();
        Assert.True(host.IsLoaded);
        Assert.Equal("archive", _w.Global("from"));
        Assert.Contains(_w.Log.Errors, e => e.StartsWith("path:" + _w.Download.LuaXiaZaiURL, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first address fails for its machine and the other two for their scheme. Plain http to
    /// this machine is accepted, as the other tests here rely on it.
    /// </summary>
    [Theory]
    [InlineData("http://updates.example.com/VERSION_PELLIMOR3/dev/")]
    [InlineData("ftp://127.0.0.1/VERSION_PELLIMOR3/dev/")]
    [InlineData("file:///tmp/")]
    public void ScriptsAreNotFetchedOverPlainHttpFromAnotherMachine(string baseUrl)
    {
        _w.Download.LuaXiaZaiURL = baseUrl;
        var host = _w.Start();
        Assert.True(host.IsLoaded);
        Assert.Equal("archive", _w.Global("from"));
        Assert.Contains(_w.Log.Errors, e => e.Contains("neither https nor on this machine", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../../outside.lua")]
    [InlineData("luaScripts/../../outside.lua")]
    [InlineData("/outside.lua")]
    [InlineData("luaScripts\\..\\..\\outside.lua")]
    [InlineData("c:/outside.lua")]
    public void AScriptNameThatWouldLeaveTheCacheIsRefused(string name)
    {
        // Cuts off ".lua", so "/outside.lua" becomes the key "/outside".
        string key = name[..^4];
        // Long brackets keep the backslashes of a name as they are. The spaces around them are
        // needed, since Lua would read three brackets in a row as the start of a long string.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(LuaCode).FullName, "fileCode.lua"),
            "___files_code___ = { _CHECK = '1', [ [[" + key + "]] ] = '" + TextUtils.MD5(Bytes("x = 1")) + "' }");
        var host = _w.Start();
        // The name is tried on both ways into the cache, the download and the direct save.
        Assert.Null(host.scriptLoaderFromFTP(name));
        host.SaveFile(Bytes("x = 1"), name);

        Assert.True(_w.Log.Has(LogKind.Warning, "Script name refused for the download cache"));
        Assert.Empty(Directory.EnumerateFiles(AppPaths.PersistentData, "outside*", SearchOption.AllDirectories));
    }

    [Fact]
    public void ADeliveredArchiveIsPreferredToTheShippedOne()
    {
        // The shipped archive from the constructor stays in place, so the word "delivered" shows
        // which of the two was chosen.
        string delivered = Path.Combine(AppPaths.PersistentData, "1.0.0", luaSvrManager.ArchiveName);
        _w.WriteArchive(new Dictionary<string, string> { [Make] = "from = 'delivered'" }, delivered);
        _w.Download.LuaXiaZaiURL = "";
        _w.Start();
        Assert.Equal("delivered", _w.Global("from"));
    }
}

/// <summary>Where the list and the scripts may come from once redirects are followed.</summary>
public sealed class ScriptDownloadAddressTests : IDisposable
{
    private const string Base = "http://127.0.0.1:9/VERSION_PELLIMOR3/dev/";
    private readonly Engine.Testing.ScriptedWebTransport _web = new();
    private readonly HostWorld _w;

    public ScriptDownloadAddressTests()
    {
        // Built here because a field initialiser cannot refer to another instance field such as
        // _web.
        _w = new HostWorld(c => c.Web = _web);
        _w.Download.LuaXiaZaiURL = Base;
        _w.WriteArchive(new Dictionary<string, string> { ["luaScripts/make.lua"] = "from = 'archive'" });
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The request is the same in the three cases; only the address the answer finally came from
    /// differs. https is accepted from another machine, plain http only from this one.
    /// </summary>
    [Theory]
    [InlineData("http://elsewhere.example/fileCode.lua", false)]
    [InlineData("https://cdn.example/fileCode.lua", true)]
    [InlineData("http://127.0.0.1:9/moved/fileCode.lua", true)]
    public void AListRedirectedToPlainHttpOnAnotherMachineIsNotRun(string finalUrl, bool used)
    {
        // The list is itself a Lua script, so listRan shows whether it was run, and LuaFileCodes
        // whether it was kept.
        _web.Answer("GET", Base + "1.0.0/1000/luaCode/fileCode.lua*",
            WebResponse.FromStatus(200, Encoding.UTF8.GetBytes("___files_code___ = { _CHECK = '0' } listRan = true")).From(new Uri(finalUrl)));
        var host = _w.Start();
        Assert.True(host.IsLoaded);
        Assert.Equal(used, _w.Lua["listRan"] is true);
        Assert.Equal(used, host.LuaFileCodes is not null);
        if (!used) Assert.Contains(_w.Log.Errors, e => e.Contains("elsewhere.example/fileCode.lua is neither https nor on this machine", StringComparison.Ordinal));
    }
}
