namespace InkBloom.Engine;

/// <summary>The frame clock. Game time is scaled by <see cref="TimeScale"/>; real time is not.</summary>
public static class Time
{
    /// <summary>Longest step a single frame may take, so a stall does not teleport the game.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    /// <summary>A frame longer than this is a stall (loading), not the game's own pace.</summary>
    public const double LongFrameSeconds = 0.05;

    // One run's clock.
    private sealed class State
    {
        public float deltaTime;
        public float unscaledDeltaTime;
        public float timeSinceStart;
        public float unscaledTime;
        public int frameCount;
        public double gameTimeInLongFrames;
        public double longestRealFrame;
        public float timeScale = 1f;
        public double realtime;
    }

    private static State S => EngineContext.Current.Get<State>();

    public static float DeltaTime => S.deltaTime;

    public static float UnscaledDeltaTime => S.unscaledDeltaTime;

    /// <summary>Game time since start, in seconds.</summary>
    public static float TimeSinceStart => S.timeSinceStart;

    public static float UnscaledTime => S.unscaledTime;

    public static float RealtimeSinceStartup => (float)S.realtime;

    public static double RealtimeSinceStartupAsDouble => S.realtime;

    public static int FrameCount => S.frameCount;

    /// <summary>Game time that passed in frames longer than <see cref="LongFrameSeconds"/> (clamped as every frame is).</summary>
    public static double GameTimeInLongFrames => S.gameTimeInLongFrames;

    /// <summary>The longest frame so far, seconds of the clock on the wall, unclamped (the first frame not counted: it has no start).</summary>
    public static double LongestRealFrame => S.longestRealFrame;

    public static float TimeScale
    {
        get => S.timeScale;
        set => S.timeScale = value;
    }

    /// <summary>Starts a frame that lasted <paramref name="realDelta"/> seconds of wall-clock time.</summary>
    /// <param name="realDelta">Seconds of the clock on the wall since the last frame.</param>
    /// <param name="standStill">No game time passes (a minimised window); the clock on the wall still runs.</param>
    internal static void BeginFrame(double realDelta, bool standStill = false)
    {
        var s = S;
        s.realtime += realDelta;
        float dt = standStill ? 0f : (float)Math.Clamp(realDelta, 0, MaxDeltaTime);
        s.unscaledDeltaTime = dt;
        s.unscaledTime += dt;
        s.deltaTime = dt * Math.Max(0f, s.timeScale);
        s.timeSinceStart += s.deltaTime;
        if (realDelta > LongFrameSeconds) s.gameTimeInLongFrames += s.deltaTime;
        if (s.frameCount > 0) s.longestRealFrame = Math.Max(s.longestRealFrame, realDelta);
        s.frameCount++;
    }
}
