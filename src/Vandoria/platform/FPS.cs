using System.Globalization;
using System.Text;
using Kovel;
using Kovel.UI;

/// <summary>
/// Measures the frame rate and draws it with the scripts' extra lines on top of the game; in screen-log
/// mode it draws instead the platform messages with their arrival times (to time the SDK's steps on a device).
/// </summary>
public sealed class FPS : Behaviour
{
    private const float updateInterval = 0.5f;
    private const int MaxContentLines = 26;
    private const int MaxScreenLogLines = 100;

    private float lastInterval;
    private int frames;
    private float fps;
    private readonly GuiStyle style = new();
    private readonly List<string> _content = new();
    private string? _contentStr;
    private string _fpsText = "fps:0.00";
    private float _fpsTextValue;

    /// <summary>Screen-log mode; scripts may read and set it.</summary>
    public static bool IsScreenLog = false;

    private static float _fT;
    private static readonly List<string> _sLogs = new();
    private static string? _sLogText;

    /// <summary>The frame rate of the last measuring period.</summary>
    public float Fps => fps;

    protected override void OnStart()
    {
        lastInterval = (float)Time.RealTimeSinceStartup;
        frames = 0;
        style.FontSize = 30;
        style.TextColor = new Color(1f, 0f, 0f, 1f);
    }

    protected override void OnUpdate()
    {
        ++frames;
        float now = (float)Time.RealTimeSinceStartup;
        if (now > lastInterval + updateInterval)
        {
            fps = frames / (now - lastInterval);
            frames = 0;
            lastInterval = now;
        }
    }

    protected override void OnGui()
    {
        if (IsScreenLog)
        {
            Gui.Label(new Rect(10, 10, Screen.Width, Screen.Height), ScreenLogText, style);
            return;
        }
        if (!AssetDataPath.IsFps) return;
        Gui.Label(new Rect(10, 10, 120, 45), FpsText, style);
        Gui.Label(new Rect(10, 40, Screen.Width - 10, Screen.Height - 40), _contentStr ?? "", style);
    }

    /// <summary>"fps:" and the rate with two decimals; made again only when the rate changed.</summary>
    internal string FpsText
    {
        get
        {
            if (fps != _fpsTextValue)
            {
                _fpsTextValue = fps;
                _fpsText = "fps:" + fps.ToString("#0.00", CultureInfo.InvariantCulture);
            }
            return _fpsText;
        }
    }

    /// <summary>The lines added by the scripts, joined by "\n".</summary>
    internal string? ContentText => _contentStr;

    /// <summary>The screen log, newest line first, each line followed by "\n"; made again only when a line arrived.</summary>
    internal static string ScreenLogText
    {
        get
        {
            if (_sLogText == null)
            {
                var sb = new StringBuilder();
                for (int i = _sLogs.Count - 1; i >= 0; i--) sb.Append(_sLogs[i]).Append('\n');
                _sLogText = sb.ToString();
            }
            return _sLogText;
        }
    }

    internal static IReadOnlyList<string> ScreenLogLines => _sLogs;

    /// <summary>Adds a line under the frame rate (at most 26 are kept); ignored in screen-log mode.</summary>
    public void AddContent(string content)
    {
        if (IsScreenLog) return;
        if (_content.Count >= MaxContentLines) _content.RemoveAt(0);
        _content.Add(content);
        _contentStr = string.Join("\n", _content);
    }

    /// <summary>
    /// Adds a line "text,t差dt" to the screen log: t is the real time in tenths of a second, dt the seconds
    /// since the previous line. Only in screen-log mode; creates the "FPS" object when there is none.
    /// </summary>
    public static void Log(string s)
    {
        if (!IsScreenLog) return;
        if (!HasFpsObject()) new GameObject("FPS").AddComponent<FPS>();
        float t = (float)(Math.Truncate(Time.RealTimeSinceStartup * 10) / 10);
        // Through decimal so that the times read as the tenths they are, not as binary fractions.
        var line = s + "," + Decimal(t) + "差" + Decimal((decimal)t - (decimal)_fT);
        _fT = t;
        _sLogs.Add(line);
        if (_sLogs.Count > MaxScreenLogLines) _sLogs.RemoveAt(0);
        _sLogText = null;
    }

    // An inactive "FPS" object (the scripts hid it) is still the one: a plain find would skip it and make a second.
    private static bool HasFpsObject()
    {
        foreach (var fps in GameObject.FindAll<FPS>(includeInactive: true))
            if (fps.GameObject.Name == "FPS") return true;
        return false;
    }

    private static string Decimal(float value) => Decimal((decimal)value);

    private static string Decimal(decimal value) => value.ToString("0.#########", CultureInfo.InvariantCulture);

    /// <summary>Clears the static screen log (tests).</summary>
    internal static void ResetState()
    {
        IsScreenLog = false;
        _fT = 0;
        _sLogs.Clear();
        _sLogText = null;
    }
}
