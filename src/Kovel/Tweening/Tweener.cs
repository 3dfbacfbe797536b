namespace Kovel.Tweening;

/// <summary>A tween of a value read and written through a getter and a setter, interpolated by a lerp function.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _add;
    private readonly T _endValue;
    private T _start = default!;
    private T _end = default!;

    public Tweener(EngineObject? target, Func<T> getter, Action<T> setter, T endValue, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T>? add)
        : base(target, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp;
        _add = add;
        _endValue = endValue;
    }

    public T StartValue => _start;

    /// <summary>The absolute end value (known once started).</summary>
    public T EndValue => IsStarted ? _end : _endValue;

    protected override void CaptureStart()
    {
        _start = _getter();
        _end = IsRelative && _add != null ? _add(_start, _endValue) : _endValue;
    }

    protected override void Apply(float eased) => _setter(_lerp(_start, _end, eased));
}
