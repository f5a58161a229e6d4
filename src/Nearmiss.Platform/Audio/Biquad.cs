namespace Nearmiss.Platform.Audio;

/// <summary>
/// A second-order filter section (low, high or band pass), transposed direct form II. Coefficients
/// and the state of up to two channels live together so a filter is one value with no allocation.
/// </summary>
public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _l1, _l2, _r1, _r2;

    public static Biquad LowPass(float cutoff, float q, int sampleRate) { var f = new Biquad(); f.SetLowPass(cutoff, q, sampleRate); return f; }
    public static Biquad HighPass(float cutoff, float q, int sampleRate) { var f = new Biquad(); f.SetHighPass(cutoff, q, sampleRate); return f; }
    public static Biquad BandPass(float centre, float q, int sampleRate) { var f = new Biquad(); f.SetBandPass(centre, q, sampleRate); return f; }

    public void SetLowPass(float cutoff, float q, int sampleRate)
    {
        Prepare(cutoff, q, sampleRate, out float cos, out float alpha);
        float b = (1f - cos) * 0.5f;
        Set(b, 1f - cos, b, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public void SetHighPass(float cutoff, float q, int sampleRate)
    {
        Prepare(cutoff, q, sampleRate, out float cos, out float alpha);
        float b = (1f + cos) * 0.5f;
        Set(b, -(1f + cos), b, 1f + alpha, -2f * cos, 1f - alpha);
    }

    /// <summary>Band pass with 0 dB at the centre.</summary>
    public void SetBandPass(float centre, float q, int sampleRate)
    {
        Prepare(centre, q, sampleRate, out float cos, out float alpha);
        Set(alpha, 0f, -alpha, 1f + alpha, -2f * cos, 1f - alpha);
    }

    private static void Prepare(float freq, float q, int sampleRate, out float cos, out float alpha)
    {
        // Keep the section stable for any input: below Nyquist, Q away from zero.
        freq = Math.Clamp(freq, 5f, sampleRate * 0.45f);
        q = Math.Clamp(q, 0.05f, 50f);
        float w0 = 2f * MathF.PI * freq / sampleRate;
        cos = MathF.Cos(w0);
        alpha = MathF.Sin(w0) / (2f * q);
    }

    private void Set(float b0, float b1, float b2, float a0, float a1, float a2)
    {
        float inv = 1f / a0;
        _b0 = b0 * inv; _b1 = b1 * inv; _b2 = b2 * inv; _a1 = a1 * inv; _a2 = a2 * inv;
    }

    public void ClearState() { _l1 = _l2 = _r1 = _r2 = 0f; }

    /// <summary>Filters one sample of the first (or only) channel.</summary>
    public float Process(float x)
    {
        float y = _b0 * x + _l1;
        _l1 = _b1 * x - _a1 * y + _l2;
        _l2 = _b2 * x - _a2 * y;
        return y;
    }

    private float ProcessRight(float x)
    {
        float y = _b0 * x + _r1;
        _r1 = _b1 * x - _a1 * y + _r2;
        _r2 = _b2 * x - _a2 * y;
        return y;
    }

    // Both block forms flush the state once it decays to nothing: denormals would slow the mixer.

    /// <summary>Filters a mono buffer in place.</summary>
    public void ProcessMono(Span<float> buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Process(buffer[i]);
        if (MathF.Abs(_l1) < 1e-20f) _l1 = _l2 = 0f;
    }

    /// <summary>Filters an interleaved stereo buffer in place, each channel with its own state.</summary>
    public void ProcessStereo(Span<float> buffer)
    {
        for (int i = 0; i + 1 < buffer.Length; i += 2)
        {
            buffer[i] = Process(buffer[i]);
            buffer[i + 1] = ProcessRight(buffer[i + 1]);
        }
        if (MathF.Abs(_l1) < 1e-20f) _l1 = _l2 = 0f;
        if (MathF.Abs(_r1) < 1e-20f) _r1 = _r2 = 0f;
    }
}
