using System.Diagnostics;

namespace Integration.Tests;

/// <summary>Runs the desktop client as a separate process and collects what it printed.</summary>
public static class ClientProcess
{
    public sealed record Result(int ExitCode, string Output);

    /// <summary>The client's entry assembly, copied beside the tests by the project reference.</summary>
    public static string ClientDll => Path.Combine(AppContext.BaseDirectory, "Vandoria.dll");

    public static Result Run(IEnumerable<string> args, string? wrapper = null, IEnumerable<string>? wrapperArgs = null,
        IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (wrapper != null)
        {
            foreach (var a in wrapperArgs ?? []) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(ClientDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the client did not finish within {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Starts the client running only the hot update of <paramref name="package"/> (resource version 1) into
    /// <paramref name="data"/> against the resource tree at <paramref name="resource"/>, whose newest version is
    /// <paramref name="serverVersion"/>; the whole update in the foreground. Its output is read and dropped.
    /// </summary>
    public static Process StartUpdateOnly(string package, string data, string resource, int serverVersion, params string[] more)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            ClientDll, "--headless", "--update-only", "--package", package, "--data-dir", data,
            "--set", "ServerConfig.Resource=" + resource,
            "--set", "ServerConfig.ResVersion=" + serverVersion.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--set", "ServerConfig.ClientVersion=0",
            "--set", "AssetDataPath.ResVersion=1",
            "--set", "AssetDataPath.HotFixPlayAndDown=False",
        }.Concat(more)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
