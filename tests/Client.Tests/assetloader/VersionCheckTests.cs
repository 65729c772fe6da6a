/*
 * Runs the library's update check against a local server and compares its final state, error code,
 * stored version, files on disk and the server's request log. A test publishes versions through
 * UpdateWorld, may set a fault on one path, and calls Check, which steps frames until the check
 * ends or waits for consent. Versions newer than the local 1006 are pending; their lists are
 * fetched first and their files after. InitializeAsync and DisposeAsync give a test case its own
 * server and folder.
 */
using assetloader;
using DevServer.UpdateServer;
using Engine;
using static Client.Tests.Assetloader.UpdateWorld;

namespace Client.Tests.Assetloader;

/// <summary>The update check against the local update server: the version file, the lists and the downloads.</summary>
public sealed class VersionCheckTests : IAsyncLifetime
{
    private UpdateWorld _u = null!;

    public async Task InitializeAsync() => _u = await UpdateWorld.StartAsync();

    public async Task DisposeAsync() => await _u.DisposeAsync();

    /// <summary>
    /// The stored resource version, or an empty text when none is stored. It moves on when an
    /// update is complete, so a failed check must leave it as it was.
    /// </summary>
    private static string Source => StoredSettings.GetString(VersionData.SourceVersionKey, "");

    /// <summary>
    /// Where a file lands on disk: its stem becomes a folder and the version and MD5 text name the
    /// file, so "config/empty.txt" of 1020 goes to config/empty/1020_&lt;md5&gt;.txt.
    /// </summary>
    private string Versioned(string name, string version, string body) =>
        _u.ProgramFolder + "/" + IPath.VersionedFileName(name, version, Md5(body), false);

    [Fact]
    public void PendingVersionsAreFetchedInOrderAndASupersededFileOnlyOnce()
    {
        _u.Versions(ProgramVersion, "1006", "1007", "1008");
        _u.Publish("1007", ("resources/a.ab", new string('a', 10), ""), ("resources/b.ab", new string('b', 20), ""));
        _u.Publish("1008", ("resources/b.ab", new string('B', 25), ""));
        var check = _u.Check(consent: false);
        Assert.Equal(VersionData.VersionType.Inner, check.GetUpdateVersionType());
        // 10 bytes of a.ab and the 25 of the newer b.ab make 35 bytes, or 0.035 K; the 20 bytes of
        // version 1007's b.ab are not counted.
        Assert.Equal(0.035f, check.GetUpdateVersionSize(), 5);
        check.StartUpdateVersion();
        _u.RunUntil(() => check.GetUpdateVersionType() != VersionData.VersionType.Inner);

        Assert.Equal(VersionData.VersionType.None, check.GetUpdateVersionType());
        Assert.Equal([VersionFile, PathOf("1007", "filespath.xml"), PathOf("1008", "filespath.xml")], _u.Server.RequestLog.Take(3));
        // Sorted, because the order of the file requests is not part of the rule. Two entries in
        // all show that the older b.ab was not requested.
        Assert.Equal([PathOf("1007", "resources/a.ab"), PathOf("1008", "resources/b.ab")], _u.Server.RequestLog.Skip(3).Order());
        Assert.Equal("1008", Source);
        Assert.Equal(new string('a', 10), File.ReadAllText(Versioned("resources/a.ab", "1007", new string('a', 10))));
        Assert.Equal(new string('B', 25), File.ReadAllText(Versioned("resources/b.ab", "1008", new string('B', 25))));
        Assert.Equal(1f, check.GetUpdatePercent());
    }

    /// <summary>
    /// Situation, final state and error code. 1000 is the code of a check without an error, and
    /// stands with Program as well as None.
    /// </summary>
    public static TheoryData<string, VersionData.VersionType, int> Outcomes => new()
    {
        { "newer program", VersionData.VersionType.Program, 1000 },
        { "no resource versions", VersionData.VersionType.None, 1000 },
        { "older program", VersionData.VersionType.None, 1000 },
        { "version file 404", VersionData.VersionType.Error, 1001 },
        { "version file malformed", VersionData.VersionType.Error, 1002 },
        { "version file with a DTD", VersionData.VersionType.Error, 1002 },
        { "list 404", VersionData.VersionType.Error, 1003 },
        { "list cut mid-element", VersionData.VersionType.Error, 1004 },
        { "wrong body", VersionData.VersionType.Error, 1008 },
        { "a plain file where the asset folder must be", VersionData.VersionType.Error, 1009 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void EachOutcomeEndsInItsStateAndCode(string situation, VersionData.VersionType state, int code)
    {
        // Known values are stored first, so the assertions can tell "left unchanged" (1006) from
        // "set back" (1000).
        StoredSettings.SetString(VersionData.ProgressVersionKey, ProgramVersion);
        StoredSettings.SetString(VersionData.SourceVersionKey, "1006");
        _u.Versions(ProgramVersion, "1006", "1020");
        _u.Publish("1020", ("resources/a.ab", "body of a", ""));
        string list = PathOf("1020", "filespath.xml");
        switch (situation)
        {
            // Replaces the version file written above while list 1020 stays published, so the
            // later count of 0 requests shows a decision, not a missing file.
            case "newer program": _u.Versions("1.0.3", "1020"); break;
            case "no resource versions": _u.Versions(ProgramVersion); break;
            case "older program": _u.Versions("1.0.0", "1020"); break;
            case "version file 404": _u.Server.SetFault(VersionFile, FileFault.NotFound); break;
            case "version file malformed": _u.Server.SetFault(VersionFile, FileFault.Malformed); break;
            case "version file with a DTD": _u.Server.SetFault(VersionFile, FileFault.Dtd); break;
            case "list 404": _u.Server.SetFault(list, FileFault.NotFound); break;
            case "list cut mid-element": _u.Server.SetFault(list, FileFault.Cut); break;
            case "wrong body": _u.Server.SetFault(PathOf("1020", "resources/a.ab"), FileFault.WrongBody); break;
            case "a plain file where the asset folder must be":
                Directory.CreateDirectory(_u.ProgramFolder + "/resources");
                // The versioned name of resources/a.ab needs a folder resources/a; a plain file of
                // that name makes creating it fail, which gives 1009.
                File.WriteAllText(_u.ProgramFolder + "/resources/a", "in the way");
                break;
        }
        var check = _u.Check();
        Assert.Equal(state, check.GetUpdateVersionType());
        Assert.Equal(code, (int)check.ErrorCodeData);
        switch (situation)
        {
            case "newer program":
                Assert.Equal("1.0.3", VersionData._toLoadProgramVersion);
                // The resource list is left alone, since a newer program has to be installed
                // before its resources matter.
                Assert.Equal(0, _u.Server.RequestCount(list));
                Assert.Equal("1006", Source);
                break;
            case "no resource versions":
                Assert.Equal("1000", Source);
                break;
            case "older program":
                Assert.Equal("1.0.0", VersionData.GeProgressVersion());
                Assert.Equal("1000", Source);
                Assert.Equal(0, _u.Server.RequestCount(list));
                break;
            case "version file 404":
                // A failing request is tried three times before the check gives up with 1001.
                Assert.Equal(3, _u.Server.RequestCount(VersionFile));
                break;
            case "version file malformed" or "version file with a DTD":
                Assert.Equal(ProgramVersion, VersionData.GeProgressVersion());
                Assert.Equal("1006", Source);
                break;
            case "list cut mid-element":
                // Nothing of a list that is not whole counts: no marker, no size, the version unchanged.
                Assert.Empty(check._downloadFilesList);
                Assert.Equal(-1f, VersionData._realTotalSize);
                Assert.Equal("1006", Source);
                break;
            case "wrong body":
                Assert.False(File.Exists(Versioned("resources/a.ab", "1020", "body of a")));
                // Looks for leftovers under other names too: the folder may exist, but the refused
                // body must not remain in it.
                Assert.False(Directory.Exists(_u.ProgramFolder + "/resources/a") && Directory.GetFiles(_u.ProgramFolder + "/resources/a").Length > 0);
                Assert.Equal("1006", Source);
                break;
        }
    }

    [Fact]
    public void HostileListEntriesAreRefusedAndLoggedWhileThePlainOneIsFetched()
    {
        _u.Versions(ProgramVersion, "1006", "1020");
        string md5 = Md5("ok");
        _u.Serve("1020", "ok/a.ab", "ok"u8.ToArray());
        // Steps up out of the folder, an absolute path, backslashes, a drive letter, an empty path
        // segment and a dot segment: one name for each form that is refused.
        string[] hostile = ["../../x.ab", "/etc/x", "a\\..\\..\\b.ab", "c:/x.ab", "a//b.ab", "a/./b.ab"];
        _u.ListText("1020", "<files>"
            + "<file name=\"ok/a.ab\" md5=\"" + md5 + "\" size=\"2\"/>"
            + string.Concat(hostile.Select(h => "<file name=\"" + h + "\" md5=\"" + md5 + "\" size=\"2\"/>"))
            + "<file name=\"ok/b.ab\" md5=\"../../1\" size=\"2\"/></files>");
        var check = _u.Check();
        Assert.Equal(VersionData.VersionType.None, check.GetUpdateVersionType());
        Assert.Equal("1020", Source);
        // The complete log: version file, list and the one plain entry. A refused entry is dropped
        // before a request is made for it.
        Assert.Equal([VersionFile, PathOf("1020", "filespath.xml"), PathOf("1020", "ok/a.ab")], _u.Server.RequestLog);
        Assert.True(File.Exists(Versioned("ok/a.ab", "1020", "ok")));
        foreach (string name in hostile.Append("ok/b.ab"))
            Assert.Contains(_u.W.LibraryLines, l => l.Contains("refused the entry", StringComparison.Ordinal) && l.Contains('"' + name + '"', StringComparison.Ordinal));
        string outside = Path.GetDirectoryName(AssetPathRules.PersistentRoot)!;
        // The folder above the persistent root is where names that step upwards could have ended
        // up, so their absence is checked there as well.
        Assert.False(File.Exists(Path.Combine(outside, "x.ab")));
        Assert.False(File.Exists(Path.Combine(outside, "b.ab")));
    }

    [Fact]
    public void AProgramVersionThatIsNoVersionChangesNothing()
    {
        StoredSettings.SetString(VersionData.ProgressVersionKey, ProgramVersion);
        StoredSettings.SetString(VersionData.SourceVersionKey, "1006");
        // Well-formed XML whose version text is a path. It is rejected with the same code as a
        // malformed file, 1002, and before either stored version is touched.
        _u.VersionText("<version><programVersion version=\"../..\"><v version=\"1020\"/></programVersion></version>");
        var check = _u.Check();
        Assert.Equal(1002, (int)check.ErrorCodeData);
        Assert.Equal(ProgramVersion, VersionData.GeProgressVersion());
        Assert.Equal("1006", Source);
    }

    [Fact]
    public void AStoredOldProgramVersionThatLeavesThePersistentFolderIsNotDeleted()
    {
        // A real folder beside the persistent root, which the stored "../x" resolves to. Without
        // it the deletion would have nothing to remove and the test would prove little.
        string outside = Path.Combine(Path.GetDirectoryName(AssetPathRules.PersistentRoot)!, "x");
        Directory.CreateDirectory(outside);
        try
        {
            StoredSettings.SetString(VersionData.ProgressVersionKey, "../x");
            _u.Versions(ProgramVersion);
            var check = _u.Check();
            Assert.Equal(VersionData.VersionType.None, check.GetUpdateVersionType());
            // Refusing the deletion does not stop the check: the stored program version is still
            // replaced by the server's.
            Assert.Equal(ProgramVersion, VersionData.GeProgressVersion());
            Assert.True(Directory.Exists(outside));
            Assert.Contains(_u.W.Log.Messages, m => m.Text == "Delete Old Persistent Folder ../x refused");
        }
        finally { Directory.Delete(outside, true); }
    }

    [Fact]
    public void AnotherProgramVersionsFolderGoesWhenTheServerNamesThisOne()
    {
        string old = AssetPathRules.PersistentRoot + "/1.0.0";
        Directory.CreateDirectory(old + "/resources");
        StoredSettings.SetString(VersionData.ProgressVersionKey, "1.0.0");
        _u.Versions(ProgramVersion);
        _u.Check();
        // The counterpart of the refused "../x": a stored version that stays inside the persistent
        // folder has its folder removed, contents included.
        Assert.False(Directory.Exists(old));
        Assert.Equal(ProgramVersion, VersionData.GeProgressVersion());
    }

    [Fact]
    public async Task AddressesOutsideTheRuleOrWithAnUntrustedCertificateGive1001()
    {
        AssetLoaderMgr.VersionXMLUrl = "http://update.example/version.xml";
        var refused = _u.Check();
        Assert.Equal(1001, (int)refused.ErrorCodeData);
        // The address is turned down before a connection is made; the local server would see no
        // request in any case, so the code 1001 carries the main proof.
        Assert.Equal(0, _u.Server.TotalRequests);

        await using var https = await DevUpdateServer.StartAsync(Path.GetTempPath(), https: true);
        _u.PointAt(https);
        var untrusted = _u.Check();
        Assert.Equal(1001, (int)untrusted.ErrorCodeData);
        // Three connections are the three tries, each broken off at the certificate. They show
        // that the check did reach the server and ended there.
        Assert.Equal(3, https.ConnectionCount);
    }

    /// <summary>
    /// A body of zero bytes is accepted when the list gives the MD5 text of nothing; with another
    /// text it counts as a failed download, 1007, rather than as a wrong body, 1008.
    /// </summary>
    [Theory]
    [InlineData(LoadFileList.EmptyMd5Text, VersionData.VersionType.None, 1000)]
    [InlineData("0123456789abcdef", VersionData.VersionType.Error, 1007)]
    public void AnEmptyBodyIsAFileOnlyWhenItsListedMd5TextIsThatOfNothing(string md5, VersionData.VersionType state, int code)
    {
        _u.Versions(ProgramVersion, "1006", "1020");
        _u.Serve("1020", "config/empty.txt", []);
        _u.ListText("1020", "<files><file name=\"config/empty.txt\" md5=\"" + md5 + "\" size=\"0\"/></files>");
        var check = _u.Check();
        Assert.Equal(state, check.GetUpdateVersionType());
        Assert.Equal(code, (int)check.ErrorCodeData);
        string file = _u.ProgramFolder + "/config/empty/1020_" + md5 + ".txt";
        Assert.Equal(state == VersionData.VersionType.None, File.Exists(file));
        if (File.Exists(file)) Assert.Equal(0, new FileInfo(file).Length);
        // No version is stored beforehand here, so the failed case ends at 1000 and not at the
        // 1006 seen in the outcome tests.
        Assert.Equal(state == VersionData.VersionType.None ? "1020" : "1000", Source);
    }

    [Fact]
    public void AListFinishedInsideItsConstructorNeverStaysTheRunningList()
    {
        _u.Versions(ProgramVersion, "1006", "1020", "1021");
        string small = new('s', 100), big = new('b', 300);
        _u.Publish("1020", ("resources/s.ab", small, ""));
        _u.Publish("1021", ("resources/b.ab", big, ""));
        string onDisk = Versioned("resources/s.ab", "1020", small);
        Directory.CreateDirectory(Path.GetDirectoryName(onDisk)!);
        // With the file of 1020 already in place under its versioned name, that list has nothing
        // to fetch and finishes while it is being constructed.
        File.WriteAllText(onDisk, small);
        _u.Server.SetFault(PathOf("1021", "resources/b.ab"), FileFault.Stall);
        var check = _u.Check(consent: false);
        check.StartUpdateVersion();
        _u.W.World.Step(3);
        Assert.Equal("1021", check.GetDownloadingVersion());
        // 100 bytes found on disk out of 100 + 300 give 0.25; the stalled b.ab adds nothing and
        // keeps the value still while it is read.
        Assert.Equal(0.25f, check.GetUpdatePercent());
        Assert.Contains("load file exist: " + onDisk, _u.W.LibraryLines);
        _u.Server.ClearFaults();
    }

    [Fact]
    public void ReviewingVersionTwoIsNotThisProgramAndNoError()
    {
        // The reviewing version differs from the local 1.0.1, so this program is not under review,
        // but the text is still kept as it was given.
        _u.VersionText("<version><programVersion version=\"1.0.1\" reviewingVersion=\"2\"/></version>");
        var check = _u.Check();
        Assert.Equal(VersionData.VersionType.None, check.GetUpdateVersionType());
        Assert.False(VersionData.IsReviewingVersion());
        Assert.Equal("2", VersionData._strReViewingVersion);
    }

    [Fact]
    public void EmptyListsAndIncompleteGroupsAreRecordedWithoutADownload()
    {
        _u.Versions(ProgramVersion, "1006", "1007", "1008");
        // The file belongs to the group "maps", which is not marked as loaded here, so it is
        // skipped and the stored version still moves on to 1008.
        _u.Publish("1007", ("resources/maps/m.ab", "map", "maps"));
        _u.Publish("1008");
        var check = _u.Check();
        Assert.Equal(VersionData.VersionType.None, check.GetUpdateVersionType());
        Assert.Equal("1008", Source);
        Assert.Equal(0, _u.Server.RequestCount(PathOf("1007", "resources/maps/m.ab")));
    }

    [Fact]
    public void NewFilesOfACompleteGroupComeThroughTheCacheQueue()
    {
        CacheResourcesManager.getInstance()!.LoadCacheFileMd5();
        // Marks the group as complete, the one condition that differs from the skipped case above;
        // new files of such a group must then be fetched to keep it complete.
        CacheResourcesManager._dicLoadedGroup["maps"] = true;
        _u.Versions(ProgramVersion, "1006", "1007");
        _u.Publish("1007", ("resources/maps/m.ab", "map", "maps"));
        var check = _u.Check(consentFirst: true);
        Assert.Equal(VersionData.VersionType.None, check.GetUpdateVersionType());
        Assert.Contains("load start cache: resources/maps/m.ab", _u.W.LibraryLines);
        // Cached files live under CachePersistent, not the program folder, and take the cache form
        // of the versioned name, hence the last argument true.
        Assert.Equal("map", File.ReadAllText(CacheResourcesManager.CachePersistent + IPath.VersionedFileName("resources/maps/m.ab", "1007", Md5("map"), true)));
        Assert.Equal(Md5("map"), CacheResourcesManager._dicLoadedFileMd5["resources/maps/m.ab"]);
    }

    [Fact]
    public void ARetryAfterAnErrorFetchesOnlyWhatIsMissing()
    {
        _u.Versions(ProgramVersion, "1006", "1007");
        _u.Publish("1007", ("resources/a.ab", "aaa", ""), ("resources/b.ab", "bbb", ""));
        // Three faults match the three tries of one check, so the first check uses them up and the
        // retry is served normally.
        _u.Server.SetFault(PathOf("1007", "resources/b.ab"), FileFault.NotFound, times: 3);
        var failed = _u.Check();
        Assert.Equal(1007, (int)failed.ErrorCodeData);
        // The check ends on b.ab's error while a.ab may still be in flight, so the test waits for
        // a.ab on disk; otherwise the retry could fetch it a second time.
        _u.RunUntil(() => _u.Server.RequestCount(PathOf("1007", "resources/a.ab")) == 1 && File.Exists(Versioned("resources/a.ab", "1007", "aaa")));
        var retry = _u.Check(consentFirst: true);
        Assert.Equal(VersionData.VersionType.None, retry.GetUpdateVersionType());
        // Still one request after both checks: the retry found a.ab by its versioned name and went
        // for b.ab alone.
        Assert.Equal(1, _u.Server.RequestCount(PathOf("1007", "resources/a.ab")));
        Assert.Contains("load file exist: " + Versioned("resources/a.ab", "1007", "aaa"), _u.W.LibraryLines);
        Assert.Equal("1007", Source);
    }

    /// <summary>
    /// The path table is judged by its content: a last version id of 1000 passes, while 999 and the
    /// non-number "x" fail with 1008, the code of a wrong body.
    /// </summary>
    [Theory]
    [InlineData("1000", true)]
    [InlineData("999", false)]
    [InlineData("x", false)]
    public void ThePathTableIsStoredDespiteItsMd5TextWhenItsLastVersionIsAtLeast1000(string id, bool stored)
    {
        _u.Versions(ProgramVersion, "1006", "1007");
        string table = "<AssetsPersistentPathsInfo><version id=\"" + id + "\"/></AssetsPersistentPathsInfo>";
        _u.Serve("1007", IPath.PersistentPathsInfoName, System.Text.Encoding.UTF8.GetBytes(table));
        // The MD5 text of some other content, so the served table cannot match it. The text still
        // names the stored file, as the last assertion shows.
        string listed = Md5("another table");
        _u.ListText("1007", "<files><file name=\"" + IPath.PersistentPathsInfoName + "\" md5=\"" + listed + "\" size=\"10\"/></files>");
        var check = _u.Check();
        Assert.Equal(stored ? 1000 : 1008, (int)check.ErrorCodeData);
        Assert.Equal(stored, File.Exists(_u.ProgramFolder + "/assetspersistentpathsinfo/1007_" + listed + ".xml"));
    }
}
