using System.Collections;
using Kovel;

/// <summary>
/// The persistent component that owns the platform bridge, keeps the scripts' callback and receives the
/// platform's messages (addressed to its object "SDKManager"). It also hosts the web requests' routines.
/// </summary>
public class SDKManager : Behaviour
{
    private static SDKManager? _instance;

    /// <summary>The bridge object; scripts may read and replace it.</summary>
    public SDKBase MsdkApi = null!;

    /// <summary>Receives the platform messages that are not handled here.</summary>
    public EventWithString CallBack;

    /// <summary>
    /// Receives "ScreenLog," texts: the frame-rate monitor's screen log in screen-log mode, otherwise the
    /// informational log. Scripts may replace it.
    /// </summary>
    public static EventWithString ScreenLog = DefaultScreenLog;

    private EventWithByte? _funcImg;
    private EventWithString? _funcAudio;
    private EventWithString? _funcVideo;

    public SDKManager()
    {
        CallBack = static _ => { };
    }

    public static SDKManager GetInstance()
    {
        if (IsAlive(_instance)) return _instance!;
        var go = new GameObject("SDKManager");
        GameObject.KeepAcrossScenes(go);
        _instance = go.AddComponent<SDKManager>();
        if (AssetDataPath.IsSDK) _instance.MsdkApi = new SDKForAndroid();
        _instance.MsdkApi ??= new SDKBase();
        return _instance;
    }

    public void Listen(EventWithString func) => CallBack = func;

    public void PhotoUI(string sImg, int w, int h, EventWithByte func)
    {
        _funcImg = func;
        if (_funcImg != null) MsdkApi.PhotoUI(sImg, w, h);
    }

    public void AudioUI(string sFile, EventWithString func)
    {
        _funcAudio = func;
        if (_funcAudio != null) MsdkApi.AudioUI(sFile);
    }

    public void VideoUI(string sFile, EventWithString func)
    {
        _funcVideo = func;
        if (_funcVideo != null) MsdkApi.VideoUI(sFile);
    }

    /// <summary>A message from the platform layer.</summary>
    public void JavaEvent(string? sData)
    {
        sData ??= "";
        if (sData.StartsWith("SetDic,", StringComparison.Ordinal)) MsdkApi.SetDic(sData[7..]);
        else if (sData.StartsWith("ScreenLog,", StringComparison.Ordinal)) ScreenLog?.Invoke(sData[10..]);
        else CallBack?.Invoke(sData);
    }

    /// <summary>The picked photo's path ("" when nothing was picked); its bytes go to the receiver once.</summary>
    public void SetPhoto(string sUrl)
    {
        if (string.IsNullOrEmpty(sUrl))
        {
            var f = _funcImg;
            _funcImg = null;
            f?.Invoke(null);
            return;
        }
        StartRoutine(Cor_Photo(sUrl));
    }

    private IEnumerator Cor_Photo(string sUrl)
    {
        var address = GetPhonePath(sUrl);
        L.Log("Kovel.SDKManager.Cor_Photo:" + address);
        byte[]? bytes;
        if (Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
        {
            var request = FileRequests.Open(address);
            yield return new WaitUntil(() => request.IsDone);
            bytes = request.Error == null ? request.Bytes : null;
            if (request.Error != null) L.LogError("Kovel.SDKManager.Cor_Photo:" + address + ">" + request.Error);
            request.Release();
        }
        else
        {
            try
            {
                bytes = File.ReadAllBytes(address);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                L.LogError("Kovel.SDKManager.Cor_Photo:" + address + ">" + e.Message);
                bytes = null;
            }
        }
        var f = _funcImg;
        _funcImg = null;
        f?.Invoke(bytes);
    }

    public void SetAudio(string sUrl)
    {
        if (string.IsNullOrEmpty(sUrl))
        {
            var f = _funcAudio;
            _funcAudio = null;
            f?.Invoke(null);
            return;
        }
        _funcAudio?.Invoke(GetPhonePath(sUrl));
    }

    public void SetVideo(string sUrl)
    {
        if (string.IsNullOrEmpty(sUrl))
        {
            var f = _funcVideo;
            _funcVideo = null;
            f?.Invoke(null);
            return;
        }
        _funcVideo?.Invoke(GetPhonePath(sUrl));
    }

    /// <summary>Phones hand over plain paths that web requests need as "file://" addresses.</summary>
    public string GetPhonePath(string sUrl) =>
        Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer ? "file://" + sUrl : sUrl;

    protected override void OnUpdate() => MsdkApi?.Update();

    protected override void OnApplicationQuit() => MsdkApi?.OnApplicationQuit();

    internal static void ResetState()
    {
        _instance = null;
        ScreenLog = DefaultScreenLog;
    }

    private static void DefaultScreenLog(string? s)
    {
        if (FPS.IsScreenLog) FPS.Log(s ?? "");
        else L.Log("SDKManager.JavaEvent: " + s);
    }
}
