/*
 * Runs the hot-fix client inside the test process against a real dev server that serves version 2,
 * while the package on the device holds version 1. HotFixVersions supplies both versions and the
 * list of changed files, and StartProcess imitates a program start by resetting the static state
 * and setting the folders again. The data folder survives between starts, which is what lets a
 * test examine a second start. StepUntil turns the engine's frames until the client reaches a
 * state, and the server's request list then shows what was fetched and in which order.
 */
using System.Globalization;
using DevServer;
using Kovel;

namespace Integration.Tests.HotFix;

/// <summary>A new user's update, in-process: package of version 1, server of version 2, through the real dev server.</summary>
[Collection("Engine state")]
public sealed class HotFixEndToEndTests : IDisposable
{
    private readonly HotFixVersions _v = new();
    private readonly DevServerHost _host;
    private readonly string _data;

    public HotFixEndToEndTests()
    {
        var options = new DevServerOptions { Output = null };
        // The tree is mounted under the 2021 path only, so the client finds files there only if it
        // rewrites the android address it is given.
        options.ResourceTrees["/res/android2021"] = _v.N1.ServerFolder;
        _host = DevServerHost.Start(options);
        _data = Path.Combine(_v.Fixture.Folder, "data");
        Directory.CreateDirectory(_data);
    }

    public void Dispose()
    {
        // StartProcess leaves BuildSettings and ClientSocket alone, so what a test loaded or
        // opened there has to be cleared here. The host stops before the folders it serves are
        // released.
        BuildSettings.ResetState();
        ClientSocket.DropInstance();
        _host.Dispose();
        _v.Dispose();
    }

    /// <summary>A fresh process: clean engine and framework on the same package and data folders.</summary>
    private void StartProcess()
    {
        // What earlier starts left in static fields is dropped first; the platform and the paths
        // are set before the first GetInstance call. The folder behind _data is not touched, so
        // downloads of an earlier start are still there.
        Engine.Reset();
        AssetDataPath.ResetState();
        ServerConfig.ResetState();
        SDKManager.ResetState();
        HotFixManager.ResetState();
        HotFixWindow.ResetState();
        LanguageConfig.Dictionary = null;
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.StreamingAssetsPath = _v.N.StreamingFolder;
        Application.PersistentDataPath = _data;
        AssetDataPath.GetInstance();
        SDKManager.GetInstance().MsdkApi = new SDKBase();
        // The client counts as version 1 at each start while the answer below announces 2. On a
        // second start only the files kept in _data can tell it that it is up to date.
        AssetDataPath.ResVersion = 1;
        // The configuration answer as the launch reads it: the android address is rewritten to the 2021 tree.
        ServerConfig.ReadServerConfig("{\"ResVersion\":\"2\",\"ClientVersion\":\"" + AssetDataPath.ClientVersion.ToString(CultureInfo.InvariantCulture)
            + "\",\"Resource\":\"" + _host.BaseAddress.ToString().Replace("/", "\\/", StringComparison.Ordinal) + "res\\/android\\/\",\"flags\":\"0\"}");
    }

    /// <summary>
    /// The limit is 30 seconds of real time, however many frames that takes, because the downloads
    /// are real requests. The yield gives the server's threads a chance to run between frames.
    /// </summary>
    private static void StepUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            Engine.Step(1f / 30);
            Thread.Yield();
        }
    }

    /// <summary>
    /// Paths are cut down to the file name and stay in the order of the server's list, so tests can
    /// compare whole sequences and use positions.
    /// </summary>
    private List<string> ResourceRequests() => _host.Requests
        .Select(r => DevServerHost.NormalizePath(r.Path))
        .Where(p => p.StartsWith("/res/android2021/", StringComparison.Ordinal))
        .Select(p => p["/res/android2021/".Length..]).ToList();

    [Fact]
    public void A_new_user_downloads_the_local_changes_starts_and_fetches_the_rest_in_the_background()
    {
        var changed = _v.Changed;
        var local = changed.Where(f => f.Local).ToList();
        var background = changed.Where(f => !f.Local).ToList();
        Assert.NotEmpty(local);
        // The fixture has to offer background files of levels 0, 1 and 2, or the later steps would
        // have nothing to prove.
        Assert.Equal([0, 1, 2], background.Select(f => f.Level).Distinct().Order());

        StartProcess();
        Assert.EndsWith("/res/android2021/", ServerConfig.Resource);
        var m = HotFixManager.GetInstance();
        StepUntil(() => m.IsLaunched, "the hand-over");
        Assert.NotNull(GameObject.Find("TotalManager"));

        var manifestName = HotFixNaming.ServerVersionFileName("", 2);
        // At the hand-over the server has seen the manifest and then the local files in manifest
        // order, and no background file yet.
        Assert.Equal([manifestName, .. local.Select(HotFixNaming.ServerFileName)], ResourceRequests());
        var view = (HotFixRecordingView)HotFixWindow.View!;
        var fills = view.FillHistory;
        // One fill at 0 and one after each local file: three files give four values, which may not
        // fall and end at 1.
        Assert.Equal(local.Count + 1, fills.Count);
        Assert.Equal(0f, fills[0]);
        Assert.Equal(1f, fills[^1]);
        Assert.True(fills.Zip(fills.Skip(1)).All(p => p.Second >= p.First));
        var hints = view.TextHistory.Where(t => t.Path == "MessagePanel/Text").Select(t => t.Text).ToList();
        Assert.Equal(L.Language(3), hints[0]);
        Assert.Contains(hints, h => h.StartsWith(L.Language(13), StringComparison.Ordinal) && h.EndsWith("/" + HotFixManager.GetSizeString(local.Sum(f => f.Size)), StringComparison.Ordinal));
        Assert.Equal(L.Language(4), hints[^1]);
        Assert.Equal(local.Count + 2, view.TextHistory.Count(t => t.Path == "MessagePanel/DownloadSpeed"));
        Assert.Equal(L.Language(10) + "0.0.00001", view.Text("LocalVersions"));
        Assert.Equal(L.Language(11) + "0.0.00002", view.Text("NewVersions"));

        // Where the scripts would: the bundle loader asks for the level-2 notes, then the scripts start the rest.
        // Files of level 2 come only on request: ask for each the device lacks (the notes first) so it ends up complete.
        var notes = background.Single(f => f.Level == 2);
        // Name and digest are compared together: a file the package ships under the same name but
        // with other content still counts as lacking.
        var inPackage = _v.N.Files.Where(f => f.InPackage).Select(f => (f.Entry.Name, f.Entry.MD5)).ToHashSet();
        var onRequest = _v.N1.Files.Select(f => f.Entry).Where(f => f.Level >= 2 && f.Name != notes.Name && !inPackage.Contains((f.Name, f.MD5))).Prepend(notes).ToList();
        Assert.True(m.IsHotFixFile(notes.Name));
        var fetched = new Dictionary<string, byte[]?>();
        // The callback stores its bytes even when they are null. The wait below can therefore end
        // on the number of answers, and the check after it rejects a null.
        foreach (var f in onRequest) m.LoadHoxFixFile(f.Name, (e, b) => fetched[f.Name] = b);
        m.StartPlayAndDown(4);
        StepUntil(() => m.IsHoxFixComplete() && fetched.Count == onRequest.Count, "the background download");
        Assert.All(onRequest, f => Assert.NotNull(fetched[f.Name]));
        // Position 0 is the manifest and positions 1 to local.Count are the local files, so
        // local.Count + 1 is the first background request. With three local files that is position
        // 4, and it must be the notes, which were asked for first.
        Assert.Equal(HotFixNaming.ServerFileName(notes), ResourceRequests()[local.Count + 1]);
        Assert.Equal(File.ReadAllBytes(_v.ServerManifestPath), File.ReadAllBytes(Path.Combine(_data, HotFixNaming.VersionFileName(""))));
        foreach (var f in changed) Assert.Equal(f.MD5, HotFixNaming.Md5Hex(File.ReadAllBytes(Path.Combine(_data, f.Name))));
        Assert.Empty(Directory.GetFiles(_data, "*" + HotFixStore.TemporarySuffix));

        // The second start: nothing is downloaded and the resource server is not asked at all.
        int before = _host.Requests.Count;
        StartProcess();
        var second = HotFixManager.GetInstance();
        StepUntil(() => second.IsLaunched, "the second hand-over");
        Assert.Equal(before, _host.Requests.Count);
        Assert.True(second.IsHoxFixComplete());
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("bit-flipped")]
    public void A_stored_script_bundle_damaged_between_two_runs_is_fetched_again_and_the_game_starts(string damage)
    {
        var settings = Path.Combine(_v.Fixture.Folder, "settings.json");
        File.WriteAllText(settings, "{\"resObscur\":\"\",\"bundleKey\":\"sampledevkey0000000000000000000aa\"}");
        // Loaded before the first start and not reset by StartProcess, so both starts read the
        // script bundle with the same settings.
        Assert.True(BuildSettings.Load(settings));
        var code = _v.Changed.Single(f => f.Name == HotFixNaming.Md5Name(ScriptBundleCipher.CodeBundleName, "", false));
        StartProcess();
        var m = HotFixManager.GetInstance();
        // IsLaunched alone is not enough here: the stored bundle is proved usable only when the
        // script environment exists.
        StepUntil(() => m.IsLaunched && TotalManager.GetInstance().ScriptEnv != null, "the first start of the scripts");

        var stored = Path.Combine(_data, code.Name);
        var bytes = File.ReadAllBytes(stored);
        // Cutting 100 bytes changes the size. The other case flips one bit of the middle byte, for
        // instance 0x41 to 0x51, and leaves the size as it was.
        if (damage == "truncated") bytes = bytes[..(bytes.Length - 100)];
        else bytes[bytes.Length / 2] ^= 0x10;
        File.WriteAllBytes(stored, bytes);
        int before = ResourceRequests().Count;

        StartProcess();
        var errors = new List<string>();
        // Subscribed after the resets and before the manager exists, so the list holds the second
        // run's messages. Messages of any type are added; the checks below pick theirs by prefix.
        Log.MessageReceived += (text, _, type) => errors.Add(text);
        var second = HotFixManager.GetInstance();
        StepUntil(() => second.IsLaunched && TotalManager.GetInstance().ScriptEnv != null, "the scripts after the repair");
        // A truncated copy is caught by its size at the check; a flipped bit only by its digest when the scripts load it.
        Assert.Equal(damage == "bit-flipped", errors.Any(e => e.StartsWith("HotFixManager.CheckStoredFile: the stored " + code.Name, StringComparison.Ordinal)));
        Assert.Equal(damage == "truncated", errors.Any(e => e.StartsWith("HotFixManager.IsStoredOrPackaged: the stored " + code.Name, StringComparison.Ordinal)));
        Assert.Equal(code.MD5, HotFixNaming.Md5Hex(File.ReadAllBytes(stored)));
        Assert.Contains(HotFixNaming.ServerFileName(code), ResourceRequests().Skip(before));
        // Only the damaged bundle may be fetched again. The manifest is allowed but not required.
        Assert.DoesNotContain(ResourceRequests().Skip(before), r => r != HotFixNaming.ServerFileName(code) && r != HotFixNaming.ServerVersionFileName("", 2));
    }
}
