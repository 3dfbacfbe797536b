namespace Kovel.Tweening;

/// <summary>
/// A running animation of one value over a duration after a delay, eased, on game time. Settings return the
/// tween so they chain. A tween bound to an engine object ends silently (no callbacks) once that object is
/// destroyed. Killing stops it where it is, or first jumps to the end and completes.
/// </summary>
public abstract class Tween
{
    private float _delayLeft;
    private float _elapsed;

    protected Tween(EngineObject? target, float duration)
    {
        if (float.IsNaN(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), "Tween: duration must be zero or positive.");
        Target = target;
        Duration = duration;
        IsBound = target is not null;
    }

    /// <summary>The object whose life bounds the tween (null for free tweens).</summary>
    public EngineObject? Target { get; }

    private bool IsBound { get; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.Unset;

    public bool IsRelative { get; private set; }

    /// <summary>The delay has passed and start values were taken.</summary>
    public bool IsStarted { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>Still updated by the tween system (not completed, killed or orphaned).</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Seconds played after the delay.</summary>
    public float Elapsed => _elapsed;

    public TweenCallback? StartCallback { get; private set; }

    public TweenCallback? UpdateCallback { get; private set; }

    public TweenCallback? CompleteCallback { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float delay)
    {
        Delay = Math.Max(0f, delay);
        _delayLeft = Delay;
        return this;
    }

    /// <summary>End values count from the start values (taken when the delay has passed).</summary>
    public Tween SetRelative(bool relative = true)
    {
        IsRelative = relative;
        return this;
    }

    public Tween OnStart(TweenCallback? callback)
    {
        StartCallback = callback;
        return this;
    }

    public Tween OnUpdate(TweenCallback? callback)
    {
        UpdateCallback = callback;
        return this;
    }

    public Tween OnComplete(TweenCallback? callback)
    {
        CompleteCallback = callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first takes its end value and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && TargetAlive())
        {
            if (!IsStarted) Begin();
            _elapsed = Duration;
            Apply(1f);
            IsActive = false;
            Finish();
            return;
        }
        IsActive = false;
    }

    /// <summary>Advances by <paramref name="deltaTime"/>; false once the tween is over.</summary>
    internal bool Advance(float deltaTime)
    {
        if (!IsActive) return false;
        if (!TargetAlive())
        {
            IsActive = false;
            return false;
        }
        if (!IsStarted)
        {
            if (_delayLeft > deltaTime)
            {
                _delayLeft -= deltaTime;
                return true;
            }
            deltaTime -= _delayLeft;
            _delayLeft = 0;
            Begin();
            if (!IsActive || !TargetAlive()) return IsActive = false;
        }
        _elapsed = Math.Min(Duration, _elapsed + deltaTime);
        float progress = Duration <= 0 ? 1f : _elapsed / Duration;
        Apply(EaseCurves.Evaluate(Ease, progress));
        Invoke(UpdateCallback);
        if (!IsActive) return false;
        if (progress >= 1f)
        {
            IsActive = false;
            Finish();
            return false;
        }
        return true;
    }

    private void Begin()
    {
        IsStarted = true;
        CaptureStart();
        Invoke(StartCallback);
    }

    private void Finish()
    {
        IsComplete = true;
        Invoke(CompleteCallback);
    }

    private bool TargetAlive() => !IsBound || EngineObject.IsAlive(Target);

    private static void Invoke(TweenCallback? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Error("Tween.Invoke: a tween callback failed: " + e); }
    }

    /// <summary>Reads the start value (and turns a relative end into an absolute one).</summary>
    protected abstract void CaptureStart();

    /// <summary>Writes the value at eased progress <paramref name="eased"/> (1 is the end value).</summary>
    protected abstract void Apply(float eased);
}
