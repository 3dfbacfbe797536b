using Kovel;

namespace Lumora;

/// <summary>How the curve-driven modifiers treat a curve's ends: only loop and ping-pong repeat, anything else holds.</summary>
internal static class CurveWrapping
{
    /// <summary>Sets non-repeating ends to clamp; true when the curve repeats after its last key.</summary>
    public static bool Normalise(Curve? curve)
    {
        if (curve == null) return false;
        if (curve.PreWrap is not (CurveWrap.Loop or CurveWrap.PingPong)) curve.PreWrap = CurveWrap.Clamp;
        if (curve.PostWrap is CurveWrap.Loop or CurveWrap.PingPong) return true;
        curve.PostWrap = CurveWrap.Clamp;
        return false;
    }
}
