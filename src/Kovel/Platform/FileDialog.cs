using System.Diagnostics;

namespace Kovel.Platform;

/// <summary>
/// The desktop's open-file dialog: a native dialog program (zenity or kdialog) when one is installed,
/// started with an argument list, never through a shell. <see cref="Pick"/> blocks until the player
/// chooses, so callers run it off the main thread.
/// </summary>
public static class FileDialog
{
    /// <summary>Dialog programs tried in this order.</summary>
    public static readonly string[] Programs = ["zenity", "kdialog"];

    /// <summary>Folders searched for the programs; the PATH by default (tests point it elsewhere).</summary>
    public static string? SearchPath { get; set; }

    /// <summary>Replaces the dialog altogether (unattended runs answer every pick at once).</summary>
    public static Func<string, string, string?>? Override { get; set; }

    /// <summary>The dialog program that would be used, or null when none is installed.</summary>
    public static string? FindProgram()
    {
        var path = SearchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var name in Programs)
        {
            foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// Asks for one file. <paramref name="filter"/> lists patterns separated by ';' ("*.jpg;*.png") or is a
    /// bare extension ("mp3"). Returns the chosen path, or null when nothing was chosen or no dialog exists.
    /// </summary>
    public static string? Pick(string filter, string startFolder)
    {
        if (Override != null) return Override(filter, startFolder);
        var program = FindProgram();
        if (program == null) return null;
        var psi = BuildStartInfo(program, filter, startFolder);
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Dialog programs chatter on standard error; drain it apart so neither pipe can fill and stall.
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            p.StandardInput.Close();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) return null;
            var chosen = output.Trim('\r', '\n');
            return chosen.Length > 0 && File.Exists(chosen) ? chosen : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Error($"FileDialog.Pick: '{program}' could not be run: {e.Message}");
            return null;
        }
    }

    /// <summary>The process start of a dialog program; every value is a separate argument.</summary>
    public static ProcessStartInfo BuildStartInfo(string program, string filter, string startFolder)
    {
        var patterns = Patterns(filter);
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var folder = string.IsNullOrEmpty(startFolder) ? "." : startFolder;
        if (Path.GetFileName(program).StartsWith("kdialog", StringComparison.Ordinal))
        {
            psi.ArgumentList.Add("--getopenfilename");
            psi.ArgumentList.Add(folder);
            psi.ArgumentList.Add(string.Join(' ', patterns));
        }
        else
        {
            psi.ArgumentList.Add("--file-selection");
            psi.ArgumentList.Add("--filename=" + Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar);
            psi.ArgumentList.Add("--file-filter=" + string.Join(' ', patterns));
        }
        return psi;
    }

    /// <summary>"*.jpg;*.png" gives both patterns; a bare "mp3" gives "*.mp3".</summary>
    public static List<string> Patterns(string filter)
    {
        var list = new List<string>();
        foreach (var part in (filter ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            list.Add(part.Contains('*') ? part : "*." + part.TrimStart('.'));
        if (list.Count == 0) list.Add("*");
        return list;
    }

    /// <summary>Back to the installed dialog programs on the PATH.</summary>
    public static void Reset()
    {
        SearchPath = null;
        Override = null;
    }
}
