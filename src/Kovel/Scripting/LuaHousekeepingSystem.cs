namespace Kovel.Scripting;

/// <summary>Runs a VM's housekeeping tick at the end of every frame (hosts without their own after-update step).</summary>
public sealed class LuaHousekeepingSystem : EngineSystem
{
    private readonly LuaVm _vm;

    public LuaHousekeepingSystem(LuaVm vm) => _vm = vm;

    public override IReadOnlyList<FramePhase> Phases { get; } = [FramePhase.FrameEnd];

    protected override void Run(FramePhase phase) => _vm.Tick();
}
