namespace Kovel.Tweening;

/// <summary>
/// Advances every tween once per frame in the update phase, on game time. Finished tweens are dropped in
/// place; with no tweens running the update does nothing.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private static TweenSystem? _current;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();
    private bool _updating;

    public override IReadOnlyList<FramePhase> Phases { get; } = [FramePhase.Update];

    public static TweenSystem Current
    {
        get
        {
            if (_current == null)
            {
                _current = new TweenSystem();
                Engine.AddSystem(_current);
            }
            return _current;
        }
    }

    /// <summary>Tweens not yet over (running or waiting for their delay).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].IsActive) n++;
            for (int i = 0; i < _added.Count; i++) if (_added[i].IsActive) n++;
            return n;
        }
    }

    internal void Add(Tween tween)
    {
        // Tweens made during the update (in callbacks) start stepping next frame.
        if (_updating) _added.Add(tween);
        else _tweens.Add(tween);
    }

    /// <summary>Kills every tween bound to <paramref name="target"/>; returns how many.</summary>
    public int KillAll(EngineObject target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].IsActive && ReferenceEquals(_tweens[i].Target, target)) { _tweens[i].Kill(complete); n++; }
        for (int i = 0; i < _added.Count; i++)
            if (_added[i].IsActive && ReferenceEquals(_added[i].Target, target)) { _added[i].Kill(complete); n++; }
        return n;
    }

    protected override void Run(FramePhase phase)
    {
        if (_tweens.Count == 0 && _added.Count == 0) return;
        float dt = Time.DeltaTime;
        _updating = true;
        try
        {
            int write = 0;
            for (int read = 0; read < _tweens.Count; read++)
            {
                var t = _tweens[read];
                if (t.Advance(dt)) _tweens[write++] = t;
            }
            _tweens.RemoveRange(write, _tweens.Count - write);
        }
        finally
        {
            _updating = false;
        }
        if (_added.Count > 0)
        {
            _tweens.AddRange(_added);
            _added.Clear();
        }
    }

    protected override void Shutdown()
    {
        _tweens.Clear();
        _added.Clear();
        if (_current == this) _current = null;
    }
}
