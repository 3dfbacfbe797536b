namespace Kovel.Scripting;

/// <summary>
/// What one VM may spend. A call from the host into the scripts (with every script and host call nested
/// in it) gets <see cref="CallTimeBudget"/> of wall-clock time, checked every <see cref="HookInterval"/>
/// instructions; the VM's heap is held under <see cref="MemoryLimit"/> by its allocator. Going over
/// either raises a script error in the running call; the VM stays usable. Zero turns a limit off.
/// </summary>
public sealed record LuaVmLimits
{
    /// <summary>No limits: no hook and the stock allocator.</summary>
    public static LuaVmLimits None { get; } = new();

    /// <summary>Wall-clock time one host-to-script call may run; zero for no limit.</summary>
    public TimeSpan CallTimeBudget { get; init; }

    /// <summary>Bytes the VM's heap may hold; zero for no limit.</summary>
    public long MemoryLimit { get; init; }

    /// <summary>Instructions between two checks of the budget.</summary>
    public int HookInterval { get; init; } = 10_000;

    internal bool Hooked => (CallTimeBudget > TimeSpan.Zero || MemoryLimit > 0) && HookInterval > 0;
}
