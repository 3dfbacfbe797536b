namespace Kovel.Audio;

/// <summary>
/// Voice recording. The engine has no capture backend on the desktop device seam yet, so the device list is
/// empty everywhere and <see cref="Start"/> answers null with a warning: scripts that record see "no
/// microphone" and carry on.
/// </summary>
public static class Microphone
{
    private static readonly string[] None = [];

    public static string[] Devices => None;

    /// <summary>Starts recording into a looping clip of <paramref name="lengthSeconds"/>; null without a device.</summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSeconds, int frequency)
    {
        Log.Warning($"Microphone.Start: no capture device{(string.IsNullOrEmpty(deviceName) ? "" : $" named '{deviceName}'")} on this machine; nothing is recorded.");
        return null;
    }

    public static void End(string? deviceName) { }

    public static bool IsRecording(string? deviceName) => false;

    /// <summary>The sample position of the recording in its clip (0 when not recording).</summary>
    public static int GetPosition(string? deviceName) => 0;

    public static void GetDeviceCaps(string? deviceName, out int minFrequency, out int maxFrequency)
    {
        minFrequency = 0;
        maxFrequency = 0;
    }
}
