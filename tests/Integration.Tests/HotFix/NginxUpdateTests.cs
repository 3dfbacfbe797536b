using System.Diagnostics;
using Integration.Tests.Packer;

namespace Integration.Tests.HotFix;

/// <summary>
/// The Packer's server tree published as plain static files on nginx: a fresh install, an update to a newer
/// version, and a restart after the client was killed in the middle of that update, which goes on with Range
/// requests for the files cut off mid-body.
/// </summary>
public sealed class NginxUpdateTests : IDisposable
{
    private const string Prefix = "/res/android2021/";
    private const int ExtraFiles = 8;
    private const int ExtraStep = 96 * 1024;
    private readonly PackerFixture _fixture = new();
    private readonly string _publish;
    private readonly string _data;

    public NginxUpdateTests()
    {
        _publish = Directory.CreateDirectory(_fixture.Out("publish")).FullName;
        _data = Directory.CreateDirectory(_fixture.Out("data")).FullName;
    }

    public void Dispose() => _fixture.Dispose();

    private string Content(string name, int version, bool update, bool extras)
    {
        var content = _fixture.CopyOfSample(name);
        var config = Path.Combine(content, "content.json");
        var json = File.ReadAllText(config).Replace("\"version\": 1,", $"\"version\": {version},", StringComparison.Ordinal);
        if (update)
        {
            File.Copy(Path.Combine(content, "Update/Assets/Textures/Common/Gradient.png"), Path.Combine(content, "Assets/Textures/Common/Gradient.png"), overwrite: true);
            File.AppendAllText(Path.Combine(content, "Assets/Text/Welcome.txt"), "\nVersion 2 notes.\n");
        }
        if (extras)
        {
            var random = new Random(26);
            var bundles = new List<string>();
            for (int i = 0; i < ExtraFiles; i++)
            {
                // Growing sizes: downloads that run side by side end one after another.
                var bytes = new byte[ExtraStep * (i + 1) * 3 / 4];
                random.NextBytes(bytes);
                Directory.CreateDirectory(Path.Combine(content, "Assets/Extra"));
                File.WriteAllText(Path.Combine(content, $"Assets/Extra/E{i}.txt"), Convert.ToBase64String(bytes));
                bundles.Add($"{{ \"name\": \"extra/e{i}\", \"files\": [ \"Assets/Extra/E{i}.txt\" ], \"local\": true, \"level\": 0, \"package\": false }},");
            }
            json = json.Replace("{ \"name\": \"prefabs/market.prefab\"", string.Join("\n", bundles) + "\n    { \"name\": \"prefabs/market.prefab\"", StringComparison.Ordinal);
        }
        File.WriteAllText(config, json);
        return content;
    }

    /// <summary>A static host's publishing step: the version's server tree copied over what is there.</summary>
    private void Publish(global::Packer.PackBuilder.Result build)
    {
        foreach (var f in Directory.GetFiles(build.ServerFolder)) File.Copy(f, Path.Combine(_publish, Path.GetFileName(f)), overwrite: true);
    }

    private Process StartClient(NginxServer nginx, global::Packer.PackBuilder.Result package, int serverVersion) =>
        ClientProcess.StartUpdateOnly(package.StreamingFolder, _data, $"http://127.0.0.1:{nginx.Port}{Prefix}", serverVersion);

    private static int RunToEnd(Process p)
    {
        using (p)
        {
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(120)), "the update did not finish");
            p.WaitForExit();
            return p.ExitCode;
        }
    }

    private void AssertDeviceHolds(global::Packer.PackBuilder.Result version, IEnumerable<HotFixFile> files)
    {
        Assert.Equal(File.ReadAllBytes(Path.Combine(version.ServerFolder, HotFixNaming.ServerVersionFileName("", version.Version))),
            File.ReadAllBytes(Path.Combine(_data, HotFixNaming.VersionFileName(""))));
        foreach (var f in files) Assert.Equal(f.MD5, HotFixNaming.Md5Hex(File.ReadAllBytes(Path.Combine(_data, f.Name))));
        Assert.Empty(Directory.GetFiles(_data, "*" + HotFixStore.TemporarySuffix));
    }

    private static List<HotFixFile> Changed(global::Packer.PackBuilder.Result from, global::Packer.PackBuilder.Result to)
    {
        var old = from.Files.ToDictionary(f => f.Entry.Name, f => f.Entry.MD5);
        return to.Files.Where(f => !old.TryGetValue(f.Entry.Name, out var md5) || md5 != f.Entry.MD5).Select(f => f.Entry).ToList();
    }

    [Fact]
    public void A_fresh_install_an_update_and_a_restart_after_a_kill_run_through_nginx()
    {
        Assert.True(NginxServer.Executable != null, "nginx is not installed: scripts/setup.sh installs it");
        var v1 = PackerFixture.Build(Content("v1", 1, update: false, extras: false), _fixture.Out("out1"));
        var v2 = PackerFixture.Build(Content("v2", 2, update: true, extras: false), _fixture.Out("out2"));
        var v3 = PackerFixture.Build(Content("v3", 3, update: true, extras: true), _fixture.Out("out3"));
        // Slow enough that the kill below lands while the extra files of version 3 are coming in.
        using var nginx = NginxServer.Start(_publish, Prefix, bytesPerSecond: 256 * 1024);

        // A fresh install: package of version 1, version 2 published.
        Publish(v2);
        Assert.Equal(0, RunToEnd(StartClient(nginx, v1, 2)));
        var first = Changed(v1, v2);
        AssertDeviceHolds(v2, first);
        var served = nginx.Requests();
        Assert.All(first, f => Assert.Contains(served, r => r.Uri == Prefix + HotFixNaming.ServerFileName(f) && r.Status == 200 && r.Bytes == f.Size));

        // Version 3 published over it; the client is killed once some of its files are stored.
        Publish(v3);
        var extras = v3.Files.Where(f => f.LogicalName.StartsWith("extra/", StringComparison.Ordinal)).Select(f => f.Entry).ToList();
        int Stored() => extras.Count(f => File.Exists(Path.Combine(_data, f.Name)));
        using (var p = StartClient(nginx, v1, 3))
        {
            var deadline = DateTime.UtcNow.AddSeconds(120);
            while (Stored() < 2 && !p.HasExited)
            {
                Assert.True(DateTime.UtcNow < deadline, "the client stored none of version 3's files");
                p.WaitForExit(5);
            }
            Assert.False(p.HasExited, "the update ended before the kill");
            p.Kill();
            p.WaitForExit();
        }
        var storedBeforeRestart = extras.Where(f => File.Exists(Path.Combine(_data, f.Name))).ToList();
        Assert.InRange(storedBeforeRestart.Count, 2, ExtraFiles - 1);
        int requestsAtKill = nginx.Requests().Count;

        // The restart fetches only what is missing and ends whole.
        Assert.Equal(0, RunToEnd(StartClient(nginx, v1, 3)));
        AssertDeviceHolds(v3, Changed(v1, v3));
        var after = nginx.Requests().Skip(requestsAtKill).ToList();
        Assert.DoesNotContain(after, r => storedBeforeRestart.Any(f => r.Uri == Prefix + HotFixNaming.ServerFileName(f)));
        foreach (var f in extras.Except(storedBeforeRestart))
            Assert.Contains(after, r => r.Uri == Prefix + HotFixNaming.ServerFileName(f) && r.Status is 200 or 206);
        // A file cut off by the kill went on where it stopped: nginx answered its Range request with the rest only.
        var resumed = after.Where(r => r.Status == 206).ToList();
        Assert.NotEmpty(resumed);
        foreach (var r in resumed)
        {
            var f = extras.Single(e => r.Uri == Prefix + HotFixNaming.ServerFileName(e));
            long from = long.Parse(r.Range["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(from, 1, f.Size - 1);
            Assert.Equal(f.Size - from, r.Bytes);
        }
        Assert.Empty(Directory.GetFiles(_data, "*" + HotFixStore.ResumeSuffix));
    }
}
