namespace Kovel;

/// <summary>
/// An engine area that takes part in the frame (input, physics, tweens, UI layout, cameras). Systems run
/// in ascending <see cref="Order"/> within each phase, after the behaviours of that phase.
/// </summary>
public abstract class EngineSystem
{
    public virtual int Order => 0;

    /// <summary>Before anything else in the frame (input sampling).</summary>
    protected virtual void FrameStart() { }

    /// <summary>Once per fixed step, after the behaviours' fixed steps.</summary>
    protected virtual void FixedStep(float fixedDeltaTime) { }

    /// <summary>After the behaviours' updates, before routines.</summary>
    protected virtual void Update() { }

    /// <summary>After the behaviours' late updates (layout, canvas rebuilds).</summary>
    protected virtual void LateUpdate() { }

    /// <summary>The render phase: cameras draw here.</summary>
    protected virtual void Render() { }

    /// <summary>The immediate-mode GUI pass, after the behaviours' GUI callbacks.</summary>
    protected virtual void Gui() { }

    /// <summary>After end-of-frame routines (presenting the frame).</summary>
    protected virtual void FrameEnd() { }

    /// <summary>The engine is being reset (tests) or shut down.</summary>
    protected virtual void Shutdown() { }

    // The frame loop calls the phases through these, so systems in any assembly override plain protected members.
    internal void CallFrameStart() => FrameStart();
    internal void CallFixedStep(float fixedDeltaTime) => FixedStep(fixedDeltaTime);
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallRender() => Render();
    internal void CallGui() => Gui();
    internal void CallFrameEnd() => FrameEnd();
    internal void CallShutdown() => Shutdown();
}
