/*
 * Radius, Rect or Sector stores the shape's numbers and calls Play, which damages at once through
 * Destruction. OnUpdate then moves the object first and repeats the damage at its new place. The
 * shapes share one type and one force, so a later set-up call replaces the earlier volume. Destroy
 * ends the updates and removes the object.
 */
using Kovel;

/// <summary>
/// A script damage volume (1 sphere, 2 box, 3 sector) that damages from its set-up on every frame until it is
/// destroyed, travelling forward while it has distance left.
/// </summary>
public class TableDestruction : Behaviour
{
    private float _radius, _angle, _x, _y, _z, _force;
    private bool _playing, _isDestroy;
    private int _type;
    private float _speed, _distance;

    public void Radius(float radius, float force)
    {
        _radius = radius;
        _force = force;
        Play(1);
    }

    public void Rect(float x, float y, float z, float force)
    {
        _x = x;
        _y = y;
        _z = z;
        _force = force;
        Play(2);
    }

    public void Sector(float radius, float angle, float force)
    {
        _radius = radius;
        _angle = angle;
        _force = force;
        Play(3);
    }

    public void Destroy()
    {
        if (_isDestroy) return;
        _isDestroy = true;
        EngineObject.Destroy(GameObject);
    }

    private void Move(float s, float d)
    {
        _speed = s;
        _distance = d;
    }

    private void Play(int type)
    {
        _type = type;
        _playing = true;
        ApplyDamage();
    }

    protected override void OnUpdate()
    {
        if (!_playing || _isDestroy) return;
        if (_distance > 0)
        {
            // Capping the step at the distance left prevents overshoot: at speed 10 with 0.1 s
            // frames, a distance of 2.5 is covered as 1, 1 and 0.5.
            float step = MathF.Min(_distance, _speed * Time.DeltaTime);
            Transform.Position += Transform.Forward * step;
            _distance -= step;
            if (_distance < 1e-6f) _distance = 0;
        }
        ApplyDamage();
    }

    private void ApplyDamage()
    {
        var position = Transform.Position;
        switch (_type)
        {
            case 1:
                Destruction.ApplyDamage(position, _radius, _force);
                break;
            case 2:
                // x and z are full widths but y is a half height: 4, 1, 4 covers 4 by 2 by 4.
                Destruction.ApplyDamage(position, Transform.Rotation, _x, _y, _z, _force);
                break;
            case 3:
                Destruction.ApplyDamage(position, Transform.Rotation, _radius, _angle, _force);
                break;
        }
    }
}
