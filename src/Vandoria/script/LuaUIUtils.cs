/*
 * Gives scripts a flat set of static calls over the engine's tweens. A Do... call builds a tween
 * through Tweens and hands back what that returns; the settings and callback calls take that tween
 * as their first argument, pass the setting on and return the result for the next call. Kill
 * returns nothing, so it can only end a chain. No state is kept here, so a script that wants to
 * change or stop a tween later must hold on to it itself.
 */
using System.Numerics;
using Kovel;
using Kovel.Scripting;
using Kovel.Tweening;

/// <summary>
/// Tweens for the scripts with vectors passed as separate numbers (a two-number vector has z = 0) and script
/// functions as callbacks. Every operation returns the tween so the settings calls can be chained.
/// </summary>
public static class LuaUIUtils
{
    public static Tween DoMove(Transform target, float x, float y, float z, float duration) => Tweens.Move(target, new Vector3(x, y, z), duration);

    /// <summary>
    /// The zero is sent as the end value of z, not read from the target, so a target at z = 5 needs
    /// DoMove with z = 5 to be given its own depth.
    /// </summary>
    public static Tween DoMove2(Transform target, float x, float y, float duration) => Tweens.Move(target, new Vector3(x, y, 0f), duration);

    public static Tween DoMoveX(Transform target, float endValue, float duration) => Tweens.MoveX(target, endValue, duration);

    public static Tween DoMoveY(Transform target, float endValue, float duration) => Tweens.MoveY(target, endValue, duration);

    public static Tween DoMoveZ(Transform target, float endValue, float duration) => Tweens.MoveZ(target, endValue, duration);

    public static Tween DoLocalMove(Transform target, float x, float y, float z, float duration) => Tweens.LocalMove(target, new Vector3(x, y, z), duration);

    /// <summary>
    /// The number of arguments picks the overload, and the last one is the duration: (target, 1, 2,
    /// 3) means x = 1, y = 2 over a duration of 3, not z = 3.
    /// </summary>
    public static Tween DoLocalMove(Transform target, float x, float y, float duration) => Tweens.LocalMove(target, new Vector3(x, y, 0f), duration);

    public static Tween DoLocalMoveX(Transform target, float endValue, float duration) => Tweens.LocalMoveX(target, endValue, duration);

    public static Tween DoLocalMoveY(Transform target, float endValue, float duration) => Tweens.LocalMoveY(target, endValue, duration);

    public static Tween DoLocalMoveZ(Transform target, float endValue, float duration) => Tweens.LocalMoveZ(target, endValue, duration);

    public static Tween DoScale(Transform target, float x, float y, float z, float duration) => Tweens.Scale(target, new Vector3(x, y, z), duration);

    /// <summary>The two-number form scales z to 0.</summary>
    public static Tween DoScale(Transform target, float x, float y, float duration) => Tweens.Scale(target, new Vector3(x, y, 0f), duration);

    public static Tween DoScaleX(Transform target, float endValue, float duration) => Tweens.ScaleX(target, endValue, duration);

    public static Tween DoScaleY(Transform target, float endValue, float duration) => Tweens.ScaleY(target, endValue, duration);

    public static Tween DoScaleZ(Transform target, float endValue, float duration) => Tweens.ScaleZ(target, endValue, duration);

    public static Tween DoRotate(Transform target, float x, float y, float z, float duration) => Tweens.Rotate(target, new Vector3(x, y, z), duration);

    /// <summary>
    /// The z angle goes out as 0, so a turn about z needs the longer form, as in (target, 0, 0, 90,
    /// 1).
    /// </summary>
    public static Tween DoRotate(Transform target, float x, float y, float duration) => Tweens.Rotate(target, new Vector3(x, y, 0f), duration);

    public static Tween DoLocalRotate(Transform target, float x, float y, float z, float duration) => Tweens.LocalRotate(target, new Vector3(x, y, z), duration);

    public static Tween DoLocalRotate(Transform target, float x, float y, float duration) => Tweens.LocalRotate(target, new Vector3(x, y, 0f), duration);

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>; <paramref name="onUpdate"/> gets the current value after every update.</summary>
    public static Tween DoFloat(float from, float to, float duration, ScriptFunction onUpdate) =>
        Tweens.Float(from, to, duration, v => onUpdate.Call(v));

    /// <summary>
    /// The cast does not check the number, so one that matches no Ease member still reaches the
    /// tween. Scripts depend on the numeric values of Ease.
    /// </summary>
    public static Tween SetEase(Tween tweener, int ease) => tweener.SetEase((Ease)ease);

    public static Tween SetDelay(Tween tweener, float delay) => tweener.SetDelay(delay);

    public static Tween SetRelative(Tween tweener) => tweener.SetRelative();

    public static Tween OnStart(Tween tweener, ScriptFunction onStart) => tweener.OnStart(onStart.Invoke);

    /// <summary>
    /// Invoke itself is handed over as the callback, whereas DoFloat wraps Call in a lambda to pass
    /// the current number on.
    /// </summary>
    public static Tween OnUpdate(Tween tweener, ScriptFunction onUpdate) => tweener.OnUpdate(onUpdate.Invoke);

    public static Tween OnComplete(Tween tweener, ScriptFunction onComplete) => tweener.OnComplete(onComplete.Invoke);

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end state.</summary>
    public static void Kill(Tween tweener, bool complete) => tweener.Kill(complete);
}
