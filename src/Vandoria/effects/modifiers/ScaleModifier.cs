/*
 * Multiplies the scale found at start by three curves read at the elapsed share of life. Enabling
 * restarts the time, while the start scale is kept from OnStart, so a replay begins from the same
 * size.
 */
using System.Numerics;
using Kovel;

namespace Lumora;

/// <summary>Scales its object from its start scale by three curves over <see cref="life"/> seconds.</summary>
public class ScaleModifier : Behaviour
{
    public Curve scaleX = Curve.Constant(0, 1, 1);
    public Curve scaleY = Curve.Constant(0, 1, 1);
    public Curve scaleZ = Curve.Constant(0, 1, 1);
    /// <summary>Seconds the curves' 0 … 1 take.</summary>
    public float life = 1f;

    private float currentLife;
    private Transform? _tr;
    private Vector3 localScale;
    private Vector3 curveScale = Vector3.One;
    /// <summary>
    /// True when at least one curve repeats after its last key; updates then go on past life.
    /// </summary>
    private bool isLoop;

    protected override void OnStart()
    {
        _tr = Transform;
        localScale = _tr.LocalScale;
        isLoop = CurveWrapping.Normalise(scaleX) || CurveWrapping.Normalise(scaleY) || CurveWrapping.Normalise(scaleZ);
    }

    protected override void OnEnable() => currentLife = 0;

    protected override void OnUpdate()
    {
        // Without a repeating curve the work stops once life has passed, leaving the last scale in
        // place. A life under 0.01 turns the scaling off and keeps the division below away from
        // zero.
        if (_tr == null || life < 0.01f || currentLife > life && !isLoop) return;
        // With life 2, half a second gives t = 0.25; for repeating curves t grows beyond 1 and
        // their wrapping takes over.
        float t = currentLife / life;
        curveScale = new Vector3(scaleX.Evaluate(t), scaleY.Evaluate(t), scaleZ.Evaluate(t));
        // Starts from the stored scale each time, so the factors do not build up from frame to
        // frame.
        _tr.LocalScale = localScale * curveScale;
        currentLife += Kovel.Time.DeltaTime;
    }
}
