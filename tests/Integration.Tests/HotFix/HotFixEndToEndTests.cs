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
        options.ResourceTrees["/res/android2021"] = _v.N1.ServerFolder;
        _host = DevServerHost.Start(options);
        _data = Path.Combine(_v.Fixture.Folder, "data");
        Directory.CreateDirectory(_data);
    }

    public void Dispose()
    {
        _host.Dispose();
        _v.Dispose();
    }

    /// <summary>A fresh process: clean engine and framework on the same package and data folders.</summary>
    private void StartProcess()
    {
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
        AssetDataPath.ResVersion = 1;
        // The configuration answer as the launch reads it: the android address is rewritten to the 2021 tree.
        ServerConfig.ReadServerConfig("{\"ResVersion\":\"2\",\"ClientVersion\":\"" + AssetDataPath.ClientVersion.ToString(CultureInfo.InvariantCulture)
            + "\",\"Resource\":\"" + _host.BaseAddress.ToString().Replace("/", "\\/", StringComparison.Ordinal) + "res\\/android\\/\",\"flags\":\"0\"}");
    }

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
        Assert.Equal([0, 1, 2], background.Select(f => f.Level).Distinct().Order());

        StartProcess();
        Assert.EndsWith("/res/android2021/", ServerConfig.Resource);
        var m = HotFixManager.GetInstance();
        StepUntil(() => m.IsLaunched, "the hand-over");
        Assert.NotNull(GameObject.Find("TotalManager"));

        var manifestName = HotFixNaming.ServerVersionFileName("", 2);
        Assert.Equal([manifestName, .. local.Select(HotFixNaming.ServerFileName)], ResourceRequests());
        var view = (HotFixRecordingView)HotFixWindow.View!;
        var fills = view.FillHistory;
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
        var notes = background.Single(f => f.Level == 2);
        Assert.True(m.IsHotFixFile(notes.Name));
        byte[]? notesBytes = null;
        m.LoadHoxFixFile(notes.Name, (e, b) => notesBytes = b);
        m.StartPlayAndDown(4);
        StepUntil(() => m.IsHoxFixComplete(), "the background download");
        Assert.NotNull(notesBytes);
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
}
