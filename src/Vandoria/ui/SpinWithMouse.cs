using System.Numerics;
using Kovel;
using Kovel.EventSystems;

/// <summary>Turns a model about its vertical axis while the pointer drags over this element.</summary>
public class SpinWithMouse : Behaviour, IDragHandler
{
    public float Speed = 0.7f;
    public bool Active = true;
    public EventWithVector2 CallBack = static _ => { };
    private Transform? _target;

    public void SetTarget(Transform? target) => _target = target;

    public void OnDrag(PointerEventData eventData)
    {
        if (!Active) return;
        if (_target != null)
        {
            float degrees = -0.5f * Speed * eventData.Delta.X;
            var turn = Quaternion.CreateFromAxisAngle(Kovel.Maths.Up, degrees * MathF.PI / 180f);
            _target.LocalRotation = turn * _target.LocalRotation;
        }
        // Scripts clear the callback with nil.
        CallBack?.Invoke(eventData.Delta);
    }
}
