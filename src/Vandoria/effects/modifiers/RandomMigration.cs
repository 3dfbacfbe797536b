/*
 * Moves an object between random points around the place where it was created. OnUpdate runs a
 * three-step cycle: choose a target and a pause, wait, then walk straight to the target and begin
 * again. Targets are measured from the fixed home and not from the last stop, so the walk cannot
 * drift away from it. Animations are optional, and the cycle runs the same without them.
 */
using System.Numerics;
using Kovel;

/// <summary>A wandering creature: picks a point round its home, pauses, walks there, and again.</summary>
public class RandomMigration : Behaviour
{
    public float MaxDistance = 10f;
    public float MinDistance;
    /// <summary>Units per second.</summary>
    public float MoveSpeed = 5f;
    public float MaxStay = 10f;
    public float MinStay;
    public string MoveAnimName = "";
    public string StayAnimName = "";
    /// <summary>The random source; a fixed seed makes a walk repeatable.</summary>
    public Random Random = new();

    /// <summary>
    /// Home, read once at creation; enabling again does not move it.
    /// </summary>
    private Vector3 _position;
    private Vector3 _movePosition;
    private float _stayTime;
    private int _moveState;
    private Kovel.Animations.Animation? _animation;

    /// <summary>0 choosing, 1 pausing, 2 walking.</summary>
    public int MoveState => _moveState;

    public Vector3 Target => _movePosition;

    protected override void OnCreate()
    {
        _position = Transform.Position;
        _animation = GetComponent<Kovel.Animations.Animation>();
    }

    /// <summary>
    /// Drops any unfinished pause or walk, so a new target is chosen on the next update.
    /// </summary>
    protected override void OnEnable() => _moveState = 0;

    protected override void OnUpdate()
    {
        switch (_moveState)
        {
            case 0:
                {
                    float distance = Range(MinDistance, MaxDistance);
                    // The vertical part is zero, which puts each target at the height of home.
                    var dir = new Vector3(Range(-1f, 1f), 0, Range(-1f, 1f));
                    float length = dir.Length();
                    // A direction this short cannot be normalised reliably; the zero vector makes
                    // home itself the target.
                    dir = length < 1e-5f ? Vector3.Zero : dir / length;
                    // With distances from 2 to 10, a random value of 0.5 puts the target 6 units
                    // from home.
                    _movePosition = _position + dir * distance;
                    _stayTime = Range(MinStay, MaxStay);
                    CrossFade(StayAnimName);
                    _moveState = 1;
                    break;
                }
            case 1:
                if (_stayTime > 0) _stayTime -= Time.DeltaTime;
                // Tested after the subtraction, so the turn and the walking animation start in the
                // same update in which the pause runs out. A pause of zero passes straight
                // through.
                if (_stayTime <= 0)
                {
                    // Looking at the target at the object's own height turns it without tilting it
                    // up or down.
                    Transform.LookAt(new Vector3(_movePosition.X, Transform.Position.Y, _movePosition.Z));
                    CrossFade(MoveAnimName);
                    _moveState = 2;
                }
                break;
            case 2:
                {
                    float step = MoveSpeed * Time.DeltaTime;
                    var p = Transform.Position;
                    var to = _movePosition - p;
                    // At speed 5 and a frame of 0.1 seconds the step is 0.5; with 0.3 left, the
                    // object is set on the target instead. This prevents overshooting and keeps a
                    // zero-length vector away from Normalize.
                    if (to.Length() > step) Transform.Position = p + Vector3.Normalize(to) * step;
                    else
                    {
                        Transform.Position = _movePosition;
                        _moveState = 0;
                    }
                    break;
                }
        }
    }

    private float Range(float min, float max) => min + (float)Random.NextDouble() * (max - min);

    private void CrossFade(string name)
    {
        // An empty name or a clip the animation lacks is skipped, leaving the current animation as
        // it is.
        if (_animation != null && name.Length > 0 && _animation[name] != null) _animation.CrossFade(name);
    }
}
