namespace Kovel;

/// <summary>The engine's clocks: game time (scaled, stepped per frame) and real time (the clock's).</summary>
public static class Time
{
    /// <summary>
    /// Game seconds since start-up, advanced by the scaled delta of each frame; inside a fixed step it is the
    /// fixed clock (<see cref="FixedTime"/>).
    /// </summary>
    public static double GameTime => InFixedStep ? FixedTime : FrameTime;

    /// <summary>Scaled seconds of the current frame; inside a fixed step, <see cref="FixedDeltaTime"/>.</summary>
    public static float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Game time of the frame (outside fixed steps).</summary>
    internal static double FrameTime { get; set; }

    internal static float FrameDeltaTime { get; set; }

    /// <summary>
    /// The fixed clock: game seconds reached by the fixed steps so far (each step advances it by the fixed
    /// delta before its callbacks). It trails <see cref="GameTime"/> by less than one fixed delta, more after a stall.
    /// </summary>
    public static double FixedTime { get; internal set; }

    /// <summary>
    /// How far the frame's game time is past the last fixed step, in fixed steps (0 to 1): the weight for
    /// smoothing between the last two physics states.
    /// </summary>
    public static float FixedStepFraction { get; internal set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Real seconds since start-up, read from the engine clock.</summary>
    public static double RealTimeSinceStartup => Engine.Clock.Now - Engine.ClockOrigin;

    /// <summary>Frames completed since start-up; the current frame's number while it runs.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Game seconds since the active scene was loaded.</summary>
    public static double TimeSinceSceneLoad => GameTime - SceneLoadTime;

    internal static double SceneLoadTime { get; set; }

    private static float _timeScale = 1f;

    /// <summary>Factor from real frame time to game time; 0 pauses game time.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or positive.");
            _timeScale = value;
        }
    }

    private static float _fixedDeltaTime = 0.02f;

    /// <summary>Game seconds per fixed step.</summary>
    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "Fixed delta time must be positive.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Upper bound of game time one frame may feed to fixed steps (avoids a spiral after a stall).</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the host aims for; -1 means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>True while fixed steps run.</summary>
    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        FrameTime = 0;
        FrameDeltaTime = 0;
        FixedTime = 0;
        FixedStepFraction = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
        SceneLoadTime = 0;
        _timeScale = 1f;
        _fixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        TargetFrameRate = -1;
        InFixedStep = false;
    }
}
