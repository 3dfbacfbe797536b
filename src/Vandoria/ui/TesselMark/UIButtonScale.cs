/*
 * Plays scale animations on a target transform in answer to pointer events. Down and up both go
 * through Press, while a click starts the diverge animation and raises onDelayClick once that
 * completes. OnStart and both animation paths call _motion.StartUp with tweenTarget by reference,
 * and the animation runs on the transform it returns.
 */
using System.Numerics;
using Kovel;
using Kovel.EventSystems;

namespace TesselMark.UI;

/// <summary>The press and diverge animations alone, for elements whose clicks other components handle.</summary>
public class UIButtonScale : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public Transform? tweenTarget;
    public bool showPressed;
    public Vector3 pressed = new(0.97f, 0.97f, 0.97f);
    public float pressedDuration = 0.2f;
    public bool showDiverge;
    public Vector3 diverge = new(1.15f, 1.4f, 1.1f);
    public float divergeDuration = 0.2f;
    private readonly ButtonScaleDelayEvent _onDelayClick = new();
    private readonly ButtonMotion _motion = new();
    private bool _enabled;

    public ButtonScaleDelayEvent onDelayClick => _onDelayClick;

    /// <summary>A flag kept for the scripts; the component itself does not read it.</summary>
    public new bool Enabled => _enabled;

    public void SetEnabled(bool value) => _enabled = value;

    protected override void OnStart() => _motion.StartUp(ref tweenTarget, this);

    public void OnPointerDown(PointerEventData eventData) => Press(true);

    public void OnPointerUp(PointerEventData eventData) => Press(false);

    private void Press(bool isPressed)
    {
        if (!IsActiveAndEnabled || !showPressed) return;
        var target = _motion.StartUp(ref tweenTarget, this);
        _motion.Press(target, isPressed, pressed, pressedDuration);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!showDiverge || !IsActiveAndEnabled) return;
        var target = _motion.StartUp(ref tweenTarget, this);
        // With the default divergeDuration of 0.2 the call receives 4 × 0.2 = 0.8. If Diverge
        // returns null, nothing is registered and onDelayClick is not raised for this click.
        ButtonMotion.Diverge<UIButtonScale>(target, diverge, 4f * divergeDuration)?.OnComplete(_onDelayClick.Invoke);
    }
}
