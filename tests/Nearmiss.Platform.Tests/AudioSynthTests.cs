/*
 * Checks the synthesizer's generators and loop helpers by measuring the sample arrays they return.
 * Two helpers do the measuring: Rms gives loudness over a range, and Frequency counts rising zero
 * crossings. The tests compare these figures with values worked out by hand, so a change to a
 * generator shows up as a wrong pitch, level or spectrum. Filters, decays and loop helpers run on
 * clones or fresh arrays wherever the source is needed again.
 */
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Tests;

public class AudioSynthTests
{
    /// <summary>
    /// A negative end means the end of the array. The divisor is at least 1, so an empty range
    /// gives 0 instead of dividing by zero.
    /// </summary>
    private static double Rms(float[] s, int from = 0, int to = -1)
    {
        if (to < 0) to = s.Length;
        double sum = 0;
        for (int i = from; i < to; i++) sum += s[i] * (double)s[i];
        return Math.Sqrt(sum / Math.Max(1, to - from));
    }

    /// <summary>Upward zero crossings per second.</summary>
    private static float Frequency(float[] s, int from, int to)
    {
        // A crossing needs a sample below zero just before it, so a tone that starts at zero can
        // read one cycle low. The ±2 Hz window in the oscillator test absorbs that.
        int ups = 0;
        for (int i = from + 1; i < to; i++) if (s[i - 1] < 0f && s[i] >= 0f) ups++;
        return ups * (float)Synth.Rate / (to - from);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    public void Oscillators_play_at_their_frequency_within_full_scale(Waveform w)
    {
        var s = Synth.Tone(w, 1f, 440f);
        Assert.InRange(Frequency(s, 0, s.Length), 438f, 442f);
        Assert.All(s, v => Assert.InRange(v, -1.1f, 1.1f));
    }

    [Theory]
    [InlineData(NoiseColor.White, 4.0, 6.0)]   // equal energy per Hz: 32x more in a band 32x wider
    [InlineData(NoiseColor.Pink, -1.0, 1.0)]   // equal energy per octave
    [InlineData(NoiseColor.Brown, -6.5, -3.5)] // falls 6 dB per octave
    public void Noise_colours_tilt_the_spectrum(NoiseColor color, double minOctaves, double maxOctaves)
    {
        var n = Synth.Noise(color, 4f, 7);
        Assert.InRange(Rms(n), 0.9, 1.1);
        // Constant-Q bands five octaves apart.
        double low = Rms(((float[])n.Clone()).BandPass(150f, 2f));
        // The clone keeps n unfiltered whatever BandPass does to its array; the equality check at
        // the end relies on that.
        double high = Rms(((float[])n.Clone()).BandPass(4800f, 2f));
        // Squaring turns RMS into power, and log2 gives octaves. White noise gives log2(4800 /
        // 150) = 5; brown loses 10 octaves of density but gains 5 of bandwidth, so about -5.
        Assert.InRange(Math.Log2(high * high / (low * low)), minOctaves, maxOctaves);
        Assert.Equal(n, Synth.Noise(color, 4f, 7)); // same seed, same sound
    }

    [Theory]
    [InlineData(0.05f, 0.5f)]  // attack
    [InlineData(0.15f, 0.75f)] // decay toward the sustain level
    [InlineData(0.5f, 0.5f)]   // sustain
    [InlineData(0.9f, 0.25f)]  // release
    [InlineData(1.0f, 0f)]
    public void Envelope_moves_through_attack_decay_sustain_and_release(float t, float expected)
    {
        // The note lasts 1 s, so release runs from 0.8 to 1.0: at 0.9 it is half done, and 0.5 *
        // 0.5 = 0.25.
        Assert.Equal(expected, new Adsr(0.1f, 0.1f, 0.5f, 0.2f).Level(t, 1f), 3);
    }

    [Fact]
    public void Crossfaded_loop_keeps_fitted_tones_intact_and_joins_noise_smoothly()
    {
        // 437 Hz makes 218.5 cycles in half a second and would not close on itself, so a fitted
        // frequency has to differ from it.
        float f = Synth.FitToLoop(437f, 0.5f);
        Assert.Equal(0f, f * 0.5f % 1f, 3); // whole cycles in the loop
        var tone = Synth.Tone(Waveform.Sine, 0.6f, f);
        // The extra 0.1 s is material for the crossfade. With whole cycles it matches the start of
        // the loop, so blending changes nothing.
        var looped = ((float[])tone.Clone()).CrossfadeLoop(0.5f);
        Assert.Equal(Synth.Frames(0.5f), looped.Length);
        for (int i = 0; i < looped.Length; i++) Assert.Equal(tone[i], looped[i], 1e-3f);

        // Smooth noise: the step across the join is no bigger than steps inside the loop.
        var noise = Synth.Noise(NoiseColor.White, 1.2f, 3).LowPass(300f).CrossfadeLoop(1f);
        float maxStep = 0f;
        for (int i = 1; i < noise.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(noise[i] - noise[i - 1]));
        Assert.True(MathF.Abs(noise[0] - noise[^1]) <= maxStep);
    }

    [Fact]
    public void Folded_loop_carries_ringing_tails_round_to_the_start()
    {
        var s = new float[Synth.Frames(1.5f)];
        // The tone sounds from 0.9 s to 1.3 s. Folding at 1 s lays the last 0.3 s over the start,
        // which leaves 0.4 s to 0.85 s silent.
        s.Add(Synth.Tone(Waveform.Sine, 0.4f, 500f).Decay(0.1f), 0.9f);
        var loop = s.FoldLoop(1f);
        Assert.True(Rms(loop, 0, Synth.Frames(0.2f)) > 0.05, "the tail sounds at the start");
        Assert.Equal(0.0, Rms(loop, Synth.Frames(0.4f), Synth.Frames(0.85f)));
    }

    [Fact]
    public void Frequency_modulation_without_depth_is_a_plain_sine()
    {
        var fm = Synth.FM(0.2f, 300f, 2f, 0f);
        var sine = Synth.Tone(Waveform.Sine, 0.2f, 300f);
        for (int i = 0; i < fm.Length; i += 97) Assert.Equal(sine[i], fm[i], 3);
        var rich = Synth.FM(0.2f, 300f, 2f, 3f);
        // A plain 300 Hz sine has little left above 1500 Hz, so the level measured here must come
        // from modulation.
        var bright = ((float[])rich.Clone()).HighPass(1500f);
        Assert.True(Rms(bright) > 0.1, "depth adds sidebands above the carrier");
    }
}
