namespace Kovel.Animations;

/// <summary>What a clip or a state does at its end.</summary>
public enum WrapMode
{
    /// <summary>The clip's own mode (on a state or player); once for a clip.</summary>
    Default = 0,

    /// <summary>Stops at the end and leaves the pose of the last sample.</summary>
    Once = 1,

    Clamp = 1,

    Loop = 2,

    PingPong = 4,

    /// <summary>Keeps playing the last frame until stopped.</summary>
    ClampForever = 8,
}
