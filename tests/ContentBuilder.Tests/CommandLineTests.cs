/*
 * Starts ContentBuilder.dll in a child process and checks what its caller sees: the exit code,
 * standard output and standard error. The tests expect 2 for refused arguments, 1 for a failed
 * build and 0 for success. Run does the launching, and files go below a temporary folder that
 * Dispose deletes.
 */
using System.Diagnostics;

namespace ContentBuilder.Tests;

/// <summary>The builder as the build runs it: a process with arguments, an exit code and its messages.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _folder = BuiltContent.TemporaryFolder("builder-cli");

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static (int Code, string Out, string Error) Run(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "ContentBuilder.dll");
        // The .NET SDK sets DOTNET_HOST_PATH to its own host. Without it, the dotnet found on the
        // PATH is used.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read to its end.
        // Reading them one after the other could hang both processes once the child fills the pipe
        // nobody is reading.
        var output = process.StandardOutput.ReadToEndAsync();
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Result, error);
    }

    [Theory]
    [InlineData(new[] { "--content" }, "Usage")]
    [InlineData(new[] { "--out", "x" }, "Usage")]
    [InlineData(new[] { "--content", "c", "--out", "o", "--fast" }, "Unknown argument \"--fast\"")]
    [InlineData(new[] { "--content", "{missing}", "--out", "{out}" }, "does not exist")]
    public void WrongArgumentsAreRefusedWithAReasonAndNothingIsWritten(string[] args, string reason)
    {
        string output = Path.Combine(_folder, "out");
        // Attribute arguments must be constants, so the cases carry markers that are replaced here
        // by paths in this test's folder.
        var (code, _, error) = Run(args.Select(a => a.Replace("{missing}", Path.Combine(_folder, "none")).Replace("{out}", output)).ToArray());

        Assert.Equal(2, code);
        Assert.Contains(reason, error);
        Assert.False(Directory.Exists(output));
    }

    [Fact]
    public void ADamagedFontFailsTheBuildWithTheReason()
    {
        string content = Path.Combine(_folder, "content");
        Directory.CreateDirectory(Path.Combine(content, "fonts"));
        // Six bytes cannot hold even the twelve-byte header of a TrueType file, so the failure
        // comes from the font and not from the arguments.
        File.WriteAllBytes(Path.Combine(content, "fonts", "Broken.ttf"), [0, 1, 0, 0, 0, 0]);

        var (code, _, error) = Run("--content", content, "--out", Path.Combine(_folder, "out"));

        Assert.Equal(1, code);
        Assert.Contains("Content build failed", error);
        Assert.Contains("font", error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void ARunSaysWhatItBuilt()
    {
        var (code, output, error) = Run("--content", Path.Combine(BuiltContent.RepositoryRoot(), "content"), "--out", Path.Combine(_folder, "out"));

        // Standard error is the assertion's message, so a failure shows the builder's own reason.
        Assert.True(code == 0, error);
        Assert.Contains("Content built:", output);
        Assert.True(File.Exists(Path.Combine(_folder, "out", "StreamingAssets", "android", "android")));
    }
}
