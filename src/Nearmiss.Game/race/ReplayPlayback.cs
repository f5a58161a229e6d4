using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;

namespace Nearmiss.Game.Race;

/// <summary>
/// The clock of a replay being watched: plays the recorded frames at 0.5x, 1x, 2x or 4x their
/// recorded pace, or holds still while paused. Headless, it plays one frame per loop, as fast as it can.
/// </summary>
public sealed class ReplayPlayback : IFrameSchedule
{
    public static readonly float[] Speeds = { 0.5f, 1f, 2f, 4f };
    /// <summary>Most frames run for one presented frame, so a slow machine falls behind instead of stalling.</summary>
    private const int MostFramesAtOnce = 8;

    private readonly RunTape _tape;
    private double _budget;

    public ReplayPlayback(RunTape tape) => _tape = tape;

    public static ReplayPlayback Current => FrameSchedule.Current as ReplayPlayback;

    public int SpeedIndex { get; private set; } = 1;
    public float Speed => Speeds[SpeedIndex];
    public bool Paused { get; private set; }
    public bool Finished => _tape.PlayedAll;

    /// <summary>How far the replay has come, 0..1.</summary>
    public float Progress => _tape.Playing is { FrameCount: > 0 } rec ? (float)(_tape.PlayIndex + 1) / rec.FrameCount : 1f;

    /// <summary>Raised when the speed or the pause changes, so the controls show it.</summary>
    public event Action Changed;

    public void SetSpeed(int index)
    {
        SpeedIndex = Math.Clamp(index, 0, Speeds.Length - 1);
        Changed?.Invoke();
    }

    public void TogglePause()
    {
        Paused = !Paused;
        // The sound holds with the picture.
        AudioListener.pause = Paused;
        Changed?.Invoke();
    }

    /// <summary>Reads the replay's keys after a frame in which nothing ran (paused, slowed or finished).</summary>
    public Action IdleKeys { get; set; }

    private bool _lastIdle;

    public int FramesFor(float realDelta)
    {
        if (_lastIdle) IdleKeys?.Invoke();
        int n = Frames(realDelta);
        _lastIdle = n == 0;
        return n;
    }

    private int Frames(float realDelta)
    {
        if (Finished) return 0;
        if (Application.Headless) return 1;
        if (Paused) return 0;
        _budget += realDelta * Speed;
        int n = 0;
        double need = 0;
        while (n < MostFramesAtOnce && _tape.PlayIndex + 1 + n < _tape.Playing.FrameCount)
        {
            float d = DeltaAhead(n);
            if (_budget < need + d) break;
            need += d;
            n++;
        }
        _budget -= need;
        // Behind by more than a few frames: drop the debt rather than rush to catch up.
        if (_budget > 0.25) _budget = 0.25;
        return n;
    }

    private float DeltaAhead(int i)
    {
        var rec = _tape.Playing;
        int at = _tape.PlayIndex + 1 + i;
        return rec != null && at < rec.FrameCount ? rec.Frame(at).delta : 0f;
    }

    public float NextFrame() => _tape.NextFrame();
}
