using System.Globalization;
using System.Text;
using Kovel;

/// <summary>
/// Downloads the update check's foreground list before the game starts, one file after the other, storing
/// each file and the growing device manifest at once so an interrupted update resumes where it stopped.
/// </summary>
public class HotFixWork
{
    private readonly StringBuilder _stringBuilder;
    private readonly HotFixDeviceManifest _deviceManifest;
    private readonly string _versionFileName;
    private readonly string _localVersionPath;
    private readonly List<HotFixFile> _hotFixFileList;
    private readonly HotFixCompletes _completesFunc;
    private HotFixFile? _hotFixFile;
    private Ahead? _ahead;
    private bool _stopped;
    private readonly HotFixRetry _retry = new();
    private double _size;
    private readonly string _totalSize;
    private readonly double _totalSizeNum;
    private float lastSendTimer;
    private double lastDownSize;
    private float _lastSendTimer;
    private double _lastDownSize;

    public HotFixWork(string versionFileName, StringBuilder stringBuilder, List<HotFixFile> hotFixFileList, HotFixCompletes completesFunc)
    {
        _versionFileName = versionFileName;
        _stringBuilder = stringBuilder;
        _hotFixFileList = hotFixFileList;
        _completesFunc = completesFunc;
        _localVersionPath = Application.PersistentDataPath + "/" + versionFileName;
        _deviceManifest = new HotFixDeviceManifest(Application.PersistentDataPath, versionFileName, stringBuilder);
        foreach (var f in hotFixFileList) _totalSizeNum += f.Size;
        _totalSize = HotFixManager.GetSizeString(_totalSizeNum);

        if (Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork
            || (AssetDataPath.ChannelStatus == 5 && ServerConfig.Flags))
        {
            HotFixWindow.SetSliderShow(true);
            Load();
            return;
        }
        HotFixWindow.ShowTipsTwoKey(L.Language(12, _totalSize), yes =>
        {
            if (!yes)
            {
                SDKManager.GetInstance().MsdkApi.QuitNow();
                return;
            }
            HotFixWindow.SetSliderShow(true);
            Load();
        }, false);
    }

    /// <summary>The device manifest's path.</summary>
    public string LocalVersionPath => _localVersionPath;

    private void Load()
    {
        HotFixWindow.ShowBubbleTips(L.Language(13) + HotFixManager.GetSizeString(_size) + "/" + _totalSize, false);
        HotFixWindow.SetSliderValue(_totalSizeNum > 0 ? (float)(_size / _totalSizeNum) : 1f);
        float now = (float)Time.GameTime;
        float elapsed = now - lastSendTimer;
        double kb = elapsed > 0 ? Math.Floor((float)(_size - lastDownSize) / elapsed * 0.0009765625f) : 0;
        HotFixWindow.SetdownloadSpeedTxt(L.Language(19, kb.ToString(CultureInfo.InvariantCulture)));
        lastDownSize = _size;
        lastSendTimer = now;

        if (_hotFixFileList.Count == 0)
        {
            OnCompletes();
            return;
        }
        _hotFixFile = _hotFixFileList[0];
        if (_ahead != null && _ahead.File == _hotFixFile)
        {
            var ahead = _ahead;
            if (!ahead.Done)
            {
                ahead.Awaited = true;
                return;
            }
            _ahead = null;
            HotFixDownLoaderEvent(ahead.Event, ahead.Bytes);
            return;
        }
        DropAhead();
        Fetch(_hotFixFile, awaited: true);
    }

    /// <summary>Forgets the early fetch and closes its connection: a forgotten fetch must not keep running.</summary>
    private void DropAhead()
    {
        _ahead?.Loader.Abort();
        _ahead = null;
    }

    /// <summary>
    /// Starts the fetch of <paramref name="file"/>. The next file is fetched while the current one is being
    /// checked and stored (the current one has arrived, so one fetch is in flight; only the check and the
    /// store overlap it), so the disk and the network do not wait for each other. A body longer than the
    /// entry's size is refused while it arrives.
    /// </summary>
    private void Fetch(HotFixFile file, bool awaited)
    {
        var loader = new HotFixDownLoader(file.Name) { MaxBytes = Math.Max(1, file.Size), ResumeFile = HotFixStore.ResumePathFor(Application.PersistentDataPath, file) };
        var ahead = new Ahead(file, loader) { Awaited = awaited };
        _ahead = ahead;
        loader.SetHttpWebVersion(file.MD5);
        loader.Load(HotFixPathStatus.HttpWebReques, (evt, bytes) =>
        {
            // A fetch started before a store failed, or replaced by a retry, is dropped.
            if (_stopped || _ahead != ahead) return;
            ahead.Done = true;
            ahead.Event = evt;
            ahead.Bytes = bytes;
            if (!ahead.Awaited) return;
            _ahead = null;
            HotFixDownLoaderEvent(evt, bytes);
        });
    }

    private sealed class Ahead(HotFixFile file, HotFixDownLoader loader)
    {
        public readonly HotFixFile File = file;
        public readonly HotFixDownLoader Loader = loader;
        public bool Awaited;
        public bool Done;
        public HotFixEvent Event;
        public byte[]? Bytes;
    }

    private void HotFixDownLoaderEvent(HotFixEvent hotEvt, byte[]? bytes)
    {
        var file = _hotFixFile!;
        // The digest check overlaps the next fetch too; a failure drops that fetch again.
        if (hotEvt == HotFixEvent.Complete && _hotFixFileList.Count > 1) Fetch(_hotFixFileList[1], awaited: false);
        if (hotEvt == HotFixEvent.Error || bytes == null || HotFixNaming.Md5Hex(bytes) != file.MD5)
        {
            DropAhead();
            if (hotEvt == HotFixEvent.Complete) L.LogError("HotFixWork.HotFixDownLoaderEvent: the content of " + file.Name + " does not match its digest");
            _deviceManifest.TryFlush("HotFixWork.HotFixDownLoaderEvent");
            OnFailed();
            return;
        }
        _retry.Reset();
        try
        {
            SaveHotFixFile(bytes);
            SendSDKDownLoad();
            _size += file.Size;
            _hotFixFileList.RemoveAt(0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _stopped = true;
            DropAhead();
            L.LogError("HotFixWork.SaveHotFixFile: " + file.Name + " could not be stored: " + e.Message);
            ClientExit.DataFolderFailed(Application.PersistentDataPath, e);
            _deviceManifest.TryFlush("HotFixWork.SaveHotFixFile");
            HotFixWindow.ShowTipsOneKey(L.Language(8), _ => SDKManager.GetInstance().MsdkApi.QuitNow(), false);
            return;
        }
        Load();
    }

    /// <summary>
    /// A failed file: with automatic retries it is fetched again after a growing delay, and the window says
    /// so; after a few failures in a row (or at once without automatic retries) the player is asked, and
    /// the retry button starts over at once. An automatic answer to that prompt waits the longest delay.
    /// </summary>
    private void OnFailed()
    {
        _retry.Fail();
        if (AssetDataPath.IsHotfixNow && !_retry.ShouldPrompt)
        {
            RetryAfter(HotFixRetry.DelaySeconds(_retry.Failures));
            return;
        }
        L.LogError("HotFixWork.OnFailed: " + _hotFixFile!.Name + " failed " + _retry.Failures + " times in a row; asking the player");
        HotFixWindow.ShowTipsTwoKey(L.Language(14), yes =>
        {
            if (!yes)
            {
                // Quitting instead of retrying leaves the update unfinished: the client cannot go on.
                ClientExit.CannotGoOn("the update could not fetch " + _hotFixFile!.Name + " and was not retried");
                SDKManager.GetInstance().MsdkApi.QuitNow();
                return;
            }
            if (HotFixWindow.AutoAnswer.HasValue)
            {
                RetryAfter(HotFixRetry.DelaySeconds(int.MaxValue));
                return;
            }
            _retry.Reset();
            HotFixWindow.ShowBubbleTips(L.Language(13) + HotFixManager.GetSizeString(_size) + "/" + _totalSize, false);
            Load();
        }, false, evenWithAutomaticRetries: true);
    }

    private void RetryAfter(double seconds)
    {
        HotFixWindow.ShowBubbleTips(L.Language(13) + HotFixManager.GetSizeString(_size) + "/" + _totalSize, false);
        _retry.After(seconds, Load, left => HotFixWindow.SetdownloadSpeedTxt(L.Language(20, left.ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>True while a failed file waits for its automatic retry (the window shows the seconds left).</summary>
    public bool IsRetrying => _retry.IsWaiting;

    private void SaveHotFixFile(byte[] bytes)
    {
        _deviceManifest.Store(_hotFixFile!, bytes);
    }

    private void SendSDKDownLoad()
    {
        float now = (float)Time.GameTime;
        if (now <= _lastSendTimer + 1f) return;
        _lastSendTimer = now;
        double kb = Math.Floor((float)(_size - _lastDownSize) * 0.0009765625f);
        _lastDownSize = _size;
        SDKManager.GetInstance().MsdkApi.AfSdk_Event("SendDown," + ((long)_totalSizeNum).ToString(CultureInfo.InvariantCulture) + ","
            + ((long)_size).ToString(CultureInfo.InvariantCulture) + "," + kb.ToString(CultureInfo.InvariantCulture)
            + ",TotalResource," + ServerConfig.ResVersion.ToString(CultureInfo.InvariantCulture) + ",");
    }

    private void OnCompletes()
    {
        try
        {
            _deviceManifest.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            L.LogError("HotFixWork.OnCompletes: the device manifest could not be written: " + e.Message);
            ClientExit.DataFolderFailed(Application.PersistentDataPath, e);
            HotFixWindow.ShowTipsOneKey(L.Language(8), _ => SDKManager.GetInstance().MsdkApi.QuitNow(), false);
            return;
        }
        HotFixWindow.SetSliderShow(false);
        _completesFunc();
    }
}
