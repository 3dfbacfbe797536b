using Kovel;

/// <summary>Holds the running frame timers and advances them once per frame (the script host calls <see cref="Update"/>).</summary>
public class FrameManager
{
    private static FrameManager? _instance;
    private readonly List<FrameTick> _frames = new();
    // The pass works on a copy so that timers may start or cancel timers from their callbacks.
    private readonly List<FrameTick> _pass = new();
    private bool _inPass;

    public FrameManager()
    {
        if (_instance != null) throw new InvalidOperationException("单件实例错误");
        _instance = this;
    }

    public static FrameManager GetInstance() => _instance ?? new FrameManager();

    /// <summary>Timers running now, in the order they were added.</summary>
    public int Count => _frames.Count;

    public void AddTimer(FrameTick frames) => _frames.Add(frames);

    public void RemoveTimer(FrameTick frames) => _frames.Remove(frames);

    /// <summary>Advances every timer by one frame; timers added during the pass start counting on the next one.</summary>
    public void Update()
    {
        if (_frames.Count == 0) return;
        // A nested pass (a callback calling Update) gets a list of its own.
        var pass = _inPass ? new List<FrameTick>(_frames) : _pass;
        if (!_inPass) pass.AddRange(_frames);
        bool outer = !_inPass;
        _inPass = true;
        try
        {
            for (int i = 0; i < pass.Count; i++) pass[i].Advance();
        }
        finally
        {
            if (outer)
            {
                _inPass = false;
                _pass.Clear();
            }
        }
    }

    /// <summary>Forgets every timer without calling it.</summary>
    public void Dispose() => _frames.Clear();

    /// <summary>Forgets the instance (tests).</summary>
    internal static void ResetState() => _instance = null;
}
