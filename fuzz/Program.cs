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
FuzzHost.Prepare();
if (args.Length == 1)
{
    Fuzzer.OutOfProcess.Run(stream =>
    {
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        target.Execute(buffer.ToArray());
    });
    return 0;
}
int findings = 0;
foreach (var file in args.Skip(1))
{
    var watch = Stopwatch.StartNew();
    try
    {
        bool accepted = target.Execute(File.ReadAllBytes(file));
        Console.WriteLine($"{(accepted ? "accepted" : "refused ")} {watch.ElapsedMilliseconds,6} ms  {file}");
    }
    catch (Exception e)
    {
        findings++;
        Console.WriteLine($"FINDING  {watch.ElapsedMilliseconds,6} ms  {file}\n{e}");
    }
}
return findings == 0 ? 0 : 1;
