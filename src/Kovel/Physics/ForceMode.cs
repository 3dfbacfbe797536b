namespace Kovel.Physics;

/// <summary>How a force passed to a rigid body acts.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over the next fixed step, scaled by mass.</summary>
    Force,

    /// <summary>A continuous acceleration over the next fixed step, whatever the mass.</summary>
    Acceleration,

    /// <summary>An instant change of momentum.</summary>
    Impulse,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}
