using Kovel;

/// <summary>Sways its object about the vertical: local yaw = start yaw + 360° × <see cref="Curve"/>(time × <see cref="ScaleTime"/>).</summary>
public class SmoothYRotate : Behaviour
{
    public Curve Curve = new();
    public float ScaleTime = 1f;

    private float _time;
    private float _yaw;

    protected override void OnStart() => _yaw = Transform.LocalEulerAngles.Y;

    protected override void OnUpdate()
    {
        _time += Time.DeltaTime * ScaleTime;
        var e = Transform.LocalEulerAngles;
        e.Y = _yaw + 360f * Curve.Evaluate(_time);
        Transform.LocalEulerAngles = e;
    }
}
