using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// 100,000 draws of <c>UtilTools.BestIntRandom(0, 99)</c>, each reseeding the shared generator from a fresh GUID,
/// against the same number of <c>EngineRandom.IntBetween(0, 100)</c> draws without reseeding.
/// </summary>
[MemoryDiagnoser]
public class BestRandomBenchmarks
{
    private const int Draws = 100_000;

    [Benchmark(Baseline = true, OperationsPerInvoke = Draws)]
    public int IntBetweenWithoutReseed()
    {
        int sum = 0;
        for (int i = 0; i < Draws; i++) sum += EngineRandom.IntBetween(0, 100);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Draws)]
    public int BestIntRandomReseedingEachDraw()
    {
        int sum = 0;
        for (int i = 0; i < Draws; i++) sum += UtilTools.BestIntRandom(0, 99);
        return sum;
    }

    /// <summary>The fresh GUID alone: what the reseed costs beyond the draw.</summary>
    [Benchmark(OperationsPerInvoke = Draws)]
    public int NewGuidOnly()
    {
        int sum = 0;
        for (int i = 0; i < Draws; i++) sum ^= Guid.NewGuid().GetHashCode();
        return sum;
    }
}
