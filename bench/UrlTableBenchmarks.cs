/*
 * Starts an update server on a temporary folder in this process, writes a URL table into it and
 * times two ways of fetching that table. The SDK manager finds the server through a static base
 * address set in setup, and reports through a callback that stores its code in a field. The plain
 * way uses its own HTTP client on the same table and touches neither the manager nor the world.
 */
extern alias devserver;
using System.Xml;
using System.Xml.Linq;
using BenchmarkDotNet.Attributes;
using devserver::DevServer.UpdateServer;
using Engine;
using Engine.Testing;
using sdk;

namespace Bench;

/// <summary>
/// The server URL table from the local update server: LoadUrlXml with frames stepped to its callback, against a
/// plain HttpClient GET and parse of the same table (DTDs refused, entries read into a dictionary).
/// </summary>
[MemoryDiagnoser]
public class UrlTableBenchmarks
{
    private static readonly XmlReaderSettings Reading = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
    /// <summary>
    /// One client for the whole run, so connections can be reused and a measured GET need not open
    /// a new one.
    /// </summary>
    private readonly HttpClient _http = new();
    private TestWorld? _world;
    private DevUpdateServer? _server;
    private SDKManager? _manager;
    private string _root = "";
    private string _url = "";
    /// <summary>
    /// The callback's last result; -1 means no answer yet, so LoadUrlXml must reset it before each
    /// request or the old code would end the wait at once.
    /// </summary>
    private int _code = -1;

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        _ = new SceneObject("Singleton");
        _root = Path.Combine(Path.GetTempPath(), "bench-update-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        _server = DevUpdateServer.StartAsync(_root).GetAwaiter().GetResult();
        _server.WriteUrlTable("127.0.0.1:18080");
        _url = _server.Url("/" + UrlTable.RelativePath);
        SDKManager.UpdateServerBase = _server.BaseUrl;
        var ini = new Zentrova_INIParser();
        ini.OpenFromString("[platform]\nname=version_window\n");
        SDKManager.Init(ini);
        _manager = SDKManager.getInstance()!;
        _manager.loadCallback = (_, code) => _code = code;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        // Waits for the server to stop before the folder it was started on is deleted.
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _world?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "HttpClient GET and XDocument parse of the table into a dictionary")]
    public int Plain()
    {
        string text = _http.GetStringAsync(_url + "?p=1").GetAwaiter().GetResult();
        using var reader = XmlReader.Create(new StringReader(text), Reading);
        var doc = XDocument.Load(reader);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // Entries sit two levels below the root. One with no name, an empty name or no url is
        // skipped, and a repeated name overwrites the earlier url, so the count is of distinct
        // names.
        foreach (var section in doc.Root!.Elements())
            foreach (var entry in section.Elements())
                if ((string?)entry.Attribute("name") is { Length: > 0 } name && (string?)entry.Attribute("url") is { } url)
                    values[name] = url;
        return values.Count;
    }

    [Benchmark(Description = "SDKManager.LoadUrlXml, frames stepped to its callback")]
    public int LoadUrlXml()
    {
        _code = -1;
        _manager!.LoadUrlXml();
        while (_code < 0)
        {
            _world!.Step();
            // Lets other threads, such as those of the server in this process, run between frames.
            if (_code < 0) Thread.Yield();
        }
        return _code;
    }
}
