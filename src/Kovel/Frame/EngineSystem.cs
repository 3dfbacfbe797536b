namespace Kovel;

/// <summary>
/// An engine area that takes part in the frame (input, physics, tweens, UI layout, cameras). A system names
/// the <see cref="FramePhase"/>s it runs in; systems sharing a phase run in the order they were added, after
/// the behaviours of that phase.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>The phases this system runs in; read once when it is added to the engine.</summary>
    public abstract IReadOnlyList<FramePhase> Phases { get; }

    /// <summary>Runs the system's part of <paramref name="phase"/> (once per fixed step for <see cref="FramePhase.FixedStep"/>).</summary>
    protected abstract void Run(FramePhase phase);

    /// <summary>The engine is being reset (tests) or shut down.</summary>
    protected virtual void Shutdown() { }

    // The frame loop calls through these, so systems in any assembly override plain protected members.
    internal void CallRun(FramePhase phase) => Run(phase);
    internal void CallShutdown() => Shutdown();
}
