namespace Kovel;

/// <summary>The output surface: size in pixels, safe area and the sleep timeout.</summary>
public static class Screen
{
    /// <summary>The screen never dims while the game runs.</summary>
    public const int NeverSleep = -1;

    public const int SystemSetting = -2;

    public static int Width { get; set; } = 1280;

    public static int Height { get; set; } = 720;

    public static float Dpi { get; set; } = 96f;

    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>The area not covered by notches or rounded corners; the whole screen on the desktop.</summary>
    public static Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    private static Rect? _safeArea;

    public static bool FullScreen { get; set; }

    /// <summary>Updates the size; the host calls this when the window is resized.</summary>
    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
