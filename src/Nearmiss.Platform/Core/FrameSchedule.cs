namespace Nearmiss.Platform.Core;

/// <summary>
/// Decides the frames of the main loop in place of the clock: a replay plays its recorded frames,
/// each with its recorded length, as many per presented frame as its speed asks (none while paused).
/// </summary>
public interface IFrameSchedule
{
    /// <summary>How many recorded frames to run now, <paramref name="realDelta"/> seconds after the last presented frame.</summary>
    int FramesFor(float realDelta);

    /// <summary>The next recorded frame's real delta; called right before the engine runs it.</summary>
    float NextFrame();

    /// <summary>True once every recorded frame has run.</summary>
    bool Finished { get; }
}

/// <summary>The schedule the main loop follows; null means one frame per presented frame at the clock's delta.</summary>
public static class FrameSchedule
{
    public static IFrameSchedule? Current { get; set; }

    /// <summary>Window frames last whole ticks of 1/8192 s (imperceptible), so a recording keeps each in a byte or two.</summary>
    public const int TicksPerSecond = 8192;

    public static float ToWholeTicks(float seconds) => MathF.Round(seconds * TicksPerSecond) / TicksPerSecond;

    public static float FromTicks(long ticks) => ticks / (float)TicksPerSecond;

    public static bool IsWholeTicks(float seconds, out long ticks)
    {
        float t = seconds * TicksPerSecond;
        ticks = (long)t;
        return t == ticks && t < 1 << 20 && FromTicks(ticks) == seconds;
    }

    static FrameSchedule() => Engine.ResetHooks += () => Current = null;
}
