using Kovel;
using Kovel.Rendering;

namespace Lumora.WeaponTrail;

/// <summary>
/// A trail across any number of shape points of the blade, coloured along its length by a ramp; it ends at once.
/// </summary>
public class ProceduralSimple : WeaponTrailBase
{
    /// <summary>Points across the blade (at least two).</summary>
    public Transform[]? _shapePoints;

    /// <summary>The colour ramp from the newest sample to the oldest.</summary>
    public Color[] _colors = [];

    /// <summary>Start recording when enabled.</summary>
    public bool _autoStart;

    protected override void OnCreate()
    {
        TakeOwnParts();
        if (_shapePoints == null || _shapePoints.Length < 2)
        {
            L.LogError("two shap points at least!");
            return;
        }
        _vertexCountPerSection = _shapePoints.Length;
        if (!SizeFromTime(nameof(ProceduralSimple))) return;
        BuildMesh(RampColors());
    }

    protected override void OnEnable()
    {
        if (_autoStart) StartTrail();
    }

    public override void StartTrail()
    {
        IsUpdating = true;
        if (_renderer != null && !_renderer.Enabled) _renderer.Enabled = true;
        _lastAnimState = null;
    }

    public override void EndTrail()
    {
        IsUpdating = false;
        ClearTrail();
    }

    protected override void OnLateUpdate()
    {
        if (!IsUpdating || _mesh == null) return;
        RecordFrame();
    }

    protected override void Itterate(Section section)
    {
        var points = _shapePoints!;
        for (int k = 0; k < points.Length; k++) section.points[k] = points[k].Position;
    }

    /// <summary>Section 0 white, section i the ramp at i / (S − 1) (white without a ramp).</summary>
    private Color[] RampColors()
    {
        int s = _maxSections, v = _vertexCountPerSection;
        var colors = new Color[s * v];
        int n = _colors.Length;
        for (int i = 0; i < s; i++)
        {
            var c = Color.White;
            if (i > 0 && n > 0)
            {
                float t = i / MathF.Max(s - 1, 1f) * (n - 1);
                int lo = (int)MathF.Floor(t), hi = (int)MathF.Ceiling(t);
                c = Color.Lerp(_colors[lo], _colors[Math.Min(hi, n - 1)], t - lo);
            }
            for (int k = 0; k < v; k++) colors[i * v + k] = c;
        }
        return colors;
    }
}
