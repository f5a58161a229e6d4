namespace Nearmiss.Platform.Rendering;

/// <summary>
/// How much of the window's pixels the 3D picture is drawn at when it goes through an off-screen
/// target: the full size while the machine keeps the frame rate, less (down to <see cref="Minimum"/>)
/// when it does not, so a slow rasteriser keeps the game fluid and a fast one never sees it.
/// Decided from the work frames took over a short window (their median), in steps of <see cref="Step"/>.
/// </summary>
public sealed class RenderScale
{
    public const float Minimum = 0.6f;
    public const float Step = 0.05f;
    /// <summary>Seconds of frames weighed before each decision.</summary>
    public const float Window = 0.25f;
    /// <summary>Frames slower than this are hitches (a scene loading), not a measure of drawing.</summary>
    public const double Hitch = 0.25;
    /// <summary>Seconds after the picture starts using the scale before the first decision (shaders warming up).</summary>
    public const float Settle = 1f;

    // The window's frame costs; its median decides, so a few slow frames (a mesh uploading, another
    // program taking the processor) do not shrink the picture.
    private readonly double[] _work = new double[256];
    private int _frames;
    private float _elapsed, _active;
    // Seconds since the picture was last drawn at each size; a size given up is tried again after
    // Retry seconds, so one slow moment does not keep the picture small for good.
    private readonly float[] _sinceTried = new float[Steps + 1];

    /// <summary>Seconds before a larger size that once cost too much is tried again.</summary>
    public const float Retry = 5f;
    private const int Steps = 8; // (1 - Minimum) / Step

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
            _frames = 0;
            return;
        }
        _active += frameSeconds;
        for (int i = 0; i < _sinceTried.Length; i++) _sinceTried[i] += frameSeconds;
        if (_active < Settle) return;
        if (workSeconds > 0 && workSeconds < Hitch && _frames < _work.Length) _work[_frames++] = workSeconds;
        _elapsed += frameSeconds;
        if (_elapsed < Window || _frames == 0) return;
        double typical = Median(_work, _frames);
        _elapsed = 0f;
        _frames = 0;
        _sinceTried[Index(Current)] = 0f;
        double budget = FrameBudget();
        float next = Next(Current, typical, budget);
        // Holding just under budget: the next size up had its chance long enough ago to try it again.
        if (next == Current && Current < 1f && typical < budget && _sinceTried[Index(Current + Step)] > Retry) next = Current + Step;
        Current = next;
    }

    private static int Index(float scale) => Math.Clamp((int)MathF.Round((1f - scale) / Step), 0, Steps);

    private static double Median(double[] values, int count)
    {
        for (int i = 1; i < count; i++)
        {
            double v = values[i];
            int j = i - 1;
            while (j >= 0 && values[j] > v) { values[j + 1] = values[j]; j--; }
            values[j + 1] = v;
        }
        return values[count / 2];
    }

    private static double FrameBudget() => 1.0 / (Core.Time.targetFrameRate > 0 ? Core.Time.targetFrameRate : 60);

    /// <summary>
    /// The next scale: down toward the size whose pixels would fit the budget as soon as over it (at most
    /// two steps at a time), one step up when the frame has a tenth of its budget to spare. A step
    /// moves the cost by far less than that margin, so the scale settles instead of hunting.
    /// </summary>
    public static float Next(float scale, double typical, double budget)
    {
        if (typical > budget)
        {
            float fit = scale * (float)Math.Sqrt(budget / typical);
            float down = MathF.Max(fit, scale - 2 * Step);
            return MathF.Max(Minimum, MathF.Floor(down / Step + 1e-3f) * Step);
        }
        if (typical < budget * 0.9) return MathF.Min(1f, scale + Step);
        return scale;
    }
}
