/*
 * Runs the start of the client as a chain of coroutines and callbacks, each step starting the
 * next: StartRoutine, the agreement panel, Start_AskRight, Start_SdkInit, ConfigUrl. Two waits are
 * finished by OnUpdate instead: _isInitStop marks a pending SDK initialisation, and _http holds
 * the configuration request in flight. The packaged AppConfig has to be read before ConfigUrl asks
 * for the address. A failed configuration request leads to a prompt that sends it again, whereas
 * an unusable AppConfig ends in a prompt that only quits.
 */
using System.Collections;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Kovel;
using Kovel.Networking;
using Kovel.Rendering;

/// <summary>
/// The launch scene's component: process set-up, the optional platform-id panel, the user agreement, the
/// SDK's initialisation, the splash images, the packaged configuration, then the server configuration
/// request (resent every 10 s of real time) and the hand-over to <see cref="HotFixManager"/>.
/// </summary>
public sealed class LaunchMono : Behaviour
{
    /// <summary>Cleared by the first launch; a launch scene loaded again in the same process does nothing.</summary>
    public static bool LaunchGame = true;

    /// <summary>
    /// True while Start_SdkInit is held back until the SDK reports "InitCall"; OnUpdate clears it.
    /// </summary>
    private bool _isInitStop;
    /// <summary>
    /// Owned by this component and disposed before it is replaced or dropped; null means there is
    /// nothing for UpdateHttp to watch.
    /// </summary>
    private WebRequest? _http;
    /// <summary>
    /// Real time in seconds at which _http was last sent, the base of the 10 s limit.
    /// </summary>
    private float _t;

    /// <summary>The packaged loading background, shown in the update window's "DynamicPanel".</summary>
    public static Texture2D? DynamicTexture
    {
        get => HotFixWindow.DynamicTexture;
        set => HotFixWindow.DynamicTexture = value;
    }

    /// <summary>The packaged logo, shown in the window's "Logo" panel.</summary>
    public static Texture2D? DynamicLogo
    {
        get => HotFixWindow.DynamicLogo;
        set => HotFixWindow.DynamicLogo = value;
    }

    /// <summary>
    /// The SDK manager is obtained even when the scene is loaded again; everything after the
    /// LaunchGame check happens once per process.
    /// </summary>
    protected override IEnumerator? StartRoutine()
    {
        SDKManager.GetInstance();
        if (!LaunchGame) yield break;
        LaunchGame = false;
        AssetDataPath.GetInstance();

        // Only the success of this request counts, its content is not read: a readable "platform"
        // entry switches the platform panel on.
        using (var platform = WebRequest.Get(AssetDataPath.StreamingAssetsPath + "platform"))
        {
            yield return platform.Send();
            AssetDataPath.isWWWPlatform = platform.Error == null;
        }
        // An absent preference reads as 0, so the agreement is shown until a non-zero value is
        // stored, and only where the build asks for it.
        bool isUser = AssetDataPath.isUserAgreement && Preferences.GetInt("UserAgreement", 0) == 0;
        if (AssetDataPath.isWWWPlatform) HotFixWindow.ShowSettPlatPanel(_ => ShowUserAgreementPanel(isUser));
        else ShowUserAgreementPanel(isUser);
    }

    private void ShowUserAgreementPanel(bool isUser)
    {
        if (!isUser)
        {
            StartRoutine(Start_AskRight());
            return;
        }
        HotFixWindow.ShowUserAgreementPanel(agreed =>
        {
            // A refusal starts nothing, so the launch stays where it is. The IsAlive check covers
            // an answer that arrives after this component was destroyed.
            if (agreed && IsAlive(this)) StartRoutine(Start_AskRight());
        });
    }

    /// <summary>The configuration request in flight, if any (tests keep real time still while it travels).</summary>
    internal WebRequest? PendingRequest => _http;

    /// <summary>
    /// Announces the initialisation to the SDK and reads its answer 0.1 s later. "1" under
    /// "Event.InitCall" means waiting for the SDK, which OnUpdate then does by polling the separate
    /// key "InitCall"; any other value goes straight on.
    /// </summary>
    private IEnumerator Start_AskRight()
    {
        var api = SDKManager.GetInstance().MsdkApi;
        api.AfSdk_Event("Init");
        yield return new WaitRealSeconds(0.1f);
        if (api.GetDic("Event.InitCall") == "1")
        {
            _isInitStop = true;
            yield break;
        }
        StartRoutine(Start_SdkInit());
    }

    protected override void OnUpdate()
    {
        if (_isInitStop && SDKManager.GetInstance().MsdkApi.GetDic("InitCall") == "1")
        {
            // Cleared before the coroutine starts, otherwise the next frame would start a second
            // one.
            _isInitStop = false;
            StartRoutine(Start_SdkInit());
        }
        UpdateHttp();
    }

    private IEnumerator Start_SdkInit()
    {
        string packaged = AssetDataPath.StreamingAssetsPath + AssetDataPath.ResObscur;
        using (var loading = TextureRequest(packaged + "Loading" + "1" + ".png"))
        {
            yield return loading.Send();
            DynamicTexture = (loading.DownloadHandler as DownloadHandlerTexture)?.Texture;
            // Without the splash the window shows its own background; the launch goes on.
            if (DynamicTexture == null) Log.Error("LaunchMono.Start_SdkInit: the packaged loading image could not be read: " + loading.Error);
        }
        if (AssetDataPath.IsLogo)
        {
            using (var logo = TextureRequest(packaged + "HotFixLogo.png"))
            {
                yield return logo.Send();
                DynamicLogo = (logo.DownloadHandler as DownloadHandlerTexture)?.Texture;
                if (DynamicLogo == null) Log.Error("LaunchMono.Start_SdkInit: the packaged logo could not be read: " + logo.Error);
            }
            HotFixWindow.ShowLogo("Logo");
            // Holds the launch for 2 s of real time so the logo stays visible before the next
            // step.
            yield return new WaitRealSeconds(2f);
        }
        if (AssetDataPath.ChannelStatus != 5) HotFixWindow.ShowBubbleTips(L.Language(1), false);

        using (var appConfig = WebRequest.Get(packaged + "AppConfig"))
        {
            yield return appConfig.Send();
            string? failure = null;
            // C# allows no yield return inside a try block with a catch, so the request is awaited
            // first and a failure is carried out in a variable.
            try
            {
                if (appConfig.Error != null) failure = appConfig.Error;
                else ServerConfig.ReadAppConfig(appConfig.DownloadHandler?.Text ?? "");
            }
            catch (Exception e) when (e is System.Xml.XmlException or FormatException or OverflowException)
            {
                failure = e.Message;
            }
            if (failure != null)
            {
                // Without its ids the configuration request would only fail later as a network error: stop here.
                StopWithoutAppConfig(packaged + "AppConfig", failure);
                yield break;
            }
        }
        string fromPlatform = SDKManager.GetInstance().MsdkApi.GetDic("AppConfig");
        int dash = fromPlatform.IndexOf('-');
        // Splits at the first dash: "12-345" gives PlatId 12 and DitchId 345, and "12-3-4" gives
        // DitchId 3-4. Without a dash, or with one in front, both ids stay as they are. This
        // follows ReadAppConfig so that the SDK's values have the last word.
        if (dash > 0)
        {
            ServerConfig.PlatId = fromPlatform[..dash];
            ServerConfig.DitchId = fromPlatform[(dash + 1)..];
        }
#pragma warning disable SYSLIB0014 // the runtime's legacy requests read this one process-wide hook
        System.Net.ServicePointManager.ServerCertificateValidationCallback = CheckValidationResult;
#pragma warning restore SYSLIB0014
        ConfigUrl();
    }

    /// <summary>
    /// Records the reason in ClientExit, which makes its exit code 1, before showing a prompt whose
    /// answer quits either way.
    /// </summary>
    private static void StopWithoutAppConfig(string address, string failure)
    {
        string reason = $"the package folder '{AssetDataPath.SandPath}' has no readable launch file AppConfig ({address}: {failure})";
        L.LogError("LaunchMono.Start_SdkInit: the packaged AppConfig could not be read: " + failure);
        ClientExit.CannotGoOn(reason);
        HotFixWindow.ShowTipsOneKey(L.Language(7) + "\n" + reason, _ => SDKManager.GetInstance().MsdkApi.QuitNow(), false);
    }

    private static WebRequest TextureRequest(string url) => new(url) { DownloadHandler = new DownloadHandlerTexture() };

    /// <summary>
    /// Sends the configuration request; reached from the launch, from the retry prompts and from
    /// the 10 s limit.
    /// </summary>
    private void ConfigUrl()
    {
        // A retry replaces the request in flight.
        _http?.Dispose();
        _http = null;
        string? url = ServerConfig.SeverConfigUrl;
        if (string.IsNullOrEmpty(url))
        {
            L.LogError("LaunchMono.ConfigUrl: channel " + AssetDataPath.ChannelStatus + " has no configuration address");
            // _http is null here, so UpdateHttp stays idle until the prompt is answered.
            HotFixWindow.ShowTipsOneKey(L.Language(2), _ => ConfigUrl(), false);
            return;
        }
        _http = WebRequest.Get(url);
        _http.CertificateHandler = AssetDataPath.PassCer;
        _http.Send();
        _t = (float)Time.RealTimeSinceStartup;
    }

    /// <summary>
    /// Called only once _http is done. An exception from reading the configuration or from creating
    /// HotFixManager counts as a failure like a network error, and the reply's text goes into the
    /// log with it.
    /// </summary>
    private void ConfigUrl_End()
    {
        var http = _http!;
        string error = http.Error ?? "";
        if (error.Length == 0)
        {
            string text = http.DownloadHandler?.Text ?? "";
            try
            {
                ServerConfig.ReadServerConfig(text);
                HotFixManager.GetInstance();
            }
            catch (Exception e)
            {
                error = text + "\n" + e.Message;
            }
        }
        string address = http.Url;
        http.Dispose();
        // Cleared on success and failure alike, or UpdateHttp would handle the same finished
        // request again on the next frame.
        _http = null;
        if (error.Length == 0) return;
        L.LogError("LaunchMono.ConfigUrl_End:" + address + ">\n" + error);
        HotFixWindow.ShowTipsOneKey(L.Language(2), _ => ConfigUrl(), false);
    }

    private void UpdateHttp()
    {
        if (_http == null) return;
        // Completion is tested before the time limit, so a reply that is ready after 10 s is still
        // used rather than requested again.
        if (_http.IsDone)
        {
            ConfigUrl_End();
            return;
        }
        // Sent at 42 s, the request is left alone at 51.9 s and replaced from 52 s on; ConfigUrl
        // then restarts the count.
        if (Time.RealTimeSinceStartup < _t + 10f) return;
        L.LogError("LaunchMono.Update:超时10s重连" + _http.Url);
        ConfigUrl();
    }

    /// <summary>Accepts a server certificate exactly when the platform reports no policy errors.</summary>
    public static bool CheckValidationResult(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None;

    /// <summary>
    /// Releases a request still travelling when the scene goes away.
    /// </summary>
    protected override void OnDestroy()
    {
        _http?.Dispose();
        _http = null;
    }
}
