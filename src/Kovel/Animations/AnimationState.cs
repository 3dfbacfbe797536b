namespace Kovel.Animations;

/// <summary>One clip inside a player, by name: its own time, speed, weight and wrap mode.</summary>
public sealed class AnimationState
{
    internal float FadeTarget;
    internal float FadeSpeed;
    internal bool StopWhenFaded;
    internal float LastTime;
    internal bool Fresh;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds since the state started (counting loops).</summary>
    public float Time
    {
        get => _time;
        set { _time = value; LastTime = value; Fresh = true; }
    }

    private float _time;

    internal void Advance(float dt) => _time += dt;

    public float Length => Clip.Length;

    /// <summary>Time over length (above 1 after a loop).</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0f;
        set => Time = value * Length;
    }

    public float Speed { get; set; } = 1f;

    public float NormalizedSpeed
    {
        get => Length > 0 ? Speed / Length : 0f;
        set => Speed = value * Length;
    }

    public float Weight { get; set; }

    /// <summary>An enabled state advances and is sampled.</summary>
    public bool Enabled { get; set; }

    /// <summary><see cref="Animations.WrapMode.Default"/> uses the clip's mode.</summary>
    public WrapMode WrapMode { get; set; }

    public int Layer { get; set; }

    internal WrapMode EffectiveWrap
    {
        get
        {
            var w = WrapMode != WrapMode.Default ? WrapMode : Clip.WrapMode;
            return w == WrapMode.Default ? WrapMode.Once : w;
        }
    }

    /// <summary>The time inside the clip at which this state samples.</summary>
    internal float ClipTime
    {
        get
        {
            float len = Length;
            if (len <= 0f) return 0f;
            switch (EffectiveWrap)
            {
                case WrapMode.Loop:
                    float r = _time % len;
                    return r < 0 ? r + len : r;
                case WrapMode.PingPong:
                    float p = _time % (2 * len);
                    if (p < 0) p += 2 * len;
                    return p <= len ? p : 2 * len - p;
                default:
                    return Math.Clamp(_time, 0f, len);
            }
        }
    }
}
