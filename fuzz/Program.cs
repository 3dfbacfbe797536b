using System.Diagnostics;
using SharpFuzz;
using Vandoria.Fuzz;

// Vandoria.Fuzz TARGET            runs under afl-fuzz (the input comes through SharpFuzz)
// Vandoria.Fuzz TARGET FILE...    replays inputs and prints what each did
// Vandoria.Fuzz --list            names the targets
// Vandoria.Fuzz --make-seeds      writes the generated seeds into fuzz/corpus
if (args.Length == 0 || args[0] == "--list")
{
    foreach (var name in FuzzTargets.All.Keys.Order(StringComparer.Ordinal)) Console.WriteLine(name);
    return args.Length == 0 ? 2 : 0;
}
if (args[0] == "--make-seeds")
{
    FuzzHost.Prepare();
    SeedMaker.Write(Path.GetDirectoryName(FuzzTargets.FindFuzzFolder(Directory.GetCurrentDirectory()))!);
    return 0;
}
if (!FuzzTargets.All.TryGetValue(args[0], out var target))
{
    Console.Error.WriteLine($"unknown target '{args[0]}'; --list names them");
    return 2;
}
if (args.Length == 1)
{
    // Instrumented code may run only once the fuzzer's coverage map is attached, that is inside Run.
    bool prepared = false;
    Fuzzer.OutOfProcess.Run(stream =>
    {
        if (!prepared) { FuzzHost.Prepare(); prepared = true; }
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        target.Execute(buffer.ToArray());
    });
    return 0;
}
// Replaying with the instrumented build: give its coverage counters somewhere to write.
unsafe { SharpFuzz.Common.Trace.SharedMem = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(1 << 16); }
FuzzHost.Prepare();
int findings = 0;
// FUZZ_REPEAT=N replays each input N times (faults that need many runs in one process, as under the fuzzer).
int repeat = int.TryParse(Environment.GetEnvironmentVariable("FUZZ_REPEAT"), out var r) && r > 1 ? r : 1;
foreach (var file in args.Skip(1).SelectMany(f => Enumerable.Repeat(f, repeat)))
{
    var watch = Stopwatch.StartNew();
    try
    {
        bool accepted = target.Execute(File.ReadAllBytes(file), out var refusal);
        Console.WriteLine($"{(accepted ? "accepted" : "refused ")} {watch.ElapsedMilliseconds,6} ms  {file}{(refusal == null ? "" : "  (" + refusal.GetType().Name + ": " + refusal.Message + ")")}");
    }
    catch (Exception e)
    {
        findings++;
        Console.WriteLine($"FINDING  {watch.ElapsedMilliseconds,6} ms  {file}\n{e}");
    }
}
return findings == 0 ? 0 : 1;
