namespace Kovel;

/// <summary>How a curve continues before its first and after its last key.</summary>
public enum CurveWrap
{
    /// <summary>Holds the end value.</summary>
    Clamp = 0,
    Loop = 1,
    PingPong = 2,

    /// <summary>Plays once: outside the keys the curve holds its end value (a player stops the state there).</summary>
    Once = 3,

    /// <summary>Holds the end value for ever (a player keeps the state running on its last pose).</summary>
    ClampForever = 4,
}
