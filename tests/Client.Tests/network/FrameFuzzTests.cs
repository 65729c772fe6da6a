using System.Diagnostics;
using System.Globalization;
using FrameFuzz;

namespace Client.Tests.Network;

/// <summary>
/// The frame cutter's fuzz entry point over inputs mutated from the tests' frames, with a fixed seed. The number
/// of inputs and the time bound are settings: FRAME_FUZZ_INPUTS (1,000,000) and FRAME_FUZZ_SECONDS (60).
/// </summary>
public sealed class FrameFuzzTests
{
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value > 0
            ? value : fallback;

    [Fact]
    public void Mutated_frames_are_cut_as_the_plain_cutter_cuts_them()
    {
        int inputs = Setting("FRAME_FUZZ_INPUTS", 1_000_000);
        var bound = TimeSpan.FromSeconds(Setting("FRAME_FUZZ_SECONDS", 60));
        IReadOnlyList<byte[]> seeds = FrameFuzzTarget.Seeds();
        var random = new Random(20);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < inputs && clock.Elapsed < bound; i++)
        {
            byte[] input = Mutate(random, seeds);
            try { FrameFuzzTarget.Check(input); }
            catch (FrameFuzzFailure e)
            {
                // The seed is fixed, so the index finds the input again; short ones are shown whole.
                string shown = input.Length <= 256 ? Convert.ToHexString(input) : Convert.ToHexString(input, 0, 256) + "...";
                Assert.Fail($"input {i} of {input.Length} bytes ({shown}): {e.Message}");
            }
        }
    }

    // Kept inputs: no data, a frame with an empty body, a bare header with the largest fields. Inputs the fuzzer
    // finds failing join them.
    [Theory]
    [InlineData("00")]
    [InlineData("0100000927110000000100")]
    [InlineData("03010203FFFF2711FFFFFFFFFF")]
    public void Regression_inputs_pass(string hex) => FrameFuzzTarget.Check(Convert.FromHexString(hex));

    private static byte[] Mutate(Random random, IReadOnlyList<byte[]> seeds)
    {
        var input = new List<byte>(seeds[random.Next(seeds.Count)]);
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            int at = input.Count == 0 ? 0 : random.Next(input.Count);
            switch (random.Next(7))
            {
                case 0 when input.Count > 0:
                    input[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when input.Count > 0:
                    input[at] = (byte)random.Next(256);
                    break;
                case 2:
                    input.InsertRange(at, Enumerable.Range(0, 1 + random.Next(16)).Select(_ => (byte)random.Next(256)));
                    break;
                case 3 when input.Count > 1:
                    input.RemoveRange(at, Math.Min(input.Count - at, 1 + random.Next(32)));
                    break;
                case 4:
                    byte[] other = seeds[random.Next(seeds.Count)];
                    input.InsertRange(at, other.Skip(1 + (other[0] & 7)));
                    break;
                case 5 when input.Count > at + 1:
                    // A plausible length field: small bodies most of the time.
                    int length = random.Next(3) == 0 ? random.Next(65536) : random.Next(64);
                    input[at] = (byte)(length >> 8);
                    input[at + 1] = (byte)length;
                    break;
                default:
                    if (input.Count > 0) input[0] = (byte)random.Next(256);
                    break;
            }
        }
        return [.. input];
    }
}
