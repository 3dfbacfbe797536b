/// <summary>Switches fixed by the build.</summary>
public static class ProjectSetting
{
    /// <summary>When true the script loader reads its scripts from the fixed debug bundle of the package.</summary>
    public static bool Debugging = false;
}
