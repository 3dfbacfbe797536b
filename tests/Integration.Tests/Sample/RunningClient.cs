using System.Diagnostics;

namespace Integration.Tests.Sample;

/// <summary>A client process that keeps running while the test watches its log file.</summary>
internal sealed class RunningClient : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;

    private RunningClient(Process process, string logFile)
    {
        _process = process;
        LogFile = logFile;
        _stdout = process.StandardOutput.ReadToEndAsync();
        _stderr = process.StandardError.ReadToEndAsync();
    }

    public string LogFile { get; }

    public int Id => _process.Id;

    /// <summary>Starts the client with its log written to <paramref name="logFile"/>, through <paramref name="wrapper"/> when given.</summary>
    public static RunningClient Start(IEnumerable<string> args, string logFile, IDictionary<string, string?> env, IEnumerable<string>? wrapper = null)
    {
        var command = (wrapper ?? []).Concat(["dotnet"]).ToList();
        var psi = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(ClientProcess.ClientDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--log");
        psi.ArgumentList.Add(logFile);
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        return new RunningClient(Process.Start(psi)!, logFile);
    }

    /// <summary>The log's lines so far (the client writes them through as they happen).</summary>
    public string[] Lines()
    {
        if (!File.Exists(LogFile)) return [];
        using var stream = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.TrimEntries);
    }

    /// <summary>
    /// The first log line that <paramref name="match"/> accepts, once it appears; fails when the process
    /// ends without it or the deadline passes. Between two looks it waits on the process's exit.
    /// </summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan timeout, string what)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var line = Lines().FirstOrDefault(match);
            if (line != null) return line;
            bool exited = _process.HasExited;
            if (exited || DateTime.UtcNow > deadline)
            {
                var line2 = Lines().FirstOrDefault(match);
                if (line2 != null) return line2;
                throw new TimeoutException($"{what}: not in the log {(exited ? "when the client exited" : $"within {timeout.TotalSeconds} s")}.\n{Describe()}");
            }
            _process.WaitForExit(100);
        }
    }

    /// <summary>Waits for the process to end by itself and returns its exit code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
            throw new TimeoutException($"the client did not finish within {timeout.TotalSeconds} s.\n{Describe()}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public string Describe() =>
        "log:\n" + string.Join("\n", Lines()) +
        (_process.HasExited ? "\noutput:\n" + _stdout.Result + _stderr.Result : "");

    /// <summary>Ends the client if it still runs, and removes the work folder its embedded dev server leaves then.</summary>
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            int id = _process.Id;
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            var work = Path.Combine(Path.GetTempPath(), $"vandoria-embedded-{id}");
            try
            {
                if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        _process.Dispose();
    }
}
