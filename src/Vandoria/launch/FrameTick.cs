using Kovel;

/// <summary>Calls a function once after a number of frames of <see cref="FrameManager"/>.</summary>
public class FrameTick
{
    private int _frame;
    private readonly Event? _tickFun;
    private bool _isDestroy;

    /// <summary>Starts the timer; with 0 frames or fewer the function runs here and the timer never registers.</summary>
    public FrameTick(int frame, Event tickFun)
    {
        _tickFun = tickFun;
        if (frame <= 0)
        {
            _isDestroy = true;
            tickFun?.Invoke();
            return;
        }
        _frame = frame;
        FrameManager.GetInstance().AddTimer(this);
    }

    /// <summary>True once the timer has fired or was cancelled.</summary>
    public bool IsDestroyed => _isDestroy;

    /// <summary>Cancels the timer; does nothing once it has fired or was cancelled.</summary>
    public void Destroy()
    {
        if (_isDestroy) return;
        _isDestroy = true;
        FrameManager.GetInstance().RemoveTimer(this);
    }

    internal void Advance()
    {
        // A timer cancelled earlier in the same pass is not advanced any more.
        if (_isDestroy) return;
        if (--_frame > 0) return;
        try
        {
            _tickFun?.Invoke();
        }
        catch (Exception e)
        {
            // One failing callback must not stop the other timers of the pass.
            Log.Exception(e);
        }
        Destroy();
    }
}
