/*
 * Times three ways of fetching the same generated files from a local dev server: the full update
 * through HotFixManager, one curl process, and bare engine web requests. Run makes the files and
 * two manifests, starts the server on their folder, then takes the three times one after another
 * in each round. Every round gets fresh target folders, which are deleted once it is timed. The
 * medians are printed at the end, and the temporary root is removed even when a round throws.
 */
using System.Diagnostics;
using System.Globalization;
using DevServer;

namespace Kovel.Bench.HotFix;

/// <summary>
/// Measured run "hotfix-update": the update check downloads 2,000 files of 4 KB and 20 of 5 MB from the dev
/// server on 127.0.0.1 into an empty data folder, against curl fetching the same files one by one over one
/// kept-alive connection (the machine's own limit for one-at-a-time downloads).
/// </summary>
public static class HotFixUpdateRun
{
    public static int Run(int rounds)
    {
        var root = Directory.CreateTempSubdirectory("hotfix-bench-").FullName;
        try
        {
            var server = Directory.CreateDirectory(Path.Combine(root, "server")).FullName;
            var package = Directory.CreateDirectory(Path.Combine(root, "package")).FullName;
            var files = MakeFiles(server);
            // The server's manifest is version 2 and lists every file, while the packaged one is
            // version 1 and lists none, so the update has to fetch them all.
            // ServerConfig.ResVersion in UpdateOnce must match the 2.
            File.WriteAllBytes(Path.Combine(server, HotFixNaming.ServerVersionFileName("", 2)), HotFixManifestText.Write(2, true, files));
            File.WriteAllBytes(Path.Combine(package, HotFixNaming.VersionFileName("")), HotFixManifestText.Write(1, true, []));
            var options = new DevServerOptions { Output = null };
            // The key must stay the same path as the one appended to the base address below, or
            // the requests miss the folder.
            options.ResourceTrees["/res/android2021"] = server;
            using var host = DevServerHost.Start(options);
            var resource = host.BaseAddress + "res/android2021/";
            // 2,000 * 4,096 + 20 * 5,242,880 = 113,049,600 bytes, printed as 107.8 MB.
            long total = files.Sum(f => (long)f.Size);
            Console.WriteLine($"hotfix-update: {files.Count} files, {total / 1048576.0:F1} MB");

            // One warm-up of each, then the measured rounds.
            var client = new List<double>();
            var curl = new List<double>();
            var raw = new List<double>();
            // Runs rounds + 1 times, because round 0 is the warm-up and is left out of the lists.
            for (int r = 0; r <= rounds; r++)
            {
                double c = UpdateOnce(package, Path.Combine(root, "data" + r), resource);
                double b = CurlOnce(files, Path.Combine(root, "curl" + r), resource);
                double w = FetchOnly(files, resource);
                // Each round writes 200 MB; dropping them keeps write-back of old rounds out of the next one.
                Directory.Delete(Path.Combine(root, "data" + r), true);
                Directory.Delete(Path.Combine(root, "curl" + r), true);
                if (r == 0) continue;
                client.Add(c);
                curl.Add(b);
                raw.Add(w);
                Console.WriteLine($"  round {r}: update {c:F3} s, curl {b:F3} s, ratio {c / b:F2}; engine requests alone {w:F3} s");
            }
            double cm = Median(client), bm = Median(curl);
            // Two ratios are shown because they react differently to noise: the second divides
            // times of the same round, so a slow spell that hits both update and curl largely
            // cancels out.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hotfix-update: median update {cm:F3} s, curl {bm:F3} s, ratio of medians {cm / bm:F2}, median of round ratios {Median(client.Zip(curl, (a, b) => a / b).ToList()):F2} (goal 1.30); engine requests alone {Median(raw):F3} s"));
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static List<HotFixFile> MakeFiles(string server)
    {
        // A fixed seed gives the same contents, and so the same hashes, on each run.
        var random = new Random(2);
        var files = new List<HotFixFile>();
        void Add(string logical, int size)
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            // The hash and size come from the bytes themselves, so the manifest agrees with what
            // the server sends. The record must be filled before the write, as ServerFileName
            // builds the name from it.
            var f = new HotFixFile { Name = HotFixNaming.Md5Name(logical, "", false), MD5 = HotFixNaming.Md5Hex(bytes), Size = size, Local = true };
            File.WriteAllBytes(Path.Combine(server, HotFixNaming.ServerFileName(f)), bytes);
            files.Add(f);
        }
        // The small files bring out the cost per request with only 8 MB in all; the large ones
        // bring out throughput with 100 MB.
        for (int i = 0; i < 2000; i++) Add("small/" + i, 4096);
        for (int i = 0; i < 20; i++) Add("large/" + i, 5 * 1048576);
        return files;
    }

    private static double UpdateOnce(string package, string data, string resource)
    {
        Engine.Reset();
        Application.StreamingAssetsPath = package;
        Application.PersistentDataPath = data;
        AssetDataPath.GetInstance();
        // Paths of a created record are fixed; point them at this round's folders.
        AssetDataPath.StreamingAssetsPath = "file://" + package + "/";
        AssetDataPath.PersistentDataPath = "file://" + data + "/";
        SDKManager.GetInstance().MsdkApi = new SDKBase();
        AssetDataPath.HotFixPlayAndDown = false;
        ServerConfig.Resource = resource;
        ServerConfig.ResVersion = 2;
        ServerConfig.ClientVersion = 0;
        // Started after the settings but before the manager is created, so its start-up counts as
        // part of the update.
        var clock = Stopwatch.StartNew();
        var manager = HotFixManager.GetInstance();
        double last = 0;
        while (!manager.IsLaunched)
        {
            // An update that fails may never launch, so a quit request or 600 seconds ends the
            // wait with an exception.
            if (Engine.QuitRequested || clock.Elapsed.TotalSeconds > 600) throw new InvalidOperationException("the update did not finish");
            double now = clock.Elapsed.TotalSeconds;
            // Passes the real time since the last step, so engine time keeps pace with the clock
            // and the timings stay comparable with curl's.
            Engine.Step((float)(now - last));
            last = now;
            // As the unattended runner does: frames as fast as the work arrives, without starving the transport threads.
            Thread.Yield();
        }
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>The same files fetched one by one through engine web requests and frames, nothing checked or stored: the transport's share.</summary>
    private static double FetchOnly(List<HotFixFile> files, string resource)
    {
        Engine.Reset();
        var clock = Stopwatch.StartNew();
        double last = 0;
        foreach (var f in files)
        {
            using var request = Kovel.Networking.WebRequest.Get(resource + "/" + HotFixNaming.ServerFileName(f));
            request.CertificateHandler = AssetDataPath.PassCer;
            request.Send();
            // The next request isn't made until this one is done and disposed, which keeps the
            // downloads one at a time as with curl.
            while (!request.IsDone)
            {
                double now = clock.Elapsed.TotalSeconds;
                Engine.Step((float)(now - last));
                last = now;
                Thread.Yield();
            }
            if (request.Error != null) throw new InvalidOperationException("fetch failed: " + request.Error);
        }
        return clock.Elapsed.TotalSeconds;
    }

    private static double CurlOnce(List<HotFixFile> files, string folder, string resource)
    {
        Directory.CreateDirectory(folder);
        // With --silent and --show-error only error text reaches the redirected stream, and --fail
        // turns an HTTP error status into a non-zero exit code, which is checked below.
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "--keepalive", "--silent", "--show-error", "--fail" }) psi.ArgumentList.Add(a);
        // The manifest is fetched too, since the update needs it as well; FetchOnly leaves it out.
        psi.ArgumentList.Add(resource + "/" + HotFixNaming.ServerVersionFileName("", 2));
        psi.ArgumentList.Add("-o");
        psi.ArgumentList.Add(Path.Combine(folder, "manifest"));
        foreach (var f in files)
        {
            // Each address is paired with its own -o. Passing them all to one process lets curl
            // reuse the connection.
            psi.ArgumentList.Add(resource + "/" + HotFixNaming.ServerFileName(f));
            psi.ArgumentList.Add("-o");
            psi.ArgumentList.Add(Path.Combine(folder, f.Name));
        }
        // Starts before the process does, so curl's own start-up is included.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Must come before WaitForExit: if curl filled the error pipe with nobody reading, both
        // processes would wait forever.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        double t = clock.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + err);
        return t;
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy, because Run later pairs the two lists by round and needs their order kept.
        // 3, 1, 2 gives 2, and 1, 2, 3, 10 gives 2.5. An empty list throws, so at least one
        // measured round is needed.
        var s = values.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
