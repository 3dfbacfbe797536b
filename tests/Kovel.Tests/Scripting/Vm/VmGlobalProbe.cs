/// <summary>A type in the global namespace: scripts reach it as CS.VmGlobalProbe.</summary>
public static class VmGlobalProbe
{
    public static string Hello() => "hello from the global namespace";
}
