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
        File.WriteAllBytes(Path.Combine(_folder, "big.bytes_2"), Enumerable.Range(0, 100_000).Select(i => (byte)i).ToArray());
        Directory.CreateDirectory(Path.Combine(_folder, "sub"));
        File.WriteAllText(Path.Combine(_folder, "sub", "hidden"), "no");
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_folder)!, "outside-" + Path.GetFileName(_folder)), "no");
        var options = new DevServerOptions { Output = null };
        options.ResourceTrees["/res/android2021/"] = _folder;
        _host = DevServerHost.Start(options);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, true);
        File.Delete(Path.Combine(Path.GetDirectoryName(_folder)!, "outside-" + Path.GetFileName(_folder)));
    }

    private string Url(string path) => _host.BaseAddress + path.TrimStart('/');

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

    [Fact]
    public async Task Faults_match_the_path_with_runs_of_slashes_as_one()
    {
        _host.AddFault(new FaultRule("/res/android2021/a.bytes_1", FaultKind.Corrupt));
        var corrupt = await Client.GetByteArrayAsync(Url("res/android2021//a.bytes_1"));
        Assert.Equal(5, corrupt.Length);
        Assert.NotEqual("alpha"u8.ToArray(), corrupt);
        Assert.Equal("alpha", await Client.GetStringAsync(Url("res/android2021//a.bytes_1")));
    }

    [Fact]
    public async Task A_throttled_answer_still_delivers_the_whole_body()
    {
        _host.AddFault(new FaultRule("/res/android2021/big.bytes_2", FaultKind.Throttle, BytesPerSecond: 2_000_000));
        var body = await Client.GetByteArrayAsync(Url("res/android2021/big.bytes_2"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_folder, "big.bytes_2")), body);
    }
}
