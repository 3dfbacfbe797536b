namespace Vandoria.Fuzz;

/// <summary>
/// One fuzz target: a reader fed hostile bytes. <see cref="IsRefusal"/> names the failures the reader
/// documents for bad input; any other exception, a crash or a hang is a finding.
/// </summary>
public sealed record FuzzTarget(string Name, Action<byte[]> Run, Func<Exception, bool> IsRefusal)
{
    /// <summary>Feeds one input; true when the reader accepted it, false when it refused it as documented.</summary>
    public bool Execute(byte[] input) => Execute(input, out _);

    /// <summary>Like <see cref="Execute(byte[])"/>, giving the refusal when there was one.</summary>
    public bool Execute(byte[] input, out Exception? refusal)
    {
        refusal = null;
        try
        {
            Run(input);
            return true;
        }
        catch (Exception e) when (e is not FuzzFinding && IsRefusal(e))
        {
            refusal = e;
            return false;
        }
    }
}

/// <summary>A property a target checks beyond "no unexpected exception" (a round trip, a script-visible internal error).</summary>
public sealed class FuzzFinding(string message) : Exception(message);

public static class FuzzTargets
{
    public static IReadOnlyDictionary<string, FuzzTarget> All { get; } = Build();

    private static Dictionary<string, FuzzTarget> Build()
    {
        var list = new List<FuzzTarget>();
        list.AddRange(AssetTargets.All());
        list.AddRange(LuaTargets.All());
        list.AddRange(TextTargets.All());
        list.AddRange(SettingsTargets.All());
        list.AddRange(ScriptTargets.All());
        list.AddRange(NetTargets.All());
        list.AddRange(HotFixTargets.All());
        return list.ToDictionary(t => t.Name, StringComparer.Ordinal);
    }

    /// <summary>Refusals of readers that report bad input with these exception types.</summary>
    public static Func<Exception, bool> Refuses(params Type[] types) => e => types.Any(t => t.IsInstanceOfType(e));

    /// <summary>A reader that reports bad input by its return value only: every exception is a finding.</summary>
    public static readonly Func<Exception, bool> NeverThrows = _ => false;

    /// <summary>The repository's fuzz folder (corpora and regression inputs), found upwards from <paramref name="start"/>.</summary>
    public static string FindFuzzFolder(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vandoria.slnx"))) return Path.Combine(dir.FullName, "fuzz");
        throw new DirectoryNotFoundException($"no Vandoria.slnx above '{start}'");
    }

    /// <summary>The corpus and regression inputs kept for a target.</summary>
    public static IEnumerable<string> Inputs(string fuzzFolder, string target)
    {
        foreach (var kind in new[] { "corpus", "regressions" })
        {
            var dir = Path.Combine(fuzzFolder, kind, target);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
                if (!Path.GetFileName(f).StartsWith('.')) yield return f;
        }
    }
}
