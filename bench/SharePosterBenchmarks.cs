/*
 * Times the making of three share posters, each a background with a QR block and a head block
 * pasted in, once through BarcodeCam and once through a plain span loop. Setup fills BarcodeCam's
 * static state with the places, backgrounds and head, then takes raw RGBA bytes of the same
 * pictures for Plain, so both sides start from equal content. Both benchmarks depend on what Setup
 * leaves behind, including the output folder that Plain writes to.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using StbImageWriteSharp;

namespace Bench;

/// <summary>
/// <c>BarcodeCam.MergePic</c> of three 750 × 1334 posters with a head, QR codes of 200 pixels and the PNG saves,
/// against a plain loop doing the same block copies with spans, one PNG encode and one file write per poster.
/// </summary>
[MemoryDiagnoser]
public class SharePosterBenchmarks
{
    private const int Width = 750, Height = 1334, QrSide = 200, HeadSide = 100;
    private static readonly (int X, int Y)[] Places = [(200, 300), (375, 600), (500, 1000)];

    private TestWorld? _world;
    private byte[][] _plainBackgrounds = [];
    private byte[] _qr = [];
    private byte[] _head = [];
    private string _plainFolder = "";

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        new SceneObject("Singleton");
        var cam = BarcodeCam.getInstance()!;
        BarcodeCam.userId = "1";
        cam.ChangeShareUrl("http://127.0.0.1:18080/share?u=1", false);
        var background = Pictures.Checker(Width, Height);
        for (int i = 0; i < Places.Length; i++)
        {
            cam.AddPicSizeData(i.ToString(System.Globalization.CultureInfo.InvariantCulture), Places[i].X, Places[i].Y, QrSide,
                Places[i].X, Places[i].Y + 200, HeadSide);
            var copy = new Texture2D(Width, Height);
            copy.SetPixels32(background.GetPixels32());
            // Each slot gets a texture of its own, so drawing into one poster cannot show in
            // another.
            BarcodeCam.originTex[i] = copy;
        }
        BarcodeCam.headTex = Pictures.Checker(HeadSide, HeadSide);

        // ToArray runs once per poster because Plain writes into these arrays; a shared one would
        // collect the blocks of all three places.
        _plainBackgrounds = Enumerable.Range(0, Places.Length).Select(_ => background.RawPixels.ToArray()).ToArray();
        var qr = new Texture2D(QrSide, QrSide);
        qr.SetPixels32(BarcodeCam.Encode("http://127.0.0.1:18080/share?u=1", QrSide, QrSide));
        _qr = qr.RawPixels.ToArray();
        _head = BarcodeCam.headTex.RawPixels.ToArray();
        _plainFolder = Path.Combine(AppPaths.PersistentData, "plain");
        Directory.CreateDirectory(_plainFolder);
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true, Description = "span block copies, one PNG encode and one file write per poster")]
    public void Plain()
    {
        for (int i = 0; i < Places.Length; i++)
        {
            byte[] pixels = _plainBackgrounds[i];
            // Places holds block centres, so half the side comes off to give the left and bottom
            // edges. Later runs paste the same blocks on the same spots, so the backgrounds need
            // no restoring.
            Copy(pixels, _qr, QrSide, Places[i].X - QrSide / 2, Places[i].Y - QrSide / 2);
            Copy(pixels, _head, HeadSide, Places[i].X - HeadSide / 2, Places[i].Y + 200 - HeadSide / 2);
            using var memory = new MemoryStream();
            new ImageWriter().WritePng(pixels, Width, Height, ColorComponents.RedGreenBlueAlpha, memory);
            File.WriteAllBytes(Path.Combine(_plainFolder, i + "_qri.png"), memory.ToArray());
        }
    }

    private static void Copy(byte[] target, byte[] block, int side, int x, int bottom)
    {
        // The bottom edge counts up from the picture's lower side while rows are stored from the
        // top. For the first QR code bottom is 300 - 100 = 200, so top is 1334 - 200 - 200 = 934.
        int top = Height - bottom - side;
        for (int row = 0; row < side; row++)
            block.AsSpan(row * side * 4, side * 4).CopyTo(target.AsSpan(((top + row) * Width + x) * 4, side * 4));
    }

    [Benchmark(Description = "BarcodeCam.MergePic(true, true), three posters")]
    public void MergePic()
    {
        // Both fields are static and outlive a call, so they are set again before each merge.
        BarcodeCam.needMerge = true;
        BarcodeCam.SharePicList.Clear();
        BarcodeCam.MergePic(true, true);
    }
}
