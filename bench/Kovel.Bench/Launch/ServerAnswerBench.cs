/*
 * Times two readers over one constant JSON answer: GetJson picks a single value by its key, and
 * ReadServerConfig takes in the configuration, whose static ResVersion is returned.
 */
using BenchmarkDotNet.Attributes;

namespace Kovel.Bench.Launch;

/// <summary>Reading a configuration answer of typical size.</summary>
[MemoryDiagnoser]
public class ServerAnswerBench
{
    /// <summary>
    /// Slashes are escaped and numbers are quoted, so a reader has to unescape and convert.
    /// </summary>
    private const string Answer =
        "{\"ResVersion\":\"1002000\",\"ClientVersion\":\"5\",\"Resource\":\"http:\\/\\/res.example:8080\\/game\\/android\\/\"," +
        "\"Client\":\"http:\\/\\/dl.example\\/client.apk\",\"UpdateNotice\":\"http:\\/\\/n.example\\/notice\",\"ServerList\":\"http:\\/\\/n.example\\/list\"," +
        "\"ClientBiUrl\":\"http:\\/\\/bi.example\",\"ClientMsgUrl\":\"http:\\/\\/msg.example\",\"PostWebRequestURL\":\"http:\\/\\/up.example\"," +
        "\"RoleList\":\"r1\",\"flags\":\"0\",\"platId_group_id\":\"7\"}";

    [GlobalSetup]
    public void Setup() => AssetDataPath.KovelVer = 2020;

    /// <summary>
    /// The key is the ninth of twelve, so a search from the front passes eight others.
    /// </summary>
    [Benchmark]
    public string GetJson() => GameUtils.GetJson("PostWebRequestURL", Answer);

    [Benchmark]
    public int ReadServerConfig()
    {
        ServerConfig.ReadServerConfig(Answer);
        return ServerConfig.ResVersion;
    }
}
