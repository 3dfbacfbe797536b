/*
 * Checks how the server maps a URL prefix to a folder, how fault rules are read from text, and how
 * a running server is changed through its control endpoint. Each test gets its own temporary
 * folder and host, so faults and folder switches do not reach other tests. Requests go through a
 * real HttpClient, and answers are compared with the files the constructor writes.
 */
using System.Net.Http;
using DevServer;

namespace Kovel.Tests.Networking;

public sealed class DevServerResourceTreeTests : IDisposable
{
    private static readonly HttpClient Client = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("devserver-tree-").FullName;
    private readonly DevServerHost _host;

    public DevServerResourceTreeTests()
    {
        File.WriteAllText(Path.Combine(_folder, "a.bytes_1"), "alpha");
        // The cast wraps, so the bytes repeat 0 to 255. The size of 100,000 makes half the file
        // exactly 50,000 bytes.
        File.WriteAllBytes(Path.Combine(_folder, "big.bytes_2"), Enumerable.Range(0, 100_000).Select(i => (byte)i).ToArray());
        Directory.CreateDirectory(Path.Combine(_folder, "sub"));
        File.WriteAllText(Path.Combine(_folder, "sub", "hidden"), "no");
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_folder)!, "outside-" + Path.GetFileName(_folder)), "no");
        var options = new DevServerOptions { Output = null };
        // The prefix ends in a slash here and has none in the control test; both forms must work.
        options.ResourceTrees["/res/android2021/"] = _folder;
        _host = DevServerHost.Start(options);
    }

    public void Dispose()
    {
        // The host stops before the folder goes, so that no file is being served while it is
        // deleted.
        _host.Dispose();
        Directory.Delete(_folder, true);
        File.Delete(Path.Combine(Path.GetDirectoryName(_folder)!, "outside-" + Path.GetFileName(_folder)));
    }

    /// <summary>
    /// BaseAddress already ends in a slash, so a leading one is trimmed to avoid doubling it.
    /// </summary>
    private string Url(string path) => _host.BaseAddress + path.TrimStart('/');

    /// <summary>
    /// Runs of slashes count as one, in the prefix and after it. A file in a subfolder, a folder
    /// itself, an encoded step upwards and a prefix that is merely similar all give 404.
    /// </summary>
    [Theory]
    [InlineData("res/android2021/a.bytes_1", 200)]
    [InlineData("res/android2021//a.bytes_1", 200)]
    [InlineData("res//android2021///a.bytes_1", 200)]
    [InlineData("res/android2021/sub/hidden", 404)]
    [InlineData("res/android2021/sub", 404)]
    [InlineData("res/android2021/%2E%2E%2Foutside", 404)]
    [InlineData("res/android2021/", 404)]
    [InlineData("res/android/a.bytes_1", 404)]
    public async Task Serves_files_directly_inside_the_folder_only(string path, int status)
    {
        using var answer = await Client.GetAsync(Url(path));
        Assert.Equal(status, (int)answer.StatusCode);
        if (status == 200) Assert.Equal("alpha", await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The kind is read in upper or lower case. Without options a rule applies once and has status
    /// 500, and the status keeps that default for kinds other than Status.
    /// </summary>
    [Theory]
    [InlineData("/a.bytes_1=status,status=404,always", FaultKind.Status, FaultRule.Always, 404)]
    [InlineData("/a.bytes_1=Endless", FaultKind.Endless, 1, 500)]
    [InlineData("/a.bytes_1=throttle,times=3,rate=1000", FaultKind.Throttle, 3, 500)]
    public void Fault_rules_read_from_text(string text, FaultKind kind, int times, int status)
    {
        var rule = FaultRule.Parse(text);
        Assert.Equal(("/a.bytes_1", kind, times, status), (rule.Path, rule.Kind, rule.Times, rule.StatusCode));
    }

    /// <summary>
    /// In order: no kind, an unknown kind, a count of zero, and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("/a.bytes_1")]
    [InlineData("/a.bytes_1=melt")]
    [InlineData("/a.bytes_1=status,times=0")]
    [InlineData("/a.bytes_1=status,colour=3")]
    public void Malformed_fault_rules_are_refused(string text) => Assert.Throws<ArgumentException>(() => FaultRule.Parse(text));

    [Fact]
    public async Task The_control_endpoint_adds_faults_clears_them_and_switches_the_folder()
    {
        var options = new DevServerOptions { Output = null, Control = true };
        options.ResourceTrees["/res/android2021"] = _folder;
        options.Faults.Add(FaultRule.Parse("/res/android2021/big.bytes_2=truncate,times=1"));
        using var host = DevServerHost.Start(options);
        // Hides the method of the same name, so that requests in this test go to its own host and
        // not to the shared field's.
        string Url(string path) => host.BaseAddress + path;
        // The rule given at start: the first answer is the first half of the file, announced as complete.
        Assert.Equal(50_000, (await Client.GetByteArrayAsync(Url("res/android2021/big.bytes_2"))).Length);
        // The rule itself contains slashes, commas and equals signs, so it is escaped to arrive as
        // one query value.
        using (var add = await Client.PostAsync(Url("_devserver/fault?rule=" + Uri.EscapeDataString("/res/android2021/a.bytes_1=status,status=404,always")), null))
            Assert.True(add.IsSuccessStatusCode);
        // Three failures in a row show that the rule is not used up, so only the clear request
        // below can end it.
        for (int i = 0; i < 3; i++)
        {
            using var failing = await Client.GetAsync(Url("res/android2021/a.bytes_1"));
            Assert.Equal(404, (int)failing.StatusCode);
        }
        using (var clear = await Client.PostAsync(Url("_devserver/clear"), null)) Assert.True(clear.IsSuccessStatusCode);
        Assert.Equal("alpha", await Client.GetStringAsync(Url("res/android2021/a.bytes_1")));

        // The new folder lies inside the temporary one, so Dispose removes it too.
        var newer = Directory.CreateDirectory(Path.Combine(_folder, "sub", "v2")).FullName;
        File.WriteAllText(Path.Combine(newer, "a.bytes_1"), "beta");
        // The prefix is already mapped; publishing again replaces its folder while the host keeps
        // running.
        using (var publish = await Client.PostAsync(Url("_devserver/resources?prefix=/res/android2021&dir=" + Uri.EscapeDataString(newer)), null))
            Assert.True(publish.IsSuccessStatusCode);
        Assert.Equal("beta", await Client.GetStringAsync(Url("res/android2021/a.bytes_1")));
        // The same switch made from code, back to the first folder.
        host.ServeResources("/res/android2021", _folder);
        Assert.Equal("alpha", await Client.GetStringAsync(Url("res/android2021/a.bytes_1")));
        using var bad = await Client.PostAsync(Url("_devserver/fault?rule=nonsense"), null);
        Assert.Equal(400, (int)bad.StatusCode);
    }

    [Fact]
    public async Task Faults_match_the_path_with_runs_of_slashes_as_one()
    {
        // The rule is written with single slashes but must match the doubled one in the request.
        // It applies once, so the second request gets the true content.
        _host.AddFault(new FaultRule("/res/android2021/a.bytes_1", FaultKind.Corrupt));
        var corrupt = await Client.GetByteArrayAsync(Url("res/android2021//a.bytes_1"));
        Assert.Equal(5, corrupt.Length);
        Assert.NotEqual("alpha"u8.ToArray(), corrupt);
        Assert.Equal("alpha", await Client.GetStringAsync(Url("res/android2021//a.bytes_1")));
    }

    [Fact]
    public async Task A_throttled_answer_still_delivers_the_whole_body()
    {
        // At this rate 100,000 bytes take about 0.05 seconds, which keeps the test short.
        _host.AddFault(new FaultRule("/res/android2021/big.bytes_2", FaultKind.Throttle, BytesPerSecond: 2_000_000));
        var body = await Client.GetByteArrayAsync(Url("res/android2021/big.bytes_2"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_folder, "big.bytes_2")), body);
    }
}
