namespace InkBloom.Engine;

/// <summary>The frame clock. Game time is scaled by <see cref="TimeScale"/>; real time is not.</summary>
public static class Time
{
    /// <summary>Longest step a single frame may take, so a stall does not teleport the game.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    public static float DeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since start, in seconds.</summary>
    public static float TimeSinceStart { get; private set; }

    public static float UnscaledTime { get; private set; }

    public static float RealtimeSinceStartup => (float)realtime;

    public static double RealtimeSinceStartupAsDouble => realtime;

    public static int FrameCount { get; private set; }

    /// <summary>A frame longer than this is a stall (loading), not the game's own pace.</summary>
    public const double LongFrameSeconds = 0.05;

    /// <summary>Game time that passed in frames longer than <see cref="LongFrameSeconds"/> (clamped as every frame is).</summary>
    public static double GameTimeInLongFrames { get; private set; }

    /// <summary>The longest frame so far, seconds of the clock on the wall, unclamped (the first frame not counted: it has no start).</summary>
    public static double LongestRealFrame { get; private set; }

    public static float TimeScale { get; set; } = 1f;

    private static double realtime;

    internal static void Reset()
    {
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        TimeSinceStart = 0;
        UnscaledTime = 0;
        FrameCount = 0;
        GameTimeInLongFrames = 0;
        LongestRealFrame = 0;
        TimeScale = 1f;
        realtime = 0;
    }

    /// <summary>Starts a frame that lasted <paramref name="realDelta"/> seconds of wall-clock time.</summary>
    /// <param name="realDelta">Seconds of the clock on the wall since the last frame.</param>
    /// <param name="standStill">No game time passes (a minimised window); the clock on the wall still runs.</param>
    internal static void BeginFrame(double realDelta, bool standStill = false)
    {
        realtime += realDelta;
        float dt = standStill ? 0f : (float)Math.Clamp(realDelta, 0, MaxDeltaTime);
        UnscaledDeltaTime = dt;
        UnscaledTime += dt;
        DeltaTime = dt * Math.Max(0f, TimeScale);
        TimeSinceStart += DeltaTime;
        if (realDelta > LongFrameSeconds) GameTimeInLongFrames += DeltaTime;
        if (FrameCount > 0) LongestRealFrame = Math.Max(LongestRealFrame, realDelta);
        FrameCount++;
    }
}
