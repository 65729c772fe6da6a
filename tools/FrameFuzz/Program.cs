using FrameFuzz;
using SharpFuzz;

// Under AFL++: reads each input from the fuzzer and checks the frame cutter on it; a failure is a crash.
// With --seeds FOLDER: writes the starting inputs there and ends.
if (args is ["--seeds", string folder])
{
    Directory.CreateDirectory(folder);
    IReadOnlyList<byte[]> seeds = FrameFuzzTarget.Seeds();
    for (int i = 0; i < seeds.Count; i++) File.WriteAllBytes(Path.Combine(folder, $"seed{i:D2}"), seeds[i]);
    Console.WriteLine($"{seeds.Count} seeds in {Path.GetFullPath(folder)}");
    return 0;
}
Fuzzer.OutOfProcess.Run(stream =>
{
    using var copy = new MemoryStream();
    stream.CopyTo(copy);
    FrameFuzzTarget.Check(copy.ToArray());
});
return 0;
