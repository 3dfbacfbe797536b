using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kovel.Rendering;
using Vandoria.Desktop;

namespace Kovel.Bench.Script;

/// <summary>
/// A measured run of the sample game's world at each quality level: the real client (its default run with the
/// embedded dev server, windowed on GL) plays unattended (VANDORIA_SAMPLE_USER): walks to the warden, chats and
/// breaks a crate, while the frame's phases and the script host's share are summed over every frame after it
/// entered the world. One child process per level, its stored quality preference set before the start, so
/// each level starts as a player's client would. Run under xvfb-run:
/// <c>dotnet run -c Release --project bench/Kovel.Bench -- sample-world [frames]</c>.
/// </summary>
public static class SampleWorldQualityBench
{
    private const string RowMark = "sample-world-row ";
    private const int Warmup = 60;

    private static readonly FramePhase[] Phases = Enum.GetValues<FramePhase>();

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 900;
        if (!DesktopWindow.DisplayAvailable)
        {
            Console.Error.WriteLine("SampleWorldQualityBench.Run: no display; run under xvfb-run.");
            return 2;
        }
        Console.WriteLine($"Sample world, unattended play, {frames} frames per level at 1280x720 on GL; ms per frame, mean over the frames in the world:");
        Console.WriteLine("level | frame | " + string.Join(" | ", Phases) + " | scripts | network | world frames");
        for (int level = 1; level <= 3; level++)
        {
            string? row = RunChild(level, frames);
            if (row == null) return 1;
            Console.WriteLine(row);
        }
        Console.WriteLine("scripts: the update and late-update hooks (inside Update and LateUpdate); network: the game-server client's run with its dispatch (inside Update).");
        return 0;
    }

    private static string? RunChild(int level, int frames)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(SampleWorldQualityBench).Assembly.Location);
        foreach (var a in new[] { "sample-world-level", level.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        psi.Environment["VANDORIA_SAMPLE_USER"] = "bench" + level;
        using var child = Process.Start(psi)!;
        string? row = null;
        var tail = new Queue<string>();
        child.ErrorDataReceived += (_, e) => { };
        child.BeginErrorReadLine();
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(RowMark, StringComparison.Ordinal)) row = line[RowMark.Length..];
            tail.Enqueue(line);
            if (tail.Count > 20) tail.Dequeue();
        }
        child.WaitForExit();
        if (row == null) Console.Error.WriteLine($"level {level}: no measurement (exit {child.ExitCode}); last lines:\n" + string.Join("\n", tail));
        return row;
    }

    /// <summary>The child: one client run at <paramref name="args"/>[0] quality for [1] frames.</summary>
    public static int RunLevel(string[] args)
    {
        int level = int.Parse(args[0], CultureInfo.InvariantCulture);
        int frames = int.Parse(args[1], CultureInfo.InvariantCulture);
        var data = Path.Combine(Path.GetTempPath(), "vandoria-quality-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        // The stored preference the settings panel writes, so that the client applies it at start.
        File.WriteAllText(Path.Combine(data, Preferences.FileName), "{\"GraphicsQuality\":{\"t\":\"i\",\"v\":" + level + "}}");

        var sums = new double[Phases.Length];
        double frame = 0, scripts = 0, network = 0;
        int measured = 0, seen = -1;
        void Sample()
        {
            // Runs at the frame's end: the figures are the last whole frame's.
            if (++seen > Warmup)
            {
                for (int i = 0; i < Phases.Length; i++) sums[i] += FramePhaseTimes.Milliseconds(Phases[i]);
                frame += FramePhaseTimes.FrameMilliseconds;
                scripts += ScriptHostTimes.ScriptMilliseconds;
                network += ScriptHostTimes.NetworkMilliseconds;
                measured++;
            }
            Engine.AtEndOfFrame(Sample);
        }
        Log.MessageReceived += (text, _, _) =>
        {
            if (text != "sample: world entered") return;
            FramePhaseTimes.Enabled = true;
            Engine.AtEndOfFrame(Sample);
        };

        int code = new DesktopHost(HostOptions.Parse(["--frames", frames.ToString(CultureInfo.InvariantCulture), "--answer", "yes", "--data-dir", data])).Run();
        try { Directory.Delete(data, true); }
        catch (IOException) { }
        if (measured == 0)
        {
            Console.WriteLine($"SampleWorldQualityBench: level {level} never measured a frame in the world (exit {code}).");
            return 1;
        }
        var row = new StringBuilder(RowMark).Append(level).Append(" | ").Append(F(frame / measured));
        foreach (var s in sums) row.Append(" | ").Append(F(s / measured));
        row.Append(" | ").Append(F(scripts / measured)).Append(" | ").Append(F(network / measured)).Append(" | ").Append(measured);
        Console.WriteLine(row.ToString());
        return code;
    }

    private static string F(double ms) => ms.ToString("F3", CultureInfo.InvariantCulture);
}
