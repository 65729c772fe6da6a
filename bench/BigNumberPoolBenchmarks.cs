/*
 * Setup takes the operands and one working number from the pool and holds them through the run.
 * Arithmetic benchmarks reload the working number from an operand before computing in it, since
 * the operation overwrites it. The text variants do the same calculation with the right-hand
 * operand passed as a string, so their distance from the number variants is the cost of the
 * borrowed operand and its parsing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench;

/// <summary>
/// Arithmetic on numbers taken from the big-number pool, with operands as numbers and as texts (the
/// text forms borrow a pooled operand and give it back), and one hand-out and return, side by side
/// with BigInteger doing the same integer work.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BigNumberPoolBenchmarks
{
    private const string A60 = BigNumberOperands.A60, B45 = BigNumberOperands.B45;
    private const string C30 = BigNumberOperands.C30, D15 = BigNumberOperands.D15;

    private BigNumber _a = null!, _b = null!, _c = null!, _d = null!, _work = null!;
    private BigInteger _ia, _ib, _ic, _id;

    [GlobalSetup]
    public void Setup()
    {
        _a = BigNumberPool.New(false, A60);
        _b = BigNumberPool.New(false, B45);
        _c = BigNumberPool.New(false, C30);
        _d = BigNumberPool.New(false, D15);
        // Taken without a value; each benchmark sets it before use.
        _work = BigNumberPool.GetOne(false);
        _ia = BigInteger.Parse(A60);
        _ib = BigInteger.Parse(B45);
        _ic = BigInteger.Parse(C30);
        _id = BigInteger.Parse(D15);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Add")]
    public BigInteger Add_BigInteger() => _ia + _ib;

    [Benchmark, BenchmarkCategory("Add")]
    public BigNumber Add_Pooled() { _work.SetValue(_a); _work.Add(_b); return _work; }

    [Benchmark(Baseline = true), BenchmarkCategory("Mut")]
    public BigInteger Mut_BigInteger() => _ic * _ib;

    [Benchmark, BenchmarkCategory("Mut")]
    public BigNumber Mut_Pooled() { _work.SetValue(_c); _work.Mut(_b); return _work; }

    /// <summary>
    /// Same product as Mut_Pooled, with B45 parsed again on each call.
    /// </summary>
    [Benchmark, BenchmarkCategory("Mut")]
    public BigNumber Mut_PooledText() { _work.SetValue(_c); _work.Mut(B45); return _work; }

    [Benchmark(Baseline = true), BenchmarkCategory("Des")]
    public BigInteger Des_BigInteger() => _ia / _id;

    [Benchmark, BenchmarkCategory("Des")]
    public BigNumber Des_Pooled() { _work.SetValue(_a); _work.Des(_d, 0); return _work; }

    /// <summary>
    /// Same quotient as Des_Pooled, with the divisor parsed from D15 on each call.
    /// </summary>
    [Benchmark, BenchmarkCategory("Des")]
    public BigNumber Des_PooledText() { _work.SetValue(_a); _work.Des(D15, 0); return _work; }

    [Benchmark(Baseline = true), BenchmarkCategory("HandOut")]
    public BigInteger HandOut_BigIntegerParse() => BigInteger.Parse(C30);

    [Benchmark, BenchmarkCategory("HandOut")]
    public BigNumber HandOut_NewAndRecycle()
    {
        // Each call takes one number and gives one back, so repeated calls do not drain the pool.
        // The reference is returned only for BenchmarkDotNet to consume: by then the number
        // belongs to the pool again.
        BigNumber n = BigNumberPool.New(false, C30);
        BigNumberPool.Recycle(n);
        return n;
    }
}
