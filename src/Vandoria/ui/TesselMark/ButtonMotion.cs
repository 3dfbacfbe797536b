using System.Numerics;
using Kovel;
using Kovel.Tweening;
using Kovel.UI;

namespace TesselMark.UI;

/// <summary>
/// The press and diverge animations the two button components share: shrink while pressed, spring back once
/// both the press animation and the release are done, and a fading, growing copy drawn above the button.
/// </summary>
internal sealed class ButtonMotion
{
    public Vector3 RestScale;
    public bool Started;
    public bool IsUp;
    public bool InMin;
    public Tween? Tweener;

    /// <summary>Records the rest scale of the target once.</summary>
    public Transform StartUp(ref Transform? target, Behaviour owner)
    {
        if (!Started)
        {
            Started = true;
            target ??= owner.Transform;
            RestScale = target.LocalScale;
        }
        return target!;
    }

    public void Press(Transform target, bool pressed, Vector3 pressedScale, float duration)
    {
        IsUp = !pressed;
        if (pressed)
        {
            if (Tweener is { IsActive: true }) Tweener.Kill(false);
            Tweener = Tweens.Scale(target, pressedScale, duration).OnComplete(() =>
            {
                InMin = true;
                if (IsUp) Release(target, duration);
            });
        }
        else if (InMin)
        {
            Release(target, duration);
        }
    }

    private void Release(Transform target, float duration)
    {
        InMin = false;
        Tweens.Scale(target, RestScale, duration);
    }

    /// <summary>Spawns the diverge copy of <paramref name="target"/>; it fades and grows over <paramref name="length"/> and is then destroyed.</summary>
    public static Tween? Diverge<TOwn>(Transform target, Vector3 divergeScale, float length) where TOwn : Component
    {
        var parent = target.Parent;
        if (parent == null)
        {
            Log.Error("ButtonMotion.Diverge: '" + target.Name + "' has no parent; the diverge effect needs one.");
            return null;
        }
        var copy = TesselMarkTools.AddChild(parent.GameObject, target.GameObject);
        if (copy == null) return null;
        var own = copy.GetComponent<TOwn>();
        if (own != null) TesselMarkTools.Destroy(own);
        // The copy is an effect: it must not take the pointer from the button under it.
        var group = CanvasGroup.GetOrAdd(copy);
        group.BlocksRaycasts = false;
        copy.Transform.LocalPosition = target.LocalPosition;
        copy.DOAlpha(0f, length);
        var grow = Tweens.Scale(copy.Transform, divergeScale, length);
        EngineObject.Destroy(copy, length);
        return grow;
    }
}
