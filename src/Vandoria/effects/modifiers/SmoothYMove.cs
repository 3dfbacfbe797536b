using Kovel;

/// <summary>Bobs its object up and down: local height = start height + <see cref="Curve"/>(time × <see cref="ScaleTime"/>).</summary>
public class SmoothYMove : Behaviour
{
    public Curve Curve = new();
    public float ScaleTime = 1f;

    private float _time;
    private float _y;

    protected override void OnStart() => _y = Transform.LocalPosition.Y;

    protected override void OnUpdate()
    {
        _time += Time.DeltaTime * ScaleTime;
        var p = Transform.LocalPosition;
        p.Y = _y + Curve.Evaluate(_time);
        Transform.LocalPosition = p;
    }
}
