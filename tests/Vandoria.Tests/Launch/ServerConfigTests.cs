/*
 * Checks how ServerConfig turns the login server's answer into its static fields, and how it
 * chooses the address to ask. ReadServerConfig takes each value from the text with
 * GameUtils.GetJson and writes the fields step by step, so a failure leaves the earlier ones
 * changed. The result also depends on AssetDataPath (channel, system, build flag, package
 * versions) and on ServerConfig.DateTicks, which tests set before the call. The constructor resets
 * these statics for each case.
 */
namespace Vandoria.Tests.Launch;

public class ServerConfigTests
{
    /// <summary>
    /// Every value is a quoted string, numbers included, because GetJson reads nothing else.
    /// Slashes are escaped as the server sends them.
    /// </summary>
    private const string Answer =
        "{\"ResVersion\":\"1002000\",\"ClientVersion\":\"5\",\"Resource\":\"http:\\/\\/res.example:8080\\/game\\/android\\/\"," +
        "\"Client\":\"http:\\/\\/dl.example\\/client.apk\",\"UpdateNotice\":\"http:\\/\\/n.example\\/notice\",\"ServerList\":\"http:\\/\\/n.example\\/list\"," +
        "\"ClientBiUrl\":\"http:\\/\\/bi.example\",\"ClientMsgUrl\":\"http:\\/\\/msg.example\",\"PostWebRequestURL\":\"http:\\/\\/up.example\"," +
        "\"RoleList\":\"r1\",\"flags\":\"0\",\"platId_group_id\":\"7\"}";

    public ServerConfigTests()
    {
        FrameworkState.Reset();
        // With 2020 here the platform piece of Resource is expected to end in 2021, as in
        // "android2021"; with 0 it is not rewritten.
        AssetDataPath.KovelVer = 2020;
        AssetDataPath.StreamingAssetsPath = "file:///pkg/";
    }

    /// <summary>
    /// The search wants the key in quotes, a colon and an opening quote with nothing between, and
    /// reads up to the next quote. Whatever does not fit, an unterminated value included, gives ""
    /// rather than an exception. The first match wins.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":\"x\"}", "a", "x")]
    [InlineData("{\"a\":\"http:\\/\\/h\\/p\"}", "a", "http://h/p")]
    [InlineData("{\"a\":12}", "a", "")]                          // a number is not a string value
    [InlineData("{\"a\": \"x\"}", "a", "")]                       // no space allowed after the colon
    [InlineData("{\"A\":\"x\"}", "a", "")]                        // keys are case-sensitive
    [InlineData("{\"a\":\"first\",\"a\":\"second\"}", "a", "first")]
    [InlineData("{\"ba\":\"no\",\"a\":\"yes\"}", "a", "yes")]     // the opening quote belongs to the key
    [InlineData("{\"a\":\"unterminated", "a", "")]
    [InlineData("{\"a\":\"\"}", "a", "")]
    [InlineData("{\"a\":\"say \\\"hi\\\"\"}", "a", "say \\")]     // an escaped quote ends the value
    public void GetJson_reads_string_values_by_text_search(string json, string key, string expected) =>
        Assert.Equal(expected, GameUtils.GetJson(key, json));

    [Fact]
    public void GetJson_of_no_text_is_empty() => Assert.Equal("", GameUtils.GetJson("a", null));

    [Fact]
    public void A_full_answer_fills_every_field_and_rewrites_the_platform_piece()
    {
        // The answer's flags value "0" differs from this build flag, so Flags becomes false and
        // the server's version numbers stand.
        AssetDataPath.Flags = 1;
        ServerConfig.ReadServerConfig(Answer);

        Assert.Equal(Answer, ServerConfig.ServerConfigParams);
        Assert.Equal(1002000, ServerConfig.ResVersion);
        Assert.Equal(5, ServerConfig.ClientVersion);
        Assert.Equal("http://res.example:8080/game/android2021/", ServerConfig.Resource);
        Assert.Equal("http://dl.example/client.apk", ServerConfig.Client);
        Assert.Equal("http://n.example/notice", ServerConfig.UpdateNotice);
        Assert.Equal("http://n.example/list", ServerConfig.ServerList);
        Assert.Equal("http://bi.example", ServerConfig.ClientBiUrl);
        Assert.Equal("http://msg.example", ServerConfig.ClientMsgUrl);
        Assert.Equal("http://up.example", ServerConfig.PostWebRequestURL);
        Assert.Equal("r1", ServerConfig.RoleList);
        Assert.False(ServerConfig.Flags);
        Assert.Equal(7, ServerConfig.PlatIdGroupId);
    }

    [Theory]
    [InlineData("http://h/res/ios/", "http://h/res/ios2021/")]
    [InlineData("http://h/res/ios", "http://h/res/ios")]              // the next-to-last piece is "res"
    [InlineData("http://h/android/x/android/", "http://h/android2021/x/android2021/")] // every occurrence
    [InlineData("http://h/res/win/", "http://h/res/win/")]
    public void Resource_platform_piece_is_rewritten(string resource, string expected)
    {
        ServerConfig.ReadServerConfig($"{{\"ResVersion\":\"1\",\"ClientVersion\":\"1\",\"Resource\":\"{resource}\"}}");
        Assert.Equal(expected, ServerConfig.Resource);
    }

    [Fact]
    public void Resource_is_left_as_sent_before_start_up_sets_the_engine_marker()
    {
        AssetDataPath.KovelVer = 0;
        ServerConfig.ReadServerConfig("{\"ResVersion\":\"1\",\"ClientVersion\":\"1\",\"Resource\":\"http://h/ios/\"}");
        Assert.Equal("http://h/ios/", ServerConfig.Resource);
    }

    /// <summary>
    /// A missing number reads as "" and fails to parse, while "nopath" splits into a single piece
    /// and so has no next-to-last one. The optional flags and platId_group_id may be absent, but if
    /// present they must be numbers. Assert.Throws wants the exact exception type.
    /// </summary>
    [Theory]
    [InlineData("{\"ClientVersion\":\"1\",\"Resource\":\"a/b/\"}", typeof(FormatException))]                 // ResVersion missing
    [InlineData("{\"ResVersion\":1,\"ClientVersion\":\"1\",\"Resource\":\"a/b/\"}", typeof(FormatException))] // number read as missing
    [InlineData("{\"ResVersion\":\"x1\",\"ClientVersion\":\"1\",\"Resource\":\"a/b/\"}", typeof(FormatException))]
    [InlineData("{\"ResVersion\":\"1\",\"ClientVersion\":\"1\",\"Resource\":\"nopath\"}", typeof(IndexOutOfRangeException))]
    [InlineData("{\"ResVersion\":\"1\",\"ClientVersion\":\"1\",\"Resource\":\"a/b/\",\"flags\":\"on\"}", typeof(FormatException))]
    [InlineData("{\"ResVersion\":\"1\",\"ClientVersion\":\"1\",\"Resource\":\"a/b/\",\"platId_group_id\":\"g\"}", typeof(FormatException))]
    [InlineData("", typeof(FormatException))]
    public void A_malformed_answer_fails_the_read(string text, Type error) =>
        Assert.Throws(error, () => ServerConfig.ReadServerConfig(text));

    [Fact]
    public void A_failed_read_keeps_what_the_steps_before_it_wrote()
    {
        ServerConfig.ReadServerConfig(Answer);
        // ResVersion and ClientVersion are written before Resource is split, so they hold the new
        // 9 and 8, while Client keeps the value of the first answer.
        Assert.Throws<IndexOutOfRangeException>(() =>
            ServerConfig.ReadServerConfig("{\"ResVersion\":\"9\",\"ClientVersion\":\"8\",\"Resource\":\"bad\"}"));
        Assert.Equal(9, ServerConfig.ResVersion);
        Assert.Equal(8, ServerConfig.ClientVersion);
        Assert.Equal("http://dl.example/client.apk", ServerConfig.Client); // later steps did not run
    }

    /// <summary>
    /// Absent flags count as 0. As that equals the build flag, Flags becomes true and the package's
    /// 4 and 1001947 replace the 9 and 2000000 that were sent.
    /// </summary>
    [Fact]
    public void Absent_flags_match_a_build_flag_of_zero_and_pin_the_package_versions()
    {
        AssetDataPath.Flags = 0;
        AssetDataPath.ClientVersion = 4;
        AssetDataPath.ResVersion = 1001947;
        ServerConfig.ReadServerConfig("{\"ResVersion\":\"2000000\",\"ClientVersion\":\"9\",\"Resource\":\"h/r/\"}");
        Assert.True(ServerConfig.Flags);
        Assert.Equal(4, ServerConfig.ClientVersion);
        Assert.Equal(1001947, ServerConfig.ResVersion);
        Assert.Equal("", ServerConfig.Client); // a missing optional key reads as ""
    }

    [Fact]
    public void While_the_date_limit_holds_notice_and_list_point_into_the_package()
    {
        AssetDataPath.ResObscur = "ob_";
        ServerConfig.DateTicks = true;
        ServerConfig.ReadServerConfig(Answer);
        // The addresses in the answer are ignored; the local one is the package path, then the
        // ResObscur prefix, then the file name.
        Assert.Equal("file:///pkg/ob_UpdateNotice", ServerConfig.UpdateNotice);
        Assert.Equal("file:///pkg/ob_ServerList", ServerConfig.ServerList);
    }

    /// <summary>
    /// Channels 1, 4 and 5 use Endpoint1, Endpoint2 and Endpoint3. Channel 6 depends on the system
    /// as well: Endpoint4 on WEBGL, but Endpoint1 on ANDROID.
    /// </summary>
    [Theory]
    [InlineData(1, OperatingSystem.WINDOWS, "https://e1")]
    [InlineData(4, OperatingSystem.WINDOWS, "http://e2:83")]
    [InlineData(5, OperatingSystem.WINDOWS, "http://e3:83")]
    [InlineData(6, OperatingSystem.WEBGL, "http://10.0.0.4:83")]
    [InlineData(6, OperatingSystem.ANDROID, "https://e1")]
    public void The_configuration_address_comes_from_the_channel_endpoint(int channel, OperatingSystem os, string endpoint)
    {
        BuildSettings.Endpoint1 = "https://e1";
        BuildSettings.Endpoint2 = "http://e2:83";
        BuildSettings.Endpoint3 = "http://e3:83";
        BuildSettings.Endpoint4 = "http://10.0.0.4:83";
        AssetDataPath.ChannelStatus = channel;
        AssetDataPath.OS = os;
        ServerConfig.PlatId = "11";
        // An empty channel id is still sent, as a bare "ditch_id=" at the end of the query.
        ServerConfig.DitchId = "";
        Assert.Equal(endpoint + "/login/getLoginParams?plat_id=11&ditch_id=", ServerConfig.SeverConfigUrl);
    }

    /// <summary>
    /// Channels 2 and 3 have no address at all, so a caller must expect null; 0 and 9 read the
    /// answer packed with the game.
    /// </summary>
    [Theory]
    [InlineData(2, null)]
    [InlineData(3, null)]
    [InlineData(0, "file:///pkg/ob_ServerConfig")]
    [InlineData(9, "file:///pkg/ob_ServerConfig")]
    public void Channels_without_an_endpoint(int channel, string? expected)
    {
        AssetDataPath.ResObscur = "ob_";
        AssetDataPath.ChannelStatus = channel;
        Assert.Equal(expected, ServerConfig.SeverConfigUrl);
    }

    [Fact]
    public void The_date_limit_sends_every_channel_to_the_packaged_answer()
    {
        ServerConfig.DateTicks = true;
        // Channel 1 would otherwise go to Endpoint1, so this shows that the date limit is tested
        // before the channel.
        AssetDataPath.ChannelStatus = 1;
        Assert.Equal("file:///pkg/ServerConfig", ServerConfig.SeverConfigUrl);
    }

    /// <summary>
    /// The key is appended to the account before hashing: "ab" with "c" gives the same hash as
    /// "abc" alone, and a null key adds nothing. The result is lower-case hex.
    /// </summary>
    [Theory]
    [InlineData("abc", null, "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("ab", "c", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("", "", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("é", null, "d1457b72c3fb323a2671125aef3eab5d")] // outside ASCII counts as '?'
    public void Md5_of_account_and_key(string account, string? key, string expected) =>
        Assert.Equal(expected, ServerConfig.GetMD5HashFromString(account, key));

    [Theory]
    [InlineData("", 5300)]
    [InlineData("10.1.1.1", 0)]
    [InlineData("10.1.1.1", -3)]
    public void ChangeServerInfo_refuses_bad_input(string ip, int port)
    {
        var errors = new List<string>();
        Kovel.Log.MessageReceived += (m, _, t) => { if (t == Kovel.LogType.Error) errors.Add(m); };
        ServerConfig.ChangeServerInfo(ip, port);
        // A refusal is one logged error, not an exception, and neither address nor port is
        // changed.
        Assert.Equal(["Ip地址无效"], errors);
        Assert.Equal(BuildSettings.DefaultGameServerIp, ServerConfig.Ip);
        Assert.Equal(BuildSettings.DefaultGameServerPort, ServerConfig.Port);
    }

    [Fact]
    public void ChangeServerInfo_sets_the_game_server()
    {
        ServerConfig.ChangeServerInfo("10.1.1.1", 7000);
        Assert.Equal(("10.1.1.1", 7000), (ServerConfig.Ip, ServerConfig.Port));
    }
}
