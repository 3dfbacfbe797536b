/*
 * Drives the update window as a player would: a static window call shows a panel, the rig clicks
 * or types into the drawn view, and the test reads texts, active flags and collected answers. The
 * window, its view and the resource root are static, so the constructor resets them and points the
 * root at the repository's content before any view is built, and disposal undoes it. Objects are
 * found by their path in the prefab, which makes those paths part of what is tested.
 */
using System.Numerics;
using Kovel;
using Kovel.Assets;
using Kovel.UI;
using TesselMark.UI;
using Vandoria.Tests.UI;

namespace Vandoria.Tests.hotfix;

/// <summary>The update window through its drawn view: the built-in prefab of content/, clicked through the event system.</summary>
public sealed class HotFixViewTests : IDisposable
{
    private readonly UiRig _rig;
    /// <summary>
    /// Receives what the window's callbacks report, in order; an empty list means no button has
    /// answered.
    /// </summary>
    private readonly List<bool> _answers = new();

    public HotFixViewTests()
    {
        FrameworkState.Reset();
        HotFixWindow.ResetState();
        UseResources(Path.Combine(RepositoryRoot, "content", "Resources"));
        // The view brings its own canvas, so the rig must not add another.
        _rig = new UiRig(withCanvas: false);
        HotFixView.Install();
        AssetDataPath.GameVersion = "0";
        // With this on, the two-button prompt answers itself and the click tests would have
        // nothing to press.
        AssetDataPath.IsHotfixNow = false;
    }

    public void Dispose()
    {
        HotFixWindow.ResetState();
        UseResources(null);
    }

    private static void UseResources(string? root)
    {
        // Changing the root without the refresh is not enough to rely on, so both go together;
        // null returns to the default root.
        BuiltinResources.RootOverride = root;
        BuiltinResources.Refresh();
    }

    private static string RepositoryRoot
    {
        get
        {
            // Climbs from the test output folder to the first folder holding the solution file, so
            // the tests run from any build directory below it.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Vandoria.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("the repository root is not above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Demands the drawn view exactly; if the window had fallen back to the recording view, the
    /// test fails here.
    /// </summary>
    private static HotFixView View => Assert.IsType<HotFixView>(HotFixWindow.View);

    /// <summary>
    /// Works on hidden objects too, so tests can read a panel that is not shown. A wrong path gives
    /// null and fails the test.
    /// </summary>
    private static GameObject At(string path) => View.Find(path)!.GameObject;

    private static string TextAt(string path) => At(path).GetComponent<Text>()!.TextValue;

    private void Click(string path)
    {
        // A frame passes first, so a panel shown just before is taken up before the click lands.
        _rig.Step();
        _rig.Click(At(path));
    }

    [Fact]
    public void The_built_in_view_holds_every_named_object_on_an_overlay_canvas_scaled_to_1280x720()
    {
        // The first window call builds the view, so it has to come before any lookup.
        HotFixWindow.ShowLogo("Logo");
        var canvas = View.Root.GetComponent<Canvas>()!;
        Assert.Equal(RenderMode.ScreenSpaceOverlay, canvas.RenderMode);
        Assert.Equal(new Vector2(1280, 720), View.Root.GetComponent<CanvasScaler>()!.ReferenceResolution);
        Assert.True(At("Logo").ActiveInHierarchy);
        Assert.False(At("MessagePanel").ActiveSelf);
        // Checked on the object itself: its parent is hidden as well, and that alone would make it
        // inactive in the hierarchy.
        Assert.False(At("MessagePanel/Slider").ActiveSelf);
        Assert.True(At("DynamicPanel").ActiveInHierarchy);
        // The captions are already set when the view is built, though neither prompt has been
        // opened.
        Assert.Equal(L.Language(15), TextAt("OneKeyPanel/TopTitle/Text"));
        Assert.Equal(L.Language(16), TextAt("OneKeyPanel/CountersignBtn/Text"));
        Assert.Equal(L.Language(17), TextAt("TwoKeyPanel/CountersignBtn/Text"));
        Assert.Equal(L.Language(18), TextAt("TwoKeyPanel/CancelBtn/Text"));
    }

    [Fact]
    public void A_view_asset_without_a_named_object_is_refused_and_the_window_stays_undrawn()
    {
        var copy = Path.Combine(FrameworkState.Root, "Resources");
        var prefab = Path.Combine(copy, "CSWindow", "Prefabs", "HotFixView.prefab");
        Directory.CreateDirectory(Path.GetDirectoryName(prefab)!);
        var source = File.ReadAllText(Path.Combine(BuiltinResources.Root, "CSWindow", "Prefabs", "HotFixView.prefab"));
        // Renames one required object and leaves the rest of the prefab valid, so the refusal can
        // only come from that missing path.
        File.WriteAllText(prefab, source.Replace("\"name\": \"DitchInput\"", "\"name\": \"ChannelInput\"", StringComparison.Ordinal));
        // Switched only after the damaged copy is written; until then the intact prefab is read
        // from the old root.
        UseResources(copy);
        var errors = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };

        // Built directly, the view throws and names the full missing path. Through the window
        // below, the same failure is logged as an error and the recording view takes over, so the
        // caller carries on.
        var e = Assert.Throws<InvalidOperationException>(() => new HotFixView());
        Assert.Contains("SettPlatPanel/DitchBar/DitchInput", e.Message);
        HotFixWindow.ShowBubbleTips("x", false);
        Assert.IsType<HotFixRecordingView>(HotFixWindow.View);
        Assert.Contains(errors, m => m.Contains("DitchInput", StringComparison.Ordinal));
    }

    [Fact]
    public void The_one_button_prompt_shows_its_text_and_answers_each_click()
    {
        HotFixWindow.ShowTipsOneKey(L.Language(2), _answers.Add, false);
        Assert.Equal(L.Language(2), TextAt("OneKeyPanel/Content"));
        Assert.True(At("OneKeyPanel").ActiveSelf);
        Assert.False(At("TwoKeyPanel").ActiveSelf);
        Click("OneKeyPanel/CountersignBtn");
        _rig.Wait(0.2f);
        // An answer does not close the prompt, so the second click reaches the same callback and
        // adds a second entry.
        Click("OneKeyPanel/CountersignBtn");
        Assert.Equal([true, true], _answers);
    }

    /// <summary>
    /// The close button counts as a refusal, the same as cancel.
    /// </summary>
    [Theory]
    [InlineData("TwoKeyPanel/CountersignBtn", true)]
    [InlineData("TwoKeyPanel/CancelBtn", false)]
    [InlineData("TwoKeyPanel/CloseButton", false)]
    public void The_two_button_prompt_answers_by_button(string button, bool expected)
    {
        HotFixWindow.ShowTipsTwoKey("download?", _answers.Add, false);
        Assert.Equal("download?", TextAt("TwoKeyPanel/Content"));
        Click(button);
        Assert.Equal([expected], _answers);
    }

    [Fact]
    public void With_hotfix_now_the_two_button_prompt_builds_the_view_answers_yes_and_shows_nothing()
    {
        AssetDataPath.IsHotfixNow = true;
        HotFixWindow.ShowTipsTwoKey("download?", _answers.Add, false);
        // Already answered when the call returns, with no frame stepped and no click.
        Assert.Equal([true], _answers);
        Assert.False(At("TwoKeyPanel").ActiveSelf);
    }

    [Fact]
    public void The_hint_clears_the_prompt_so_its_hidden_button_does_nothing()
    {
        HotFixWindow.ShowTipsOneKey("retry", _answers.Add, false);
        // Fetched while the prompt is still showing, then clicked after the hint has replaced it;
        // a callback left in place would add an answer.
        var button = At("OneKeyPanel/CountersignBtn");
        HotFixWindow.ShowBubbleTips(L.Language(1), false);
        Assert.Equal(L.Language(1), TextAt("MessagePanel/Text"));
        _rig.Step();
        _rig.Click(button);
        Assert.Empty(_answers);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void The_bar_fill_and_marker_follow_the_progress(float progress)
    {
        HotFixWindow.OnResLoading(progress, "loading");
        var fill = At("MessagePanel/Slider/Fill").GetComponent<Image>()!;
        var marker = (RectTransform)View.Find("MessagePanel/Slider/HotFixAnim/HotFixAnimImage")!;
        float width = ((RectTransform)View.Find("MessagePanel/Slider/HotFixAnim")!).SizeDelta.X;
        // With a width of zero the marker would stay at the origin for any progress, and the
        // position check would prove nothing.
        Assert.True(width > 0);
        Assert.True(At("MessagePanel/Slider").ActiveSelf);
        Assert.Equal(progress, fill.FillAmount);
        // The marker moves along the strip in proportion: progress 0.25 puts it a quarter of the
        // width from the start, with no vertical shift.
        Assert.Equal(new Vector2(width * progress, 0), marker.AnchoredPosition);
        Assert.Equal("loading", TextAt("MessagePanel/Text"));
    }

    [Fact]
    public void Version_labels_and_speed_land_in_their_texts()
    {
        // The last five digits, padded with zeros, form the third part: 1001947 reads 1.0.01947
        // and 12 reads 0.0.00012.
        HotFixWindow.SetVersionValue(1001947, 12);
        HotFixWindow.SetdownloadSpeedTxt("1.5MB/s");
        Assert.Equal(L.Language(10) + "1.0.01947", TextAt("LocalVersions"));
        Assert.Equal(L.Language(11) + "0.0.00012", TextAt("NewVersions"));
        Assert.Equal("1.5MB/s", TextAt("MessagePanel/DownloadSpeed"));
    }

    [Fact]
    public void Agreement_refusal_tips_and_agree_work_through_their_buttons()
    {
        HotFixWindow.ShowUserAgreementPanel(_answers.Add);
        Assert.True(At("UserAgreementPanel").ActiveSelf);
        // Refusing only opens a second panel. Its button leads back to the agreement, where
        // agreeing is still possible.
        Click("UserAgreementPanel/Btn2");
        Assert.True(At("UserAgreementTipsPanel").ActiveSelf);
        _rig.Wait(0.2f);
        Click("UserAgreementTipsPanel/Btn1");
        Assert.False(At("UserAgreementTipsPanel").ActiveSelf);
        _rig.Wait(0.2f);
        Click("UserAgreementPanel/Btn1");
        // A single entry: neither the refusal nor the return from the tips reached the callback.
        Assert.Equal([true], _answers);
        // The default is 0, so reading 1 shows that the consent was stored.
        Assert.Equal(1, Preferences.GetInt("UserAgreement", 0));
        Assert.False(At("UserAgreementPanel").ActiveSelf);
    }

    [Fact]
    public void The_agreement_links_open_the_configured_pages()
    {
        var opened = new List<string>();
        // Captures the addresses instead of opening a browser. The hook is static, so it is
        // cleared in the finally block even when a click fails.
        Application.UrlOpener = u => { opened.Add(u); return true; };
        BuildSettings.AgreementUrl = "https://example.test/agreement";
        BuildSettings.PrivacyUrl = "https://example.test/privacy";
        try
        {
            HotFixWindow.ShowUserAgreementPanel(_answers.Add);
            // Each page has two links: the first pair opens the agreement, the second pair the
            // privacy page.
            foreach (var link in new[] { "link1", "link11", "link2", "link22" })
            {
                Click("UserAgreementPanel/" + link);
                _rig.Wait(0.2f);
            }
        }
        finally
        {
            Application.UrlOpener = null;
        }
        Assert.Equal(["https://example.test/agreement", "https://example.test/agreement", "https://example.test/privacy", "https://example.test/privacy"], opened);
        // Reading the pages is not consent, so no answer may have been given.
        Assert.Empty(_answers);
    }

    [Fact]
    public void The_platform_entry_takes_typed_ids_and_starts_only_with_both()
    {
        HotFixWindow.ShowSettPlatPanel(_answers.Add);
        // The click gives the field the focus; the typed text goes to it on the next step.
        Click("SettPlatPanel/PlatBar/PlatBarInput");
        Input.AddText("35");
        _rig.Step();
        Assert.Equal("35", View.PlatInput.Text);
        _rig.Wait(0.2f);
        Click("SettPlatPanel/StarGame");
        // With only the first id typed, the start button neither answers nor closes the panel.
        Assert.Empty(_answers);
        Assert.True(At("SettPlatPanel").ActiveSelf);

        Click("SettPlatPanel/DitchBar/DitchInput");
        Input.AddText("7");
        _rig.Step();
        _rig.Wait(0.2f);
        Click("SettPlatPanel/StarGame");
        Assert.Equal([true], _answers);
        // Both ids are handed over through static settings, while the callback itself says only
        // yes.
        Assert.Equal("35", AssetDataPath.Plat);
        Assert.Equal("7", AssetDataPath.Ditch);
    }

    [Fact]
    public void The_packaged_pictures_replace_the_assets_own_and_go_with_the_window()
    {
        var background = new Kovel.Rendering.Texture2D(8, 4);
        // Both the picture and the logo flag are set before the first window call, since that call
        // builds the view.
        HotFixWindow.DynamicTexture = background;
        AssetDataPath.IsLogo = true;
        HotFixWindow.ShowLogo("Logo");
        var image = At("DynamicPanel").GetComponent<Image>()!;
        Assert.Same(background, image.Sprite!.Texture);
        Assert.Equal(Vector2.Zero, image.Sprite.NormalizedPivot);
        Assert.NotNull(At("Logo").GetComponent<Image>()!.Sprite);
        // Kept before the window is destroyed, so the old root can still be examined and compared
        // with the next one.
        var root = View.Root;

        HotFixWindow.OnDestroy();
        // The destruction is checked only after a frame has passed.
        _rig.Step();
        Assert.True(root.IsDestroyed);
        // The window owns the picture handed to it and destroys it too, so a caller must not use
        // it afterwards.
        Assert.True(background.IsDestroyed);
        // The window remains usable: the next call builds a fresh view instead of reviving the
        // destroyed one.
        HotFixWindow.ShowLogo("Logo");
        Assert.NotSame(root, View.Root);
    }
}
