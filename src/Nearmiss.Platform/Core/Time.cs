namespace Nearmiss.Platform.Core;

/// <summary>Frame and physics timing. Lower-case members mirror the names the game code uses.</summary>
public static class Time
{
    /// <summary>Scaled frame delta, capped at <see cref="maximumDeltaTime"/>.</summary>
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float fixedUnscaledDeltaTime => fixedDeltaTime;
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Scaled game time since start.</summary>
    public static float time { get; internal set; }
    public static float fixedTime { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float realtimeSinceStartup => unscaledTime;
    public static float timeSinceLevelLoad => time - levelLoadTime;
    public static int frameCount { get; internal set; }
    public static bool inFixedTimeStep { get; internal set; }
    /// <summary>Requested frames per second for the window; 0 or less means the display's rate.</summary>
    public static int targetFrameRate { get; set; } = 60;

    private static float _timeScale = 1f;
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static float levelLoadTime;
    internal static float fixedAccumulator;

    internal static void Reset()
    {
        deltaTime = 0; unscaledDeltaTime = 0; fixedDeltaTime = 0.02f; maximumDeltaTime = 1f / 3f;
        time = 0; fixedTime = 0; unscaledTime = 0; frameCount = 0; inFixedTimeStep = false;
        targetFrameRate = 60; _timeScale = 1f; levelLoadTime = 0; fixedAccumulator = 0;
    }
}
