namespace Kovel;

/// <summary>How a curve continues before its first and after its last key.</summary>
public enum CurveWrap
{
    /// <summary>Holds the end value.</summary>
    Clamp = 0,
    Loop = 1,
    PingPong = 2,
}
