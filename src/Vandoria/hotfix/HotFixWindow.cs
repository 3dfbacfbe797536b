using System.Globalization;
using Kovel;
using Kovel.Rendering;

/// <summary>
/// The launch's and the update's window: one view with nine panels, one shown at a time, reporting the
/// player's answer through one callback. The drawing is behind <see cref="IHotFixView"/>; until a drawn view
/// is bound through <see cref="ViewFactory"/> a recording view keeps the state.
/// </summary>
public static class HotFixWindow
{
    public const string ViewAsset = "CSWindow/Prefabs/HotFixView";

    private static IHotFixView? _hotFixView;
    private static EventWithBool? _event;
    public static bool isInitAll;
    private static readonly string[] _sPanel =
    [
        "MessagePanel", "OneKeyPanel", "TwoKeyPanel", "MessagePanel2", "PermissionPanel", "Logo",
        "UserAgreementPanel", "UserAgreementTipsPanel", "SettPlatPanel",
    ];
    private static readonly HashSet<string> _panels = new(StringComparer.Ordinal);
    private static string? _sPanelNow;
    private static string? _slider;
    private static string? _tfSlider;
    private static string? _tfSliderAnim;
    private static string? _downloadSpeedTxt;
    private static string? _imgSlider;
    private static string? _textSlider;
    private static string _messagePanel = "MessagePanel";

    /// <summary>Builds the view on first use; the drawn view replaces the default recording one.</summary>
    public static Func<IHotFixView> ViewFactory { get; set; } = static () => new HotFixRecordingView();

    /// <summary>
    /// Answers every prompt the moment it is shown, for unattended runs: null waits for the player, true
    /// confirms, false cancels. A one-button prompt has only its button, which is pressed either way.
    /// </summary>
    public static bool? AutoAnswer { get; set; }

    /// <summary>The loading background and the logo the launch read from the package; destroyed with the window.</summary>
    public static Texture2D? DynamicTexture { get; set; }

    public static Texture2D? DynamicLogo { get; set; }

    /// <summary>The current view, or null before the first show.</summary>
    public static IHotFixView? View => _hotFixView;

    public static string? PanelNow => _sPanelNow;

    /// <summary>True while a panel or prompt waits for an answer.</summary>
    public static bool IsWaiting => _event != null;

    /// <summary>The message of the prompt last shown; null once the hint replaced it.</summary>
    public static string? PromptText { get; private set; }

    // ---- public operations ----

    public static void ShowSettPlatPanel(EventWithBool evt)
    {
        _event = evt;
        ShowHotFixWindow("SettPlatPanel");
    }

    public static void ShowLogo(string logo) => ShowHotFixWindow(logo);

    public static void ShowTipsPermissionPanel(EventWithBool evt)
    {
        _event = evt;
        ShowPermissionPanel(true);
        if (AutoAnswer.HasValue) OnPermissionClick();
    }

    public static void ShowUserAgreementPanel(EventWithBool evt)
    {
        _event = evt;
        ShowUserAgreementPanel(true);
        if (AutoAnswer == true) OnAgreeClick();
        else if (AutoAnswer == false) OnQuitClick();
    }

    public static void ShowTipsOneKey(string text, EventWithBool evt, bool showBackGround)
    {
        ShowHotFixWindow("OneKeyPanel");
        _hotFixView!.SetText("OneKeyPanel/Content", text);
        PromptText = text;
        _event = evt;
        // A one-button prompt is a retry: answered at once it would retry every frame while a server is down.
        if (AutoAnswer.HasValue) SDKManager.GetInstance().StartRoutine(AnswerRetryLater(evt));
    }

    private static System.Collections.IEnumerator AnswerRetryLater(EventWithBool evt)
    {
        yield return new Kovel.WaitRealSeconds(AutoRetryDelaySeconds);
        if (ReferenceEquals(_event, evt)) OnConfirmClick();
    }

    /// <summary>Real seconds an automatic answer waits before it presses a one-button prompt.</summary>
    public const float AutoRetryDelaySeconds = 1f;

    /// <summary>
    /// The two-button prompt. With <see cref="AssetDataPath.IsHotfixNow"/> it is answered yes unseen, unless
    /// <paramref name="evenWithAutomaticRetries"/> asks for the player (automatic retries gave up).
    /// </summary>
    public static void ShowTipsTwoKey(string text, EventWithBool evt, bool showBackGround, bool evenWithAutomaticRetries = false)
    {
        if (AssetDataPath.IsHotfixNow && !evenWithAutomaticRetries)
        {
            InitWindow(null);
            evt(true);
            return;
        }
        ShowHotFixWindow("TwoKeyPanel");
        _hotFixView!.SetText("TwoKeyPanel/Content", text);
        PromptText = text;
        _event = evt;
        if (AutoAnswer == true) OnConfirmClick();
        else if (AutoAnswer == false) OnCancelClick();
    }

    public static void ShowBubbleTips(string text, bool showBackGround)
    {
        ShowHotFixWindow(_messagePanelFor());
        _hotFixView!.SetText(_textSlider!, text);
        PromptText = null;
        _event = null;
    }

    public static void SetSliderShow(bool show)
    {
        InitWindow(null);
        _hotFixView!.SetActive(_slider!, show);
    }

    public static void SetSliderValue(float fillAmount)
    {
        ShowHotFixWindow(_messagePanelFor());
        _hotFixView!.SetFillAmount(_imgSlider!, fillAmount);
        if (_tfSliderAnim != null)
            _hotFixView.SetAnchoredPosition(_tfSliderAnim, _hotFixView.GetWidth(_tfSlider!) * fillAmount, 0f);
    }

    public static void SetdownloadSpeedTxt(string value)
    {
        InitWindow(null);
        _hotFixView!.SetText(_downloadSpeedTxt!, value);
    }

    public static void OnResLoading(float percent, string language)
    {
        SetSliderShow(true);
        SetSliderValue(percent);
        ShowBubbleTips(language, false);
    }

    public static void OnCompleteLoading() => SetSliderValue(1f);

    public static void SetVersionValue(int localVersions, int newVersions)
    {
        InitWindow(null);
        _hotFixView!.SetText("LocalVersions", L.Language(10) + VersionText(localVersions));
        _hotFixView.SetText("NewVersions", L.Language(11) + VersionText(newVersions));
    }

    /// <summary>1001947 reads 1.0.01947: digit 1, digit 2, digits 3 to 7 of the number padded to seven digits.</summary>
    public static string VersionText(int version)
    {
        var digits = version.ToString("#0000000", CultureInfo.InvariantCulture);
        return digits[0] + "." + digits[1] + "." + digits[2..7];
    }

    public static void ShowDynamicPanel()
    {
        _hotFixView?.SetImage("DynamicPanel", DynamicTexture);
    }

    public static void OnDestroy()
    {
        if (_hotFixView == null) return;
        _hotFixView.Destroy();
        _hotFixView = null;
        EngineObject.Destroy(DynamicTexture);
        EngineObject.Destroy(DynamicLogo);
        DynamicTexture = null;
        DynamicLogo = null;
        _event = null;
        PromptText = null;
        _sPanelNow = null;
        isInitAll = false;
        _panels.Clear();
    }

    // ---- button handlers (the view calls these on a click) ----

    public static void OnConfirmClick() => _event?.Invoke(true);

    public static void OnCancelClick() => _event?.Invoke(false);

    public static void OnPermissionClick()
    {
        ShowPermissionPanel(false);
        _event?.Invoke(true);
    }

    /// <summary>"StarGame": both inputs must hold something.</summary>
    public static void OnStartGameClick(string platInput, string ditchInput)
    {
        if (string.IsNullOrEmpty(platInput) || string.IsNullOrEmpty(ditchInput)) return;
        AssetDataPath.Plat = platInput;
        AssetDataPath.Ditch = ditchInput;
        _event?.Invoke(true);
    }

    public static void OnAgreeClick()
    {
        Preferences.SetInt("UserAgreement", 1);
        // Saved at once: a crash before the normal save must not show the agreement again.
        Preferences.Save();
        _event?.Invoke(true);
        ShowUserAgreementPanel(false);
    }

    public static void OnRefuseClick()
    {
        InitWindow(null);
        _hotFixView!.SetActive("UserAgreementTipsPanel", true);
    }

    public static void OnHideTipsClick()
    {
        InitWindow(null);
        _hotFixView!.SetActive("UserAgreementTipsPanel", false);
    }

    public static void OnQuitClick() => SDKManager.GetInstance().MsdkApi.QuitNow();

    public static void OnAgreementLinkClick() => OpenPage(BuildSettings.AgreementUrl, "agreement");

    public static void OnPrivacyLinkClick() => OpenPage(BuildSettings.PrivacyUrl, "privacy");

    private static void OpenPage(string url, string what)
    {
        if (string.IsNullOrEmpty(url))
        {
            L.LogError("HotFixWindow.OpenPage: no " + what + " page address is configured");
            return;
        }
        Application.OpenUrl(url);
    }

    // ---- private operations ----

    private static string _messagePanelFor() => _messagePanel;

    private static void ShowPermissionPanel(bool isShow)
    {
        InitWindow(null);
        _hotFixView!.SetActive("PermissionPanel", isShow);
    }

    private static void ShowUserAgreementPanel(bool isShow)
    {
        InitWindow(null);
        _hotFixView!.SetActive("UserAgreementPanel", isShow);
    }

    private static void ShowHotFixWindow(string sPanel)
    {
        InitWindow(sPanel);
        if (isInitAll) return;
        isInitAll = true;
        _hotFixView!.SetImage("DynamicPanel", DynamicTexture);
        if (AssetDataPath.IsLogo) _hotFixView.SetImage("Logo", DynamicLogo);
    }

    private static void InitWindow(string? sPanel)
    {
        if (_hotFixView == null)
        {
            string messagePanel = AssetDataPath.GameVersion switch
            {
                "0" => "MessagePanel",
                "1" => "MessagePanel2",
                _ => throw new InvalidOperationException("HotFixWindow.InitWindow: GameVersion must be \"0\" or \"1\", not '" + AssetDataPath.GameVersion + "'"),
            };
            var view = ViewFactory();
            foreach (var name in _sPanel) _panels.Add(name);
            _messagePanel = messagePanel;
            _slider = messagePanel + "/Slider";
            view.SetActive(_slider, false);
            if (messagePanel == "MessagePanel")
            {
                _tfSlider = _slider + "/HotFixAnim";
                _tfSliderAnim = _tfSlider + "/HotFixAnimImage";
            }
            else
            {
                _tfSlider = null;
                _tfSliderAnim = null;
            }
            _imgSlider = _slider + "/Fill";
            _textSlider = messagePanel + "/Text";
            _downloadSpeedTxt = messagePanel + "/DownloadSpeed";
            view.SetText("OneKeyPanel/TopTitle/Text", L.Language(15));
            view.SetText("TwoKeyPanel/TopTitle/Text", L.Language(15));
            view.SetText("OneKeyPanel/CountersignBtn/Text", L.Language(16));
            view.SetText("TwoKeyPanel/CountersignBtn/Text", L.Language(17));
            view.SetText("TwoKeyPanel/CancelBtn/Text", L.Language(18));
            _hotFixView = view;
        }
        if (sPanel == null) return;
        if (sPanel != _sPanelNow)
        {
            foreach (var name in _sPanel) _hotFixView.SetActive(name, name == sPanel);
            _sPanelNow = sPanel;
        }
        if (_sPanelNow == "MessagePanel" && AssetDataPath.ChannelStatus == 5 && ServerConfig.Flags)
            _hotFixView.SetActive("MessagePanel", false);
    }

    /// <summary>Forgets the view and every setting (tests).</summary>
    internal static void ResetState()
    {
        _hotFixView = null;
        _event = null;
        _sPanelNow = null;
        isInitAll = false;
        _panels.Clear();
        _messagePanel = "MessagePanel";
        _slider = _tfSlider = _tfSliderAnim = _downloadSpeedTxt = _imgSlider = _textSlider = null;
        ViewFactory = static () => new HotFixRecordingView();
        AutoAnswer = null;
        PromptText = null;
        DynamicTexture = null;
        DynamicLogo = null;
    }
}
