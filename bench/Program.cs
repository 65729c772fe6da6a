using BenchmarkDotNet.Running;

namespace Bench;

// An entry class of its own name: the content builder it measures with has a top-level Program too.
public static class BenchProgram
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
}
