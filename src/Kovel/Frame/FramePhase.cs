namespace Kovel;

/// <summary>
/// The named phases of a frame, in the order <see cref="Engine.Step"/> runs them. Systems say which phases
/// they take part in; behaviours' callbacks of a phase run before the systems of that phase.
/// </summary>
public enum FramePhase
{
    /// <summary>The device frame begins and input is latched, before any behaviour sees the frame.</summary>
    Input,

    /// <summary>Zero or more fixed steps (physics); the fixed delta and the fixed clock hold inside.</summary>
    FixedStep,

    /// <summary>Behaviours' updates, then systems (tweens).</summary>
    Update,

    /// <summary>Routines waiting for the next frame, a time, an operation, a routine or a condition.</summary>
    Routines,

    /// <summary>After the routines, so an animation started after a routine's yield is sampled this frame.</summary>
    Animation,

    Particles,

    /// <summary>Behaviours' late updates, then systems.</summary>
    LateUpdate,

    /// <summary>UI layouts marked since the last rebuild.</summary>
    Layout,

    /// <summary>Canvas meshes and batches, after layout so rebuilt layouts show the same frame.</summary>
    Canvas,

    /// <summary>Cameras draw.</summary>
    Render,

    /// <summary>Immediate-mode GUI: behaviours, then systems (overlay canvases).</summary>
    Gui,

    Audio,

    /// <summary>End-of-frame routines and actions, then systems (present, script housekeeping); deferred destruction follows.</summary>
    FrameEnd,
}
