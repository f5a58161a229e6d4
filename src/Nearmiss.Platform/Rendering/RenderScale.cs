namespace Nearmiss.Platform.Rendering;

/// <summary>
/// How much of the window's pixels the 3D picture is drawn at when it goes through an off-screen
/// target: the full size while the machine keeps the frame rate, less (down to <see cref="Minimum"/>)
/// when it does not, so a slow rasteriser keeps the game fluid and a fast one never sees it.
/// Decided from the work a frame took, averaged over a short window, in steps of <see cref="Step"/>.
/// </summary>
public sealed class RenderScale
{
    public const float Minimum = 0.7f;
    public const float Step = 0.05f;
    /// <summary>Seconds of frames averaged before each decision.</summary>
    public const float Window = 0.25f;
    /// <summary>Frames slower than this are hitches (a scene loading), not a measure of drawing.</summary>
    public const double Hitch = 0.25;
    /// <summary>Seconds after the picture starts using the scale before the first decision (shaders warming up).</summary>
    public const float Settle = 1f;

    private double _work;
    private int _frames;
    private float _elapsed, _active;

    public float Current { get; private set; } = 1f;

    /// <param name="active">Whether the picture goes through the scalable target this frame.</param>
    /// <param name="workSeconds">What the last frame cost, its pacing wait left out.</param>
    /// <param name="frameSeconds">Time since the last frame, which paces the decisions.</param>
    public void Update(bool active, double workSeconds, float frameSeconds)
    {
        if (!active)
        {
            Current = 1f;
            _active = _elapsed = 0f;
            _work = 0;
            _frames = 0;
            return;
        }
        _active += frameSeconds;
        if (_active < Settle) return;
        if (workSeconds > 0 && workSeconds < Hitch)
        {
            _work += workSeconds;
            _frames++;
        }
        _elapsed += frameSeconds;
        if (_elapsed < Window || _frames == 0) return;
        double average = _work / _frames;
        _elapsed = 0f;
        _work = 0;
        _frames = 0;
        Current = Next(Current, average, FrameBudget());
    }

    private static double FrameBudget() => 1.0 / (Core.Time.targetFrameRate > 0 ? Core.Time.targetFrameRate : 60);

    /// <summary>
    /// The next scale: down toward the size whose pixels would fit the budget as soon as over it (at most
    /// two steps at a time), one step up when the frame has a tenth of its budget to spare. A step
    /// moves the cost by far less than that margin, so the scale settles instead of hunting.
    /// </summary>
    public static float Next(float scale, double average, double budget)
    {
        if (average > budget)
        {
            float fit = scale * (float)Math.Sqrt(budget / average);
            float down = MathF.Max(fit, scale - 2 * Step);
            return MathF.Max(Minimum, MathF.Floor(down / Step + 1e-3f) * Step);
        }
        if (average < budget * 0.9) return MathF.Min(1f, scale + Step);
        return scale;
    }
}
