/*
 * Records a ribbon between two blade points with the sampling and mesh code of the base class,
 * then plays a timed fade-out. OnCreate sizes the mesh and remembers the material's colour and
 * brightness, which StartTrail puts back for each replay. OnLateUpdate records until EndTrail sets
 * a deadline; from then on it moves the stored samples and lowers both material values, and clears
 * the mesh once the deadline has passed. Without a host from SetHostInfo nothing is recorded.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora.WeaponTrail;

/// <summary>
/// A two-point trail (outer and inner edge of the blade) that, once ended, keeps its ribbon for
/// <see cref="_fadeoutDuration"/> while it spreads outward and fades "_Color" alpha and "_Brightness" to zero.
/// </summary>
public class ProceduralSimpleNew : WeaponTrailBase
{
    private static readonly int ColorId = Shader.PropertyToId("_Color");
    private static readonly int BrightnessId = Shader.PropertyToId("_Brightness");

    public Transform? _innerPoint;
    public Transform? _outerPoint;
    public float _fadeoutDuration = 0.25f;
    /// <summary>Units per second the ribbon drifts outward while fading.</summary>
    public float _spreadSpeed = 2f;

    /// <summary>
    /// Game time at which the fade-out ends; 0 means none is set, so OnLateUpdate records.
    /// </summary>
    private float _fadeoutTime;
    private Material? _materal;
    private float _originalBrightness;
    private Color _originalColor;
    private float _fadeAlpha = 1f;
    private float _fadeBrightness = 4f;

    /// <summary>True from <see cref="EndTrail"/> until the fade-out has run.</summary>
    public bool IsFading => IsUpdating && _fadeoutTime != 0;

    protected override void OnCreate()
    {
        TakeOwnParts();
        if (_innerPoint == null || _outerPoint == null)
        {
            L.LogError("must specify all shape points!");
            Enabled = false;
            return;
        }
        _vertexCountPerSection = 2;
        if (!SizeFromTime(nameof(ProceduralSimpleNew))) return;
        BuildMesh(null);
        _materal = _renderer?.Material;
        if (_materal != null)
        {
            _originalBrightness = _materal.GetFloat(BrightnessId);
            _originalColor = _materal.GetColor(ColorId);
        }
    }

    public override void StartTrail()
    {
        IsUpdating = true;
        if (_renderer != null && !_renderer.Enabled) _renderer.Enabled = true;
        _lastAnimState = null;
        _fadeoutTime = 0;
        // Samples left from the last swing would be joined to the first new ones by a stretched
        // ribbon.
        ForgetSections();
        // A finished fade-out emptied the mesh; a replayed trail needs its layout back.
        if (_mesh != null && _mesh.VertexCount == 0) BuildMesh(null);
        if (_materal != null)
        {
            _materal.SetFloat(BrightnessId, _originalBrightness);
            _materal.SetColor(ColorId, _originalColor);
        }
        _fadeAlpha = _originalColor.A;
        _fadeBrightness = _originalBrightness;
    }

    /// <summary>
    /// IsUpdating stays true here, because OnLateUpdate needs it to run the fade.
    /// </summary>
    public override void EndTrail() => _fadeoutTime = (float)Kovel.Time.GameTime + _fadeoutDuration;

    protected override void OnLateUpdate()
    {
        if (!IsUpdating || _mesh == null) return;
        if (_fadeoutTime == 0)
        {
            RecordFrame();
            return;
        }
        if (_fadeoutTime < (float)Kovel.Time.GameTime)
        {
            IsUpdating = false;
            _mesh.Clear();
            return;
        }
        float dt = Kovel.Time.DeltaTime;
        foreach (var section in _sections)
        {
            // Both points of a sample move alike, so the ribbon keeps its width: at speed 2, a
            // frame of 0.05 s shifts them 0.1 units.
            var drift = section.moveDir * (_spreadSpeed * dt);
            for (int k = 0; k < section.points.Length; k++) section.points[k] += drift;
        }
        if (_materal != null)
        {
            // Linear fall from the original value: alpha 1 over 0.25 s loses 0.2 in a frame of
            // 0.05 s.
            _fadeAlpha = MathF.Max(_fadeAlpha - _originalColor.A / _fadeoutDuration * dt, 0f);
            _materal.SetColor(ColorId, new Color(_originalColor.R, _originalColor.G, _originalColor.B, _fadeAlpha));
            _fadeBrightness = MathF.Max(_fadeBrightness - _originalBrightness / _fadeoutDuration * dt, 0f);
            _materal.SetFloat(BrightnessId, _fadeBrightness);
        }
        UpdateMesh(trim: false);
    }

    protected override void Itterate(Section section)
    {
        var outer = _outerPoint!.Position;
        var inner = _innerPoint!.Position;
        section.points[0] = outer;
        section.points[1] = inner;
        var dir = outer - inner;
        float length = dir.Length();
        // Points that nearly coincide give no usable direction; with zero the sample stays in
        // place during the fade.
        section.moveDir = length > 1e-5f ? dir / length : Vector3.Zero;
    }
}
