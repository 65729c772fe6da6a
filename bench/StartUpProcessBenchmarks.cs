using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// The whole program, headless, on the sample content: from process start to the frame on which the sample
/// scripts' login handler logs "LoginController:StartLogin" (the staged initialisation, the script host's
/// registration and start-up, then the waiting window). The baseline runs one frame, the price of starting the
/// process, loading the scene data and tearing down.
/// Needs the program built first: <c>dotnet build -c Release src/Desktop</c>.
/// </summary>
public class StartUpProcessBenchmarks
{
    public const string LastStepLine = "LoginController:StartLogin";
    private const int FrameLimit = 600;

    private string _program = "";

    /// <summary>The fewest frames after which the last step has been logged.</summary>
    public int FramesToLastStep { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _program = FindProgram();
        FramesToLastStep = FindFramesToLastStep();
        Console.WriteLine($"// start-up reaches \"{LastStepLine}\" after {FramesToLastStep} frames");
    }

    [Benchmark(Baseline = true)]
    public int OneFrame() => Run(1, out _);

    [Benchmark]
    public int ToLastStep() => Run(FramesToLastStep, out _);

    private int FindFramesToLastStep()
    {
        // The step count grows by a few frames per step; doubling then halving finds the first frame in a handful of runs.
        int high = 1;
        while (!Reaches(high))
        {
            if (high >= FrameLimit) throw new InvalidOperationException($"The start-up did not reach \"{LastStepLine}\" within {FrameLimit} frames.");
            high = Math.Min(high * 2, FrameLimit);
        }
        int low = high / 2;   // low frames do not reach it (or 0)
        while (high - low > 1)
        {
            int middle = (low + high) / 2;
            if (Reaches(middle)) high = middle; else low = middle;
        }
        return high;
    }

    private bool Reaches(int frames)
    {
        Run(frames, out string output);
        return output.Contains(LastStepLine, StringComparison.Ordinal);
    }

    private int Run(int frames, out string output)
    {
        var start = new ProcessStartInfo(_program, ["--headless", "--frames", frames.ToString()])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(_program)!,
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"\"{_program}\" did not start.");
        // Both streams are read at once so that neither pipe fills and blocks the program.
        var error = process.StandardError.ReadToEndAsync();
        string text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        output = text + error.Result;
        if (process.ExitCode != 0) throw new InvalidOperationException($"The program ended with {process.ExitCode}:\n{output}");
        return process.ExitCode;
    }

    private static string FindProgram()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "TownClient.slnx"))) continue;
            string bin = Path.Combine(dir.FullName, "src", "Desktop", "bin", "Release", "net10.0");
            string exe = Path.Combine(bin, OperatingSystem.IsWindows() ? "TownClient.exe" : "TownClient");
            if (File.Exists(exe)) return exe;
            throw new FileNotFoundException("Build the program first: dotnet build -c Release src/Desktop", exe);
        }
        throw new DirectoryNotFoundException("The repository root (TownClient.slnx) is not above the benchmark.");
    }
}
