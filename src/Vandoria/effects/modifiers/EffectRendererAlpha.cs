/*
 * Fades the renderers collected at creation when SetAlpha is called, and puts their colours back
 * on disabling. A positive _time means a fade is running, while _alpha remembers how far it got.
 * The renderer array and the two lists share one index.
 */
using Kovel;
using Kovel.Rendering;

/// <summary>Fades every renderer below it (inactive ones included) out over a given time, on request.</summary>
public class EffectRendererAlpha : Behaviour
{
    private static readonly int ColorId = Shader.PropertyToId("_Color");

    private Renderer[] _renderers = [];
    private List<Color> _colorValue = new();
    private List<float> _alphaValue = new();
    private float _alpha;
    private float _time;
    private float _lsTime;

    /// <summary>Fade progress, 0 … 1.</summary>
    public float Progress => _alpha;

    protected override void OnCreate()
    {
        _renderers = GetComponentsInChildren<Renderer>(includeInactive: true).ToArray();
        foreach (var r in _renderers)
        {
            // A renderer without a material still gets an entry, white, so that the indexes stay
            // aligned.
            var c = r.Material != null ? r.Material.GetColor(ColorId) : Color.White;
            _colorValue.Add(c);
            _alphaValue.Add(c.A);
        }
    }

    /// <summary>Starts a fade-out of <paramref name="time"/> seconds.</summary>
    public void SetAlpha(float time)
    {
        _time = time;
        _lsTime = 0;
        _alpha = 0;
    }

    protected override void OnUpdate()
    {
        if (_time <= 0) return;
        _lsTime += Time.DeltaTime;
        _alpha = _lsTime / _time;
        // Half a second into a 2-second fade, _alpha is 0.25 and 0.75 of each recorded alpha is
        // kept. The clamp stops the last, overshooting step from giving a negative alpha.
        float keep = 1f - Math.Clamp(_alpha, 0f, 1f);
        for (int i = 0; i < _renderers.Length; i++)
        {
            if (_renderers[i].IsDestroyed || _renderers[i].Material is not { } m) continue;
            var c = _colorValue[i];
            m.SetColor(ColorId, new Color(c.R, c.G, c.B, _alphaValue[i] * keep));
        }
        // Ends the updates but leaves _alpha set, which tells OnDisable that there are colours to
        // restore.
        if (_alpha >= 1f) _time = 0;
    }

    protected override void OnDisable()
    {
        _time = 0;
        // A non-zero value means a fade has written colours; restoring them lets the object appear
        // at its recorded opacity when enabled again.
        if (_alpha == 0) return;
        for (int i = 0; i < _renderers.Length; i++)
            if (!_renderers[i].IsDestroyed) _renderers[i].Material?.SetColor(ColorId, _colorValue[i]);
        _alpha = 0;
    }
}
