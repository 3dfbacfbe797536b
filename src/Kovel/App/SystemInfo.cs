/*
 * Answers questions about the machine from the .NET runtime and, for the battery, from small text
 * files in the Linux power-supply layout. Both battery properties call FindBattery afresh on each
 * read, then ReadValue for one file, so nothing is cached. Missing folders and unreadable files
 * become "no battery" or "unknown" rather than exceptions.
 */
using System.Runtime.InteropServices;

namespace Kovel;

/// <summary>Facts about the device: operating system, model, battery.</summary>
public static class SystemInfo
{
    private const string PowerSupplyRoot = "/sys/class/power_supply";

    public static string OperatingSystem { get; set; } = RuntimeInformation.OSDescription;

    public static string DeviceModel { get; set; } = Environment.MachineName;

    public static string DeviceUniqueIdentifier { get; set; } = Environment.MachineName;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>
    /// In whole mebibytes of the memory the garbage collector may use: 8589934592 bytes give 8192.
    /// </summary>
    public static long SystemMemorySize => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);

    /// <summary>Where batteries are read from; tests point it at a folder of their own.</summary>
    public static string PowerSupplyPath { get; set; } = PowerSupplyRoot;

    /// <summary>0 to 1, or -1 when the device reports no battery.</summary>
    public static float BatteryLevel
    {
        get
        {
            var bat = FindBattery();
            if (bat == null) return -1f;
            var text = ReadValue(bat, "capacity");
            // "87" gives 0.87. A missing or non-numeric file fails the parse and gives -1, as
            // having no battery does.
            return int.TryParse(text, out int pct) ? Math.Clamp(pct, 0, 100) / 100f : -1f;
        }
    }

    public static BatteryStatus BatteryStatus
    {
        get
        {
            var bat = FindBattery();
            if (bat == null) return BatteryStatus.Unknown;
            return ReadValue(bat, "status") switch
            {
                "Charging" => BatteryStatus.Charging,
                "Discharging" => BatteryStatus.Discharging,
                "Not charging" => BatteryStatus.NotCharging,
                "Full" => BatteryStatus.Full,
                _ => BatteryStatus.Unknown,
            };
        }
    }

    private static string? FindBattery()
    {
        try
        {
            if (!Directory.Exists(PowerSupplyPath)) return null;
            // Sorted so that a device with several batteries reports the same one each time,
            // "BAT0" before "BAT1".
            foreach (var dir in Directory.GetDirectories(PowerSupplyPath).OrderBy(d => d, StringComparer.Ordinal))
                if (ReadValue(dir, "type") == "Battery") return dir;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    private static string? ReadValue(string dir, string file)
    {
        // Trimmed because these files end with a line break, which would defeat the exact
        // comparisons in the callers.
        try { return File.ReadAllText(Path.Combine(dir, file)).Trim(); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
