/*
 * Times fetching a JPEG over local HTTP, decoding it and saving it as PNG, through the client's
 * downloader and through plain library calls. Setup starts the web server in this process and
 * places a generated picture on it. The downloader reports through a callback that sets _code, and
 * DownloadTexture steps frames until that happens.
 */
extern alias devserver;
using BenchmarkDotNet.Attributes;
using devserver::DevServer;
using Engine;
using Engine.Testing;
using StbImageSharp;
using StbImageWriteSharp;
using Utils;

namespace Bench;

/// <summary>
/// A 512 × 512 JPEG from the local web server, decoded and saved as PNG: through DownloadTexture with frames
/// stepped until its callback, against a plain HttpClient GET, decode, encode and file write of the same picture.
/// </summary>
[MemoryDiagnoser]
public class TextureDownloadBenchmarks
{
    private const int Size = 512;
    private TestWorld? _world;
    private DevWebServer? _server;
    private readonly HttpClient _http = new();
    private string _url = "";
    private string _clientSave = "";
    private string _plainSave = "";
    /// <summary>
    /// Negative while a download is pending; a code of 0 or more from the callback ends the wait.
    /// </summary>
    private int _code = -1;
    private readonly Zentrova_AsyncHttpUpDown.delegateOnDownTextureFinsh _done;

    /// <summary>
    /// The delegate is made once, so no call counts its allocation. It destroys the texture it
    /// receives, or textures would pile up over the run; a null texture only sets the code.
    /// </summary>
    public TextureDownloadBenchmarks() => _done = (code, tex) =>
    {
        _code = code;
        if (tex is not null) EngineObject.DestroyNow(tex);
    };

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        new SceneObject("Singleton");
        _server = DevWebServer.StartAsync(0).GetAwaiter().GetResult();
        var picture = new Texture2D(Size, Size);
        // The fixed seed gives the same picture in each run. Red and green are smooth ramps, 0 to
        // 255 over 512 pixels, and blue is noise from 64 to 191.
        var random = new Random(7);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                picture.SetPixel32(x, y, new Color32((byte)(x / 2), (byte)(y / 2), (byte)random.Next(64, 192)));
        _server.Files.PlaceImage("big.jpg", picture.ToJpeg(85));
        _url = _server.Url("/img/big.jpg");
        _clientSave = Path.Combine(AppPaths.PersistentData, "client", "big.png");
        _plainSave = Path.Combine(AppPaths.PersistentData, "plain.png");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        // AsTask is needed because a ValueTask may not be blocked on before it has completed.
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _world?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "HttpClient GET, StbImageSharp decode, StbImageWriteSharp PNG encode, file write")]
    public int Plain()
    {
        byte[] jpeg = _http.GetByteArrayAsync(_url).GetAwaiter().GetResult();
        var image = ImageResult.FromMemory(jpeg, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        using var png = new MemoryStream();
        new ImageWriter().WritePng(image.Data, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        File.WriteAllBytes(_plainSave, png.ToArray());
        return image.Width;
    }

    [Benchmark(Description = "Zentrova_AsyncHttpUpDown.DownloadTexture with its PNG save, frames stepped to the callback")]
    public int DownloadTexture()
    {
        // Reset before the request starts: the last run's code would end the loop at once, and a
        // reset after the call could wipe out a callback that had already come.
        _code = -1;
        Zentrova_AsyncHttpUpDown.getInstance()!.DownloadTexture(_url, _clientSave, _done);
        while (_code < 0)
        {
            _world!.Step();
            // Gives waiting threads, such as those of the server in this process, a chance to run
            // between frames.
            if (_code < 0) Thread.Yield();
        }
        return _code;
    }
}
