namespace Kovel.Tweening;

/// <summary>
/// Easing curves. The numbers are stable (scripts pass them as integers): 0 Unset (the default curve,
/// <see cref="Tweens.DefaultEase"/>), 1 Linear, then In, Out, InOut for each family in this order:
/// Sine 2-4, Quad 5-7, Cubic 8-10, Quart 11-13, Quint 14-16, Expo 17-19, Circ 20-22, Elastic 23-25,
/// Back 26-28, Bounce 29-31.
/// </summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InSine = 2,
    OutSine = 3,
    InOutSine = 4,
    InQuad = 5,
    OutQuad = 6,
    InOutQuad = 7,
    InCubic = 8,
    OutCubic = 9,
    InOutCubic = 10,
    InQuart = 11,
    OutQuart = 12,
    InOutQuart = 13,
    InQuint = 14,
    OutQuint = 15,
    InOutQuint = 16,
    InExpo = 17,
    OutExpo = 18,
    InOutExpo = 19,
    InCirc = 20,
    OutCirc = 21,
    InOutCirc = 22,
    InElastic = 23,
    OutElastic = 24,
    InOutElastic = 25,
    InBack = 26,
    OutBack = 27,
    InOutBack = 28,
    InBounce = 29,
    OutBounce = 30,
    InOutBounce = 31,
}
