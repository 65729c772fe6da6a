using System.Net.Sockets;
using DevServer;
using DevServer.GameServer;
using DevServer.UpdateServer;
using Engine;

namespace Desktop;

/// <summary>
/// The local servers that play runs against, in this process, so that play works offline. The sample scripts
/// name the servers' addresses, so their ports are fixed.
/// </summary>
public sealed class LocalServers : IAsyncDisposable
{
    public const int GamePort = 18090;
    public const int WebPort = 18080;
    public const int UpdatePort = 18081;
    /// <summary>The picture the web server serves at /img/ for the sample scripts.</summary>
    public const string SamplePicture = "sample.png";

    private LocalServers(DevGameServer? game, DevWebServer? web, DevUpdateServer? update)
    {
        Game = game;
        Web = web;
        Update = update;
    }

    /// <summary>Null when its port was taken.</summary>
    public DevUpdateServer? Update { get; }

    /// <summary>Null when its port was taken.</summary>
    public DevGameServer? Game { get; }

    /// <summary>Null when its port was taken.</summary>
    public DevWebServer? Web { get; }

    /// <summary>The data folder's parts: the game server's accounts and the web server's files (uploaded maps).</summary>
    public const string GameData = "game", WebData = "web";

    /// <summary>
    /// Starts what it can; a port in use gives one warning naming it, and play goes on without that server. With a data
    /// folder the game and web servers keep their data there across runs, else for this run only. The update server
    /// serves from the program's folder (this program's by default) unless given a folder of its own.
    /// </summary>
    public static LocalServers Start(TextWriter warnings, int gamePort = GamePort, int webPort = WebPort, int updatePort = UpdatePort,
        string? updateRoot = null, bool sampleUpdate = false, string? dataFolder = null, string? programFolder = null)
    {
        DevGameServer? game = null;
        DevWebServer? web = null;
        DevUpdateServer? update = null;
        try
        {
            try { game = DevGameServer.Start(gamePort, dataFolder: dataFolder is null ? null : Path.Combine(dataFolder, GameData)); }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressAlreadyInUse or SocketError.AccessDenied)
            {
                warnings.WriteLine($"TownClient: port {gamePort} on 127.0.0.1 is in use, so the local game server is not started.");
            }
            try
            {
                web = DevWebServer.StartAsync(webPort, filesFolder: dataFolder is null ? null : Path.Combine(dataFolder, WebData)).GetAwaiter().GetResult();
                PlaceSamplePictures(web);
            }
            catch (Exception e) when (IsPortTaken(e))
            {
                warnings.WriteLine($"TownClient: port {webPort} on 127.0.0.1 is in use, so the local web server is not started.");
            }
            try
            {
                // The login host of the URL table is the web server started here, on the port it got.
                string webHost = web is null ? "127.0.0.1:" + webPort : new Uri(web.BaseUrl).Authority;
                string program = programFolder ?? AppContext.BaseDirectory;
                update = StartUpdateServer(updateRoot ?? Path.Combine(program, UpdateFolder), updatePort, webHost,
                    Path.Combine(program, SampleUpdateFolder), offerSample: sampleUpdate);
            }
            catch (Exception e) when (IsPortTaken(e))
            {
                warnings.WriteLine($"TownClient: port {updatePort} on 127.0.0.1 is in use, so the local update server is not started.");
            }
        }
        catch
        {
            // A folder that cannot be used stops the start: the servers started before it stop too.
            update?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            web?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            game?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        if (game is not null) web?.ReportPaymentsTo(game);
        return new LocalServers(game, web, update);
    }

    /// <summary>The update server's folder in the program's folder, which the content build fills.</summary>
    public const string UpdateFolder = "UpdateServer";

    /// <summary>The content build's packages of the sample resource update, one folder per version.</summary>
    public const string SampleUpdateFolder = "SampleUpdate";
    public const string SampleVersion = "1007";

    /// <summary>
    /// The update server for the development channel: its URL table, the login host the web server's, an empty
    /// list of changed scripts for this client's versions, so the scripts come from the archive, and the version
    /// file naming the shipped resource version. With the sample's folder the sample version 1007 is published too,
    /// but named in the version file only when offered: a client that installed it in an earlier run still finds
    /// its files, and is not told of it again.
    /// </summary>
    public static DevUpdateServer StartUpdateServer(string root, int port, string webHost, string? sampleUpdate = null, bool offerSample = true)
    {
        Directory.CreateDirectory(root);
        var update = DevUpdateServer.StartAsync(root, port).GetAwaiter().GetResult();
        update.WriteUrlTable(webHost);
        LuaCodePublisher.Publish(Path.Combine(root, "VERSION_PELLIMOR3", "version_window", ClientDefine.LOCAL_PROGRAM_VERSION,
            ClientDefine.LOCAL_SOURCE_VERSION, "luaCode"), new Dictionary<string, byte[]>());
        var versions = new List<string> { ClientDefine.LOCAL_SOURCE_VERSION };
        if (sampleUpdate is not null)
        {
            PublishSample(root, Path.Combine(sampleUpdate, SampleVersion));
            if (offerSample) versions.Add(SampleVersion);
        }
        ResourceVersionPublisher.WriteVersionFile(root, ClientDefine.LOCAL_PROGRAM_VERSION, versions);
        return update;
    }

    /// <summary>The sample version: its changed packages and the delivered path table that lists them.</summary>
    private static void PublishSample(string root, string folder)
    {
        var packages = new List<PublishedFile>();
        if (Directory.Exists(folder))
        {
            foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                packages.Add(new PublishedFile(Path.GetRelativePath(folder, file).Replace('\\', '/'), File.ReadAllBytes(file)));
        }
        var files = new List<PublishedFile>(packages)
        {
            new(ResourceVersionPublisher.PathTableName, ResourceVersionPublisher.PathTable(SampleVersion, packages)),
        };
        ResourceVersionPublisher.PublishVersion(root, ClientDefine.LOCAL_PROGRAM_VERSION, SampleVersion, files);
        // The script loader asks the installed resource version for its changed scripts: none here either.
        LuaCodePublisher.Publish(Path.Combine(root, "VERSION_PELLIMOR3", "version_window", ClientDefine.LOCAL_PROGRAM_VERSION,
            SampleVersion, "luaCode"), new Dictionary<string, byte[]>());
    }

    // Kestrel reports a taken port as an I/O error whose cause is the socket's refusal.
    private static bool IsPortTaken(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse or SocketError.AccessDenied }
                || x.GetType().Name == "AddressInUseException")
                return true;
        return false;
    }

    /// <summary>The pictures the sample scripts fetch: the sample picture and the share posters' backgrounds.</summary>
    public static void PlaceSamplePictures(DevWebServer web)
    {
        web.Files.PlaceImage(SamplePicture, DrawSamplePicture());
        for (int i = 0; i < PosterCount; i++) web.Files.PlaceImage($"poster_{i}.png", DrawPoster(i));
    }

    /// <summary>Poster backgrounds at /img/poster_{i}.png.</summary>
    public const int PosterCount = 2;

    /// <summary>A phone-shaped poster background: a vertical blend, warm for the first, cool for the second.</summary>
    internal static byte[] DrawPoster(int index)
    {
        const int width = 375, height = 667;
        var top = index == 0 ? new Color32(250, 200, 120) : new Color32(150, 200, 250);
        var bottom = index == 0 ? new Color32(200, 80, 60) : new Color32(60, 90, 180);
        var rows = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            var colour = Color32.Lerp(top, bottom, y / (height - 1f));
            Array.Fill(rows, colour, y * width, width);
        }
        var picture = new Texture2D(width, height, "poster");
        picture.SetPixels32(rows);
        return picture.ToPng();
    }

    /// <summary>A small picture drawn in code: a diagonal blend from sky blue to grass green.</summary>
    internal static byte[] DrawSamplePicture()
    {
        const int size = 64;
        var picture = new Texture2D(size, size, SamplePicture);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float t = (x + y) / (2f * (size - 1));
                picture.SetPixel32(x, y, Color32.Lerp(new Color32(110, 180, 240), new Color32(70, 160, 60), t));
            }
        return picture.ToPng();
    }

    public async ValueTask DisposeAsync()
    {
        if (Game is not null) await Game.DisposeAsync().ConfigureAwait(false);
        if (Web is not null) await Web.DisposeAsync().ConfigureAwait(false);
        if (Update is not null) await Update.DisposeAsync().ConfigureAwait(false);
    }
}
