namespace Corvane.Engine;

/// <summary>Frame time as the components see it: scaled game time, real time, the frame counter.</summary>
public static class Time
{
    private static IClock _clock = new SystemClock();

    /// <summary>The clock the frame loop reads; tests install a <see cref="ManualClock"/>.</summary>
    public static IClock Clock
    {
        get => _clock;
        internal set => _clock = value;
    }

    /// <summary>Real seconds since the engine started, read live from the clock.</summary>
    public static double RealTimeSinceStartup => _clock.RealSeconds - StartOffset;

    /// <summary>Scaled game seconds accumulated up to the current frame.</summary>
    public static double GameTime { get; internal set; }

    /// <summary>Scaled seconds between the previous frame and this one.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real seconds between the previous frame and this one.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Real seconds at the start of the current frame.</summary>
    public static double FrameRealTime { get; internal set; }

    /// <summary>
    /// Real seconds of the gap before this frame that the loop spent resting because nothing was due (0 for a loop
    /// that runs every frame). They count to <see cref="GameTime"/> in full (from the moment the rest ends), so a
    /// wait that woke the loop is over on time, but not to <see cref="DeltaTime"/>, so something that starts moving
    /// right after a rest does not jump.
    /// </summary>
    public static double RestSeconds { get; internal set; }

    /// <summary>Frames run so far.</summary>
    public static long FrameCount { get; internal set; }

    /// <summary>Multiplier from real to game time; 0 pauses game time.</summary>
    public static float TimeScale { get; set; } = 1f;

    /// <summary>Largest step game time takes in one frame, so a long stall does not fire every timer at once.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal static double StartOffset { get; set; }

    internal static void Reset(IClock clock)
    {
        _clock = clock;
        StartOffset = clock.RealSeconds;
        GameTime = 0;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameRealTime = 0;
        RestSeconds = 0;
        FrameCount = 0;
        TimeScale = 1f;
    }
}
