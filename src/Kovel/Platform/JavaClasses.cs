namespace Kovel.Platform;

/// <summary>
/// Looks up classes of the phone's Java side by fully qualified name. Only a phone host installs a
/// real lookup; elsewhere every lookup fails, so callers fall back to their neutral behaviour.
/// </summary>
public static class JavaClasses
{
    private static readonly Func<string, IJavaClass> Unavailable = static name =>
        throw new PlatformNotSupportedException($"Java class '{name}' is not available: this host has no Java side.");

    /// <summary>The lookup in use; throws when the class cannot be found.</summary>
    public static Func<string, IJavaClass> Find { get; set; } = Unavailable;

    /// <summary>True when a host has installed a lookup.</summary>
    public static bool IsAvailable => Find != Unavailable;

    /// <summary>Back to a host without a Java side.</summary>
    public static void Reset() => Find = Unavailable;
}
