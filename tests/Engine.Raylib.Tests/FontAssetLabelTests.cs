/*
 * Checks label drawing from end to end: a small font asset is built from a TTF in the test's
 * output folder, a frame holding one label is drawn in a real window, and the saved screenshot is
 * measured pixel by pixel. BuildFont makes the asset, Frame wraps one call with an optional
 * screenshot request, and RunFrame takes it through a started backend. The log capture lives as
 * long as the test object, so a warning raised while drawing can be looked up afterwards.
 */
using ContentBuilder;
using Engine.Testing;

namespace Engine.Raylib.Tests;

/// <summary>A label whose style names a font asset is drawn from that asset's atlas, where its layout says.</summary>
public sealed class FontAssetLabelTests : IDisposable
{
    private static readonly Rect Screen = new(0, 0, 1136, 640);
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    private static FontAsset BuildFont(string text)
    {
        byte[] ttf = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "WenQuanYiMicroHei.ttf"));
        // Runes, not chars, so a character stored as a surrogate pair counts as one codepoint. The
        // 95 values from 32 are printable ASCII, 32 to 126; Distinct drops the repeats before
        // sorting.
        int[] codepoints = text.EnumerateRunes().Select(r => r.Value).Concat(Enumerable.Range(32, 95)).Distinct().Order().ToArray();
        return FontBuilder.Build("LabelTest", ttf, codepoints, [32], out _);
    }

    private static FrameReport Frame(GuiCall call, string? screenshot = null)
    {
        var frame = new FrameReport();
        frame.GuiCalls.Add(call);
        if (screenshot is not null) frame.ScreenshotRequests.Add(screenshot);
        return frame;
    }

    /// <summary>
    /// Needs a started backend, since Input is used without a null check.
    /// </summary>
    private static void RunFrame(WindowBackend backend, FrameReport frame)
    {
        backend.PollWindow(new RecordedWindowEvents());
        backend.Input!.Fill(new InputFrame());
        backend.Draw(frame);
        backend.EndFrame(frame);
    }

    [WindowFact]
    public void AChineseLabelIsDrawnFromTheAssetsAtlasAsWideAsItMeasures()
    {
        const string text = "欢迎来到我的小镇";
        var font = BuildFont(text);
        var style = new GuiStyle { FontSize = 32, Font = font };
        var area = new Rect(100, 100, 700, 60);
        using var temp = new TempFolder();
        string shot = temp.File("asset-label.png");
        using var backend = new WindowBackend();
        backend.Start(new EngineConfig());

        RunFrame(backend, Frame(new GuiCall(GuiCallKind.Label, area, text, style, Color.White, Screen), shot));

        var picture = Picture.Read(shot);
        uint background = picture[0, 0];
        Assert.True(picture.CountOther(area, background) > 500);
        // The same area moved down to y = 400 must be untouched, which ties the ink counted above
        // to the label's own place.
        Assert.Equal(0, picture.CountOther(area with { Y = 400 }, background));
        // the ink spans the measured width from the label's left edge
        int left = int.MaxValue, right = int.MinValue;
        for (int y = (int)area.Y; y < area.YMax; y++)
            for (int x = 0; x < picture.Width; x++)
                if (picture[x, y] != background) { left = Math.Min(left, x); right = Math.Max(right, x); }
        float width = font.MeasureWidth(text, 32);
        Assert.InRange(left, 100, 104);
        // right is the last inked column, so right + 1 is the edge to hold against the measured
        // width; the slack allows for blank margins in the outer glyphs.
        Assert.InRange(right + 1, 100 + width - 6, 100 + width + 2);

        // steady frames draw from the copy made on first use
        Assert.Equal(1, backend.FontAtlases!.UploadCount);
        RunFrame(backend, Frame(new GuiCall(GuiCallKind.Label, area, "小镇", style, Color.White, Screen)));
        Assert.Equal(1, backend.FontAtlases.UploadCount);
    }

    [WindowFact]
    public void ACharacterTheAssetLacksIsReportedAndSkipped()
    {
        var font = BuildFont("小镇");
        var style = new GuiStyle { FontSize = 32, Font = font };
        var area = new Rect(100, 100, 400, 60);
        using var temp = new TempFolder();
        string withGap = temp.File("gap.png"), without = temp.File("plain.png");
        using var backend = new WindowBackend();
        backend.Start(new EngineConfig());

        RunFrame(backend, Frame(new GuiCall(GuiCallKind.Label, area, "小龘镇", style, Color.White, Screen), withGap));
        RunFrame(backend, Frame(new GuiCall(GuiCallKind.Label, area, "小镇", style, Color.White, Screen), without));

        Assert.True(_log.Has(LogKind.Warning, "U+9F98"));
        var a = Picture.Read(withGap);
        var b = Picture.Read(without);
        // Equal ink shows that no substitute box is drawn for the missing character. Each picture
        // is counted against its own corner pixel as background.
        Assert.Equal(b.CountOther(area, b[0, 0]), a.CountOther(area, a[0, 0]));
    }
}
