/*
 * Puts the hot-fix client through failing downloads, bad manifests, version changes and damaged
 * files, and checks after each what was requested and what lies on disk. The constructor builds a
 * package of version 1 and server folders for versions 2 and 3 once per test; StartProcess then
 * imitates a program start on the same data folder. Drive steps frames and decides when the manual
 * clock may move, so a test must wait through it and not through plain engine steps. The server's
 * arrival list gives the request counts, and AssertUpdatedTo and AssertDiskIsTrue compare the
 * stored bytes with the manifests.
 */
using DevServer;
using Kovel;

namespace Integration.Tests.HotFix;

/// <summary>
/// The in-process client with its default settings (automatic retries on) against the dev server failing
/// in the ways real servers and disks fail. Real time is a manual clock that moves only while the client
/// waits for nothing real (a retry delay, a stalled request), so delays and stall limits pass without sleeps.
/// </summary>
[Collection("Engine state")]
public sealed class HotFixFailingServerTests : IDisposable
{
    private const string Prefix = "/res/android2021";
    private readonly string _root = Directory.CreateTempSubdirectory("hotfix-failing-").FullName;
    private readonly string _package;
    private readonly string _data;
    private readonly string _v2;
    private readonly string _v3;
    private readonly DevServerHost _host;
    /// <summary>
    /// These lists hold the manifest entries in manifest order. An unchanged file is the same
    /// HotFixFile object in more than one list, which Contains in the tests relies on or benefits
    /// from.
    /// </summary>
    private readonly List<HotFixFile> _packaged = new();
    private readonly List<HotFixFile> _files2 = new();
    private readonly List<HotFixFile> _files3 = new();
    private readonly string _versionName = HotFixNaming.VersionFileName("");
    /// <summary>
    /// Replaced at each StartProcess and handed to the engine there. Drive and WaitAMinute advance
    /// this field, so it must be the clock the engine is using.
    /// </summary>
    private ManualClock _clock = new();
    /// <summary>
    /// Collects over all starts of a test and serves only to explain a timeout in Drive.
    /// </summary>
    private readonly List<string> _errors = new();
    /// <summary>
    /// Highest number of open requests seen after a frame, over all starts of a test; the file test
    /// demands that it stays at 1 or below.
    /// </summary>
    private int _maxInFlight;

    public HotFixFailingServerTests()
    {
        _package = Directory.CreateDirectory(Path.Combine(_root, "package")).FullName;
        _data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        _v2 = Directory.CreateDirectory(Path.Combine(_root, "v2")).FullName;
        _v3 = Directory.CreateDirectory(Path.Combine(_root, "v3")).FullName;
        // The package ships p0..p2; version 2 keeps p0 and p2, changes p1 and adds n0..n3 and a larger file;
        // version 3 changes n2 once more.
        for (int i = 0; i < 3; i++) _packaged.Add(Put(_package, "p" + i, Bytes("p" + i + "-1", 2048), serverName: false));
        // The package's manifest carries the device's file name; the server's manifests have the
        // version in theirs.
        File.WriteAllBytes(Path.Combine(_package, _versionName), HotFixManifestText.Write(1, true, _packaged));
        // The order of these additions is the manifest's order: p0, p1, p2, n0 to n3, big. Tests
        // depend on it, for example on p1 at index 1 coming before n1.
        _files2.Add(_packaged[0]);
        _files2.Add(Put(_v2, "p1", Bytes("p1-2", 2048)));
        _files2.Add(_packaged[2]);
        for (int i = 0; i < 4; i++) _files2.Add(Put(_v2, "n" + i, Bytes("n" + i + "-2", 8192)));
        _files2.Add(Put(_v2, "big", Bytes("big-2", 200_000)));
        File.WriteAllBytes(Path.Combine(_v2, HotFixNaming.ServerVersionFileName("", 2)), HotFixManifestText.Write(2, true, _files2));
        foreach (var f in _files2)
        {
            // p0 and p2 are not in the version 2 folder yet, hence the check that the source
            // exists; they are copied further down. n2 is left out because it gets new content for
            // version 3.
            var src = Path.Combine(_v2, HotFixNaming.ServerFileName(f));
            if (f.Name != Name("n2") && File.Exists(src)) File.Copy(src, Path.Combine(_v3, HotFixNaming.ServerFileName(f)));
            _files3.Add(f.Name == Name("n2") ? Put(_v3, "n2", Bytes("n2-3", 8192)) : f);
        }
        // The package's own files are put on the server as well, so both server folders are
        // complete even for a client that lacks the package.
        foreach (var f in _packaged) File.WriteAllBytes(Path.Combine(_v2, HotFixNaming.ServerFileName(f)), File.ReadAllBytes(Path.Combine(_package, f.Name)));
        foreach (var f in _packaged) File.Copy(Path.Combine(_v2, HotFixNaming.ServerFileName(f)), Path.Combine(_v3, HotFixNaming.ServerFileName(f)), true);
        File.WriteAllBytes(Path.Combine(_v3, HotFixNaming.ServerVersionFileName("", 3)), HotFixManifestText.Write(3, true, _files3));
        var options = new DevServerOptions { Output = null };
        options.ResourceTrees[Prefix] = _v2;
        _host = DevServerHost.Start(options);
    }

    public void Dispose()
    {
        // The server stops before its folders are deleted.
        _host.Dispose();
        Engine.Reset();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    private static string Name(string logical) => HotFixNaming.Md5Name(logical, "", false);

    private static byte[] Bytes(string seed, int size)
    {
        // The same seed and size give the same bytes within one test process. String hash codes
        // differ between processes, so no test may expect fixed content or digests.
        var random = new Random(seed.GetHashCode(StringComparison.Ordinal) ^ size);
        var b = new byte[size];
        random.NextBytes(b);
        return b;
    }

    private static HotFixFile Put(string folder, string logical, byte[] bytes, bool serverName = true)
    {
        // The size and digest come from the bytes really written, so the entry is true by
        // construction. Local is set for each file, which makes all of them part of the update
        // before the hand-over.
        var f = new HotFixFile { Name = Name(logical), MD5 = HotFixNaming.Md5Hex(bytes), Size = bytes.Length, Local = true };
        File.WriteAllBytes(Path.Combine(folder, serverName ? HotFixNaming.ServerFileName(f) : f.Name), bytes);
        return f;
    }

    /// <summary>
    /// Looks the file up in version 2. For n2 this is the old content's path, so a test that means
    /// version 3 has to build the path from _files3.
    /// </summary>
    private string FilePath(string logical) => Prefix + "/" + HotFixNaming.ServerFileName(_files2.Single(f => f.Name == Name(logical)));

    private string ManifestPath(int version) => Prefix + "/" + HotFixNaming.ServerVersionFileName("", version);

    /// <summary>A fresh process with the default switches (automatic retries on, play-and-download on).</summary>
    private HotFixManager StartProcess(int resVersion = 2)
    {
        // Static state goes first, then the new clock, the log handler and the paths are set, all
        // before the manager is created. The data folder and the server's faults are kept, so a
        // test can damage or break them between two starts.
        Engine.Reset();
        AssetDataPath.ResetState();
        ServerConfig.ResetState();
        SDKManager.ResetState();
        HotFixManager.ResetState();
        HotFixWindow.ResetState();
        LanguageConfig.Dictionary = null;
        _clock = new ManualClock();
        Engine.UseClock(_clock);
        Application.LogMessageReceived += (text, _, type) =>
        {
            // Warnings are kept along with errors; only plain log messages are dropped.
            if (type != LogType.Log) _errors.Add(text);
        };
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.StreamingAssetsPath = _package;
        Application.PersistentDataPath = _data;
        AssetDataPath.GetInstance();
        SDKManager.GetInstance().MsdkApi = new SDKBase();
        // A precondition: with hot fixing off the client could start without a download and the
        // tests would prove nothing.
        Assert.True(AssetDataPath.IsHotfixNow);
        // The package's version, set at each start. Together with the announced version it makes
        // the client check for an update even if an earlier start has already stored one.
        AssetDataPath.ResVersion = 1;
        ServerConfig.Resource = _host.BaseAddress + "res/android2021/";
        ServerConfig.ResVersion = resVersion;
        ServerConfig.ClientVersion = AssetDataPath.ClientVersion;
        return HotFixManager.GetInstance();
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/>. Real time moves one second a frame while the client waits
    /// for a retry or the server holds a stalled request, and never otherwise.
    /// </summary>
    private void Drive(HotFixManager m, Func<bool> done, string what)
    {
        // This limit is wall-clock time and independent of the manual clock, so it also ends a run
        // in which the manual clock stands still.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        bool wasRetrying = m.IsRetrying;
        int awaitArrivals = 0;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what + " (prompt: " + HotFixWindow.PromptText + "); errors: " + string.Join(" | ", _errors.TakeLast(5)));
            // Read before the step, because the step itself may send the retry and the request may
            // arrive at once.
            int arrivalsBefore = _host.Arrivals.Count;
            Engine.Step(1f / 30);
            _maxInFlight = Math.Max(_maxInFlight, HotFixDownLoader.OpenRequests);
            bool retrying = m.IsRetrying;
            // A retry just went out: a stall the server still holds is the aborted request's, so the clock waits
            // until the new request has arrived (else its stall timer could run out before it reached the server).
            if (wasRetrying && !retrying) awaitArrivals = arrivalsBefore + 1;
            // Kept for the next frame, where a change from true to false marks the moment a retry
            // was sent. With 4 arrivals before that frame awaitArrivals becomes 5, and the bound
            // below is 4, the zero-based position of the retried request. Before any retry the
            // bound is 0, so the first stall counts.
            wasRetrying = retrying;
            // The held stall is the current request's (the retried one), not the aborted one the server still holds.
            bool heldIsCurrent = _host.NewestStalledArrival >= Math.Max(0, awaitArrivals - 1);
            // While the client waits for a retry, time moves only if each request the server still
            // has open is a stalled one, or none is open. Otherwise it moves only for a stall of
            // the current request. In other frames it stands still, so a slow test machine cannot
            // use up the client's stall limit.
            if ((retrying && _host.InFlight == _host.Stalling) || (!retrying && heldIsCurrent)) _clock.Advance(1);
            Thread.Yield();
        }
    }

    /// <summary>Lets a minute of real time pass while the prompt waits: nothing may be fetched meanwhile.</summary>
    private void WaitAMinute()
    {
        // Sixty steps of one second each. Unlike in Drive the clock moves without any condition,
        // so a retry still planned behind the prompt would come due and show up in the request
        // counts.
        for (int i = 0; i < 60; i++)
        {
            _clock.Advance(1);
            Engine.Step(1f / 30);
            _maxInFlight = Math.Max(_maxInFlight, HotFixDownLoader.OpenRequests);
        }
    }

    /// <summary>
    /// Counts exact path matches among all arrivals since the server started, so tests that span
    /// several starts take a count before and compare.
    /// </summary>
    private int Requests(string path) => _host.Arrivals.Count(p => p == path);

    private HotFixRecordingView View => (HotFixRecordingView)HotFixWindow.View!;

    /// <summary>
    /// The retry text has a placeholder that starts with '$', so only the part before it is
    /// compared: a text "ab$1cd" is recognised by "ab".
    /// </summary>
    private bool ShowedRetrying => View.TextHistory.Any(t => t.Path == "MessagePanel/DownloadSpeed" && t.Text.StartsWith(L.Language(20).Split('$')[0], StringComparison.Ordinal));

    /// <summary>
    /// Empty unless one of the two prompt panels is showing, so a comparison with an expected text
    /// also fails when no prompt is open.
    /// </summary>
    private static string Prompt => HotFixWindow.PanelNow is "OneKeyPanel" or "TwoKeyPanel" ? ((HotFixRecordingView)HotFixWindow.View!).Text(HotFixWindow.PanelNow + "/Content")! : "";

    /// <summary>Every stored file is whole and listed; what the manifest lists is stored (or shipped) with its digest.</summary>
    private void AssertDiskIsTrue()
    {
        // Both directions are checked: from the stored manifest to the files, then from the files
        // to the manifest. A leftover temporary file fails at once. It also holds in the middle of
        // an update, since the stored manifest has to describe only what is there.
        Assert.Empty(Directory.GetFiles(_data, "*" + HotFixStore.TemporarySuffix));
        var listed = HotFixManifestText.Read(File.ReadAllBytes(Path.Combine(_data, _versionName)));
        foreach (var f in listed.ResFileByName.Values)
        {
            var stored = Path.Combine(_data, f.Name);
            // A listed file may be missing from the data folder only if the package ships it with
            // the same digest.
            if (File.Exists(stored)) Assert.Equal(f.MD5, HotFixNaming.Md5Hex(File.ReadAllBytes(stored)));
            else Assert.Contains(_packaged, p => p.Name == f.Name && p.MD5 == f.MD5);
        }
        foreach (var path in Directory.GetFiles(_data).Where(p => HotFixStore.IsPlainName(Path.GetFileName(p)) && Path.GetFileName(p) != _versionName))
        {
            var name = Path.GetFileName(path);
            // Names ending in "_cache" are not listed in the manifest and are left out of the
            // comparison.
            if (name.EndsWith("_cache", StringComparison.Ordinal)) continue;
            Assert.True(listed.ResFileByName.TryGetValue(name, out var entry), "stored but not listed: " + name);
            Assert.Equal(entry!.MD5, HotFixNaming.Md5Hex(File.ReadAllBytes(path)));
        }
    }

    private void AssertUpdatedTo(int version)
    {
        var files = version == 2 ? _files2 : _files3;
        var folder = version == 2 ? _v2 : _v3;
        // The stored manifest must equal the server's byte for byte, not merely list the same
        // files.
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, HotFixNaming.ServerVersionFileName("", version))), File.ReadAllBytes(Path.Combine(_data, _versionName)));
        foreach (var f in files)
        {
            var stored = Path.Combine(_data, f.Name);
            // The stored copy is looked at first and the package's only if there is none. For p1,
            // whose package copy is outdated, this means the new one must have been stored.
            var bytes = File.Exists(stored) ? File.ReadAllBytes(stored) : File.ReadAllBytes(Path.Combine(_package, f.Name));
            Assert.Equal(f.MD5, HotFixNaming.Md5Hex(bytes));
        }
        AssertDiskIsTrue();
    }

    /// <summary>
    /// Rows of kinds other than Status carry status 0, which the test replaces by 500. The slow
    /// trickle has times 0 like the lasting faults but is no failure, so the test gives it a branch
    /// of its own.
    /// </summary>
    public static TheoryData<string, FaultKind, int, int> FileFaults => new()
    {
        // scenario, fault, status, times (0 = always)
        { "404 always", FaultKind.Status, 404, 0 },
        { "500 always", FaultKind.Status, 500, 0 },
        { "wrong digest always", FaultKind.Corrupt, 0, 0 },
        { "truncated body always", FaultKind.Truncate, 0, 0 },
        { "connection dropped mid-body always", FaultKind.DropMidBody, 0, 0 },
        { "no answer always", FaultKind.Stall, 0, 0 },
        { "headers then nothing always", FaultKind.StallAfterHeaders, 0, 0 },
        { "endless body always", FaultKind.Endless, 0, 0 },
        { "404 once", FaultKind.Status, 404, 1 },
        { "500 once", FaultKind.Status, 500, 1 },
        { "wrong digest once", FaultKind.Corrupt, 0, 1 },
        { "headers then nothing once", FaultKind.StallAfterHeaders, 0, 1 },
        { "slow trickle", FaultKind.Throttle, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(FileFaults))]
    public void A_failing_file_is_retried_with_a_delay_then_asked_about_and_the_update_completes_once_the_server_is_healthy(string scenario, FaultKind kind, int status, int times)
    {
        // n1 has files before and after it in the manifest, so the test can see what happens to
        // both. The trickle needs the larger file: 200,000 bytes at 400,000 a second take about
        // half a second.
        var failing = kind == FaultKind.Throttle ? "big" : "n1";
        _host.AddFault(new FaultRule(FilePath(failing), kind, times == 0 ? FaultRule.Always : times, StatusCode: status == 0 ? 500 : status, BytesPerSecond: 400_000));
        var m = StartProcess();
        var failingFile = _files2.Single(f => f.Name == Name(failing));

        if (times != 0)
        {
            // A passing fault: retried after a short delay (shown in the window), no prompt, done.
            Drive(m, () => m.IsLaunched, scenario);
            // One failing answer allows two requests at most: the failed one and its retry.
            Assert.True(Requests(FilePath(failing)) <= times + 1, scenario + ": " + Requests(FilePath(failing)) + " requests");
            if (kind != FaultKind.Throttle) Assert.True(ShowedRetrying, scenario + ": the window never showed the retry");
        }
        else if (kind == FaultKind.Throttle)
        {
            Drive(m, () => m.IsLaunched, scenario);
            // A slow answer that keeps coming is waited for; a second request would mean it was
            // taken for a stall.
            Assert.Equal(1, Requests(FilePath(failing)));
        }
        else
        {
            Drive(m, () => HotFixWindow.IsWaiting, scenario + ": the prompt");
            // Automatic retries gave up: the player sees the two-button prompt of text 14 although retries are automatic.
            Assert.Equal("TwoKeyPanel", HotFixWindow.PanelNow);
            Assert.Equal(L.Language(14), Prompt);
            Assert.True(ShowedRetrying, scenario + ": the window never showed the retry");
            // The first attempt is included in this number, so the prompt comes after exactly that
            // many failed requests. The same number after the minute shows that nothing is retried
            // behind the prompt.
            Assert.Equal(HotFixRetry.PromptAfterFailures, Requests(FilePath(failing)));
            WaitAMinute();
            Assert.Equal(HotFixRetry.PromptAfterFailures, Requests(FilePath(failing)));
            // On disk: the files before it are stored and listed, the failing one is nowhere, nothing half-written.
            Assert.False(File.Exists(Path.Combine(_data, failingFile.Name)));
            AssertDiskIsTrue();
            // p1 comes before the failing n1. Its entry in the stored manifest shows that progress
            // is written as the update goes, not only at its end.
            Assert.Contains(_files2[1].Name, HotFixManifestText.Read(File.ReadAllBytes(Path.Combine(_data, _versionName))).ResFileByName.Keys);

            _host.ClearFaults();
            // Counted before the click, so the check after the update shows that confirming leads
            // to exactly one more request for the failed file.
            int before = Requests(FilePath(failing));
            HotFixWindow.OnConfirmClick();
            Drive(m, () => m.IsLaunched, scenario + ": the update after the server recovered");
            Assert.Equal(before + 1, Requests(FilePath(failing)));
        }
        // Covers the frames of Drive and of WaitAMinute, including those in which a retry replaces
        // an aborted request.
        Assert.True(_maxInFlight <= 1, scenario + ": " + _maxInFlight + " requests were open at once");
        // Every other file was fetched once, apart from the early fetch of the file after the failing one, dropped at each failure.
        foreach (var f in _files2.Where(f => f.Name != failingFile.Name && !_packaged.Contains(f)))
        {
            int n = Requests(Prefix + "/" + HotFixNaming.ServerFileName(f));
            Assert.True(n >= 1 && n <= 1 + HotFixRetry.PromptAfterFailures, scenario + ": " + f.Name + " fetched " + n + " times");
        }
        AssertUpdatedTo(2);
    }

    /// <summary>
    /// In the last row Status stands for no HTTP status: the test takes it as the sign to put
    /// version 2's manifest under version 3's name and adds no fault rule.
    /// </summary>
    public static TheoryData<string, FaultKind> ManifestFaults => new()
    {
        { "empty manifest", FaultKind.Empty },
        { "truncated manifest", FaultKind.Truncate },
        { "manifest of another version", FaultKind.Status },
    };

    [Theory]
    [MemberData(nameof(ManifestFaults))]
    public void A_bad_server_manifest_is_a_failed_fetch_that_changes_nothing_on_disk(string scenario, FaultKind kind)
    {
        // A device that already holds version 2; the server announces 3 and then answers badly.
        var first = StartProcess();
        // A complete update to version 2 comes first, so there is a valid state on disk that the
        // bad manifest could spoil.
        Drive(first, () => first.IsLaunched, "the first update");
        _host.ServeResources(Prefix, _v3);
        if (kind == FaultKind.Status)
            File.Copy(Path.Combine(_v2, HotFixNaming.ServerVersionFileName("", 2)), Path.Combine(_v3, HotFixNaming.ServerVersionFileName("", 3)), true);
        else
        {
            var whole = File.ReadAllBytes(Path.Combine(_v3, HotFixNaming.ServerVersionFileName("", 3)));
            // A cut exactly at a line end is a shorter manifest no client can tell apart; this one cuts inside a line.
            Assert.NotEqual((byte)'\n', whole[whole.Length / 2 - 1]);
            // The rule does not run out, so the automatic retries meet the same bad answer until
            // the prompt appears.
            _host.AddFault(new FaultRule(ManifestPath(3), kind, FaultRule.Always));
        }
        // Paths are sorted because the order of a directory listing is not guaranteed. Path and
        // digest together reveal files added, removed or changed.
        var before = Directory.GetFiles(_data).Order(StringComparer.Ordinal).Select(p => (p, HotFixNaming.Md5Hex(File.ReadAllBytes(p)))).ToList();

        var m = StartProcess(resVersion: 3);
        Drive(m, () => HotFixWindow.IsWaiting, scenario);
        // A failed manifest has its own prompt, text 6, where a failed file shows text 14.
        Assert.Equal(L.Language(6), Prompt);
        Assert.False(m.IsLaunched);
        Assert.Equal(before, Directory.GetFiles(_data).Order(StringComparer.Ordinal).Select(p => (p, HotFixNaming.Md5Hex(File.ReadAllBytes(p)))).ToList());

        // Healthy again: the next start updates to version 3.
        _host.ClearFaults();
        // Needed for the row that overwrote this manifest on disk, which ClearFaults cannot undo.
        // For the other rows it writes the same content again.
        File.WriteAllBytes(Path.Combine(_v3, HotFixNaming.ServerVersionFileName("", 3)), HotFixManifestText.Write(3, true, _files3));
        var again = StartProcess(resVersion: 3);
        Drive(again, () => again.IsLaunched, scenario + ": the start after the server recovered");
        AssertUpdatedTo(3);
    }

    [Fact]
    public void Publishing_a_new_version_and_rolling_back_each_update_only_what_differs()
    {
        var m = StartProcess();
        Drive(m, () => m.IsLaunched, "version 2");
        AssertUpdatedTo(2);
        _host.ServeResources(Prefix, _v3);
        // Taken after version 2 is complete, so Skip leaves just the requests of the next start.
        int before = _host.Arrivals.Count;
        var three = StartProcess(resVersion: 3);
        Drive(three, () => three.IsLaunched, "version 3");
        AssertUpdatedTo(3);
        // Versions 2 and 3 differ in n2 alone, so the manifest and that one file are the whole
        // traffic, in this order.
        Assert.Equal([ManifestPath(3), Prefix + "/" + HotFixNaming.ServerFileName(_files3.Single(f => f.Name == Name("n2")))], _host.Arrivals.Skip(before));

        _host.ServeResources(Prefix, _v2);
        before = _host.Arrivals.Count;
        var back = StartProcess(resVersion: 2);
        Drive(back, () => back.IsLaunched, "the roll-back to version 2");
        AssertUpdatedTo(2);
        // Going back is an ordinary update: the lower version number is announced, and n2 is
        // fetched again with its version 2 content because the stored copy was replaced.
        Assert.Equal([ManifestPath(2), FilePath("n2")], _host.Arrivals.Skip(before));
    }

    public static TheoryData<string> DiskDamage => new() { "truncated", "grown", "deleted", "manifest garbage", "manifest cut" };

    [Theory]
    [MemberData(nameof(DiskDamage))]
    public void Damage_to_the_stored_files_between_two_runs_is_repaired_by_fetching_only_what_is_damaged(string damage)
    {
        var first = StartProcess();
        Drive(first, () => first.IsLaunched, "the first update");
        // n2 is not in the package, so the client cannot fall back on a shipped copy and has to
        // fetch it.
        var victim = Path.Combine(_data, Name("n2"));
        var manifest = Path.Combine(_data, _versionName);
        switch (damage)
        {
            // The file is 8192 bytes long, so this case leaves 4000 and the next gives 8193. Each
            // kind of file damage here changes the size or removes the file; none alters the
            // content alone.
            case "truncated": File.WriteAllBytes(victim, File.ReadAllBytes(victim)[..4000]); break;
            case "grown": File.AppendAllText(victim, "x"); break;
            case "deleted": File.Delete(victim); break;
            case "manifest garbage": File.WriteAllText(manifest, "garbage\n\0\0"); break;
            case "manifest cut": File.WriteAllBytes(manifest, File.ReadAllBytes(manifest)[..60]); break;
        }
        int before = _host.Arrivals.Count;
        var m = StartProcess();
        Drive(m, () => m.IsLaunched, damage);
        // Requests for the manifest are left out, so the comparison is about files alone.
        var fetched = _host.Arrivals.Skip(before).Where(p => p != ManifestPath(2)).ToList();
        // With a ruined manifest the stored files are still good, and the client has to recognise
        // them without fetching any again.
        if (damage.StartsWith("manifest", StringComparison.Ordinal)) Assert.Empty(fetched);
        else Assert.Equal([FilePath("n2")], fetched);
        AssertUpdatedTo(2);
    }
}
