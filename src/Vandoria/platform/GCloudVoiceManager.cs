/// <summary>
/// The scripts' one entry to voice chat. It forwards every call to the service object chosen by the
/// release channel and gates polling, pause and resume on a logged-in flag.
/// </summary>
public sealed class GCloudVoiceManager
{
    private static GCloudVoiceManager? _instance;
    private bool _isInited;
    private EventWithString? _callBack;
    /// <summary>
    /// One delegate bound to CallBack for the facade's whole life. Services receive this instead of
    /// the scripts' own callback, so a later login can change the receiver without the service
    /// holding a stale one.
    /// </summary>
    private readonly EventWithString _forward;

    public RealTimeBase RealTimeBase = null!;

    private GCloudVoiceManager()
    {
        // Guards against a second facade. It passes during GetInstance because _instance is
        // assigned only after construction has finished.
        if (_instance != null) throw new Exception("单件实例错误");
        _forward = CallBack;
    }

    /// <summary>The facade; its service is chosen once, when the facade is created.</summary>
    public static GCloudVoiceManager GetInstance()
    {
        if (_instance == null)
        {
            var created = new GCloudVoiceManager();
            // Channel 3, for example, gets RealTimeForYouMi and channel 4 gets RealTimeForGClound.
            // A later change of ChannelStatus has no effect on an existing facade.
            created.RealTimeBase = AssetDataPath.ChannelStatus is 2 or 3 or 5 ? new RealTimeForYouMi() : new RealTimeForGClound();
            // Stored last, so an exception while choosing the service leaves _instance null and
            // the next call tries again.
            _instance = created;
        }
        return _instance;
    }

    /// <summary>Forgets the instance (tests choose the channel anew).</summary>
    internal static void DropInstance() => _instance = null;

    public bool Login(string appID, string appKey, string openID, EventWithString callback, int regionID)
    {
        // A repeated login before LoginOut changes nothing: the first callback stays in place and
        // the service is not called.
        if (_isInited) return false;
        // Set before the service's Login, so a message delivered during that call already reaches
        // the new receiver.
        _callBack = callback;
        RealTimeBase.Login(appID, appKey, openID, _forward, regionID);
        _isInited = true;
        return true;
    }

    /// <summary>
    /// Calls the service only after a login, and lowers the flag so that Login is accepted again.
    /// The callback is kept, so messages arriving afterwards still go to the last receiver.
    /// </summary>
    public void LoginOut()
    {
        if (_isInited) RealTimeBase.LoginOut();
        _isInited = false;
    }

    public bool AddRequsetEvent(EventWithString requsetPostCallBack)
    {
        // Handed to the service directly, not wrapped by _forward, so the service calls this
        // receiver itself.
        RealTimeBase.AddRequsetEvent(requsetPostCallBack);
        return true;
    }

    /// <summary>
    /// Looks up the receiver at the moment of each message; before the first login there is none
    /// and the message is dropped.
    /// </summary>
    public void CallBack(string? str) => _callBack?.Invoke(str);

    /// <summary>
    /// Like the other plain forwards below, this does not check _isInited: the call reaches the
    /// service even before Login, and the result is the service's own answer.
    /// </summary>
    public bool OnJoinRoom(string roomType, string roomName, bool anchor, int msTimeout) => RealTimeBase.OnJoinRoom(roomType, roomName, anchor, msTimeout);

    public bool OnChangeRole(string roomName, bool anchor) => RealTimeBase.OnChangeRole(roomName, anchor);

    public bool OnQuitRoom(string roomName, int msTimeout) => RealTimeBase.OnQuitRoom(roomName, msTimeout);

    public bool OnQuitAllRoom() => RealTimeBase.OnQuitAllRoom();

    public bool OnOpenMic() => RealTimeBase.OnOpenMic();

    public bool OnCloseMic() => RealTimeBase.OnCloseMic();

    public bool OnOpeSpeake() => RealTimeBase.OnOpeSpeake();

    public bool OnCloseSpeake() => RealTimeBase.OnCloseSpeake();

    public bool OnSetMicVolume(int value) => RealTimeBase.OnSetMicVolume(value);

    public bool OnSetSpeakerVolume(int value) => RealTimeBase.OnSetSpeakerVolume(value);

    /// <summary>
    /// The url travels as the region id of the one-argument SetServerRegion.
    /// </summary>
    public bool SetServerInfo(string url) => RealTimeBase.SetServerRegion(url);

    public bool PlayBackgroundMusic(string pFilePath, bool bRepeat) => RealTimeBase.PlayBackgroundMusic(pFilePath, bRepeat);

    public bool StopBackgroundMusic() => RealTimeBase.StopBackgroundMusic();

    public bool GetChannelUserList(string channelID, int maxCount, bool notifyMemChange) => RealTimeBase.GetChannelUserList(channelID, maxCount, notifyMemChange);

    public bool RequestRestApi(string command, string queryBody) => RealTimeBase.RequestRestApi(command, queryBody);

    public bool KickOtherFromChannel(string userID, string channelID, int lastTime) => RealTimeBase.KickOtherFromChannel(userID, channelID, lastTime);

    public bool SetListenOtherVoice(string userID, bool isOn) => RealTimeBase.SetListenOtherVoice(userID, isOn);

    public bool SetOtherMicMute(string userID, bool mute) => RealTimeBase.SetOtherMicMute(userID, mute);

    public bool SetOtherSpeakerMute(string userID, bool mute) => RealTimeBase.SetOtherSpeakerMute(userID, mute);

    public bool SetBackgroundMusicVolume(int vol) => RealTimeBase.SetBackgroundMusicVolume(vol);

    public bool ReleaseMicSync() => RealTimeBase.ReleaseMicSync();

    public bool ResumeMicSync() => RealTimeBase.ResumeMicSync();

    public bool SetReleaseMicWhenMute(bool release) => RealTimeBase.SetReleaseMicWhenMute(release);

    public bool GetMicState() => RealTimeBase.GetMicState();

    public bool GetSpeakerState() => RealTimeBase.GetSpeakerState();

    public void Update()
    {
        // Polling costs the service nothing until Login has raised the flag.
        if (_isInited) RealTimeBase.Poll();
    }

    public void Pause()
    {
        if (_isInited) RealTimeBase.Pause();
    }

    public void Resume()
    {
        if (_isInited) RealTimeBase.Resume();
    }
}
