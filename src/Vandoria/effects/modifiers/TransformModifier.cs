/*
 * Plays a curve-driven offset on an object's local position and rotation, with an optional colour
 * fade. OnStart records the start pose, finds out whether the curves loop and picks the materials
 * to fade; OnUpdate does nothing until that has run. Each frame evaluates the curves at the
 * elapsed share of the life span and adds the result to the start pose, so offsets do not pile up.
 * OnEnable rewinds the clock, which replays the effect from the same pose.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// Moves and turns its object from its start pose by curves over <see cref="life"/> seconds, and fades the
/// colour of its transparent materials by <see cref="alpha"/>.
/// </summary>
public class TransformModifier : Behaviour
{
    private static readonly int ColorId = Shader.PropertyToId("_Color");
    private static readonly int RimColorId = Shader.PropertyToId("_RimColor");

    public Curve positionX = Curve.Constant(0, 1, 0);
    public Curve positionY = Curve.Constant(0, 1, 0);
    public Curve positionZ = Curve.Constant(0, 1, 0);
    /// <summary>Rotation offsets in turns.</summary>
    public Curve rotationX = Curve.Constant(0, 1, 0);
    public Curve rotationY = Curve.Constant(0, 1, 0);
    public Curve rotationZ = Curve.Constant(0, 1, 0);
    public Curve alpha = Curve.Constant(0, 1, 1);
    public float life = 1f;

    private float currentLife;
    private bool isPlaying = true;
    private bool isLoop;
    private bool bUpdateAlpha;
    private bool _set;
    private int[] colorPropertyIDs = [];
    private Renderer? _renderer;
    private Material?[]? _materials;
    private Vector3 _startPosition, _startEuler;

    public bool IsPlaying => isPlaying;

    protected override void OnStart()
    {
        _startPosition = Transform.LocalPosition;
        _startEuler = Transform.LocalEulerAngles;
        bool loops = false;
        // One looping curve makes the whole effect loop; the non-short-circuiting |= also ensures
        // that every curve is normalised.
        foreach (var c in new[] { positionX, positionY, positionZ, rotationX, rotationY, rotationZ, alpha }) loops |= CurveWrapping.Normalise(c);
        isLoop = loops;
        _renderer = GetComponent<Renderer>();
        if (_renderer != null && alpha.Keys.Any(k => MathF.Abs(k.Value - 1f) > 0.01f))
        {
            var shared = _renderer.SharedMaterials;
            colorPropertyIDs = new int[shared.Length];
            for (int i = 0; i < shared.Length; i++)
            {
                var m = shared[i];
                // -1 marks a slot to leave alone: no material, a render queue below 3000, or
                // neither colour property.
                colorPropertyIDs[i] = m == null || m.RenderQueue < 3000 ? -1 : m.HasProperty(ColorId) ? ColorId : m.HasProperty(RimColorId) ? RimColorId : -1;
                bUpdateAlpha |= colorPropertyIDs[i] != -1;
            }
        }
        // Keeps the division by life in OnUpdate away from zero.
        life = MathF.Max(life, 0.01f);
        _set = true;
    }

    protected override void OnEnable()
    {
        isPlaying = true;
        currentLife = 0;
    }

    protected override void OnUpdate()
    {
        if (!isPlaying || !_set) return;
        bool last = false;
        // A one-shot effect ends exactly on t = 1: with life 2 and steps of 0.75, the times are 0,
        // 0.75, 1.5, then 2.25 clamped to 2, after which playing stops. A looping one lets t run
        // past 1.
        if (!isLoop && currentLife >= life)
        {
            currentLife = life;
            last = true;
        }
        float t = currentLife / life;
        var tr = Transform;
        tr.LocalPosition = _startPosition + new Vector3(positionX.Evaluate(t), positionY.Evaluate(t), positionZ.Evaluate(t));
        tr.LocalEulerAngles = _startEuler + 360f * new Vector3(rotationX.Evaluate(t), rotationY.Evaluate(t), rotationZ.Evaluate(t));
        if (bUpdateAlpha)
        {
            // The renderer cannot be null here, because bUpdateAlpha is set only after OnStart
            // found one.
            _materials ??= _renderer!.Materials;
            float a = alpha.Evaluate(t);
            for (int i = 0; i < _materials.Length && i < colorPropertyIDs.Length; i++)
            {
                if (colorPropertyIDs[i] < 0 || _materials[i] is not { } m) continue;
                var c = m.GetColor(colorPropertyIDs[i]);
                m.SetColor(colorPropertyIDs[i], new Color(c.R, c.G, c.B, a));
            }
        }
        currentLife += Kovel.Time.DeltaTime;
        if (last) isPlaying = false;
    }
}
