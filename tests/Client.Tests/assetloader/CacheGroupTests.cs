/*
 * Tests the downloading, tracking and deletion of cached files by group. Listed adds a file to a
 * group and the registry, and OnDisk also writes it, so a test decides which files StartLoad still
 * has to fetch through the scripted transport. The pass reports a number into _results, stored
 * files appear in the static _dicLoadedFileMd5, and a change to that record is saved on a later
 * frame, counted in _saves. A pass with nothing to fetch reports inside StartLoad; the others need
 * frames to be stepped.
 */
using assetloader;
using sdk;

namespace Client.Tests.Assetloader;

public sealed class CacheGroupTests : IDisposable
{
    private readonly ScriptedTransport _web = new();
    private readonly AssetTaskWorld _w;
    private readonly List<int> _results = new();
    private int _saves;

    public CacheGroupTests()
    {
        _w = new AssetTaskWorld(c => c.Web = _web);
        SDKManager.NoProgressLimitSeconds = 30;
        CacheResourcesManager.funcSaveXml = () => _saves++;
    }

    public void Dispose()
    {
        // The hook is static and captures this test, so it is cleared to keep later saves from
        // calling into it.
        CacheResourcesManager.funcSaveXml = null;
        _w.Dispose();
    }

    private CacheResourcesManager Groups => CacheResourcesManager.getInstance()!;

    /// <summary>
    /// Puts the file in the group's list and the registry but not on disk, so a pass has to
    /// download it; the returned digest is what the body must match.
    /// </summary>
    private string Listed(string group, string path, string body)
    {
        string md5 = Md5Text.Of(System.Text.Encoding.UTF8.GetBytes(body));
        Groups.AddCachePathInfo(group, path, md5);
        _w.Registry.Add(path, AssetLocationKind.Cache, "", md5, "", group);
        return md5;
    }

    private string OnDisk(string group, string path, string body)
    {
        string md5 = Listed(group, path, body);
        // This is the name a finished download is stored under, such as resources/ui/a/0_ followed
        // by the digest and .ab, so a pass counts the file as present.
        string file = CacheResourcesManager.CachePersistent + IPath.VersionedFileName(path, "0", md5, true);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, body);
        return file;
    }

    private void RunUntilReported()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (_results.Count == 0)
        {
            if (watch.Elapsed.TotalSeconds > 30) throw new TimeoutException("the pass did not report");
            _w.World.Step();
            Thread.Sleep(1);
        }
        // Two more frames let work put off to a later frame run, such as the save of the record,
        // before the test asserts.
        _w.World.Step(2);
    }

    [Fact]
    public void AGroupWhoseFilesAreAllOnDiskCompletesAtOnceWithoutARequest()
    {
        OnDisk("ui", "resources/ui/a.ab", "a");
        OnDisk("ui", "resources/ui/b.ab", "b");
        Groups.StartLoad("UI", _results.Add);
        Assert.Equal([0], _results);
        Assert.True(Groups.IsGroupLoaded("ui"));
        Assert.Equal(0, _saves);
        _w.World.Step();
        Assert.Equal(1, _saves);
        Assert.Empty(_web.Urls);
        Assert.Equal(2, CacheResourcesManager._dicLoadedFileMd5.Count);
    }

    [Fact]
    public void OneMd5FailureAmongThreeGivesTwoAndTheGroupIsCompleteAnyway()
    {
        Listed("maps", "resources/maps/a.ab", "a");
        Listed("maps", "resources/maps/b.ab", "b");
        Listed("maps", "resources/maps/c.ab", "c");
        // The downloads run at once, so the answer goes by the address rather than by order.
        static Engine.Web.WebResponse ByName(Engine.Web.WebRequestData r) => Engine.Web.WebResponse.FromStatus(200,
            System.Text.Encoding.UTF8.GetBytes(r.Url.AbsolutePath.EndsWith("c.ab", StringComparison.Ordinal) ? "wrong" : Path.GetFileNameWithoutExtension(r.Url.AbsolutePath)));
        // Three replies for three files: a.ab and b.ab get the bodies "a" and "b" that Listed
        // hashed, while c.ab gets "wrong" and fails its digest check.
        _web.Then(ByName).Then(ByName).Then(ByName);
        Groups.StartLoad("maps", _results.Add);
        Assert.True(Groups.IsLoading("maps"));
        // IsLoading compares the key with its case, unlike StartLoad and GetStateByKey, which
        // accept another case.
        Assert.False(Groups.IsLoading("MAPS"));
        RunUntilReported();
        // 2 is also the errorCode of a single download after a digest mismatch; the group still
        // counts as loaded though c.ab is missing from the record.
        Assert.Equal([2], _results);
        Assert.True(Groups.IsGroupLoaded("maps"));
        Assert.False(Groups.IsLoading("maps"));
        Assert.Equal(2, CacheResourcesManager._dicLoadedFileMd5.Count);
        Assert.True(_saves >= 1);
    }

    [Fact]
    public void AnUnknownGroupIsLoggedAndNeverCalledBack()
    {
        Groups.StartLoad("x", _results.Add);
        _w.World.Step(5);
        Assert.Empty(_results);
        Assert.Contains("SubPackage not found key: x", _w.Log.Errors);
    }

    [Fact]
    public void DeletingAGroupRemovesOnlyItsVersionedFilesAndItsRecordEntries()
    {
        string maps = OnDisk("maps", "resources/maps/a.ab", "a");
        string ui = OnDisk("ui", "resources/ui/b.ab", "b");
        // Lies in the same folder as the cached copy of a.ab, so its survival shows that deletion
        // picks out files and does not remove the folder.
        string stray = Path.Combine(Path.GetDirectoryName(maps)!, "notes.txt");
        File.WriteAllText(stray, "kept");
        Groups.StartLoad("maps", _results.Add);
        Groups.StartLoad("ui", _results.Add);
        _w.World.Step();
        int before = _saves;
        Groups.DeleteGroup("maps");
        Assert.False(File.Exists(maps));
        Assert.True(File.Exists(stray));
        Assert.True(File.Exists(ui));
        Assert.False(Groups.IsGroupLoaded("maps"));
        Assert.True(Groups.IsGroupLoaded("ui"));
        Assert.DoesNotContain("resources/maps/a.ab", CacheResourcesManager._dicLoadedFileMd5.Keys);
        Assert.Contains("resources/ui/b.ab", CacheResourcesManager._dicLoadedFileMd5.Keys);
        _w.World.Step();
        Assert.Equal(before + 1, _saves);
    }

    [Fact]
    public void APackageItemWaitsForTheRunningDownloadOfItsCacheFileAndThenOpensIt()
    {
        const string path = "resources/ui/pack.ab";
        string temp = Path.Combine(_w.Folder, "built.ab");
        Directory.CreateDirectory(_w.Folder);
        new Engine.Testing.PackageBuilder().Text(AssetLoaderMgr.AssetNameOf(path), "cached").Write(temp, 126);
        byte[] body = File.ReadAllBytes(temp);
        string md5 = Md5Text.Of(body);
        string final = CacheResourcesManager.CachePersistent + IPath.VersionedFileName(path, "0", md5, true);
        _w.Registry.Add(path, AssetLocationKind.Cache, final, md5, "", "ui");
        _w.Manifest((path, []));
        // The second reply is spare: if the item started its own download it would be used, and
        // the single recorded address would become two.
        _web.Status(200, body).Status(200, body);
        // Created before the item so that the download is already queued when the item looks for
        // the cache file, which exists only once this task has written it.
        var download = new CacheLoadTask(path, "http://127.0.0.1:9/" + path, md5, "unusefull", "", true, 2);
        var item = new AssetBundleLoadTaskItem(path, true, true);
        bool done = false;
        item.EventFinished += (_, _) => done = true;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done)
        {
            if (watch.Elapsed.TotalSeconds > 30) throw new TimeoutException("the item did not end");
            _w.World.Step();
            Thread.Sleep(1);
        }
        Assert.True(download.IsLoadComplete());
        Assert.True(item._bSuccess);
        Assert.Single(_web.Urls);
        Assert.NotNull(item.getTargetAssetbundle());
    }

    [Fact]
    public void StateAndProgressFollowAPassFromMissingToComplete()
    {
        OnDisk("maps", "resources/maps/a.ab", "a");
        Listed("maps", "resources/maps/b.ab", "b");
        // States seen here: 0 for an unknown group, 1 for one not yet loaded, 2 while a pass runs
        // and 3 when complete. Progress is -1 before a pass and -2 after a failed one.
        Assert.Equal(0, Groups.GetStateByKey("none"));
        Assert.Equal(-1f, Groups.getProgress("maps"));
        Assert.Equal(1, Groups.GetStateByKey("maps"));
        Groups.StartLoad("maps", _results.Add);
        Assert.Equal(2, Groups.GetStateByKey("MAPS"));
        // a.ab is on disk and b.ab is not, so 1 of 2 files gives 0.5.
        Assert.Equal(0.5f, Groups.getProgress("maps"));
        Assert.Contains("SubPackage GetStateByKey  key = MAPS,  state=2", _w.LibraryLines);
        // Stopped before it asked for its file: a failure, not a file on disk.
        TaskCacheManager.getInstance()!._listRuningTasks.Single().stop();
        _w.World.Step(3);
        Assert.Equal([1], _results);
        Assert.DoesNotContain("resources/maps/b.ab", CacheResourcesManager._dicLoadedFileMd5.Keys);
        Assert.Equal(-2f, Groups.getProgress("maps"));

        _web.Status(200, "b"u8.ToArray());
        // RunUntilReported waits only while the list is empty, so the first pass's 1 must go
        // before the second starts.
        _results.Clear();
        // A flag set to false would mark the group deleted (98); a second pass starts from no flag.
        CacheResourcesManager._dicLoadedGroup.Remove("maps");
        Groups.StartLoad("maps", _results.Add);
        RunUntilReported();
        Assert.Equal([0], _results);
        Assert.Equal(1f, Groups.getProgress("maps"));
        Assert.Equal(3, Groups.GetStateByKey("maps"));
        Groups.ClearCache("MAPS");
        // The group stays known after clearing: its list is empty, not null.
        Assert.Empty(Groups.GetGroupFiles("maps")!);
    }

    [Fact]
    public void ThePauseForwardersReachTheQueue()
    {
        Groups.PauseHigh();
        Groups.PauseLow();
        Assert.True(Groups.IsPauseAll());
        Assert.True(Groups.IsPauseLow());
        Groups.ContinueAll();
        Assert.False(Groups.IsPauseAll());
        Assert.False(Groups.IsPauseLow());
        Groups.PauseLow();
        Groups.ContinueLow();
        Assert.False(TaskCacheManager.getInstance()!.IsPauseLow());
    }

    [Fact]
    public void DeletingUsedFilesKeepsOnlyTheNewestCopyOfEachPath()
    {
        // Both copies of a.ab share one folder and differ only in the digest in their names; the
        // listed digest is that of "new".
        string old = CacheResourcesManager.CachePersistent + IPath.VersionedFileName("resources/ui/a.ab", "0", Md5Text.Of("old"u8), true);
        Directory.CreateDirectory(Path.GetDirectoryName(old)!);
        File.WriteAllText(old, "old");
        string newest = OnDisk("ui", "resources/ui/a.ab", "new");
        string other = Path.Combine(Path.GetDirectoryName(old)!, "readme.txt");
        File.WriteAllText(other, "kept");
        Groups.LoadCacheFileMd5();
        // Points the record at the copy about to be deleted, so the test can see the entry go with
        // it.
        CacheResourcesManager._dicLoadedFileMd5["resources/ui/a.ab"] = Md5Text.Of("old"u8);
        Groups.DeleteUsedFiles();
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(newest));
        Assert.True(File.Exists(other));
        Assert.DoesNotContain("resources/ui/a.ab", CacheResourcesManager._dicLoadedFileMd5.Keys);
        _w.World.Step();
        Assert.Equal(1, _saves);
    }

    [Fact]
    public void InitLogsAndMakesTheInstance()
    {
        CacheResourcesManager.Init();
        Assert.Contains(_w.Log.Messages, m => m.Text == "DownloadHttpAssetBundle reset.");
        // FindFirst only searches, whereas getInstance would create a missing component and hide a
        // failure of Init.
        Assert.NotNull(Engine.SceneObject.FindFirst<CacheResourcesManager>());
    }
}
