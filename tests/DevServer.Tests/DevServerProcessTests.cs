/*
 * Runs the server as a child process and checks it from outside, through its exit code, its HTTP
 * answers and the files it leaves. Start launches a program in the test's temporary folder and
 * reads its output until the address line appears; Give then posts one error report to that
 * address. Started processes are remembered in a list, so that Dispose can end them before it
 * deletes the folder they work in. The README test starts nothing and only reads text.
 * UnixFactAttribute, at the end, skips the tests marked with it on Windows.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using DevServer.WebServer;

namespace DevServer.Tests;

/// <summary>The servers as the program a developer starts: stopping on a signal, and its command-line paths.</summary>
public sealed class DevServerProcessTests : IDisposable
{
    private const int SIGTERM = 15;
    /// <summary>
    /// The working folder of the started programs. xUnit makes a new instance of the class for each
    /// test, so no two tests share it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("devserver-").FullName;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(5) };
    private readonly List<Process> _started = new();

    public void Dispose()
    {
        // The processes go first: a server still running could hold or write files in the folder
        // deleted below.
        foreach (var p in _started)
        {
            // With "dotnet run" the server is a child of the process started here, so killing that
            // process alone could leave the server running.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.Dispose();
        }
        _http.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [UnixFact]
    public async Task SIGTERM_closes_the_listeners_keeps_every_report_line_whole_and_exits_0()
    {
        string reports = Path.Combine(_folder, "reports.jsonl");
        var (server, url) = await Start(Dotnet, [ServerDll, "--web-port", "0", "--reports", reports]);

        // Reports keep arriving while the signal comes: the ones answered must be in the file, each line whole.
        var answered = new List<string>();
        // Four senders post without end, and a failed post is their only way out. Once the
        // listener is gone the post throws, the sender returns, and the wait for all senders can
        // finish.
        var senders = Enumerable.Range(0, 4).Select(s => Task.Run(async () =>
        {
            for (int i = 0; ; i++)
            {
                // Two hex digits for the sender and thirty for its counter make the 32 lowercase
                // digits of a key, so no key repeats: sender 1 at count 10 gives "01", 28 zeros,
                // then "0a".
                string key = $"{s:x2}{i:x30}";
                try { await Give(url, key, new string('x', 20_000)); }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return; }
                // Reached only after Give has seen a good answer, so the list holds just the
                // reports the server acknowledged.
                lock (answered) answered.Add(key);
            }
        })).ToArray();
        // Twenty answers prove that traffic is flowing before the signal is sent.
        while (true)
        {
            lock (answered)
                if (answered.Count >= 20) break;
            await Task.Delay(10);
        }

        Assert.Equal(0, kill(server.Id, SIGTERM));
        // Bounds the shutdown: if the process is still alive after five seconds, the wait throws
        // and the test fails.
        using var within = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await server.WaitForExitAsync(within.Token);
        // After this nobody adds to the answered list, which is why it is read below without the
        // lock.
        await Task.WhenAll(senders);

        Assert.Equal(0, server.ExitCode);
        // Parsing is itself the check for whole lines, since a line cut short is not valid JSON
        // and throws here.
        var keys = File.ReadAllLines(reports)
            .Select(line => JsonDocument.Parse(line).RootElement.GetProperty("hash_key").GetString()!)
            .ToHashSet();
        // The first argument is the expected subset. The file may hold more keys than were
        // answered, because a report can be written and its answer still be lost in the shutdown.
        Assert.Superset(answered.ToHashSet(), keys);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => Give(url, new string('f', 32), "late"));
    }

    [UnixFact]
    public async Task A_relative_reports_path_is_taken_from_where_the_command_was_started()
    {
        // A fresh name keeps a file left in the project folder by another run from deciding the
        // second assertion.
        string name = "reports-" + Guid.NewGuid().ToString("N") + ".jsonl";
        string projectFolder = Path.Combine(RepositoryRoot, "tools", "DevServer");
        try
        {
            // "--no-build" needs the server already built in the configuration of this test run.
            // What follows the bare "--" goes to the server, not to "dotnet run".
            var (_, url) = await Start(Dotnet,
                ["run", "--no-build", "-c", Configuration, "--project", projectFolder, "--", "--reports", name]);

            await Give(url, new string('a', 32), "boom");

            Assert.True(File.Exists(Path.Combine(_folder, name)), "the reports file is not in the starting folder");
            Assert.False(File.Exists(Path.Combine(projectFolder, name)));
        }
        finally
        {
            // File.Delete does nothing when the file is missing, so this is harmless when the test
            // passes.
            File.Delete(Path.Combine(projectFolder, name));
        }
    }

    [Fact]
    public async Task Web_files_keeps_uploads_in_the_folder_given()
    {
        string files = Path.Combine(_folder, "web");
        var (_, url) = await Start(Dotnet, [ServerDll, "--web-port", "0", "--web-files", files]);

        using var form = new MultipartFormDataContent { { new ByteArrayContent([4, 2]), "file", "map_1_3.data" } };
        using var answer = await _http.PostAsync(url + TransferRoutes.UploadPath, form);

        Assert.Equal("""{"code":0}""", await answer.Content.ReadAsStringAsync());
        // Uploads land in a "files" folder below the one given, under the file name sent in the
        // form.
        Assert.Equal([4, 2], File.ReadAllBytes(Path.Combine(files, "files", "map_1_3.data")));
    }

    [Fact]
    public void The_README_shows_the_error_report_route_its_fields_and_a_call()
    {
        string readme = File.ReadAllText(Path.Combine(RepositoryRoot, "README.md"));

        Assert.Contains("POST " + ErrorReportRoute.Path, readme);
        Assert.All(new[] { "hash_key", "platform", "content" }, field => Assert.Contains("| `" + field + "` |", readme));
        // The call must stand on one line, with a sample key of 32 lowercase hex digits.
        Assert.Matches(@"curl [^\n]*hash_key=[0-9a-f]{32}", readme);
    }

    /// <summary>
    /// Returns once the server has printed its address, which is how a test learns the port when it
    /// asked for port 0. It throws if the output ends first or if 60 seconds pass.
    /// </summary>
    private async Task<(Process Server, string Url)> Start(string program, string[] arguments)
    {
        var info = new ProcessStartInfo(program, arguments)
        {
            WorkingDirectory = _folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(info)!;
        // Added before the wait, so that a process that never gets ready is still killed by
        // Dispose.
        _started.Add(process);
        using var startUp = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(startUp.Token) is { } line)
            if (line.StartsWith("web server: ", StringComparison.Ordinal))
            {
                // Both pipes must go on being read: a child that fills a redirected pipe blocks on
                // its next write.
                _ = process.StandardOutput.ReadToEndAsync();
                _ = process.StandardError.ReadToEndAsync();
                return (process, line["web server: ".Length..]);
            }
        throw new InvalidOperationException("The server ended before it started: " + await process.StandardError.ReadToEndAsync());
    }

    /// <summary>
    /// Throws HttpRequestException on a failed connection or an error status, which the senders
    /// above count on. The raw text "0" means the code must be the JSON number 0, as a string would
    /// keep its quotes.
    /// </summary>
    private async Task Give(string url, string key, string content)
    {
        using var form = new FormUrlEncodedContent([new("hash_key", key), new("platform", "0"), new("content", content)]);
        using var answer = await _http.PostAsync(url + ErrorReportRoute.Path, form);
        answer.EnsureSuccessStatusCode();
        var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal("0", body.GetProperty("code").GetRawText());
    }

    /// <summary>
    /// The dotnet command line sets DOTNET_HOST_PATH for programs it runs; without it, "dotnet" is
    /// looked up on the PATH.
    /// </summary>
    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    // The test's own build: the server's output beside it, and the configuration it was built in.
    private static string ServerDll => Path.Combine(AppContext.BaseDirectory, "DevServer.dll");

    /// <summary>
    /// The name of the folder above the output folder: "bin/Debug/&lt;framework&gt;/" gives
    /// "Debug".
    /// </summary>
    private static string Configuration => new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;

    /// <summary>
    /// Climbs from the test's output folder to the first one holding the solution file, and throws
    /// when it passes the top of the drive.
    /// </summary>
    private static string RepositoryRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "TownClient.slnx"))) return d.FullName;
            throw new InvalidOperationException("The repository root is not above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Returns 0 when the signal was sent. The library is looked up at the first call, so declaring
    /// it does no harm on Windows, where the calling test is skipped.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}

/// <summary>A test that sends POSIX signals.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        // xUnit reports a fact as skipped, with this text, as soon as Skip is set.
        if (OperatingSystem.IsWindows()) Skip = "Needs POSIX signals.";
    }
}
