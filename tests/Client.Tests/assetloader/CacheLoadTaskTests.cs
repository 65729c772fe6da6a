/*
 * Tests one cached download from request to stored file, and the shared queue that a task enters
 * when it is created. A task rejects unusable names and addresses before any request, asks up to
 * three times, compares the body's digest with the listed one, and only then creates the folder
 * and writes the file. The outcome is read from errorCode: 0 for stored, 1 for no usable answer, 2
 * for a wrong digest, 3 for a name or file that cannot be used.
 */
using assetloader;
using sdk;

namespace Client.Tests.Assetloader;

public sealed class CacheLoadTaskTests : IDisposable
{
    private readonly ScriptedTransport _web = new();
    private readonly AssetTaskWorld _w;
    private const string Url = "http://127.0.0.1:9/cacheresources/resources/ui/a.ab";

    public CacheLoadTaskTests()
    {
        _w = new AssetTaskWorld(c => c.Web = _web);
        SDKManager.NoProgressLimitSeconds = 30;
    }

    public void Dispose()
    {
        SDKManager.NoProgressLimitSeconds = 30;
        _w.Dispose();
    }

    private void Run(TaskBase task) => _w.RunToEnd(task);

    private static string Root => CacheResourcesManager.CachePersistent;

    /// <summary>
    /// Each byte is printed in hexadecimal without padding: the digest of "abc" begins 90 01 50,
    /// which gives 90150, so the text has 31 characters instead of 32.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f0b24e980998ecf8427e")]
    [InlineData("abc", "90150983cd24fb0d6963f7d28e17f72")]
    public void TheMd5TextDropsLeadingZerosOfEachByte(string text, string expected) =>
        Assert.Equal(expected, Md5Text.Of(System.Text.Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void ADigestByteBelowSixteenIsOneDigit()
    {
        // Tries 0, 1, 2 and so on until a digest starts with byte 0x0a, which must print as "a"
        // and not "0a".
        for (int i = 0; ; i++)
        {
            byte[] data = BitConverter.GetBytes(i);
            byte[] digest = System.Security.Cryptography.MD5.HashData(data);
            if (digest[0] != 0x0a) continue;
            Assert.StartsWith("a", Md5Text.Of(data), StringComparison.Ordinal);
            Assert.Equal(string.Concat(digest.Select(b => b.ToString("x"))), Md5Text.Of(data));
            return;
        }
    }

    [Fact]
    public void AVerifiedBodyIsWrittenUnderItsVersionedNameWithNoTemporaryFileLeft()
    {
        byte[] body = "package bytes"u8.ToArray();
        string md5 = Md5Text.Of(body);
        _web.Status(200, body);
        var task = new CacheLoadTask("resources/ui/a.ab", Url, md5, "ui", "", true, 1);
        Run(task);
        Assert.Equal(0, task.errorCode);
        Assert.True(task._bSuccess);
        Assert.Equal(1f, task.getProgress());
        // The empty version passed above appears as 0 in the file name.
        string final = Root + "resources/ui/a/0_" + md5 + ".ab";
        Assert.Equal(body, File.ReadAllBytes(final));
        Assert.Equal([final], Directory.GetFiles(Path.GetDirectoryName(final)!).Select(f => f.Replace('\\', '/')));
    }

    [Fact]
    public void AWrongBodyIsNotRetriedAndWritesNothing()
    {
        string listed = Md5Text.Of("right"u8);
        // The second reply would pass the check, so one recorded address shows that a wrong digest
        // ends the task without another attempt.
        _web.Status(200, "wrong"u8.ToArray()).Status(200, "right"u8.ToArray());
        var task = new CacheLoadTask("resources/ui/a.ab", Url, listed, "ui", "", true, 1);
        Run(task);
        Assert.Equal(2, task.errorCode);
        Assert.False(task._bSuccess);
        Assert.Single(_web.Urls);
        Assert.False(Directory.Exists(Root + "resources/ui/a"));
        Assert.Contains("LoadCacheFileFailed: " + listed + " != " + Md5Text.Of("wrong"u8) + "   " + Url, _w.Log.Errors);
    }

    [Fact]
    public void APlainFileWhereTheFolderMustBeGivesThree()
    {
        byte[] body = "x"u8.ToArray();
        Directory.CreateDirectory(Root + "resources/ui");
        // A file named a blocks the folder a needed for the versioned copy; the body itself is
        // right, so the failure comes from storing it.
        File.WriteAllText(Root + "resources/ui/a", "in the way");
        _web.Status(200, body);
        var task = new CacheLoadTask("resources/ui/a.ab", Url, Md5Text.Of(body), "ui", "", true, 1);
        Run(task);
        Assert.Equal(3, task.errorCode);
        Assert.False(task._bSuccess);
    }

    [Fact]
    public void ThreeFailuresGiveOneAndAnUntrustedAddressGivesOneWithoutARequest()
    {
        // A 404, a refused connection and a 500 each use up one attempt; the second task adds no
        // address, so the count stays at three.
        _web.Status(404).Refused().Status(500);
        var failing = new CacheLoadTask("resources/ui/a.ab", Url, Md5Text.Of("x"u8), "ui", "", true, 1);
        Run(failing);
        var untrusted = new CacheLoadTask("resources/ui/b.ab", "http://update.example/a.ab", Md5Text.Of("x"u8), "ui", "", true, 1);
        Run(untrusted);
        Assert.Equal(1, failing.errorCode);
        Assert.Equal(1, untrusted.errorCode);
        Assert.Equal(3, _web.Urls.Count);
        Assert.Contains("cache try third error: " + Url, _w.Log.Errors);
    }

    /// <summary>
    /// The first three rows spoil the path, the fourth the digest and the fifth the version, each a
    /// part of the stored file's name.
    /// </summary>
    [Theory]
    [InlineData("../x.ab", "", "0123456789abcdef")]
    [InlineData("/etc/x", "", "0123456789abcdef")]
    [InlineData("a\\b.ab", "", "0123456789abcdef")]
    [InlineData("resources/ui/a.ab", "", "../../1")]
    [InlineData("resources/ui/a.ab", "1/../..", "0123456789abcdef")]
    public void HostileNamesEndWithThreeWithoutARequest(string path, string version, string md5)
    {
        var task = new CacheLoadTask(path, Url, md5, "ui", version, true, 1);
        Run(task);
        Assert.Equal(3, task.errorCode);
        Assert.Empty(_web.Urls);
    }

    [Fact]
    public void TwelveQueuedTasksRunTenAtOnceAndAPromotedBackgroundTaskRunsFirst()
    {
        var queue = TaskCacheManager.getInstance()!;
        var tasks = Enumerable.Range(0, 12).Select(i => new CacheLoadTask("resources/q/" + i + ".ab", Url, Md5Text.Of("x"u8), "unusefull", "", true, 2)).ToList();
        Assert.Equal(10, queue._listRuningTasks.Count);
        Assert.Equal(2, queue._listPreloadTasks.Count);
        queue.CacheTaskLoadingAssetPath(out var found, "resources/q/11.ab");
        Assert.Same(tasks[11], found);
        queue.UpLevelLoadTask(tasks[11]);
        Assert.Same(tasks[11], queue._listWaitingTasks.Single());
        // With both levels paused, the slot freed by stopping task 0 stays empty, leaving nine
        // running.
        queue.PauseHigh();
        queue.PauseLow();
        tasks[0].stop();
        _w.World.Step(3);
        Assert.Equal(9, queue._listRuningTasks.Count);
        // Only the high level resumes, so the free slot goes to the promoted task 11 while task 10
        // stays in the preload list.
        queue.ContinueHigh();
        Assert.Contains(tasks[11], queue._listRuningTasks);
        Assert.Same(tasks[10], queue._listPreloadTasks.Single());
    }
}
