/*
 * Runs the update check end to end against a local development server, a package folder and a
 * device folder, and judges it by whether the game launched, which prompt is shown, what the
 * server was asked for and what is left on the device. A test usually writes the package manifest,
 * publishes files and then the server version before it runs the check, because the check depends
 * on them. When a prompt stops the check, the test answers it through the window and steps frames
 * until the outcome is reached. Manager, window, engine and configuration hold static state, so a
 * simulated restart resets the first three by hand and keeps the folders.
 */
using DevServer;
using Kovel;

namespace Vandoria.Tests.hotfix;

/// <summary>The update decision, row by row, and the failures that end in a prompt.</summary>
public sealed class HotFixCheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets its own server,
    /// which Dispose ends.
    /// </summary>
    private readonly HotFixServer _s = new();

    public void Dispose() => _s.Dispose();

    private static bool HasTotalManager => GameObject.Find("TotalManager") != null;

    /// <summary>
    /// Puts version 1 in the package and version 2 on the server so that each file stands for one
    /// case: a has the same bytes in both, b differs and is local, c differs, is not local and has
    /// level 1. The version is published last, once the files it lists are there.
    /// </summary>
    private (HotFixFile Same, HotFixFile Changed, HotFixFile Later) VersionTwo()
    {
        HotFixServer.Package(1, true, ("a", HotFixServer.Content("a1")), ("b", HotFixServer.Content("b1")), ("c", HotFixServer.Content("c1")));
        var same = _s.Publish("a", HotFixServer.Content("a1"));
        var changed = _s.Publish("b", HotFixServer.Content("b2"), local: true);
        var later = _s.Publish("c", HotFixServer.Content("c2"), local: false, level: 1);
        _s.PublishVersion(2);
        return (same, changed, later);
    }

    [Fact]
    public void Without_hot_update_the_game_starts_at_once()
    {
        AssetDataPath.IsHotFix = false;
        var m = HotFixServer.RunCheck();
        Assert.True(m.IsLaunched);
        Assert.True(HasTotalManager);
        Assert.Empty(_s.Host.Requests);
    }

    [Theory]
    [InlineData("https://example.invalid/client", true)]
    [InlineData("http://example.invalid/client.apk", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("smb://host/share/client", false)]
    [InlineData("", false)]
    public void An_older_client_is_sent_to_a_web_client_address_only_and_quits(string address, bool opens)
    {
        var opened = new List<string>();
        Application.UrlOpener = u => { opened.Add(u); return true; };
        ServerConfig.ClientVersion = AssetDataPath.ClientVersion + 1;
        ServerConfig.Client = address;
        AssetDataPath.HotFixPlayAndDown = false;
        // One planted file has a resource name and must be deleted; notes.txt has not and must
        // stay. The cleanup therefore selects by name and does not empty the folder.
        File.WriteAllText(Path.Combine(HotFixServer.Persistent, HotFixServer.Entry("x", [1]).Name), "x");
        File.WriteAllText(Path.Combine(HotFixServer.Persistent, "notes.txt"), "kept");
        var m = HotFixServer.RunCheck();
        Assert.Equal(HotFixServer.Text(5), HotFixServer.Prompt);
        Assert.False(File.Exists(Path.Combine(HotFixServer.Persistent, HotFixServer.Entry("x", [1]).Name)));
        Assert.True(File.Exists(Path.Combine(HotFixServer.Persistent, "notes.txt")));
        Assert.Equal($"the server needs client package version {AssetDataPath.ClientVersion + 1}; this one is {AssetDataPath.ClientVersion}", ClientExit.Reason);
        HotFixWindow.OnConfirmClick();
        // The http and https rows reach the opener; the file, javascript, smb and empty ones leave
        // the list empty. The quit is requested in either case, so a refused address does not keep
        // the old client running.
        Assert.Equal(opens ? [address] : [], opened);
        Assert.True(Engine.QuitRequested);
        Assert.False(m.IsLaunched);
    }

    [Fact]
    public void A_complete_current_package_starts_without_the_resource_server()
    {
        HotFixServer.Package(3, true, ("a", HotFixServer.Content("a")));
        // The server version equals that of the package, and the package is marked full, so the
        // check can launch without even asking for the server manifest.
        ServerConfig.ResVersion = 3;
        var m = HotFixServer.RunCheck();
        Assert.True(m.IsLaunched);
        Assert.Empty(_s.ResourceRequests());
        Assert.Equal(HotFixServer.Text(4), HotFixServer.View.Text("MessagePanel/Text"));
    }

    [Fact]
    public void Without_play_and_download_every_differing_file_comes_first()
    {
        AssetDataPath.HotFixPlayAndDown = false;
        var (_, changed, later) = VersionTwo();
        var lines = new List<string>();
        Log.MessageReceived += (text, _, _) => lines.Add(text);
        var m = HotFixServer.RunCheck();
        Assert.True(m.IsLaunched);
        // One summary line, even with the game's own log switch off.
        var summary = Assert.Single(lines, l => l.StartsWith("HotFixManager: resources updated", StringComparison.Ordinal));
        // The summary counts just the files that were fetched: b and c, with their sizes added up.
        // File a is left out because its bytes did not change.
        Assert.Matches($@"^HotFixManager: resources updated from version 1 to 2: 2 files, {changed.Size + later.Size} bytes in \d+\.\d\d s$", summary);
        // The order matters: the manifest comes first, since it names the files, and they follow
        // in manifest order. File a is missing because the package already holds that content.
        Assert.Equal([HotFixServer.ManifestRequest(2), HotFixServer.ServerName(changed), HotFixServer.ServerName(later)], _s.ResourceRequests());
        Assert.Equal(File.ReadAllText(Path.Combine(_s.ServerFolder, HotFixServer.ManifestRequest(2))), HotFixServer.DeviceManifest);
        Assert.Equal(HotFixServer.Content("c2"), File.ReadAllBytes(Path.Combine(HotFixServer.Persistent, later.Name)));
        // Nothing is left to fetch, so no background downloader exists after the launch.
        Assert.Null(m.PlayAndDown);
    }

    [Fact]
    public void With_play_and_download_the_local_files_come_first_and_the_rest_waits()
    {
        var (same, changed, later) = VersionTwo();
        var m = HotFixServer.RunCheck();
        Assert.True(m.IsLaunched);
        // Only b is fetched before the launch because it is local. File c stays pending, and its
        // size alone makes up the total asserted below.
        Assert.Equal([HotFixServer.ManifestRequest(2), HotFixServer.ServerName(changed)], _s.ResourceRequests());
        Assert.True(m.IsHotFixFile(later.Name));
        Assert.False(m.IsHoxFixComplete());
        Assert.Equal(later.Size, m.HoxFixTotalSize());
        // The device lists the kept package file and the stored one under the new version, not yet complete.
        Assert.Equal("2,False\n" + HotFixManifestText.DeviceEntryLine(same) + HotFixManifestText.DeviceEntryLine(changed), HotFixServer.DeviceManifest);

        // The background download starts with this call, after the launch. When c is stored, the
        // downloader is dropped and the partial device manifest gives way to the full text of the
        // server's.
        m.StartPlayAndDown(4);
        Frames.StepUntil(() => m.IsHoxFixComplete(), "the background download");
        Assert.Null(m.PlayAndDown);
        Assert.Equal(File.ReadAllText(Path.Combine(_s.ServerFolder, HotFixServer.ManifestRequest(2))), HotFixServer.DeviceManifest);
    }

    [Fact]
    public void When_no_file_differs_the_server_manifest_is_saved_and_the_game_starts()
    {
        // The package is one version behind and not marked full, which forces a comparison with
        // the server manifest. File a is identical on both sides, so the manifest is the one
        // request, and it is saved byte for byte.
        HotFixServer.Package(1, false, ("a", HotFixServer.Content("a")));
        _s.Publish("a", HotFixServer.Content("a"));
        var server = _s.PublishVersion(2);
        var m = HotFixServer.RunCheck();
        Assert.True(m.IsLaunched);
        Assert.Equal([HotFixServer.ManifestRequest(2)], _s.ResourceRequests());
        Assert.Equal(server, File.ReadAllBytes(Path.Combine(HotFixServer.Persistent, HotFixServer.VersionFileName)));
    }

    [Fact]
    public void A_newer_package_replaces_the_older_device_resources()
    {
        // The device holds version 1 while the package has version 5, which is also the server's.
        // Both the stored file and the device manifest must go, or the old resources would remain
        // beside the newer package.
        var oldFile = HotFixServer.Entry("a", HotFixServer.Content("old"));
        File.WriteAllBytes(Path.Combine(HotFixServer.Persistent, oldFile.Name), HotFixServer.Content("old"));
        File.WriteAllBytes(Path.Combine(HotFixServer.Persistent, HotFixServer.VersionFileName), HotFixManifestText.Write(1, true, [oldFile]));
        HotFixServer.Package(5, true, ("a", HotFixServer.Content("new")));
        ServerConfig.ResVersion = 5;
        var m = HotFixServer.RunCheck();
        Assert.True(m.IsLaunched);
        Assert.False(File.Exists(Path.Combine(HotFixServer.Persistent, oldFile.Name)));
        Assert.False(File.Exists(Path.Combine(HotFixServer.Persistent, HotFixServer.VersionFileName)));
        Assert.Empty(_s.ResourceRequests());
    }

    [Fact]
    public void An_interrupted_update_resumes_from_the_cached_manifest_with_only_the_missing_files()
    {
        AssetDataPath.HotFixPlayAndDown = false;
        // The package lists no files, so all five published ones are missing and have to be
        // downloaded.
        HotFixServer.Package(1, true);
        var files = Enumerable.Range(0, 5).Select(i => _s.Publish("f" + i, HotFixServer.Content("v2-" + i))).ToList();
        _s.PublishVersion(2);
        // The hook runs before a file is written and throws for the third one, which imitates a
        // disk that fills up after two files were stored.
        HotFixStore.BeforeWrite = path =>
        {
            if (path.EndsWith(files[2].Name, StringComparison.Ordinal)) throw new IOException("No space left on device");
        };
        var first = HotFixServer.RunCheck();
        Assert.False(first.IsLaunched);
        Assert.Equal(HotFixServer.Text(8), HotFixServer.Prompt);
        // The device manifest lists just the two files that were really stored, with the flag
        // False. The second run relies on this: a file listed here is not fetched again.
        Assert.Equal("2,False\n" + HotFixManifestText.DeviceEntryLine(files[0]) + HotFixManifestText.DeviceEntryLine(files[1]), HotFixServer.DeviceManifest);
        Assert.Empty(Directory.GetFiles(HotFixServer.Persistent, "*" + HotFixStore.TemporarySuffix));

        // The write of files[2] fails on the writer; the store of files[3] notices it, and the fetch started
        // for files[4] meanwhile is dropped (it may or may not reach the server).
        Frames.StepUntil(() => _s.Host.InFlight == 0, "the dropped fetch");
        // Take(5) covers the manifest and the first four files. A request for the fifth may or may
        // not follow, so the comparison stops before it.
        Assert.Equal([HotFixServer.ManifestRequest(2), .. files.Take(4).Select(HotFixServer.ServerName)], _s.ResourceRequests().Take(5));
        // The fourth file was requested but must not be stored once the write before it has
        // failed.
        Assert.False(File.Exists(Path.Combine(HotFixServer.Persistent, files[3].Name)));

        // A new process: fresh engine and controller on the same folders.
        HotFixStore.BeforeWrite = null;
        // The server and its request log outlive the simulated restart, so this count marks where
        // the requests of the second run begin.
        int before = _s.ResourceRequests().Count;
        Engine.Reset();
        HotFixManager.ResetState();
        HotFixWindow.ResetState();
        SDKManager.ResetState();
        // The SDK stub has to be attached again after the reset and before the check runs.
        SDKManager.GetInstance().MsdkApi = _s.Sdk;
        var second = HotFixServer.RunCheck();
        Assert.True(second.IsLaunched);
        // The manifest is absent from the second run's requests, which shows that the cached copy
        // was used. Distinct lets a file be requested more than once without failing the test.
        Assert.Equal(files.Skip(2).Select(HotFixServer.ServerName), _s.ResourceRequests().Skip(before).Distinct());
        Assert.Equal(File.ReadAllText(Path.Combine(_s.ServerFolder, HotFixServer.ManifestRequest(2))), HotFixServer.DeviceManifest);
    }

    [Fact]
    public void A_corrupted_file_asks_to_retry_and_the_retry_fetches_it_anew()
    {
        AssetDataPath.HotFixPlayAndDown = false;
        HotFixServer.Package(1, true);
        var f = _s.Publish("a", HotFixServer.Content("a", 4096));
        _s.PublishVersion(2);
        // The fault spoils one answer only: the retry below succeeds although the rule is never
        // removed. That gives two requests for the file, the corrupted one and the good one.
        _s.Host.AddFault(new FaultRule(HotFixServer.Prefix + "/" + HotFixServer.ServerName(f), FaultKind.Corrupt));
        var m = HotFixServer.RunCheck();
        Assert.Equal(HotFixServer.Text(14), HotFixServer.Prompt);
        // The corrupted bytes must not be left under the final name, where a later run could take
        // them for a stored file.
        Assert.False(File.Exists(Path.Combine(HotFixServer.Persistent, f.Name)));
        HotFixWindow.OnConfirmClick();
        Frames.StepUntil(() => m.IsLaunched, "the retry");
        Assert.Equal(2, _s.ResourceRequests().Count(p => p == HotFixServer.ServerName(f)));
        Assert.Equal(HotFixServer.Content("a", 4096), File.ReadAllBytes(Path.Combine(HotFixServer.Persistent, f.Name)));
    }

    [Theory]
    [InlineData(FaultKind.Status)]
    [InlineData(FaultKind.DropMidBody)]
    public void A_failed_fetch_asks_to_retry_and_no_answers_quit(FaultKind kind)
    {
        AssetDataPath.HotFixPlayAndDown = false;
        HotFixServer.Package(1, true);
        var f = _s.Publish("a", HotFixServer.Content("a", 200_000));
        _s.PublishVersion(2);
        _s.Host.AddFault(new FaultRule(HotFixServer.Prefix + "/" + HotFixServer.ServerName(f), kind));
        HotFixServer.RunCheck();
        Assert.Equal(HotFixServer.Text(14), HotFixServer.Prompt);
        // No exit reason is set while the prompt is open, because the player can still retry.
        // Cancelling sets the reason and passes the quit to the SDK, which the stub counts.
        Assert.Null(ClientExit.Reason);
        HotFixWindow.OnCancelClick();
        Assert.Equal(1, _s.Sdk.Quits);
        Assert.Equal($"the update could not fetch {f.Name} and was not retried", ClientExit.Reason);
        Assert.False(File.Exists(Path.Combine(HotFixServer.Persistent, f.Name)));
        Assert.Empty(Directory.GetFiles(HotFixServer.Persistent, "*" + HotFixStore.TemporarySuffix));
    }

    [Fact]
    public void A_full_disk_shows_the_disk_prompt()
    {
        AssetDataPath.HotFixPlayAndDown = false;
        HotFixServer.Package(1, true);
        var f = _s.Publish("a", HotFixServer.Content("a"));
        _s.PublishVersion(2);
        HotFixStore.BeforeWrite = path =>
        {
            // Here the exception carries an error number as well as the message, while the
            // interrupted-update test throws the message alone. Both lead to text 8.
            if (path.EndsWith(f.Name, StringComparison.Ordinal)) throw new IOException("No space left on device", 28);
        };
        var m = HotFixServer.RunCheck();
        Assert.Equal(HotFixServer.Text(8), HotFixServer.Prompt);
        // The host ends with a non-zero code and this reason.
        Assert.Equal($"the data folder '{Application.PersistentDataPath}' is full (No space left on device)", ClientExit.Reason);
        HotFixWindow.OnConfirmClick();
        Assert.True(Engine.QuitRequested);
        Assert.False(m.IsLaunched);
    }

    [Fact]
    public void Off_the_local_network_the_total_size_is_asked_for_first()
    {
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        AssetDataPath.HotFixPlayAndDown = false;
        HotFixServer.Package(1, true);
        // The sizes are chosen to give a fraction: 10 MiB and 2.5 MiB make 13,107,200 bytes, and
        // divided by 1,048,576 that is the 12.5MB in the prompt.
        _s.Publish("a", new byte[10 * 1048576]);
        _s.Publish("b", new byte[2 * 1048576 + 524288]);
        _s.PublishVersion(2);
        var m = HotFixServer.RunCheck();
        Assert.Equal(HotFixServer.Text(12, "12.5MB"), HotFixServer.Prompt);
        // Before the player agrees, only the manifest may be fetched, since the total is worked
        // out from it. The two files follow after the confirmation, which makes three requests in
        // the end.
        Assert.Equal([HotFixServer.ManifestRequest(2)], _s.ResourceRequests());
        HotFixWindow.OnConfirmClick();
        Frames.StepUntil(() => m.IsLaunched, "the download after consent");
        Assert.Equal(3, _s.ResourceRequests().Count);
    }

    [Fact]
    public void A_server_manifest_that_fails_shows_text_6()
    {
        HotFixServer.Package(1, true);
        // Version 2 is announced but never published, so the request for its manifest fails.
        // Confirming this prompt quits the game, unlike text 14, where confirming retries.
        ServerConfig.ResVersion = 2;
        var m = HotFixServer.RunCheck();
        Assert.Equal(HotFixServer.Text(6), HotFixServer.Prompt);
        HotFixWindow.OnConfirmClick();
        Assert.True(Engine.QuitRequested);
        Assert.False(m.IsLaunched);
    }

    /// <summary>
    /// The rows hold a name that climbs out of the folder, an absolute name, a digest with a path
    /// step in it, and a name that is not of the hashed form. The digest matters as much as the
    /// name because it becomes part of the request address.
    /// </summary>
    [Theory]
    [InlineData("2,True\n../../outside.bytes,0123456789abcdef0123456789abcdef,4\n")]
    [InlineData("2,True\n/tmp/abs.bytes,0123456789abcdef0123456789abcdef,4\n")]
    [InlineData("2,True\n0123456789abcdef0123456789abcdef.bytes,../0123456789abcdef0123456789ab,4\n")]
    [InlineData("2,True\nVersion,0123456789abcdef0123456789abcdef,4\n")]
    public void A_server_manifest_with_an_unsafe_entry_is_refused_before_anything_is_stored(string manifest)
    {
        HotFixServer.Package(1, true);
        // The text is written straight into the server folder because these entries do not come
        // from published files.
        File.WriteAllText(Path.Combine(_s.ServerFolder, HotFixServer.ManifestRequest(2)), manifest);
        ServerConfig.ResVersion = 2;
        // Comparing the whole folder listing shows that the refused manifest itself was not cached
        // either.
        var before = Directory.GetFiles(HotFixServer.Persistent);
        HotFixServer.RunCheck();
        Assert.Equal(HotFixServer.Text(6), HotFixServer.Prompt);
        Assert.Equal(before, Directory.GetFiles(HotFixServer.Persistent));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("2,False\n../victim.bytes,0123456789abcdef0123456789abcdef,4\n")]
    public void A_damaged_device_manifest_is_rebuilt_from_the_stored_files_and_the_update_proceeds(string manifest)
    {
        // The entry in the second row points at this file outside the device folder. It must still
        // exist after the rebuild.
        var victim = Path.Combine(FrameworkState.Root, "victim.bytes");
        File.WriteAllText(victim, "keep");
        HotFixServer.Package(1, true);
        var stored = _s.Publish("s", HotFixServer.Content("s", 3000));
        var damaged = _s.Publish("d", HotFixServer.Content("d", 3000));
        var missing = _s.Publish("x", HotFixServer.Content("x", 3000));
        var serverManifest = _s.PublishVersion(2);
        File.WriteAllBytes(Path.Combine(HotFixServer.Persistent, stored.Name), HotFixServer.Content("s", 3000));
        var flipped = HotFixServer.Content("d", 3000);
        // Flipping one bit keeps the length at 3000 bytes, so only the digest can tell this file
        // from the good one.
        flipped[100] ^= 1;
        File.WriteAllBytes(Path.Combine(HotFixServer.Persistent, damaged.Name), flipped);
        File.WriteAllText(Path.Combine(HotFixServer.Persistent, HotFixServer.VersionFileName), manifest);
        var m = HotFixServer.RunCheck();
        Assert.True(m.IsLaunched);
        Assert.True(File.Exists(victim));
        // The stored file whose digest is the server's is kept; the bit-flipped one and the missing one are fetched.
        Assert.Equal([HotFixServer.ManifestRequest(2), HotFixServer.ServerName(damaged), HotFixServer.ServerName(missing)], _s.ResourceRequests());
        Assert.Equal(damaged.MD5, HotFixNaming.Md5Hex(File.ReadAllBytes(Path.Combine(HotFixServer.Persistent, damaged.Name))));
        Assert.Equal(serverManifest, File.ReadAllBytes(Path.Combine(HotFixServer.Persistent, HotFixServer.VersionFileName)));
    }

    [Fact]
    public void Leftover_temporary_files_are_removed_at_the_start()
    {
        var part = Path.Combine(HotFixServer.Persistent, HotFixServer.Entry("a", [1]).Name + HotFixStore.TemporarySuffix);
        File.WriteAllText(part, "half");
        HotFixServer.Package(3, true);
        // The package is already current, so no update runs. The leftover must be removed all the
        // same, which ties the cleanup to the start of the check and not to a download.
        ServerConfig.ResVersion = 3;
        HotFixServer.RunCheck();
        Assert.False(File.Exists(part));
    }

    [Fact]
    public void With_the_server_flag_the_package_versions_start_the_game()
    {
        HotFixServer.Package(AssetDataPath.ResVersion, true, ("a", HotFixServer.Content("a")));
        // The configuration names version 99 for both resources and client, yet the flag makes the
        // package's own versions count, so neither an update nor the old-client prompt follows.
        // The flag also changes the resource address: 2021 goes in before the final slash.
        ServerConfig.ReadServerConfig("{\"ResVersion\":\"99\",\"ClientVersion\":\"99\",\"Resource\":\"http://h/res/android/\",\"flags\":\"1\"}");
        Assert.Equal("http://h/res/android2021/", ServerConfig.Resource);
        var m = HotFixServer.RunCheck();
        Assert.True(m.IsLaunched);
        Assert.Empty(_s.ResourceRequests());
    }

    [Fact]
    public void Files_left_for_requests_are_served_after_the_main_set_and_offered_again_after_a_restart()
    {
        HotFixServer.Package(1, true);
        // None of the three files is local, so the game launches with all of them pending. The
        // background download takes the level 1 file by itself, while those of level 2 and 3 wait
        // until they are asked for.
        var main = _s.Publish("m", HotFixServer.Content("m"), local: false, level: 1);
        var onRequest = _s.Publish("r", HotFixServer.Content("r"), local: false, level: 2);
        var later = _s.Publish("l", HotFixServer.Content("l"), local: false, level: 3);
        var serverManifest = _s.PublishVersion(2);
        var m = HotFixServer.RunCheck();
        m.StartPlayAndDown(4);
        Frames.StepUntil(() => !m.IsHotFixFile(main.Name), "the main set");
        // The main set is done but two files are pending: they are not claimed, and the downloader stays to serve them.
        Assert.Equal("2,False\n" + HotFixManifestText.DeviceEntryLine(main), HotFixServer.DeviceManifest);
        Assert.NotNull(m.PlayAndDown);
        // Null means that the callback has not come yet, which the frame loop uses as its
        // condition.
        HotFixEvent? got = null;
        m.LoadHoxFixFile(onRequest.Name, (e, _) => got = e);
        Frames.StepUntil(() => got != null, "the request after the main set");
        Assert.Equal(HotFixEvent.Complete, got);
        Assert.True(File.Exists(Path.Combine(HotFixServer.Persistent, onRequest.Name)));
        Assert.True(m.IsHotFixFile(later.Name));

        // A restart before the last one was asked for: it is offered again, and once stored the device copy is the server's.
        Engine.Reset();
        HotFixManager.ResetState();
        HotFixWindow.ResetState();
        SDKManager.ResetState();
        SDKManager.GetInstance().MsdkApi = _s.Sdk;
        var second = HotFixServer.RunCheck();
        Assert.True(second.IsLaunched);
        // The pending set is worked out anew after the restart: the two files already stored are
        // no longer in it, and the level 3 file still is.
        Assert.True(second.IsHotFixFile(later.Name));
        Assert.False(second.IsHotFixFile(main.Name));
        Assert.False(second.IsHotFixFile(onRequest.Name));
        got = null;
        second.LoadHoxFixFile(later.Name, (e, _) => got = e);
        Frames.StepUntil(() => got != null, "the request");
        // Storing the last pending file ends the downloader and makes the device manifest the same
        // bytes as the server's.
        Assert.Null(second.PlayAndDown);
        Assert.Equal(serverManifest, File.ReadAllBytes(Path.Combine(HotFixServer.Persistent, HotFixServer.VersionFileName)));
    }

    [Fact]
    public void The_runner_updates_to_the_hand_over_and_reports_a_prompt_nobody_answers()
    {
        HotFixServer.Package(1, true);
        var f = _s.Publish("a", HotFixServer.Content("a"));
        _s.PublishVersion(2);
        // The runner returns 0 when the game is handed over and, as the second half shows, 1 when
        // it ends at a prompt.
        Assert.Equal(0, HotFixRunner.RunToCompletion(HotFixServer.Streaming, HotFixServer.Persistent, ServerConfig.Resource, maxSeconds: 30));
        Assert.True(File.Exists(Path.Combine(HotFixServer.Persistent, f.Name)));

        Engine.Reset();
        HotFixManager.ResetState();
        HotFixWindow.ResetState();
        // Deleting the device folder removes the stored file and manifest of the first run.
        // Version 3 was never published, so the second run stops at the failed-manifest prompt.
        Directory.Delete(HotFixServer.Persistent, true);
        ServerConfig.ResVersion = 3;
        Assert.Equal(1, HotFixRunner.RunToCompletion(null, null, null, maxSeconds: 30));
        Assert.Equal(HotFixServer.Text(6), HotFixWindow.PromptText);
    }

    [Fact]
    public void A_corrupted_file_in_the_middle_drops_the_fetch_already_started_for_the_next_one()
    {
        AssetDataPath.HotFixPlayAndDown = false;
        HotFixServer.Package(1, true);
        var files = Enumerable.Range(0, 3).Select(i => _s.Publish("c" + i, HotFixServer.Content("c" + i, 3000))).ToList();
        _s.PublishVersion(2);
        _s.Host.AddFault(new FaultRule(HotFixServer.Prefix + "/" + HotFixServer.ServerName(files[1]), FaultKind.Corrupt));
        var m = HotFixServer.RunCheck();
        Assert.Equal(HotFixServer.Text(14), HotFixServer.Prompt);
        // Only the file before the corrupted one counts as stored, though the fetch for the one
        // after it had already started.
        Assert.Equal("2,False\n" + HotFixManifestText.DeviceEntryLine(files[0]), HotFixServer.DeviceManifest);
        HotFixWindow.OnConfirmClick();
        Frames.StepUntil(() => m.IsLaunched, "the retry");
        var names = files.Select(HotFixServer.ServerName).ToList();
        var requests = _s.ResourceRequests();
        Assert.Equal([HotFixServer.ManifestRequest(2), names[0], names[1]], requests.Take(3));
        // The dropped early fetch of c2 and the retry of c1 race to the server log; c2 comes again after c1.
        Assert.Equal([names[1], names[2], names[2]], requests.Skip(3).Order(StringComparer.Ordinal).ToList().OrderBy(n => n == names[1] ? 0 : 1));
        // The sorting above hides the order, so this line makes sure that c2 was fetched again at
        // the end and not taken from the dropped fetch.
        Assert.Equal(names[2], requests[^1]);
        foreach (var f in files) Assert.Equal(f.MD5, HotFixNaming.Md5Hex(File.ReadAllBytes(Path.Combine(HotFixServer.Persistent, f.Name))));
        Assert.Equal(File.ReadAllText(Path.Combine(_s.ServerFolder, HotFixServer.ManifestRequest(2))), HotFixServer.DeviceManifest);
    }
}
