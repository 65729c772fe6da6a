/*
 * Tests the way from a finished frame to PNG files on disk. ScreenCaptureWriter takes its targets
 * from a frame's ScreenshotRequests and from CaptureNextFrame, and Write saves the same RGBA bytes
 * to each of them. PngFile.Write, which saves one picture, is tested by itself. The tests work in
 * a TempFolder and check results by decoding them with Picture or by listing the folder, so stray
 * files are noticed as well as wrong pixels.
 */
using Engine.RaylibBackend;

namespace Engine.Raylib.Tests;

public class ScreenCaptureWriterTests
{
    private static readonly byte[] TwoByOne = [255, 0, 0, 255, 0, 0, 255, 255]; // red, blue

    [Fact]
    public void WritesFrameRequestsAndDirectRequestsOnceEach_CreatingFolders()
    {
        using var temp = new TempFolder();
        var writer = new ScreenCaptureWriter();
        var frame = new FrameReport();
        string requested = temp.File("a", "b", "requested.png");
        string direct = temp.File("direct.png");
        frame.ScreenshotRequests.Add(requested);
        frame.ScreenshotRequests.Add(temp.File("a", "b", ".", "requested.png")); // the same file
        writer.CaptureNextFrame(direct);

        Assert.True(writer.IsDue(frame));
        writer.Write(frame, TwoByOne, 2, 1);

        foreach (string path in new[] { requested, direct })
        {
            var picture = Picture.Read(path);
            Assert.Equal((2, 1), (picture.Width, picture.Height));
            Assert.Equal(0xFF0000FFu, picture[0, 0]);
            Assert.Equal(0x0000FFFFu, picture[1, 0]);
        }
        Assert.Equal(0, writer.Failures);

        // The direct request was for one frame only.
        File.Delete(direct);
        // A direct request that outlived the first Write would make IsDue true for this empty
        // frame, or bring the deleted file back below.
        Assert.False(writer.IsDue(new FrameReport()));
        writer.Write(new FrameReport(), TwoByOne, 2, 1);
        Assert.False(File.Exists(direct));
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsLoggedAndCounted_TheOthersAreStillWritten()
    {
        using var temp = new TempFolder();
        // A plain file can't hold children, so the folder for the bad path can't be created. That
        // path is queued first, so the good file proves that writing goes on after a failure.
        File.WriteAllText(temp.File("blocker"), "a file where a folder would have to be");
        string bad = temp.File("blocker", "shot.png");
        string good = temp.File("good", "shot.png");
        var frame = new FrameReport();
        frame.ScreenshotRequests.Add(bad);
        frame.ScreenshotRequests.Add(good);
        var logged = new List<(string Text, LogKind Kind)>();
        void Listen(string text, string stack, LogKind kind) => logged.Add((text, kind));

        var writer = new ScreenCaptureWriter();
        EngineLog.MessageReceived += Listen;
        // The log event is static, so the listener must come off even when Write throws; otherwise
        // it would go on collecting messages from other tests.
        try { writer.Write(frame, TwoByOne, 2, 1); }
        finally { EngineLog.MessageReceived -= Listen; }

        Assert.True(File.Exists(good));
        Assert.Equal(1, writer.Failures);
        Assert.Contains(bad, writer.LastError);
        var error = Assert.Single(logged);
        Assert.Equal(LogKind.Error, error.Kind);
        Assert.Contains(bad, error.Text);
        Assert.Equal(["shot.png"], Directory.GetFiles(temp.File("good")).Select(Path.GetFileName));
    }

    [Fact]
    public void ReplacesAnOldFileWhole_AndLeavesNothingBehindWhenTheTargetIsAFolder()
    {
        using var temp = new TempFolder();
        string path = temp.File("shot.png");
        File.WriteAllText(path, new string('x', 100_000));
        PngFile.Write(path, TwoByOne, 2, 1);
        Assert.Equal(2, Picture.Read(path).Width);

        Directory.CreateDirectory(temp.File("folder.png"));
        Assert.ThrowsAny<IOException>(() => PngFile.Write(temp.File("folder.png"), TwoByOne, 2, 1));
        // Sorted because the file system promises no order for its entries.
        Assert.Equal(["folder.png", "shot.png"], Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData(0, 1, 8)]
    [InlineData(2, 2, 8)] // 16 bytes needed
    public void PixelsThatDoNotMatchTheSizeAreRefused(int width, int height, int bytes)
    {
        using var temp = new TempFolder();
        // 0 × 1 needs no bytes and 2 × 2 needs 16, so 8 is wrong both ways.
        Assert.Throws<ArgumentException>(() => PngFile.Write(temp.File("x.png"), new byte[bytes], width, height));
        Assert.Empty(Directory.GetFileSystemEntries(temp.Path));
    }
}
