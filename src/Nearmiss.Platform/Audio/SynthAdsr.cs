namespace Nearmiss.Platform.Audio;

/// <summary>Attack, decay, sustain level and release (seconds); the release ends the sound.</summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Level at <paramref name="t"/> of a sound lasting <paramref name="length"/> seconds in all.</summary>
    public float Level(float t, float length)
    {
        float releaseAt = MathF.Max(0f, length - Release);
        float held = Held(MathF.Min(t, releaseAt));
        if (t < releaseAt) return held;
        return Release <= 0f ? 0f : held * MathF.Max(0f, 1f - (t - releaseAt) / Release);
    }

    private float Held(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay) return 1f + (Sustain - 1f) * (t / Decay);
        return Sustain;
    }
}
