namespace Packer;

/// <summary>What one packer run reads and where it writes.</summary>
public sealed class PackOptions
{
    /// <summary>The content folder holding content.json.</summary>
    public required string ContentFolder { get; init; }

    /// <summary>The output folder: "package/" and "server/" are (re)written inside it.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>The build settings file (resObscur, bundleKey); default content/settings.json.</summary>
    public string? SettingsFile { get; init; }
}
