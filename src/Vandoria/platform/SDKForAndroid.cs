/*
 * Carries the platform operations over to a Java object by method name, falling back to the base
 * class when that object is absent. The constructor looks up the activity's SDK object and the
 * notification class once, and the overrides then test those two fields on every call. Logout and
 * quit handling also depend on IsSdkLogin, which caches the answer of IsSdkLoginIn. Notifications
 * go through static methods of the notification class and need both fields set.
 */
using Kovel.Platform;

/// <summary>
/// The bridge to the Android application's SDK object. Without that object (lookup failed, or a host with
/// no Java side) every operation keeps the neutral behaviour of <see cref="SDKBase"/>.
/// </summary>
public class SDKForAndroid : SDKBase
{
    /// <summary>
    /// 24 × 60 × 60 × 1000 milliseconds, passed as the interval of a repeating notification.
    /// </summary>
    private const long Day = 86400000L;
    private IJavaObject? _androidJO;
    private IJavaClass? _notificationJC;

    // The desktop has no Java side at all: that is said once, as information, not as an error per bridge.
    private static bool _saidNoJavaSide;

    public SDKForAndroid()
    {
        if (!JavaClasses.IsAvailable)
        {
            if (!_saidNoJavaSide) Kovel.Log.Info("Kovel.SDKForAndroid: this host has no Java side; the platform bridge keeps its neutral behaviour.");
            _saidNoJavaSide = true;
            return;
        }
        try
        {
            var activity = JavaClasses.Find(BuildSettings.AndroidActivityClass);
            var sdk = activity.GetStaticObject("SdkActivity")
                ?? throw new InvalidOperationException("the activity's static field SdkActivity is empty");
            // Looked up before _androidJO is assigned. If this throws, the SDK object is given up
            // too and the whole bridge turns neutral.
            _notificationJC = JavaClasses.Find(BuildSettings.AndroidNotificationClass);
            _androidJO = sdk;
        }
        catch (Exception e)
        {
            _androidJO = null;
            _notificationJC = null;
            L.LogError("Kovel.SDKForAndroid:" + e.Message);
        }
    }

    /// <summary>Forgets that the missing Java side was reported (tests).</summary>
    internal static void ResetState() => _saidNoJavaSide = false;

    /// <summary>True when the SDK object was found.</summary>
    public bool HasPeer => _androidJO != null;

    public override void AfSdk_Event(string? sNam)
    {
        sNam ??= "";
        // Without a platform login there is no Java session to end, so the base class answers both
        // messages with LogoutCallBack itself. The null test comes first, so a bridge without a
        // peer never asks about the login.
        if (_androidJO == null || (!IsSdkLogin() && (sNam == "Logout" || sNam == "SwitchAccount")))
        {
            base.AfSdk_Event(sNam);
            return;
        }
        _androidJO.Call("AfSdk_Event", sNam);
    }

    public override void PhotoUI(string sImg, int w, int h)
    {
        if (_androidJO == null) base.PhotoUI(sImg, w, h);
        else _androidJO.Call("PhotoUI", sImg, w, h);
    }

    public override void AudioUI(string sFile)
    {
        if (_androidJO == null) base.AudioUI(sFile);
        else _androidJO.Call("AudioUI", sFile);
    }

    public override void VideoUI(string sFile)
    {
        if (_androidJO == null) base.VideoUI(sFile);
        else _androidJO.Call("VideoUI", sFile);
    }

    public override bool OpenQuitPanel()
    {
        if (_androidJO == null) return base.OpenQuitPanel();
        return IsSdkLogin() ? _androidJO.Call<bool>("OpenQuitPanel") : base.OpenQuitPanel();
    }

    /// <summary>
    /// Called by IsSdkLogin, which remembers the result as 1 or 2, so Java is normally asked once.
    /// </summary>
    public override bool IsSdkLoginIn() => _androidJO == null ? base.IsSdkLoginIn() : _androidJO.Call<bool>("IsSdkLogin");

    public override int GetLiuHai() => _androidJO == null ? base.GetLiuHai() : _androidJO.Call<int>("GetLiuHai");

    public override string GetSafeInsets() => _androidJO == null ? base.GetSafeInsets() : _androidJO.Call<string>("GetSafeInsets");

    public override bool IsFullScreen() => _androidJO == null ? base.IsFullScreen() : _androidJO.Call<bool>("IsFullScreen");

    public override bool HasRight(string sRight) => _androidJO == null ? base.HasRight(sRight) : _androidJO.Call<bool>("HasRight", sRight);

    public override void NotificationMessage(int id, string title, string content, DateTime newDate, bool isRepeatDay)
    {
        if (_androidJO == null || _notificationJC == null)
        {
            base.NotificationMessage(id, title, content, newDate, isRepeatDay);
            return;
        }
        var now = DateTime.Now;
        // A time already reached is dropped without scheduling, even for a daily repeat; it is not
        // moved to the next day.
        if (newDate <= now) return;
        // Java gets a delay, not a date. Rounding up keeps it at 1 or more and not before newDate:
        // 1500.2 ms left gives 1501.
        long delay = (long)Math.Ceiling((newDate - now).TotalMilliseconds);
        if (isRepeatDay) _notificationJC.CallStatic("AddRepeatingNotification", id, delay, title, content, Day);
        else _notificationJC.CallStatic("AddNotification", id, delay, title, content);
    }

    public override void CleanNotification()
    {
        // Takes no id: the cancel request is not limited to one notification.
        if (_androidJO == null || _notificationJC == null) base.CleanNotification();
        else _notificationJC.CallStatic("CancelNotifications");
    }
}
