namespace Kovel.EventSystems;

/// <summary>
/// A version that moves whenever what a pointer could hit may have changed (a re-batch, a raycast setting, a
/// raycaster enabled); input modules reuse their last raycast while it and the pointer stay put.
/// </summary>
public static class RaycastInputs
{
    public static int Version { get; private set; }

    public static void Changed() => Version++;
}
