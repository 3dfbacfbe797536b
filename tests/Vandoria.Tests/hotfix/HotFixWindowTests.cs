/*
 * Checks the static HotFixWindow without a screen: tests set the global switches, show a panel,
 * press buttons by calling the On...Click handlers and read the outcome from the
 * HotFixRecordingView behind the window. Prompts answer through the callback given to the Show
 * call, here _answers.Add, so a test can check both the order and the number of answers. The
 * window and its settings are static, so the constructor resets them before each test. A test that
 * needs a setting such as GameVersion or IsHotfixNow assigns it before its first call to the
 * window.
 */
using Kovel;

namespace Vandoria.Tests.hotfix;

public sealed class HotFixWindowTests
{
    private readonly List<bool> _answers = new();

    /// <summary>
    /// xUnit builds a new instance for each test, which empties _answers, but static state outlives
    /// the instance; without these resets a setting or panel from one test would leak into the
    /// next.
    /// </summary>
    public HotFixWindowTests()
    {
        FrameworkState.Reset();
        HotFixWindow.ResetState();
    }

    /// <summary>
    /// The cast lets null through, so using a member of this after OnDestroy, when
    /// HotFixWindow.View is null, would throw. The destroy test keeps the old view in a local for
    /// that reason.
    /// </summary>
    private static HotFixRecordingView View => (HotFixRecordingView)HotFixWindow.View!;

    /// <summary>
    /// The answer must arrive inside the Show call, with no button press. The view is still
    /// created, so a null PanelNow is what tells "no panel chosen" from "no window".
    /// </summary>
    [Fact]
    public void With_hotfix_now_a_two_button_prompt_answers_yes_at_once_and_shows_nothing()
    {
        AssetDataPath.IsHotfixNow = true;
        HotFixWindow.ShowTipsTwoKey("download?", _answers.Add, false);
        Assert.Equal([true], _answers);
        Assert.NotNull(HotFixWindow.View);
        Assert.Null(HotFixWindow.PanelNow);
        Assert.False(View.IsActive("TwoKeyPanel"));
    }

    /// <summary>
    /// One prompt answers more than once: confirm adds true, cancel adds false, and neither press
    /// uses up the callback. ShowBubbleTips drops it, so the third press adds nothing and the list
    /// stays at two.
    /// </summary>
    [Fact]
    public void A_prompt_answers_every_press_until_the_hint_clears_it()
    {
        AssetDataPath.IsHotfixNow = false;
        HotFixWindow.ShowTipsTwoKey("download?", _answers.Add, false);
        Assert.Equal("TwoKeyPanel", HotFixWindow.PanelNow);
        Assert.Equal("download?", View.Text("TwoKeyPanel/Content"));
        Assert.True(View.IsActive("TwoKeyPanel"));
        Assert.False(View.IsActive("MessagePanel"));
        HotFixWindow.OnConfirmClick();
        HotFixWindow.OnCancelClick();
        HotFixWindow.ShowBubbleTips("hint", false);
        HotFixWindow.OnConfirmClick();
        Assert.Equal([true, false], _answers);
        Assert.True(View.IsActive("MessagePanel"));
        Assert.False(View.IsActive("TwoKeyPanel"));
        Assert.Equal("hint", View.Text("MessagePanel/Text"));
    }

    [Fact]
    public void First_use_sets_the_fixed_texts_and_hides_the_bar()
    {
        HotFixWindow.ShowBubbleTips("x", false);
        Assert.Equal(L.Language(15), View.Text("OneKeyPanel/TopTitle/Text"));
        Assert.Equal(L.Language(15), View.Text("TwoKeyPanel/TopTitle/Text"));
        Assert.Equal(L.Language(16), View.Text("OneKeyPanel/CountersignBtn/Text"));
        Assert.Equal(L.Language(17), View.Text("TwoKeyPanel/CountersignBtn/Text"));
        Assert.Equal(L.Language(18), View.Text("TwoKeyPanel/CancelBtn/Text"));
        Assert.False(View.IsActive("MessagePanel/Slider"));
    }

    /// <summary>
    /// Both conditions are needed to hide the panel: the second row takes away the flag and the
    /// third the channel, and either change shows it again. PanelNow names the chosen panel in all
    /// three rows, so it says nothing about visibility.
    /// </summary>
    [Theory]
    [InlineData(5, true, false)]
    [InlineData(5, false, true)]
    [InlineData(1, true, true)]
    public void The_hint_panel_hides_on_channel_5_with_the_server_flag(int channel, bool flags, bool shown)
    {
        AssetDataPath.ChannelStatus = channel;
        ServerConfig.Flags = flags;
        HotFixWindow.ShowBubbleTips("x", false);
        Assert.Equal(shown, View.IsActive("MessagePanel"));
        Assert.Equal("MessagePanel", HotFixWindow.PanelNow);
    }

    /// <summary>
    /// A rejected start must leave no trace: the callback stays silent and Plat and Ditch keep the
    /// "0" they have after the reset. The panel stays current in every row, also after an accepted
    /// start.
    /// </summary>
    [Theory]
    [InlineData("", "7", false)]
    [InlineData("12", "", false)]
    [InlineData("12", "7", true)]
    public void Start_needs_both_inputs(string plat, string ditch, bool called)
    {
        HotFixWindow.ShowSettPlatPanel(_answers.Add);
        HotFixWindow.OnStartGameClick(plat, ditch);
        Assert.Equal(called, _answers.Count == 1);
        Assert.Equal("SettPlatPanel", HotFixWindow.PanelNow);
        Assert.Equal(called ? (plat, ditch) : ("0", "0"), (AssetDataPath.Plat, AssetDataPath.Ditch));
    }

    /// <summary>
    /// The rows fit a number padded to seven digits and cut from the left into one, one and five:
    /// 12 becomes 0000012 and so 0.0.00012. With nine digits, 123456789 gives 1, 2 and 34567, and
    /// the final 89 does not appear.
    /// </summary>
    [Theory]
    [InlineData(1001947, "1.0.01947")]
    [InlineData(12, "0.0.00012")]
    [InlineData(123456789, "1.2.34567")]
    public void Versions_are_written_as_three_pieces(int version, string text)
    {
        HotFixWindow.SetVersionValue(version, 0);
        Assert.Equal(L.Language(10) + text, View.Text("LocalVersions"));
        Assert.Equal(L.Language(11) + "0.0.00000", View.Text("NewVersions"));
    }

    [Fact]
    public void The_bar_moves_its_marker_along_the_anim_width()
    {
        HotFixWindow.SetSliderShow(true);
        // The width has to be known before SetSliderValue, which turns the fraction into a
        // position: 0.25 of 400 puts the marker at x = 100, with y left at 0.
        View.SetWidth("MessagePanel/Slider/HotFixAnim", 400);
        HotFixWindow.SetSliderValue(0.25f);
        Assert.True(View.IsActive("MessagePanel/Slider"));
        Assert.Equal(0.25f, View.Fill("MessagePanel/Slider/Fill"));
        Assert.Equal((100f, 0f), View.Position("MessagePanel/Slider/HotFixAnim/HotFixAnimImage"));
        HotFixWindow.OnCompleteLoading();
        Assert.Equal(1f, View.Fill("MessagePanel/Slider/Fill"));
        HotFixWindow.SetdownloadSpeedTxt("5KB/s");
        Assert.Equal("5KB/s", View.Text("MessagePanel/DownloadSpeed"));
    }

    /// <summary>
    /// The null position shows that the marker of the first message panel was never moved, although
    /// OnResLoading did set a fill and a text on the second panel.
    /// </summary>
    [Fact]
    public void Variant_1_uses_the_second_message_panel_without_marker()
    {
        AssetDataPath.GameVersion = "1";
        HotFixWindow.OnResLoading(0.5f, "loading");
        Assert.Equal("MessagePanel2", HotFixWindow.PanelNow);
        Assert.Equal(0.5f, View.Fill("MessagePanel2/Slider/Fill"));
        Assert.Equal("loading", View.Text("MessagePanel2/Text"));
        Assert.Null(View.Position("MessagePanel/Slider/HotFixAnim/HotFixAnimImage"));
    }

    /// <summary>
    /// The failure surfaces at the first use of the window, not when the version is assigned.
    /// </summary>
    [Fact]
    public void Another_game_version_leaves_the_window_unusable()
    {
        AssetDataPath.GameVersion = "2";
        Assert.Throws<InvalidOperationException>(() => HotFixWindow.ShowBubbleTips("x", false));
    }

    /// <summary>
    /// Only OnAgreeClick may answer. The list is checked after both links, the refusal and the
    /// hidden tips, so a single true proves that none of those steps called back.
    /// </summary>
    [Fact]
    public void Agreement_buttons_store_the_answer_open_the_pages_and_quit()
    {
        var opened = new List<string>();
        // Replaces the opener so that no browser starts and the order of the two pages can be
        // checked.
        Application.UrlOpener = u => { opened.Add(u); return true; };
        BuildSettings.AgreementUrl = "https://example.invalid/agreement";
        BuildSettings.PrivacyUrl = "https://example.invalid/privacy";
        HotFixWindow.ShowUserAgreementPanel(_answers.Add);
        Assert.True(View.IsActive("UserAgreementPanel"));
        HotFixWindow.OnAgreementLinkClick();
        HotFixWindow.OnPrivacyLinkClick();
        Assert.Equal(["https://example.invalid/agreement", "https://example.invalid/privacy"], opened);
        HotFixWindow.OnRefuseClick();
        Assert.True(View.IsActive("UserAgreementTipsPanel"));
        HotFixWindow.OnHideTipsClick();
        Assert.False(View.IsActive("UserAgreementTipsPanel"));
        HotFixWindow.OnAgreeClick();
        Assert.Equal([true], _answers);
        Assert.Equal(1, Preferences.GetInt("UserAgreement"));
        Assert.False(View.IsActive("UserAgreementPanel"));
        HotFixWindow.OnQuitClick();
        Assert.True(Engine.QuitRequested);
    }

    /// <summary>
    /// The permission panel lies over the current one: unlike a prompt followed by a hint, showing
    /// it leaves MessagePanel active.
    /// </summary>
    [Fact]
    public void The_permission_button_hides_its_panel_and_calls_back()
    {
        HotFixWindow.ShowBubbleTips("x", false);
        HotFixWindow.ShowTipsPermissionPanel(_answers.Add);
        Assert.True(View.IsActive("PermissionPanel"));
        Assert.True(View.IsActive("MessagePanel"));
        HotFixWindow.OnPermissionClick();
        Assert.False(View.IsActive("PermissionPanel"));
        Assert.Equal([true], _answers);
    }

    /// <summary>
    /// The two-button prompt takes the AutoAnswer value at once, while the one-button prompt
    /// answers true after a delay, whatever AutoAnswer is. The false row tells the two apart,
    /// ending in false, true.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Auto_answer_answers_prompts_when_they_are_shown(bool answer)
    {
        // With a manual clock the retry delay passes by Advance instead of by sleeping.
        var clock = new Kovel.ManualClock();
        Kovel.Engine.UseClock(clock);
        // Must be false here, because a true value makes the two-button prompt answer yes by
        // itself and would spoil the false row.
        AssetDataPath.IsHotfixNow = false;
        HotFixWindow.AutoAnswer = answer;
        HotFixWindow.ShowTipsTwoKey("?", _answers.Add, false);
        HotFixWindow.ShowTipsOneKey("!", _answers.Add, false);
        Assert.Equal([answer], _answers); // a retry waits a second of real time
        Kovel.Engine.Step(0.1f);
        clock.Advance(HotFixWindow.AutoRetryDelaySeconds);
        Kovel.Engine.Step(0.1f);
        Assert.Equal([answer, true], _answers);
    }

    [Fact]
    public void Destroy_drops_the_view_textures_and_state_and_the_next_show_builds_anew()
    {
        var texture = new Kovel.Rendering.Texture2D(2, 2);
        // Assigned before the first show, so that the view built there already carries it in
        // DynamicPanel.
        HotFixWindow.DynamicTexture = texture;
        HotFixWindow.ShowTipsOneKey("!", _answers.Add, false);
        var first = View;
        Assert.Same(texture, first.Image("DynamicPanel"));
        HotFixWindow.OnDestroy();
        Assert.True(first.Destroyed);
        Assert.Null(HotFixWindow.View);
        Assert.Null(HotFixWindow.DynamicTexture);
        Assert.False(HotFixWindow.isInitAll);
        // A press after the teardown must find no callback, so the prompt shown above stays
        // unanswered.
        HotFixWindow.OnConfirmClick();
        Assert.Empty(_answers);
        // The texture is checked only after a frame has run, while the view and the static fields
        // are checked straight after OnDestroy.
        Frames.Step(1);
        Assert.True(texture.IsDestroyed);
        HotFixWindow.ShowBubbleTips("again", false);
        Assert.NotSame(first, HotFixWindow.View);
    }
}
