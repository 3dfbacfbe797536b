namespace Kovel;

/// <summary>
/// An engine area that takes part in the frame (input, physics, tweens, UI layout, cameras). Systems run
/// in ascending <see cref="Order"/> within each phase, after the behaviours of that phase.
/// </summary>
public abstract class EngineSystem
{
    public virtual int Order => 0;

    /// <summary>Before anything else in the frame (input sampling).</summary>
    protected internal virtual void FrameStart() { }

    /// <summary>Once per fixed step, after the behaviours' fixed steps.</summary>
    protected internal virtual void FixedStep(float fixedDeltaTime) { }

    /// <summary>After the behaviours' updates, before routines.</summary>
    protected internal virtual void Update() { }

    /// <summary>After the behaviours' late updates (layout, canvas rebuilds).</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>The render phase: cameras draw here.</summary>
    protected internal virtual void Render() { }

    /// <summary>The immediate-mode GUI pass, after the behaviours' GUI callbacks.</summary>
    protected internal virtual void Gui() { }

    /// <summary>After end-of-frame routines (presenting the frame).</summary>
    protected internal virtual void FrameEnd() { }

    /// <summary>The engine is being reset (tests) or shut down.</summary>
    protected internal virtual void Shutdown() { }
}
