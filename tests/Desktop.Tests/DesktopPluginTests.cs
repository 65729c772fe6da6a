using Desktop;
using Desktop.Platform;
using DevServer;
using Engine;
using Engine.Testing;
using sdk;

namespace Desktop.Tests;

/// <summary>Records the plugin's answers in the order they arrive.</summary>
public sealed class AnswerRecorder : Behaviour
{
    /// <summary>
    /// Success and failure keep their payload; the other entries are bare names, so tests can
    /// compare them exactly.
    /// </summary>
    public readonly List<string> Answers = new();
    /// <summary>
    /// The bridge is given only the object's name and finds these methods by theirs, so their
    /// spelling has to match the messages.
    /// </summary>
    public void onStart(string s) => Answers.Add("onStart");
    public void onProgress(string s) => Answers.Add("onProgress");
    public void onRetry(string s) => Answers.Add("onRetry");
    public void onSuccess(string s) => Answers.Add("onSuccess " + s);
    public void onFailure(string s) => Answers.Add("onFailure " + s);
    public void onFinish(string s) => Answers.Add("onFinish");
}

/// <summary>The desktop's plugin classes behind the bridge component.</summary>
public sealed class DesktopPluginTests : IAsyncLifetime
{
    private readonly string _files = Path.Combine(Path.GetTempPath(), "desktop-plugin-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test; _world is set later, by Start or
    /// by the test itself.
    /// </summary>
    private DevWebServer _web = null!;
    private TestWorld _world = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_files);
        // Port 0 takes a free port, so tests build addresses from BaseUrl.
        _web = await DevWebServer.StartAsync(0, filesFolder: _files);
    }

    public async Task DisposeAsync()
    {
        // Null when a test failed before making its world. The world goes first, so the server
        // outlives whatever still uses it.
        _world?.Dispose();
        await _web.DisposeAsync();
        try { Directory.Delete(_files, true); } catch (IOException) { }
    }

    /// <summary>
    /// Meant to be called once in a test, because it replaces _world and DisposeAsync ends only the
    /// last one. A frame is run before the component is handed out.
    /// </summary>
    private JARUtilTools Start(params string[] args)
    {
        var options = DesktopOptions.Parse(args, out string? error) ?? throw new InvalidOperationException(error);
        var settings = Program.PlatformSettings(options, null);
        _world = new TestWorld(c => c.Java = new DesktopJavaBridge(settings));
        var bridge = new SceneObject("ApplicationProtocol", typeof(JARUtilTools)).Get<JARUtilTools>()!;
        _world.Step();
        return bridge;
    }

    /// <summary>
    /// The object's name is the address: it must equal the last argument of the bridge calls.
    /// </summary>
    private AnswerRecorder Receiver() => new SceneObject("Receiver", typeof(AnswerRecorder)).Get<AnswerRecorder>()!;

    /// <summary>
    /// Runs frames because answers arrive in them, with short sleeps that leave time for the
    /// transfer. Running out of time fails at the final assertion.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until)
        {
            _world.Step();
            Thread.Sleep(5);
        }
        Assert.True(done());
    }

    [Theory]
    [InlineData(new string[0], 1, 4)]
    [InlineData(new[] { "--net-type", "2" }, 2, 0)]
    [InlineData(new[] { "--net-type", "0" }, 0, 0)]
    public void TheNetworkTypeIsWiFiUnlessTheCommandLineSaysOtherwise(string[] args, int type, int wifi)
    {
        var bridge = Start(args);
        Assert.True(bridge.HasPlugin);
        Assert.Equal(type, UtilTools.GetCurrentNetworkType());
        // With type 1 the level is 4 out of the 5 asked for; with the other types it is 0.
        Assert.Equal(wifi, bridge.GetWifi(5));
        // The mobile signal is the opposite case: 3 for type 2, and 0 for types 0 and 1.
        Assert.Equal(type == 2 ? 3 : 0, bridge.GetTeleSignalStrength(4));
        Assert.Equal(33, bridge.GetAndroidVersion());
        Assert.Equal(-1, bridge.loadSound("a.ogg"));
    }

    [Fact]
    public void TheDeviceIdIsMadeOnceAndKept()
    {
        var bridge = Start();
        string id = bridge.GetDeviceUUID();
        // The id must be exactly 16 lowercase hexadecimal digits.
        Assert.Matches("^[0-9a-f]{16}$", id);
        Assert.Equal(id, bridge.GetDeviceUUID());
        // The combined answer has to carry the same id, not one made afresh.
        Assert.Contains("\"oaid\":\"" + id + "\"", bridge.GetAllID(), StringComparison.Ordinal);
    }

    [Fact]
    public void TheClipboardGoesThroughTheEngine()
    {
        var bridge = Start();
        bridge.copyString2Clipboard("邀请码 42");
        // Looks at the engine's clipboard between writing and reading, so a bridge that kept a
        // private copy would fail.
        Assert.Equal("邀请码 42", App.Clipboard);
        Assert.Equal("邀请码 42", bridge.getStringFromClipboard());
    }

    [Fact]
    public void ADownloadPostsItsMessagesInOrderAndWritesTheFileWhole()
    {
        var bytes = new byte[300_000];
        // A fixed seed gives the same bytes on each run.
        new Random(5).NextBytes(bytes);
        // The web server maps the address path onto its folder, so /files/big.bin is the file
        // files/big.bin below _files.
        Directory.CreateDirectory(Path.Combine(_files, "files"));
        File.WriteAllBytes(Path.Combine(_files, "files", "big.bin"), bytes);
        var bridge = Start();
        var receiver = Receiver();
        string dest = Path.Combine(AppPaths.PersistentData, "dl");

        bridge.asyncHttpDownloadFile(_web.BaseUrl + "/files/big.bin", false, dest, "big.bin", 0, "Receiver");
        // onFinish closes a download whether it succeeded or failed. LastOrDefault gives null
        // while nothing has arrived, so the loop goes on.
        StepUntil(() => receiver.Answers.LastOrDefault() == "onFinish");

        Assert.Equal("onStart", receiver.Answers[0]);
        Assert.StartsWith("onSuccess {\"statusCode\":200", receiver.Answers[^2], StringComparison.Ordinal);
        // The range leaves out onStart and the last two answers. With five answers it covers
        // indexes 1 and 2; with three it is empty and the check passes.
        Assert.All(receiver.Answers[1..^2], a => Assert.Equal("onProgress", a));
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(dest, "big.bin")));
    }

    [Theory]
    [InlineData("/files/missing.bin", "\"statusCode\":404")]
    [InlineData("http://example.invalid/x.bin", "refused address")]
    public void AMissingFileOrARefusedAddressFails(string url, string why)
    {
        var bridge = Start();
        var receiver = Receiver();
        string dest = Path.Combine(AppPaths.PersistentData, "dl");

        // A leading slash marks a path on the test's server; the other case is a full address and
        // goes through as it is.
        bridge.asyncHttpDownloadFile(url.StartsWith('/') ? _web.BaseUrl + url : url, false, dest, "x.bin", 0, "Receiver");
        StepUntil(() => receiver.Answers.LastOrDefault() == "onFinish");

        // Exactly three answers, with the failure second and onFinish last, leave no place for a
        // progress or retry message.
        Assert.Equal(3, receiver.Answers.Count);
        Assert.StartsWith("onFailure", receiver.Answers[1], StringComparison.Ordinal);
        Assert.Contains(why, receiver.Answers[1], StringComparison.Ordinal);
        // A failed download must not leave a file under the final name.
        Assert.False(File.Exists(Path.Combine(dest, "x.bin")));
    }

    [Fact]
    public void TheAlbumGivesItsNewestPictureScaled()
    {
        var bridge = Start();
        var receiver = Receiver();
        string album = Path.Combine(AppPaths.PersistentData, "Album");
        Directory.CreateDirectory(album);
        Write(Path.Combine(album, "old.png"), 8, 8, new Color32(255, 0, 0, 255));
        // Set back an hour because two files written in quick succession could carry nearly the
        // same time, and the newest is to be chosen.
        File.SetLastWriteTimeUtc(Path.Combine(album, "old.png"), DateTime.UtcNow.AddHours(-1));
        Write(Path.Combine(album, "new.png"), 8, 8, new Color32(0, 0, 255, 255));

        bridge.pickPhotoFromAlbum("png", false, 4, 2, "Receiver");
        _world.Step();

        string answer = Assert.Single(receiver.Answers);
        Assert.StartsWith("onSuccess", answer, StringComparison.Ordinal);
        // The result is a copy in the Photo folder under the picked file's name; the album's
        // picture is only the source.
        var photo = Texture2D.Decode(File.ReadAllBytes(Path.Combine(AppPaths.PersistentData, "Photo", "new.png")))!;
        // The 8 by 8 picture becomes 4 by 2, so the asked size wins over the proportions.
        Assert.Equal((4, 2), (photo.Width, photo.Height));
        // Full blue identifies new.png, since the red old.png has 0 there.
        Assert.Equal(255, photo.GetPixel32(0, 0).B);

        // The camera answers with a failure even though the album has pictures to offer.
        bridge.pickPhotoFromCamera("png", false, 4, 2, "Receiver");
        _world.Step();
        Assert.StartsWith("onFailure", receiver.Answers[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void AnEmptyAlbumFails()
    {
        var bridge = Start();
        var receiver = Receiver();
        // The test puts no picture in the album, so the pick has nothing to choose from and must
        // still answer.
        bridge.pickPhotoFromAlbum("png", false, 4, 2, "Receiver");
        _world.Step();
        Assert.StartsWith("onFailure", Assert.Single(receiver.Answers), StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes a PNG of one colour, so a single pixel is enough to tell later which picture was
    /// used. The texture is an engine object and is destroyed at once.
    /// </summary>
    private static void Write(string path, int w, int h, Color32 colour)
    {
        var t = new Texture2D(w, h, "t");
        t.SetPixels32(Enumerable.Repeat(colour, w * h).ToArray());
        File.WriteAllBytes(path, t.ToPng());
        EngineObject.DestroyNow(t);
    }

    [Fact]
    public void TheHardwareReadersReadTheSystemFiles()
    {
        // A small imitation of the Linux proc and sys trees, which makes the expected numbers
        // independent of the machine.
        string root = Path.Combine(_files, "sys-root");
        Directory.CreateDirectory(Path.Combine(root, "proc"));
        Directory.CreateDirectory(Path.Combine(root, "sys/devices/system/cpu/cpu0/cpufreq"));
        Directory.CreateDirectory(Path.Combine(root, "sys/class/power_supply/BAT0"));
        // Two processor blocks make the core count 2, while the name is given once.
        File.WriteAllText(Path.Combine(root, "proc/cpuinfo"), "processor\t: 0\nmodel name\t: Test CPU 9\nprocessor\t: 1\nmodel name\t: Test CPU 9\n");
        File.WriteAllText(Path.Combine(root, "proc/meminfo"), "MemTotal:       16000000 kB\nMemFree:  100 kB\nMemAvailable:    8000000 kB\n");
        File.WriteAllText(Path.Combine(root, "sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq"), "3000000\n");
        File.WriteAllText(Path.Combine(root, "sys/class/power_supply/BAT0/type"), "Battery\n");
        File.WriteAllText(Path.Combine(root, "sys/class/power_supply/BAT0/capacity"), "57\n");

        // Built without Start because SystemRoot is set directly on the settings here.
        _world = new TestWorld(c => c.Java = new DesktopJavaBridge(new DesktopPlatformSettings { SystemRoot = root }));
        var bridge = new SceneObject("ApplicationProtocol", typeof(JARUtilTools)).Get<JARUtilTools>()!;

        Assert.Equal("Test CPU 9", bridge.getCPUName());
        Assert.Equal(2, bridge.getCPUCoreNum());
        // The file's 3000000 is divided by 1024 in whole numbers, giving 2929.
        Assert.Equal(3000000 / 1024, bridge.getCPUMaxFreqM());
        Assert.Equal(16000000L, bridge.getTotalMemoryKB());
        // Taken from MemAvailable; MemFree holds 100 so that a mix-up would show.
        Assert.Equal(8000000L, bridge.getAvailableMemoryKB());
        Assert.Equal(57, bridge.BatteryLevel());

        // With no files to read, the readers fall back to fixed values instead of throwing: empty
        // text, 0, and 1 for the battery.
        var empty = new DesktopJavaBridge(new DesktopPlatformSettings { SystemRoot = Path.Combine(root, "none") });
        var h = empty.Class("HardwareInfo")!;
        Assert.Equal("", h.CallStatic<string>("getCPUName"));
        Assert.Equal(0L, h.CallStatic<long>("getTotalMemoryKB"));
        Assert.Equal(1f, empty.Class("SystemUtilsOperation")!.CallStatic<float>("getBatteryRemainingPower"));
    }
}
