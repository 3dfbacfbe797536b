namespace Kovel.Tests.Scripting.Vm;

/// <summary>A behaviour for scripts to start routines on.</summary>
public sealed class RoutineHost : Behaviour
{
}
