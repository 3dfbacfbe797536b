using System.Globalization;
using Kovel;
using Kovel.Platform;
using Kovel.Rendering;

/// <summary>
/// The neutral bridge to the platform layer, used on the desktop and in the editor: messages are handled
/// locally, the dictionary holds what the platform would have stored, and the pickers use the desktop's
/// open-file dialog.
/// </summary>
public class SDKBase
{
    public const string PictureFilter = "*.jpg;*.png;*.bmp";

    protected readonly Dictionary<string, string> _dic = new(StringComparer.Ordinal);
    protected string? _sImgPhoto;
    protected string? _sFileRight;
    // Written once by the pick thread, read and cleared by Update on the main thread.
    protected volatile string? _sImgEnd;
    protected int _iW;
    protected int _iH;
    protected IFileRequest? _http;
    protected string? _sDirExe;
    public int SdkLoginType = 0;
    protected int _isAndroidP = -1;
    private Thread? _pickThread;

    public SDKBase()
    {
        var folder = Application.StreamingAssetsPath.Replace("/", "\\");
        const string PlayerData = "_Data\\StreamingAssets";
        int data = folder.LastIndexOf(PlayerData, StringComparison.Ordinal);
        if (data >= 0)
        {
            var head = folder[..data];
            _sDirExe = head[..(head.LastIndexOf('\\') + 1)];
        }
        else if (folder.Contains("\\Assets\\", StringComparison.Ordinal))
        {
            _sDirExe = folder[..folder.LastIndexOf("Assets\\", StringComparison.Ordinal)] + "SdkFile\\AfterBuild_PC\\NoSdk\\";
        }
        // The folder was worked out in the backslash form; turn it back into a path this system opens.
        if (_sDirExe != null && Path.DirectorySeparatorChar != '\\') _sDirExe = _sDirExe.Replace('\\', Path.DirectorySeparatorChar);
    }

    /// <summary>Folder that receives the resized picture "cut.png", or null on a phone.</summary>
    public string? PictureFolder => _sDirExe;

    /// <summary>The thread of the running desktop pick, if any.</summary>
    internal Thread? PickThread => _pickThread;

    // ---- overridable operations ----

    /// <summary>Sends one message to the platform; the neutral form only logs it and answers logouts at once.</summary>
    public virtual void AfSdk_Event(string? sNam)
    {
        sNam ??= "";
        SetSdkLog(sNam);
        if (sNam == "Logout" || sNam == "SwitchAccount") SDKManager.GetInstance().JavaEvent("LogoutCallBack");
    }

    /// <summary>Per-frame step of the desktop pickers.</summary>
    public virtual void Update()
    {
        var end = _sImgEnd;
        if (end != null)
        {
            var kind = _sFileRight ?? "";
            // Cleared first so that a receiver may start the next pick at once.
            _sImgEnd = null;
            _sImgPhoto = null;
            _sFileRight = null;
            _pickThread = null;
            if (kind.Contains("png", StringComparison.Ordinal))
            {
                // A cancelled pick is no load failure: report "nothing picked" without an error line.
                if (end.Length == 0) SDKManager.GetInstance().SetPhoto("");
                else _http = FileRequests.Open(end);
            }
            else if (kind == "mp3") SDKManager.GetInstance().SetAudio(end);
            else if (kind == "mp4") SDKManager.GetInstance().SetVideo(end);
        }
        if (_http != null && _http.IsDone) FinishPhotoLoad();
    }

    public virtual void OnApplicationQuit()
    {
    }

    public virtual void QuitNow() => Application.Quit();

    public virtual void PhotoUI(string sImg, int w, int h)
    {
        if (_http != null) return;
        _iW = w;
        _iH = h;
        FileUI(PictureFilter);
    }

    public virtual void AudioUI(string sFile) => FileUI("mp3");

    public virtual void VideoUI(string sFile) => FileUI("mp4");

    /// <summary>Neutral: the platform shows no quit panel.</summary>
    public virtual bool OpenQuitPanel() => false;

    public virtual bool IsSdkLoginIn() => false;

    /// <summary>Height of the screen notch in pixels.</summary>
    public virtual int GetLiuHai()
    {
        if (_isAndroidP < 0)
        {
            var os = SystemInfo.OperatingSystem ?? "";
            _isAndroidP = os.Contains("Android OS 8.1", StringComparison.Ordinal) || os.Contains("API-27", StringComparison.Ordinal) ? 1 : 0;
        }
        if (_isAndroidP == 1 && (float)Screen.Width / Screen.Height > 1.87f) return 64;
        return 0;
    }

    public virtual string GetSafeInsets() => "0,0,0,0";

    public virtual bool IsFullScreen() => false;

    public virtual bool HasRight(string sRight) => true;

    public virtual bool CanAskRight(string sRight) => true;

    public virtual void RegisterRight()
    {
    }

    public virtual void NotificationMessage(int id, string title, string content, DateTime newDate, bool isRepeatDay)
    {
    }

    public virtual void CleanNotification()
    {
    }

    // ---- local handling and the dictionary ----

    public void SetSdkLog(string? sNam)
    {
        sNam ??= "";
        if (GetDic("sdk_log") == "1") Log.Info("Kovel.SDKBase.AfSdk_Event:" + sNam);
        if (sNam.StartsWith("SetDic,", StringComparison.Ordinal)) SetDic(sNam[7..]);
    }

    /// <summary>The value stored under the name; "" when there is none (a nil name from the scripts included).</summary>
    public string GetDic(string? sNam)
    {
        if (sNam == null) return "";
        if (!IsSdkLogin() && sNam == "UserID") return Preferences.GetString("UserID", "");
        return _dic.TryGetValue(sNam, out var v) ? v : "";
    }

    /// <summary>Stores "name,value": the text before the first comma is the name, all after it the value.</summary>
    public void SetDic(string? sNam)
    {
        if (sNam == null) return;
        int i = sNam.IndexOf(',');
        if (i == 0) return;
        string name, value;
        if (i > 0)
        {
            name = sNam[..i];
            value = sNam[(i + 1)..];
        }
        else
        {
            name = sNam;
            value = "";
        }
        if (!IsSdkLogin() && name == "UserID")
        {
            // The client does its own login, so the account id must survive restarts.
            Preferences.SetString("UserID", value);
            Preferences.Save();
            return;
        }
        _dic[name] = value;
    }

    /// <summary>Whether the platform handles login; asked once.</summary>
    public bool IsSdkLogin()
    {
        if (SdkLoginType <= 0) SdkLoginType = IsSdkLoginIn() ? 2 : 1;
        return SdkLoginType > 1;
    }

    public string GetUserID() => GetDic("UserID");

    public void SetUserID(string s) => SetDic("UserID," + s);

    public string GetSign() => GetDic("Sign");

    public void SetSign(string s) => SetDic("Sign," + s);

    // ---- messages ----

    public void Login(int flag) => AfSdk_Event("Login");

    public void Quit() => AfSdk_Event("QuitUI");

    public void LogOut() => AfSdk_Event("Logout");

    public void SwitchAccount() => AfSdk_Event("SwitchAccount");

    public void AskRight(string sRight, string sAsk) => AfSdk_Event("AskRight," + sRight);

    public void SendDown(string sError, string sRes, string sVersion, long iSize, long iNowSize, float fSpeed) =>
        AfSdk_Event(Join("SendDown", iSize, iNowSize, fSpeed, sRes, sVersion, sError));

    public int Pay(string server, string serverName, string roleName, string roleID, string roleLevel, string vipLevel,
        string balance, string partyName, string cpOrderID, string goodsName, int count, float amount, string goodsID,
        string extras, string sRate)
    {
        AfSdk_Event(Join("Pay", server, serverName, roleName, roleID, roleLevel, vipLevel, balance, partyName, cpOrderID,
            goodsName, count, amount, goodsID, extras, sRate));
        return 3;
    }

    public void SetRoleInfo(string server, string serverName, string roleName, string roleID, int roleLevel, int vipLevel,
        long createT, int createType, int iCoin, long levelT, string sJob) =>
        AfSdk_Event(Join("RoleInfo", server, serverName, roleName, roleID, roleLevel, vipLevel, createT, createType, iCoin, levelT, sJob));

    /// <summary>Fields joined with "," as plain text: nothing is quoted or escaped.</summary>
    private static string Join(string head, params object?[] fields)
    {
        var sb = new System.Text.StringBuilder(head);
        foreach (var f in fields)
        {
            sb.Append(',');
            sb.Append(f is IFormattable n ? n.ToString(null, CultureInfo.InvariantCulture) : f?.ToString());
        }
        return sb.ToString();
    }

    // ---- desktop pickers ----

    /// <summary>Starts a desktop pick of this kind unless one is running; it completes on a thread of its own.</summary>
    public void FileUI(string sImg)
    {
        if (_sImgPhoto != null) return;
        _sImgPhoto = Application.DataPath;
        _sFileRight = sImg;
        _sImgEnd = null;
        _pickThread = new Thread(FileUI2) { IsBackground = true, Name = "SDKBase.FileUI2" };
        _pickThread.Start();
    }

    /// <summary>Runs the open-file dialog and stores its answer: the chosen path, or "" for none.</summary>
    public void FileUI2()
    {
        string? chosen = null;
        try
        {
            chosen = FileDialog.Pick(_sFileRight ?? "", _sImgPhoto ?? "");
        }
        catch (Exception e)
        {
            Log.Error("SDKBase.FileUI2: the file dialog failed: " + e.Message);
        }
        _sImgEnd ??= chosen ?? "";
    }

    private void FinishPhotoLoad()
    {
        var request = _http!;
        _http = null;
        string? error = request.Error;
        string? written = null;
        if (error == null)
        {
            var picture = Texture2D.FromImage(request.Bytes ?? []);
            if (picture == null) error = "not a picture";
            else
            {
                int h = _iH > 0 ? _iH : picture.Height;
                int w = _iW > 0 ? _iW : _iH > 0 ? _iH : picture.Width;
                var resized = ReSetTextureSize(picture, w, h);
                EngineObject.DestroyImmediate(picture);
                try
                {
                    if (_sDirExe == null) throw new IOException("this system has no folder for the picked picture");
                    var path = _sDirExe + "cut.png";
                    File.WriteAllBytes(path, resized.EncodeToPng());
                    written = path;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error = e.Message;
                }
                EngineObject.DestroyImmediate(resized);
            }
        }
        var address = request.Url;
        request.Release();
        if (written != null)
        {
            SDKManager.GetInstance().SetPhoto(written);
            return;
        }
        L.LogError("Kovel.SDKForWin.CheckTalk:" + address + ">" + error);
        SDKManager.GetInstance().SetPhoto("");
    }

    /// <summary>A new iW × iH texture in the old one's format, sampled bilinearly from it.</summary>
    public Texture2D ReSetTextureSize(Texture2D imgOld, int iW, int iH)
    {
        var result = new Texture2D(iW, iH, imgOld.Format);
        var pixels = result.RawPixels;
        for (int j = 0; j < iH; j++)
            for (int i = 0; i < iW; i++)
                pixels[j * iW + i] = imgOld.GetPixelBilinear((float)i / iW, (float)j / iH);
        result.Apply();
        return result;
    }
}
