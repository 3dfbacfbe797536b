using System.Numerics;

namespace Kovel.Tweening;

/// <summary>
/// Starts tweens. Transform tweens are bound to the transform (a destroyed object ends them silently);
/// rotations take the shortest way to the target orientation. Every tween starts stepping in the first
/// tween update after it was made.
/// </summary>
public static class Tweens
{
    /// <summary>The curve used by tweens whose ease is <see cref="Ease.Unset"/>.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    private static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<float, float, float> AddFloat = static (a, b) => a + b;
    private static readonly Func<Vector3, Vector3, float, Vector3> LerpVector = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector3, Vector3, Vector3> AddVector = static (a, b) => a + b;
    private static readonly Func<Quaternion, Quaternion, float, Quaternion> SlerpRotation = static (a, b, t) => Quaternion.Slerp(a, b, t);
    private static readonly Func<Quaternion, Quaternion, Quaternion> AddRotation = static (a, b) => Quaternion.Normalize(a * b);

    public static Tweener<Vector3> Move(Transform target, Vector3 endValue, float duration) =>
        Start(new Tweener<Vector3>(target, () => target.Position, v => target.Position = v, endValue, duration, LerpVector, AddVector));

    public static Tweener<float> MoveX(Transform target, float endValue, float duration) =>
        Start(new Tweener<float>(target, () => target.Position.X, v => target.Position = target.Position with { X = v }, endValue, duration, LerpFloat, AddFloat));

    public static Tweener<float> MoveY(Transform target, float endValue, float duration) =>
        Start(new Tweener<float>(target, () => target.Position.Y, v => target.Position = target.Position with { Y = v }, endValue, duration, LerpFloat, AddFloat));

    public static Tweener<float> MoveZ(Transform target, float endValue, float duration) =>
        Start(new Tweener<float>(target, () => target.Position.Z, v => target.Position = target.Position with { Z = v }, endValue, duration, LerpFloat, AddFloat));

    public static Tweener<Vector3> LocalMove(Transform target, Vector3 endValue, float duration) =>
        Start(new Tweener<Vector3>(target, () => target.LocalPosition, v => target.LocalPosition = v, endValue, duration, LerpVector, AddVector));

    public static Tweener<float> LocalMoveX(Transform target, float endValue, float duration) =>
        Start(new Tweener<float>(target, () => target.LocalPosition.X, v => target.LocalPosition = target.LocalPosition with { X = v }, endValue, duration, LerpFloat, AddFloat));

    public static Tweener<float> LocalMoveY(Transform target, float endValue, float duration) =>
        Start(new Tweener<float>(target, () => target.LocalPosition.Y, v => target.LocalPosition = target.LocalPosition with { Y = v }, endValue, duration, LerpFloat, AddFloat));

    public static Tweener<float> LocalMoveZ(Transform target, float endValue, float duration) =>
        Start(new Tweener<float>(target, () => target.LocalPosition.Z, v => target.LocalPosition = target.LocalPosition with { Z = v }, endValue, duration, LerpFloat, AddFloat));

    /// <summary>Local scale.</summary>
    public static Tweener<Vector3> Scale(Transform target, Vector3 endValue, float duration) =>
        Start(new Tweener<Vector3>(target, () => target.LocalScale, v => target.LocalScale = v, endValue, duration, LerpVector, AddVector));

    public static Tweener<Vector3> Scale(Transform target, float uniformEndValue, float duration) =>
        Scale(target, new Vector3(uniformEndValue), duration);

    public static Tweener<float> ScaleX(Transform target, float endValue, float duration) =>
        Start(new Tweener<float>(target, () => target.LocalScale.X, v => target.LocalScale = target.LocalScale with { X = v }, endValue, duration, LerpFloat, AddFloat));

    public static Tweener<float> ScaleY(Transform target, float endValue, float duration) =>
        Start(new Tweener<float>(target, () => target.LocalScale.Y, v => target.LocalScale = target.LocalScale with { Y = v }, endValue, duration, LerpFloat, AddFloat));

    public static Tweener<float> ScaleZ(Transform target, float endValue, float duration) =>
        Start(new Tweener<float>(target, () => target.LocalScale.Z, v => target.LocalScale = target.LocalScale with { Z = v }, endValue, duration, LerpFloat, AddFloat));

    /// <summary>World rotation to Euler angles (degrees), the shortest way; relative adds the angles in the object's own frame.</summary>
    public static Tweener<Quaternion> Rotate(Transform target, Vector3 endEulerDegrees, float duration) =>
        Start(new Tweener<Quaternion>(target, () => target.Rotation, q => target.Rotation = q, Maths.FromEuler(endEulerDegrees), duration, SlerpRotation, AddRotation));

    /// <summary>Local rotation to Euler angles (degrees), the shortest way.</summary>
    public static Tweener<Quaternion> LocalRotate(Transform target, Vector3 endEulerDegrees, float duration) =>
        Start(new Tweener<Quaternion>(target, () => target.LocalRotation, q => target.LocalRotation = q, Maths.FromEuler(endEulerDegrees), duration, SlerpRotation, AddRotation));

    /// <summary>Fades anything with an alpha; bound to it when it is an engine object.</summary>
    public static Tweener<float> Fade(IAlphaTarget target, float endValue, float duration) =>
        Start(new Tweener<float>(target as EngineObject, () => target.Alpha, v => target.Alpha = v, endValue, duration, LerpFloat, AddFloat));

    /// <summary>Fades through a getter and a setter, bound to <paramref name="owner"/> when given.</summary>
    public static Tweener<float> Fade(EngineObject? owner, FloatGetter getter, FloatSetter setter, float endValue, float duration) =>
        To(owner, getter, setter, endValue, duration);

    /// <summary>Any float through a getter and a setter.</summary>
    public static Tweener<float> To(EngineObject? owner, FloatGetter getter, FloatSetter setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Start(new Tweener<float>(owner, () => getter(), v => setter(v), endValue, duration, LerpFloat, AddFloat));
    }

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>; the setter receives every value.</summary>
    public static Tweener<float> Float(float from, float to, float duration, FloatSetter setter, EngineObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        float current = from;
        return Start(new Tweener<float>(owner, () => current, v => { current = v; setter(v); }, to, duration, LerpFloat, AddFloat));
    }

    /// <summary>Kills every tween bound to <paramref name="target"/>.</summary>
    public static int Kill(EngineObject target, bool complete = false) => TweenSystem.Current.KillAll(target, complete);

    private static Tweener<T> Start<T>(Tweener<T> tween)
    {
        TweenSystem.Current.Add(tween);
        return tween;
    }
}
