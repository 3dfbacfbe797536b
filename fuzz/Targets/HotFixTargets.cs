namespace Vandoria.Fuzz;

internal static class HotFixTargets
{
    public static IEnumerable<FuzzTarget> All() => [];
}
