namespace Vandoria.Fuzz;

internal static class NetTargets
{
    public static IEnumerable<FuzzTarget> All() => [];
}
