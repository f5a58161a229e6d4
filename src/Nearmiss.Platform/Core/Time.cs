namespace Nearmiss.Platform.Core;

/// <summary>Frame and physics timing. Lower-case members mirror the names the game code uses.</summary>
public static class Time
{
    // Clocks run in double so long sessions keep sub-millisecond precision; the game reads floats.
    internal static double timeD, unscaledTimeD, fixedTimeD, levelLoadTimeD;

    /// <summary>Scaled frame delta, capped at <see cref="maximumDeltaTime"/>; the fixed delta inside FixedUpdate.</summary>
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float fixedUnscaledDeltaTime => fixedDeltaTime;
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Scaled game time since start.</summary>
    public static float time => (float)timeD;
    public static float fixedTime => (float)fixedTimeD;
    public static float unscaledTime => (float)unscaledTimeD;
    public static float realtimeSinceStartup => (float)unscaledTimeD;
    public static float timeSinceLevelLoad => (float)(timeD - levelLoadTimeD);
    public static double timeAsDouble => timeD;
    public static double unscaledTimeAsDouble => unscaledTimeD;
    public static int frameCount { get; internal set; }
    public static bool inFixedTimeStep { get; internal set; }
    /// <summary>Requested frames per second for the window; 0 or less means the display's rate.</summary>
    public static int targetFrameRate { get; set; } = 60;

    private static float _timeScale = 1f;
    /// <summary>0 stops game time, fixed steps and game-time waits; real-time waits go on.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static double fixedAccumulator;

    /// <summary>Every clock as it stands now.</summary>
    public static TimeState Capture() => new(timeD, unscaledTimeD, fixedTimeD, levelLoadTimeD, fixedAccumulator, frameCount, _timeScale);

    /// <summary>Puts every clock back to a captured moment, so a replayed run sees the very times its original saw.</summary>
    public static void Restore(in TimeState s)
    {
        timeD = s.Time; unscaledTimeD = s.Unscaled; fixedTimeD = s.Fixed; levelLoadTimeD = s.LevelLoad;
        fixedAccumulator = s.Accumulator; frameCount = s.FrameCount; timeScale = s.TimeScale;
    }

    internal static void Reset()
    {
        deltaTime = 0; unscaledDeltaTime = 0; fixedDeltaTime = 0.02f; maximumDeltaTime = 1f / 3f;
        timeD = 0; fixedTimeD = 0; unscaledTimeD = 0; levelLoadTimeD = 0; frameCount = 0; inFixedTimeStep = false;
        targetFrameRate = 60; _timeScale = 1f; fixedAccumulator = 0;
    }
}

/// <summary>The clocks at one moment (see <see cref="Time.Capture"/>).</summary>
public readonly record struct TimeState(double Time, double Unscaled, double Fixed, double LevelLoad, double Accumulator, int FrameCount, float TimeScale);
