/*
 * Checks the look of the version-check screen halfway through a download. The test publishes a
 * two-file update on a local server, stalls the second file, points the static AssetLoaderMgr
 * settings at that server and builds by hand the UI tree under the screen component. It then runs
 * frames until the progress line reports half the bytes, and counts coloured pixels in a
 * screenshot. Server calls are waited for synchronously so that the frames stay on the thread that
 * owns the window, and the static settings are put back at the end.
 */
using System.Numerics;
using assetloader;
using ContentBuilder;
using DevServer.UpdateServer;
using Engine.Testing;
using Engine.Widgets;

using Canvas = Engine.Widgets.Canvas;

namespace Engine.Raylib.Tests;

/// <summary>
/// The version-check screen on a real window during a resource download from the local update server: the bar is
/// partly filled under the Chinese progress line.
/// </summary>
public sealed class VersionCheckScreenWindowTests : WindowPlayerTest
{
    /// <summary>
    /// Packed as 0xRRGGBBAA. Background must equal the clear colour given to the backend below, and
    /// Fill the pure green given to the Fill image, because pixels are compared exactly.
    /// </summary>
    private const uint Background = 0x102030FF, Fill = 0x00FF00FF;

    public VersionCheckScreenWindowTests()
        : base(_ => new WindowBackend { ClearColor = new Color(0x10 / 255f, 0x20 / 255f, 0x30 / 255f) })
    {
    }

    /// <summary>
    /// Creates a child of the given parent. With stretch the anchors go to the parent's opposite
    /// corners, so a size of zero means exactly as large as the parent; without it the size is in
    /// plain units around the default anchors.
    /// </summary>
    private static SceneObject Element(Transform parent, string name, Vector2 size, Vector2 position, bool stretch = false)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.Transform.SetParent(parent, keepWorld: false);
        var rect = (RectTransform)o.Transform;
        if (stretch)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
        }
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return o;
    }

    private static FontAsset Font()
    {
        byte[] ttf = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "WenQuanYiMicroHei.ttf"));
        // The font holds just the characters listed here, so a character added to the expected
        // texts must be added here too. Duplicates are removed and the codepoints sorted before
        // building.
        int[] codepoints = "下载资源包(编号):/.0123456789KM 当前非WIFI网络环境是否更新？".EnumerateRunes().Select(r => r.Value).Distinct().Order().ToArray();
        return FontBuilder.Build("ScreenTest", ttf, codepoints, [24], out _);
    }

    [WindowFact]
    public void DuringADownloadTheBarIsPartlyFilledUnderTheProgressLine()
    {
        string root = Temp.File("update");
        Directory.CreateDirectory(root);
        // Kept on this thread: the window belongs to it.
        var server = DevUpdateServer.StartAsync(root).GetAwaiter().GetResult();
        // The local source version is set to 1006 below, so listing 1007 after it leaves one
        // update to download.
        ResourceVersionPublisher.WriteVersionFile(root, "1.0.1", ["1006", "1007"]);
        ResourceVersionPublisher.PublishVersion(root, "1.0.1", "1007",
            [new PublishedFile("resources/a.ab", new byte[300_000]), new PublishedFile("resources/b.ab", new byte[300_000])]);
        // Holds back the second of two equally large files, so the download rests at 300,000 of
        // 600,000 bytes and the half-filled bar can be photographed without a race.
        server.SetFault(ResourceVersionPublisher.Channel + "/1.0.1/1007/resources/b.ab", FileFault.Stall);
        // These statics are shared by the whole process; the finally block writes the four values
        // back even when an assertion fails.
        var saved = (AssetLoaderMgr.LOCAL_PROGRAM_VERSION, AssetLoaderMgr.LOCAL_SOURCE_VERSION, AssetLoaderMgr.VersionXMLUrl, AssetLoaderMgr.VersionDownloadUrl);
        try
        {
            AssetLoaderMgr.LOCAL_PROGRAM_VERSION = "1.0.1";
            AssetLoaderMgr.LOCAL_SOURCE_VERSION = "1006";
            AssetLoaderMgr.VersionXMLUrl = server.Url(ResourceVersionPublisher.VersionFilePath);
            AssetLoaderMgr.VersionDownloadUrl = server.Url(ResourceVersionPublisher.Channel + "/");
            new SceneObject("Singleton").MarkSurviveSceneLoads();

            var check = new SceneObject("VersionCheck", typeof(RectTransform));
            check.Add<Canvas>();
            var container = Element(check.Transform, "Container", Vector2.Zero, Vector2.Zero, stretch: true);
            var box = Element(container.Transform, "BoxLoading", new Vector2(800, 200), Vector2.Zero);
            // Forty units above the middle of the screen puts this label in rows 260 to 300 from
            // the top, the band searched for text later.
            var tip = Element(box.Transform, "Tip", new Vector2(800, 40), new Vector2(0, 40)).Add<TextLabel>();
            tip.Font = Font();
            tip.FontSize = 24;
            tip.Align = TextAlign.MiddleCenter;
            // Twenty units below the middle, y 300 from the bottom, is row 340 from the top, which
            // is the row sampled later.
            var bar = Element(box.Transform, "slider", new Vector2(400, 24), new Vector2(0, -20));
            bar.Add<Image>().Color = new Color(0.2f, 0.2f, 0.2f);
            var fill = Element(bar.Transform, "Fill", Vector2.Zero, Vector2.Zero, stretch: true);
            fill.Add<Image>().Color = new Color(0, 1, 0);
            bar.Add<Slider>().Fill = (RectTransform)fill.Transform;
            Element(box.Transform, "OKButton", new Vector2(200, 50), new Vector2(0, -80));

            // Added once the elements above already exist beneath the same object.
            var screen = check.Add<VersionCheckMono>();
            screen._versionData = new VersionData();
            screen._bLoadSDKManagerXML = true;
            screen._needCheckVersion = true;
            // Real time is measured because the download runs over a real connection, while the
            // player's manual clock advances by a fixed step a frame however long that frame
            // takes.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The amounts are in millions of bytes with two decimals: 300,000 bytes show as 0.30M
            // and the total of 600,000 as 0.60M.
            while (tip.Text != "下载资源包(编号1007):  0.30M/0.60M")
            {
                if (watch.Elapsed.TotalSeconds > 30) throw new TimeoutException("the progress line did not come: \"" + tip.Text + "\"");
                // Stands in for the user's consent to the update; the click is repeated each frame
                // until the download is under way.
                if (screen._eCurType == VersionData.VersionType.Inner && !screen._isDownloading) screen.OnClickOKButton(check, 0, "");
                Player.RunFrame();
                Thread.Sleep(2);
            }

            var picture = Shot("downloading");
            // The bar spans x 368..768 and y 328..352 (rows from the top); half of it is filled.
            Assert.True(picture.CountOther(new Rect(368, 260, 400, 40), Background) > 300, "no progress line was drawn");
            int filled = 0, unfilled = 0;
            // Looks at 396 columns, two pixels in from either end of the bar. Half filled is about
            // 198 of each kind, and as the two counts add up to 396, both ranges hold for 150 to
            // 246 filled pixels.
            for (int x = 370; x < 766; x++)
            {
                if (picture[x, 340] == Fill) filled++;
                else unfilled++;
            }
            Assert.InRange(filled, 150, 250);
            Assert.InRange(unfilled, 150, 250);
            server.ClearFaults();
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            (AssetLoaderMgr.LOCAL_PROGRAM_VERSION, AssetLoaderMgr.LOCAL_SOURCE_VERSION, AssetLoaderMgr.VersionXMLUrl, AssetLoaderMgr.VersionDownloadUrl) = saved;
        }
    }
}
