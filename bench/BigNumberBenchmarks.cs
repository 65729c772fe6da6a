/*
 * Each category sets a BigInteger baseline beside the same work on BigNumber. BigNumber arithmetic
 * changes the number it is called on, so every arithmetic benchmark first copies an operand into a
 * working number and then computes there. The operands are parsed once in Setup and shared by all
 * benchmarks, so they must keep their values. Results are returned so that BenchmarkDotNet
 * consumes them and the work is not optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench;

/// <summary>
/// Big-number arithmetic and printing on economy-sized values (30 to 60 digits), side by side with
/// BigInteger doing the same integer work. "Unpooled" numbers replace their digit array whenever the
/// length changes; "buffer" numbers own a fixed 256-character buffer and compute in place.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BigNumberBenchmarks
{
    private const string A60 = BigNumberOperands.A60, B45 = BigNumberOperands.B45;
    private const string C30 = BigNumberOperands.C30, D15 = BigNumberOperands.D15;

    private BigNumber _a = null!, _b = null!, _c = null!, _d = null!;
    /// <summary>
    /// Working numbers, overwritten at the start of each benchmark that uses them, so nothing
    /// depends on what the previous call left.
    /// </summary>
    private BigNumber _unpooled = null!, _buffered = null!;
    private BigInteger _ia, _ib, _ic, _id;

    [GlobalSetup]
    public void Setup()
    {
        _a = new BigNumber(A60);
        _b = new BigNumber(B45);
        _c = new BigNumber(C30);
        _d = new BigNumber(D15);
        _unpooled = new BigNumber(A60);
        _buffered = new BigNumber(A60);
        // This is the only difference between the two working numbers: this one is handed a buffer
        // of BigNumber.MAX characters, the other keeps its own array.
        _buffered.InitFromPool(new char[BigNumber.MAX]);
        _ia = BigInteger.Parse(A60);
        _ib = BigInteger.Parse(B45);
        _ic = BigInteger.Parse(C30);
        _id = BigInteger.Parse(D15);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Add")]
    public BigInteger Add_BigInteger() => _ia + _ib;

    /// <summary>
    /// Without the SetValue each call would add to the previous sum, and the number would grow from
    /// call to call.
    /// </summary>
    [Benchmark, BenchmarkCategory("Add")]
    public BigNumber Add_Unpooled() { _unpooled.SetValue(_a); _unpooled.Add(_b); return _unpooled; }

    [Benchmark, BenchmarkCategory("Add")]
    public BigNumber Add_Buffer() { _buffered.SetValue(_a); _buffered.Add(_b); return _buffered; }

    /// <summary>
    /// The 45-digit value minus the 60-digit one gives a negative result, so this category covers a
    /// change of sign.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Sub")]
    public BigInteger Sub_BigInteger() => _ib - _ia;

    [Benchmark, BenchmarkCategory("Sub")]
    public BigNumber Sub_Buffer() { _buffered.SetValue(_b); _buffered.Sub(_a); return _buffered; }

    /// <summary>
    /// 30 digits times 45 digits gives a product of 74 digits, longer than either operand.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Mut")]
    public BigInteger Mut_BigInteger() => _ic * _ib;

    [Benchmark, BenchmarkCategory("Mut")]
    public BigNumber Mut_Unpooled() { _unpooled.SetValue(_c); _unpooled.Mut(_b); return _unpooled; }

    [Benchmark, BenchmarkCategory("Mut")]
    public BigNumber Mut_Buffer() { _buffered.SetValue(_c); _buffered.Mut(_b); return _buffered; }

    [Benchmark(Baseline = true), BenchmarkCategory("Des")]
    public BigInteger Des_BigInteger() => _ia / _id;

    [Benchmark, BenchmarkCategory("Des")]
    public BigNumber Des_Buffer() { _buffered.SetValue(_a); _buffered.Des(_d, 0); return _buffered; }

    [Benchmark(Baseline = true), BenchmarkCategory("PrintFull")]
    public string PrintFull_BigInteger() => _ia.ToString();

    [Benchmark, BenchmarkCategory("PrintFull")]
    public string PrintFull_BigNumber() => _a.PrintString(2);

    [Benchmark(Baseline = true), BenchmarkCategory("PrintShort")]
    public string PrintShort_BigInteger()
    {
        // The same short form from BigInteger: leading group, two decimals, unit letter count.
        string digits = _ia.ToString();
        // Integer division rounds down to whole groups of three, leaving one to three leading
        // digits. For 60 digits, 59 / 3 * 3 = 57, so lead is 3 and the text is "987.65F". Taking
        // two decimals needs at least lead + 2 digits.
        int unit = (digits.Length - 1) / 3 * 3;
        int lead = digits.Length - unit;
        return string.Concat(digits.AsSpan(0, lead), ".", digits.AsSpan(lead, 2), "F");
    }

    [Benchmark, BenchmarkCategory("PrintShort")]
    public string PrintShort_BigNumber() => _a.PrintString(1);

    [Benchmark, BenchmarkCategory("PrintShort")]
    public string PrintMyriad_BigNumber() => _b.PrintString(3);

    [Benchmark(Baseline = true), BenchmarkCategory("Parse")]
    public BigInteger Parse_BigInteger() => BigInteger.Parse(A60);

    /// <summary>
    /// The text overload of SetValue parses straight into the existing number, so no new BigNumber
    /// is made per call.
    /// </summary>
    [Benchmark, BenchmarkCategory("Parse")]
    public BigNumber Parse_Buffer() { _buffered.SetValue(A60); return _buffered; }
}
