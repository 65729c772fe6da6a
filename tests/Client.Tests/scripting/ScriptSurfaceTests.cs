/*
 * Compares the exported script surface, as lines of text, with a checked-in listing. Surface
 * supplies the lines both for that comparison and for the spot checks that certain class headers
 * are present and certain members absent. The last test leaves the text aside and runs a Lua chunk
 * against a registered LuaSvr, to show that the surface behaves as listed. With
 * UPDATE_SCRIPT_SURFACE set to 1 the listing test writes the file and passes without comparing
 * anything.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Testing;
using sluaAux;

namespace Client.Tests.Scripting;

/// <summary>
/// What the scripts see is pinned by ScriptSurface.txt beside this file: every exported class and each member it
/// shows. A change to the surface must show up as a change of that file.
/// To regenerate it after an intended change: UPDATE_SCRIPT_SURFACE=1 dotnet test tests/Client.Tests --filter ScriptSurface
/// </summary>
public sealed class ScriptSurfaceTests
{
    // The binding tests add fixture types of this assembly to the process-wide export list; they are no part of the client.
    private static List<string> Surface() => LuaSurface.Lines(LuaExports.All().Where(t => t.Assembly != typeof(ScriptSurfaceTests).Assembly));

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out, so the
    /// listing is read and written in the source tree and not in the build output.
    /// </summary>
    private static string ListingPath([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "ScriptSurface.txt");

    [Fact]
    public void TheExportedSurfaceMatchesTheCheckedInListing()
    {
        var actual = Surface();
        string path = ListingPath();
        if (Environment.GetEnvironmentVariable("UPDATE_SCRIPT_SURFACE") == "1")
        {
            // Written beside the target and then moved over it, so a write that breaks off leaves
            // the old listing whole.
            string temp = path + ".tmp";
            File.WriteAllText(temp, string.Join("\n", actual) + "\n");
            File.Move(temp, path, overwrite: true);
            return;
        }
        Assert.True(File.Exists(path), $"The listing {path} is missing; run the test with UPDATE_SCRIPT_SURFACE=1 to write it.");
        var expected = File.ReadAllLines(path).Where(l => l.Length > 0).ToList();
        // Set differences: the order of lines and repeated lines do not matter. A member whose
        // line changes shows up twice, as one removed and one added.
        var added = actual.Except(expected, StringComparer.Ordinal).ToList();
        var removed = expected.Except(actual, StringComparer.Ordinal).ToList();
        if (added.Count == 0 && removed.Count == 0) return;
        Assert.Fail("The script surface differs from ScriptSurface.txt (UPDATE_SCRIPT_SURFACE=1 rewrites it):\n"
            + string.Concat(removed.Select(l => "- " + l + "\n")) + string.Concat(added.Select(l => "+ " + l + "\n")));
    }

    /// <summary>
    /// The header must equal a whole line, not just occur within one.
    /// </summary>
    [Theory]
    [InlineData("BigNumber")]
    [InlineData("BigNumberPool")]
    [InlineData("CurveTool")]
    [InlineData("EventManager.DelegateType")]
    [InlineData("WXPlayerPrefs")]
    [InlineData("ObjectPools (Ex)")]
    [InlineData("PoolManager (Ex)")]
    public void TheCoreLibrarysClassesAreExported(string header) => Assert.Contains(header, Surface());

    /// <summary>
    /// The space after the type keeps "BigNumber" from matching lines of BigNumberPool. The space
    /// before the member and the "(" or ":" after it do the same for "pool" and "poolCtrlActive".
    /// </summary>
    [Theory]
    [InlineData("UI.Controller.UIManager", "_luaFuncCallDict")]
    [InlineData("BigNumber", "num2Unit")]
    [InlineData("BigNumber", "unit2Num")]
    [InlineData("ObjectPools", "pool")]
    [InlineData("ObjectPools", "poolCtrlActive")]
    [InlineData("BigNumberPool", "getInstance")]
    public void DataModelMapsAndHiddenMembersStayHidden(string type, string member) =>
        Assert.DoesNotContain(Surface(), l => l.StartsWith(type + " ", StringComparison.Ordinal)
            && (l.Contains(" " + member + "(", StringComparison.Ordinal) || l.Contains(" " + member + ":", StringComparison.Ordinal)));

    [Fact]
    public void ScriptsReachTheCoreLibraryAndReadHiddenMembersAsNil()
    {
        using var world = new TestWorld();
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        using var svr = new LuaSvr();
        svr.RegisterAllNow();
        // Hidden members must read as nil without raising, or the chunk would fail before the
        // join. In order the values are the stored 3, 1500 + 500, no such pool, two hidden
        // members, one visible function, and nil for an object without a pool.
        var (ok, result) = svr.luaState.DoString("""
            WXPlayerPrefs.SetInt("surface", 3)
            local n = BigNumber.New("1500")
            n:Add("500")
            return table.concat({
              tostring(WXPlayerPrefs.GetInt("surface", 0)), n:PrintString(2), tostring(ObjectPools:HasPool("none")),
              tostring(UI.Controller.UIManager._luaFuncCallDict), tostring(BigNumberPool.getInstance),
              tostring(CurveTool.GetBezierPoint ~= nil), tostring(PoolManager:GetPool(Engine.SceneObject("x")))
            }, " ")
            """);
        Assert.True(ok);
        Assert.Equal("3 2000 false nil nil true nil", result);
    }
}
