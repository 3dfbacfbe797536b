/*
 * Runs a client process against a throttled local server and kills it at random moments, then
 * checks what it left on disk. The constructor writes the server files, both manifests and the
 * throttling rules. The test then starts the client repeatedly on one shared data folder, so each
 * start continues from what the killed run left. Each kill records the position in the server's
 * request log and the files already held. After a final uninterrupted run, those records are
 * compared with the later requests to prove that nothing held was fetched again.
 */
using System.Diagnostics;
using DevServer;

namespace Integration.Tests.HotFix;

/// <summary>
/// The client process killed (SIGKILL) in the middle of the update, several times at random points:
/// each restart resumes with only the files not yet stored, and the end state is whole.
/// </summary>
public sealed class HotFixKillTests : IDisposable
{
    private const int FileCount = 60;
    private const int FileSize = 128 * 1024;
    private const int Kills = 4;
    private readonly string _root = Directory.CreateTempSubdirectory("hotfix-kill-").FullName;
    private readonly string _server;
    private readonly string _package;
    private readonly string _data;
    private readonly List<HotFixFile> _files = new();
    private readonly DevServerHost _host;
    private readonly string _versionName = HotFixNaming.VersionFileName("");

    public HotFixKillTests()
    {
        _server = Directory.CreateDirectory(Path.Combine(_root, "server")).FullName;
        _package = Directory.CreateDirectory(Path.Combine(_root, "package")).FullName;
        _data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        // The fixed seed gives the same file contents on every run; only the kill moments vary.
        var random = new Random(8);
        for (int i = 0; i < FileCount; i++)
        {
            var bytes = new byte[FileSize];
            random.NextBytes(bytes);
            var f = new HotFixFile { Name = HotFixNaming.Md5Name("kill/" + i, "", false), MD5 = HotFixNaming.Md5Hex(bytes), Size = bytes.Length, Local = true };
            File.WriteAllBytes(Path.Combine(_server, HotFixNaming.ServerFileName(f)), bytes);
            _files.Add(f);
        }
        File.WriteAllBytes(Path.Combine(_server, HotFixNaming.ServerVersionFileName("", 2)), HotFixManifestText.Write(2, true, _files));
        // The package manifest is version 1 and lists no files, so all 60 files of version 2 have
        // to come from the server.
        File.WriteAllBytes(Path.Combine(_package, _versionName), HotFixManifestText.Write(1, true, []));
        var options = new DevServerOptions { Output = null };
        options.ResourceTrees["/res/android2021"] = _server;
        _host = DevServerHost.Start(options);
        // About 60 ms a file, so a run lasts long enough for the device manifest to be written several times.
        foreach (var f in _files)
            _host.AddFault(new FaultRule("/res/android2021/" + HotFixNaming.ServerFileName(f), FaultKind.Throttle, Times: 100, BytesPerSecond: 2_000_000));
    }

    public void Dispose()
    {
        // The host stops before the folder it serves is deleted. A failed delete is ignored so
        // that leftovers do not fail the test.
        _host.Dispose();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Starts the client on the same data folder each time, which is what turns a later start into
    /// a resume. The two ResVersion settings match the manifests written by the constructor: 2 on
    /// the server, 1 in the package.
    /// </summary>
    private Process Start()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            ClientProcess.ClientDll, "--headless", "--update-only", "--package", _package, "--data-dir", _data,
            "--set", "ServerConfig.Resource=" + _host.BaseAddress + "res/android2021/",
            "--set", "ServerConfig.ResVersion=2",
            "--set", "ServerConfig.ClientVersion=0",
            "--set", "AssetDataPath.ResVersion=1",
            "--set", "AssetDataPath.HotFixPlayAndDown=False",
        }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Both streams are redirected, so they must be drained; otherwise a full pipe would block
        // the client. The text itself is dropped.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Looks only for the final name on disk, not the content, so it is cheap enough to poll while
    /// the client is writing.
    /// </summary>
    private int StoredCount() => _files.Count(f => File.Exists(Path.Combine(_data, f.Name)));

    /// <summary>The names the device manifest lists as stored (the header line left out).</summary>
    private List<string> ListedNames()
    {
        var path = Path.Combine(_data, _versionName);
        // A kill may come before the manifest is first written; that counts as nothing listed.
        if (!File.Exists(path)) return new List<string>();
        return HotFixManifestText.Read(File.ReadAllBytes(path)).ResFileByName.Keys.ToList();
    }

    /// <summary>
    /// Turns logged paths back into file names by cutting the prefix and everything from the last
    /// underscore: "/res/android2021/X.bytes_Y" becomes "X.bytes". Manifest requests are left out,
    /// since every start may fetch that one again.
    /// </summary>
    private List<string> FileRequestsSince(int index) => _host.Requests.Skip(index)
        .Select(r => DevServerHost.NormalizePath(r.Path))
        .Where(p => p.StartsWith("/res/android2021/", StringComparison.Ordinal) && p.Contains(".bytes_", StringComparison.Ordinal) && !p.Contains(_versionName, StringComparison.Ordinal))
        .Select(p => p["/res/android2021/".Length..p.LastIndexOf('_')]).ToList();

    [Fact]
    public void Killed_mid_download_several_times_each_restart_fetches_only_what_is_missing()
    {
        var random = new Random(Environment.TickCount);
        var listedAtKill = new List<(int LogIndex, HashSet<string> Listed)>();
        for (int round = 0; round < Kills; round++)
        {
            int have = StoredCount();
            // The step is 1 to 12 files (60 / 5 = 12), so with 10 stored the target is 11 to 22.
            // The cap of 59 leaves at least one file to fetch, so the client should still be busy
            // when killed.
            int target = Math.Min(FileCount - 1, have + 1 + random.Next(FileCount / (Kills + 1)));
            using var p = Start();
            var deadline = DateTime.UtcNow.AddSeconds(120);
            while (StoredCount() < target && !p.HasExited)
            {
                Assert.True(DateTime.UtcNow < deadline, "the client stored no files");
                Thread.Yield();
            }
            // A random moment within the next file: its download, its rename or the manifest rewrite.
            var spin = Stopwatch.StartNew();
            // Up to 20 ms, which is less than the roughly 65 ms one throttled file takes (131072
            // bytes at 2,000,000 per second).
            double extra = random.NextDouble() * 0.02;
            while (spin.Elapsed.TotalSeconds < extra && !p.HasExited) Thread.Yield();
            // The message is built even when the assertion holds, and ExitCode throws on a running
            // process, hence the inner check.
            Assert.False(p.HasExited, "the client ended before it could be killed (exit " + (p.HasExited ? p.ExitCode : 0) + "); is --update-only wired in the desktop host?");
            p.Kill(); // SIGKILL on this platform
            // The folder is read only after the process is gone, so nothing changes during the
            // checks below.
            p.WaitForExit();
            // Every file the device manifest lists is whole; nothing half-written carries a real name.
            var listed = ListedNames();
            foreach (var name in listed)
            {
                // Single also fails the test if the manifest lists a name the server never
                // offered.
                var f = _files.Single(x => x.Name == name);
                Assert.Equal(f.MD5, HotFixNaming.Md5Hex(File.ReadAllBytes(Path.Combine(_data, name))));
            }
            foreach (var f in _files.Where(f => File.Exists(Path.Combine(_data, f.Name))))
                Assert.Equal(f.MD5, HotFixNaming.Md5Hex(File.ReadAllBytes(Path.Combine(_data, f.Name))));
            // Stored counts, listed or not yet (a kill within the manifest's rewrite interval): whole files are kept.
            var stored = _files.Where(f => File.Exists(Path.Combine(_data, f.Name))).Select(f => f.Name);
            // Requests from this log index onward belong to later runs, so none of them may name a
            // file in this set.
            listedAtKill.Add((_host.Requests.Count, listed.Concat(stored).ToHashSet(StringComparer.Ordinal)));
        }

        using (var last = Start())
        {
            Assert.True(last.WaitForExit(TimeSpan.FromSeconds(120)), "the last run did not finish");
            Assert.Equal(0, last.ExitCode);
        }

        foreach (var f in _files) Assert.Equal(f.MD5, HotFixNaming.Md5Hex(File.ReadAllBytes(Path.Combine(_data, f.Name))));
        // No temporary file may outlast a completed update, including those left by the killed
        // runs.
        Assert.Empty(Directory.GetFiles(_data, "*" + HotFixStore.TemporarySuffix));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_server, HotFixNaming.ServerVersionFileName("", 2))), File.ReadAllBytes(Path.Combine(_data, _versionName)));
        foreach (var (index, listed) in listedAtKill)
        {
            // The range runs to the end of the log, so it covers all later restarts and not just
            // the next one.
            var again = FileRequestsSince(index).Where(listed.Contains).ToList();
            Assert.True(again.Count == 0, "files stored before a kill fetched again after the restart: " + string.Join(", ", again));
        }
        // Restarts did resume: some kills found files already listed, and those were never fetched again (above).
        Assert.Contains(listedAtKill, k => k.Listed.Count > 0);
        // Guards the check above against passing because the filter matched nothing. The count may
        // exceed 60, as a download cut off by a kill is requested again.
        Assert.True(FileRequestsSince(0).Count >= FileCount);
    }
}
