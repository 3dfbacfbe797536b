namespace Kovel;

/// <summary>Latches the host's input state at the very start of each frame.</summary>
public sealed class InputSystem : EngineSystem
{
    private static InputSystem? _current;

    public override IReadOnlyList<FramePhase> Phases { get; } = [FramePhase.Input];

    /// <summary>Adds the system to the running engine (once).</summary>
    public static void Ensure()
    {
        if (_current != null) return;
        _current = new InputSystem();
        Engine.AddSystem(_current);
    }

    protected override void Run(FramePhase phase) => Input.Latch();

    protected override void Shutdown()
    {
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
