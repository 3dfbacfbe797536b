/*
 * Checks the launch texts that L.Language looks up by id in LanguageConfig.Dictionary, and the
 * switch on L.Log. AssetDataPath.ChannelStatus selects the language when the dictionary is first
 * filled, so a test sets the channel before its first lookup. The reset in the constructor lets
 * each case choose again.
 */
namespace Vandoria.Tests.Launch;

public class LanguageTests
{
    public LanguageTests() => FrameworkState.Reset();

    [Fact]
    public void A_size_text_fills_the_placeholder_and_keeps_the_colour_markup() =>
        Assert.Equal("您有<color=#00781f>12.5MB</color>资源包需要更新，是否确定下载？", L.Language(12, "12.5MB"));

    [Fact]
    public void Extra_arguments_are_ignored_and_missing_ones_leave_the_placeholder()
    {
        // Text 19 holds one placeholder and text 16 holds none, so surplus arguments have nowhere
        // to go.
        Assert.Equal("下载速度：7 KB/s", L.Language(19, "7", "unused"));
        Assert.Equal("下载速度：$1 KB/s", L.Language(19));
        Assert.Equal("确定", L.Language(16, "x"));
    }

    [Fact]
    public void Replacement_is_plain_text_in_argument_order()
    {
        // Init fills the dictionary so that an entry can be added; the later lookup must not build
        // it anew.
        LanguageConfig.Init();
        LanguageConfig.Dictionary![500] = "$1|$2|$10";
        // The first argument replaces "$1" wherever it occurs, also inside "$10", giving
        // "a|$2|a0"; the second then gives "a|b|a0".
        Assert.Equal("a|b|a0", L.Language(500, "a", "b"));
    }

    [Theory]
    [InlineData(1, 1, "连接服务器配置...")]
    [InlineData(0, 4, "初始化游戏世界...")]
    [InlineData(6, 2, "服务器配置连接失败,请检查您的网络情况！")]
    [InlineData(2, 4, "正在構建Vandoria...")]
    [InlineData(2, 19, "下载速度：$1 KB/s")]
    [InlineData(3, 15, "업데이트알림")]
    [InlineData(3, 100, "녹음 권한?")]
    [InlineData(5, 10, "Bản nội địa: ")]
    [InlineData(5, 14, "Cập nhật tài nguyên thất bại, muốn thử lại?！")]
    [InlineData(5, 9, "Cập nhật tài nguyên thất bại, muốn thử lại?")]
    [InlineData(1, 20, "下载失败，$1秒后重试…")]
    public void The_channel_chooses_the_language(int channel, int id, string expected)
    {
        AssetDataPath.ChannelStatus = channel;
        Assert.Equal(expected, L.Language(id));
        // The table has the same number of entries whichever channel chose it.
        Assert.Equal(22, LanguageConfig.Dictionary!.Count);
    }

    [Fact]
    public void The_language_is_chosen_once_per_process()
    {
        AssetDataPath.ChannelStatus = 3;
        Assert.Equal("확인", L.Language(16));
        AssetDataPath.ChannelStatus = 5;
        // Even an explicit Init keeps the Korean table once it is filled.
        LanguageConfig.Init();
        Assert.Equal("확인", L.Language(16));
    }

    [Fact]
    public void An_unknown_id_fails() => Assert.Throws<KeyNotFoundException>(() => L.Language(21));

    [Fact]
    public void The_informational_log_follows_the_switch_and_errors_are_always_written()
    {
        var seen = new List<(string, Kovel.LogType)>();
        Kovel.Log.MessageReceived += (m, _, t) => seen.Add((m, t));
        L.Log("hidden");
        AssetDataPath.IsLog = true;
        L.Log("shown");
        // Switched off again before the error, to show that LogError does not look at the switch.
        AssetDataPath.IsLog = false;
        L.LogError("broken");
        Assert.Equal([("shown", Kovel.LogType.Log), ("broken", Kovel.LogType.Error)], seen);
    }
}
