/*
 * Replays stored fuzz inputs through the targets registered in FuzzTargets.All, one test case per
 * target name, and checks that the folders on disk and the registered targets match. A further
 * test pins down what Execute reports: true for accepted input, false for a refusal, and an
 * exception for a fault. The replay depends on that split, since it treats whatever Execute throws
 * as a fault. FuzzHost.Prepare and FrameworkState.Reset run around each test because the targets
 * work on process-wide state.
 */
using Vandoria.Fuzz;

namespace Vandoria.Tests.Fuzz;

/// <summary>
/// Every kept fuzz input (the corpora and the regression inputs of fixed findings) goes through its target
/// again: each must be accepted or refused the way the reader documents, never fault.
/// </summary>
public sealed class FuzzReplayTests : IDisposable
{
    private static readonly string Folder = FuzzTargets.FindFuzzFolder(AppContext.BaseDirectory);
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(5);

    public FuzzReplayTests()
    {
        FrameworkState.Reset();
        FuzzHost.Prepare();
    }

    public void Dispose()
    {
        FuzzHost.Prepare();
        FrameworkState.Reset();
    }

    public static TheoryData<string> Targets() => new(FuzzTargets.All.Keys.Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Targets))]
    public void Kept_inputs_replay_without_a_fault(string name)
    {
        var target = FuzzTargets.All[name];
        var inputs = FuzzTargets.Inputs(Folder, name).ToList();
        // A target without inputs fails here; otherwise the loop below would pass without having
        // tested anything.
        Assert.NotEmpty(inputs);
        // Faults are collected instead of ending the loop, so one run names each failing file of
        // the target.
        var faults = new List<string>();
        foreach (var file in inputs)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The returned value is ignored on purpose: accepted and refused are both fine here.
            try { target.Execute(File.ReadAllBytes(file)); }
            catch (Exception e) { faults.Add($"{Path.GetRelativePath(Folder, file)}: {e.GetType().Name}: {e.Message}"); }
            // The fuzzer calls an input over 2 s a hang; the bound here leaves room for a loaded machine.
            if (watch.Elapsed > HangLimit) faults.Add($"{Path.GetRelativePath(Folder, file)}: took {watch.Elapsed.TotalSeconds:0.0} s");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Every_target_has_a_corpus_and_every_kept_folder_a_target()
    {
        foreach (var name in FuzzTargets.All.Keys)
            Assert.True(Directory.Exists(Path.Combine(Folder, "corpus", name)), $"no corpus for {name}");
        foreach (var kind in new[] { "corpus", "regressions" })
        {
            var dir = Path.Combine(Folder, kind);
            // A missing regressions folder is allowed, while a missing corpus has already failed
            // in the loop above.
            if (!Directory.Exists(dir)) continue;
            foreach (var sub in Directory.EnumerateDirectories(dir))
                Assert.True(FuzzTargets.All.ContainsKey(Path.GetFileName(sub)), $"{kind}/{Path.GetFileName(sub)} names no target");
        }
    }

    [Fact]
    public void A_reader_fault_is_told_apart_from_a_refusal()
    {
        // The first byte picks the outcome: 0 is accepted, 1 throws the FormatException declared
        // as a refusal, and 2 throws an undeclared exception, which Execute must let through.
        var target = new FuzzTarget("probe", bytes =>
        {
            if (bytes[0] == 1) throw new FormatException("bad input");
            if (bytes[0] == 2) throw new NullReferenceException();
        }, FuzzTargets.Refuses(typeof(FormatException)));
        Assert.True(target.Execute([0]));
        Assert.False(target.Execute([1]));
        Assert.Throws<NullReferenceException>(() => target.Execute([2]));
    }
}
