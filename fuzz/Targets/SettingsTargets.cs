using Kovel;

namespace Vandoria.Fuzz;

/// <summary>The preferences file and the build settings file, both read from the data folder at start.</summary>
internal static class SettingsTargets
{
    public static IEnumerable<FuzzTarget> All()
    {
        // Both readers treat a damaged file as empty or as the defaults (with a log line); neither throws.
        yield return new FuzzTarget("preferences", ReadPreferences, FuzzTargets.NeverThrows);
        yield return new FuzzTarget("buildsettings", ReadBuildSettings, FuzzTargets.NeverThrows);
    }

    private static void ReadPreferences(byte[] input)
    {
        File.WriteAllBytes(Path.Combine(Application.PersistentDataPath, Preferences.FileName), input);
        Preferences.Reload();
        Preferences.HasKey("a");
        Preferences.GetInt("a");
        Preferences.GetFloat("b");
        Preferences.GetString("c");
        Preferences.SetInt("d", 1);
        Preferences.Save();
        Preferences.Reload();
        if (Preferences.GetInt("d") != 1) throw new FuzzFinding("a saved preference did not read back");
    }

    private static void ReadBuildSettings(byte[] input)
    {
        var path = Path.Combine(FuzzHost.Folder, "settings.json");
        File.WriteAllBytes(path, input);
        BuildSettings.Load(path);
        BuildSettings.GetString("endpoint1");
        BuildSettings.GetSecret("bundleKey");
    }
}
