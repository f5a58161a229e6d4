namespace Nearmiss.Platform.Audio;

public enum Waveform { Sine, Saw, Square, Triangle }

public enum NoiseColor { White, Pink, Brown }

/// <summary>
/// Building blocks for sounds made in code: mono float buffers at the output rate. Every operation
/// is deterministic (noise takes a seed) so a clip sounds the same on every run.
/// </summary>
public static class Synth
{
    public const int Rate = AudioSettings.outputSampleRate;

    public static int Frames(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>The frequency nearest <paramref name="approx"/> that fits a whole number of cycles (times <paramref name="multiple"/>) in a loop.</summary>
    public static float FitToLoop(float approx, float loopSeconds, int multiple = 1)
    {
        float loopFrames = Frames(loopSeconds);
        float cycles = MathF.Max(multiple, MathF.Round(approx * loopFrames / Rate / multiple) * multiple);
        return cycles * Rate / loopFrames;
    }

    // ---- oscillators ------------------------------------------------------------------------

    /// <summary>One sample of a waveform at <paramref name="phase"/> (in cycles), band-limited at increment <paramref name="dt"/>.</summary>
    public static float Wave(Waveform w, double phase, double dt, float pulseWidth = 0.5f)
    {
        double t = phase - Math.Floor(phase);
        switch (w)
        {
            case Waveform.Sine: return (float)Math.Sin(2 * Math.PI * t);
            case Waveform.Saw: return (float)(2 * t - 1 - PolyBlep(t, dt));
            case Waveform.Square:
                {
                    double v = t < pulseWidth ? 1 : -1;
                    v += PolyBlep(t, dt);
                    double t2 = t - pulseWidth;
                    if (t2 < 0) t2 += 1;
                    v -= PolyBlep(t2, dt);
                    return (float)v;
                }
            default: return (float)(t < 0.5 ? 4 * t - 1 : 3 - 4 * t);
        }
    }

    // Smooths the jump of a saw or square edge so high notes do not alias.
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    public static float[] Tone(Waveform w, float seconds, float frequency, float amplitude = 1f, float pulseWidth = 0.5f)
        => Tone(w, seconds, _ => frequency, amplitude, pulseWidth);

    /// <summary>A tone whose frequency follows <paramref name="frequencyAt"/> (seconds to Hz); the phase stays continuous.</summary>
    public static float[] Tone(Waveform w, float seconds, Func<float, float> frequencyAt, float amplitude = 1f, float pulseWidth = 0.5f)
    {
        var s = new float[Frames(seconds)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double dt = frequencyAt(i / (float)Rate) / Rate;
            s[i] = amplitude * Wave(w, phase, dt, pulseWidth);
            phase += dt;
        }
        return s;
    }

    /// <summary>An exponential glide from <paramref name="from"/> to <paramref name="to"/> Hz.</summary>
    public static float[] Sweep(Waveform w, float seconds, float from, float to, float amplitude = 1f)
        => Tone(w, seconds, t => from * MathF.Pow(to / from, t / seconds), amplitude);

    /// <summary>
    /// Two-operator FM: a sine carrier whose phase a sine modulator at <paramref name="ratio"/> times
    /// the carrier bends by <paramref name="index"/> (scaled over time by <paramref name="indexAt"/>).
    /// </summary>
    public static float[] FM(float seconds, float carrier, float ratio, float index, Func<float, float>? indexAt = null, float amplitude = 1f)
    {
        var s = new float[Frames(seconds)];
        double pc = 0, pm = 0, dc = carrier / Rate, dm = carrier * ratio / Rate;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            double mod = index * (indexAt?.Invoke(t) ?? 1f) * Math.Sin(2 * Math.PI * pm);
            s[i] = amplitude * (float)Math.Sin(2 * Math.PI * pc + mod);
            pc += dc; pm += dm;
        }
        return s;
    }

    /// <summary>A sound written as a formula of time in seconds, for shapes the oscillators do not cover.</summary>
    public static float[] Render(float seconds, Func<float, float> sampleAt)
    {
        var s = new float[Frames(seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = sampleAt(i / (float)Rate);
        return s;
    }

    /// <summary>Noise at about the given RMS: white (flat), pink (-3 dB/octave) or brown (-6 dB/octave).</summary>
    public static float[] Noise(NoiseColor color, float seconds, int seed, float amplitude = 1f)
    {
        var s = new float[Frames(seconds)];
        uint state = (uint)seed * 2654435761u + 0x9E3779B9u;
        if (state == 0) state = 1;
        float b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0, brown = 0;
        for (int i = 0; i < s.Length; i++)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            float white = (state / (float)uint.MaxValue) * 2f - 1f;
            switch (color)
            {
                case NoiseColor.White: s[i] = white; break;
                case NoiseColor.Pink:
                    b0 = 0.99886f * b0 + white * 0.0555179f; b1 = 0.99332f * b1 + white * 0.0750759f;
                    b2 = 0.96900f * b2 + white * 0.1538520f; b3 = 0.86650f * b3 + white * 0.3104856f;
                    b4 = 0.55000f * b4 + white * 0.5329522f; b5 = -0.7616f * b5 - white * 0.0168980f;
                    s[i] = (b0 + b1 + b2 + b3 + b4 + b5 + b6 + white * 0.5362f) * 0.11f;
                    b6 = white * 0.115926f;
                    break;
                default:
                    // Leaky so it never wanders off to a large offset.
                    brown = brown * 0.998f + white * 0.045f;
                    s[i] = brown;
                    break;
            }
        }
        return Normalize(RemoveDc(s), 1f, rms: true).Scale(amplitude * 0.99f);
    }

    public static float[] Silence(float seconds) => new float[Frames(seconds)];

    // ---- shaping ----------------------------------------------------------------------------

    /// <summary>Multiplies by an envelope over the buffer's own length.</summary>
    public static float[] Shape(this float[] s, Adsr envelope)
    {
        float length = s.Length / (float)Rate;
        for (int i = 0; i < s.Length; i++) s[i] *= envelope.Level(i / (float)Rate, length);
        return s;
    }

    /// <summary>Multiplies by any function of time in seconds (tremolo, gusts, fades).</summary>
    public static float[] Shape(this float[] s, Func<float, float> gainAt)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= gainAt(i / (float)Rate);
        return s;
    }

    /// <summary>Exponential decay with time constant <paramref name="tau"/> seconds, after an optional linear attack.</summary>
    public static float[] Decay(this float[] s, float tau, float attack = 0.002f)
        => s.Shape(t => (t < attack ? t / attack : 1f) * MathF.Exp(-t / tau));

    public static float[] Scale(this float[] s, float gain)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return s;
    }

    /// <summary>Scales so the peak (or, with <paramref name="rms"/>, the RMS) equals <paramref name="level"/>.</summary>
    public static float[] Normalize(this float[] s, float level, bool rms = false)
    {
        double measure = 0;
        if (rms)
        {
            for (int i = 0; i < s.Length; i++) measure += s[i] * (double)s[i];
            measure = Math.Sqrt(measure / Math.Max(1, s.Length));
        }
        else
        {
            for (int i = 0; i < s.Length; i++) measure = Math.Max(measure, Math.Abs(s[i]));
        }
        return measure > 1e-9 ? s.Scale((float)(level / measure)) : s;
    }

    /// <summary>Soft saturation: more <paramref name="drive"/> adds more harmonics; the peak stays under 1.</summary>
    public static float[] Drive(this float[] s, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * drive) * norm;
        return s;
    }

    /// <summary>Hard limit at ±<paramref name="limit"/>, for sums that may overshoot only at their loudest instant.</summary>
    public static float[] Clamp(this float[] s, float limit)
    {
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -limit, limit);
        return s;
    }

    public static float[] RemoveDc(this float[] s) => s.HighPass(15f, 0.707f);

    public static float[] LowPass(this float[] s, float cutoff, float q = 0.707f) => Filter(s, Biquad.LowPass(cutoff, q, Rate));
    public static float[] HighPass(this float[] s, float cutoff, float q = 0.707f) => Filter(s, Biquad.HighPass(cutoff, q, Rate));
    public static float[] BandPass(this float[] s, float centre, float q = 1f) => Filter(s, Biquad.BandPass(centre, q, Rate));

    private static float[] Filter(float[] s, Biquad f)
    {
        f.ProcessMono(s);
        return s;
    }

    /// <summary>A low pass whose cutoff follows <paramref name="cutoffAt"/> (seconds to Hz), as in a filter sweep.</summary>
    public static float[] LowPassSweep(this float[] s, Func<float, float> cutoffAt, float q = 0.707f)
        => Sweep(s, cutoffAt, q, static (ref Biquad b, float c, float q) => b.SetLowPass(c, q, Rate));

    /// <summary>A band pass whose centre follows <paramref name="centreAt"/>.</summary>
    public static float[] BandPassSweep(this float[] s, Func<float, float> centreAt, float q = 1f)
        => Sweep(s, centreAt, q, static (ref Biquad b, float c, float q) => b.SetBandPass(c, q, Rate));

    private delegate void Designer(ref Biquad b, float freq, float q);

    private static float[] Sweep(float[] s, Func<float, float> freqAt, float q, Designer design)
    {
        var f = new Biquad();
        for (int i = 0; i < s.Length; i++)
        {
            if ((i & 31) == 0) design(ref f, freqAt(i / (float)Rate), q);
            s[i] = f.Process(s[i]);
        }
        return s;
    }

    public static float[] FadeIn(this float[] s, float seconds)
    {
        int n = Math.Min(s.Length, Frames(seconds));
        for (int i = 0; i < n; i++) s[i] *= i / (float)n;
        return s;
    }

    public static float[] FadeOut(this float[] s, float seconds)
    {
        int n = Math.Min(s.Length, Frames(seconds));
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= i / (float)n;
        return s;
    }

    // ---- assembly ---------------------------------------------------------------------------

    /// <summary>Sums buffers; the result is as long as the longest.</summary>
    public static float[] Mix(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Length);
        var s = new float[n];
        foreach (var p in parts) for (int i = 0; i < p.Length; i++) s[i] += p[i];
        return s;
    }

    /// <summary>Adds <paramref name="part"/> into <paramref name="into"/> starting at <paramref name="atSeconds"/>; what overhangs is dropped.</summary>
    public static float[] Add(this float[] into, float[] part, float atSeconds, float gain = 1f)
    {
        int start = (int)MathF.Round(atSeconds * Rate);
        for (int i = 0; i < part.Length; i++)
        {
            int j = start + i;
            if (j < 0) continue;
            if (j >= into.Length) break;
            into[j] += part[i] * gain;
        }
        return into;
    }

    public static float[] Concat(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n += p.Length;
        var s = new float[n];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(s, at); at += p.Length; }
        return s;
    }

    /// <summary>
    /// A seamless loop of <paramref name="loopSeconds"/> from material that runs on past it: the
    /// overhang is cross-faded into the start, so the end flows into the beginning. Tones that fit
    /// the loop (see <see cref="FitToLoop"/>) pass through the fade unchanged.
    /// </summary>
    public static float[] CrossfadeLoop(this float[] s, float loopSeconds)
    {
        int loop = Math.Min(s.Length, Frames(loopSeconds));
        int fade = s.Length - loop;
        var o = new float[loop];
        Array.Copy(s, o, loop);
        fade = Math.Min(fade, loop);
        for (int i = 0; i < fade; i++)
        {
            float w = (i + 0.5f) / fade;
            o[i] = s[i] * w + s[loop + i] * (1f - w);
        }
        return o;
    }

    /// <summary>
    /// A loop of <paramref name="loopSeconds"/> from notes whose tails ring past the end: the tails
    /// are added onto the start, as if the loop had been playing forever.
    /// </summary>
    public static float[] FoldLoop(this float[] s, float loopSeconds)
    {
        int loop = Math.Min(s.Length, Frames(loopSeconds));
        var o = new float[loop];
        for (int i = 0; i < s.Length; i++) o[i % loop] += s[i];
        return o;
    }

    public static AudioClip ToClip(this float[] s, string name) => AudioClip.Create(name, s, 1, Rate);
}
