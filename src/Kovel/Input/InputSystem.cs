namespace Kovel;

/// <summary>Latches the host's input state at the very start of each frame.</summary>
public sealed class InputSystem : EngineSystem
{
    private static InputSystem? _current;

    public override int Order => -1000;

    /// <summary>Adds the system to the running engine (once).</summary>
    public static void Ensure()
    {
        if (_current != null) return;
        _current = new InputSystem();
        Engine.AddSystem(_current);
    }

    protected override void FrameStart() => Input.Latch();

    protected override void Shutdown()
    {
        Input.Reset();
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
