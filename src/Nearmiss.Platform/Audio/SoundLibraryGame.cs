using static Nearmiss.Platform.Audio.Synth;

namespace Nearmiss.Platform.Audio;

public static partial class SoundLibrary
{
    private static float[] MakeBeep(float hz, float seconds)
    {
        // Clean electronic beep with a touch of overtone so it cuts through engine noise.
        var s = Mix(Tone(Waveform.Sine, seconds, hz, 0.7f), Tone(Waveform.Sine, seconds, 2f * hz, 0.12f), Tone(Waveform.Triangle, seconds, hz, 0.15f));
        return s.Shape(new Adsr(0.004f, 0.05f, 0.8f, Math.Min(0.08f, seconds * 0.4f))).Normalize(0.7f);
    }

    private static float[] MakeBombBeep()
    {
        // Short, hard timer "bip".
        var s = Tone(Waveform.Square, 0.1f, 2100f, 0.5f).LowPass(5000f);
        return s.Shape(new Adsr(0.002f, 0.02f, 0.7f, 0.02f)).Normalize(0.65f);
    }

    private static float[] MakeWhoosh(float seconds, int seed)
    {
        // Air rushing past: noise through a band that sweeps up and back down as it passes.
        var s = Noise(NoiseColor.Pink, seconds, seed).BandPassSweep(t =>
        {
            float x = t / seconds;
            return 400f + 2600f * MathF.Sin(MathF.PI * MathF.Min(1f, x * 1.15f));
        }, 1.6f);
        return s.Shape(t => MathF.Pow(MathF.Sin(MathF.PI * t / seconds), 1.5f)).Normalize(0.7f);
    }

    private static float[] MakeCountTicks()
    {
        // One tick every 70 ms, looped while points count up.
        var s = new float[Frames(0.07f)];
        s.Add(Tone(Waveform.Sine, 0.02f, 3000f, 0.6f).Decay(0.003f, 0.0003f), 0f);
        s.Add(Noise(NoiseColor.White, 0.006f, 501).HighPass(4000f).Decay(0.001f, 0.0002f), 0f, 0.3f);
        return s.Normalize(0.5f);
    }

    private static float[] MakeUiClick()
    {
        // Soft, short tap for buttons.
        var s = new float[Frames(0.05f)];
        s.Add(Tone(Waveform.Sine, 0.04f, 1300f, 0.6f).Decay(0.006f, 0.0005f), 0f);
        s.Add(Noise(NoiseColor.White, 0.01f, 502).BandPass(3500f, 1.5f).Decay(0.0015f, 0.0002f), 0f, 0.5f);
        return s.Normalize(0.6f);
    }

    private static float[] MakeTick()
    {
        var s = Tone(Waveform.Triangle, 0.06f, 1600f, 0.6f).Decay(0.012f, 0.0005f);
        return s.Normalize(0.55f);
    }

    /// <summary>A struck bell: a fundamental with inharmonic partials that die away faster.</summary>
    private static float[] Bell(float hz, float seconds, float decay)
    {
        return Mix(
            Tone(Waveform.Sine, seconds, hz, 0.7f).Decay(decay, 0.002f),
            Tone(Waveform.Sine, seconds, hz * 2.76f, 0.25f).Decay(decay * 0.45f, 0.002f),
            Tone(Waveform.Sine, seconds, hz * 5.4f, 0.1f).Decay(decay * 0.25f, 0.001f));
    }

    private static float[] MakeCoin()
    {
        // The classic two-note pickup: a quick step up a fourth.
        var s = new float[Frames(0.7f)];
        s.Add(Bell(Note(83), 0.2f, 0.08f), 0f).Add(Bell(Note(88), 0.6f, 0.22f), 0.075f);
        return s.FadeOut(0.05f).Normalize(0.7f);
    }

    private static float[] MakeRewarded()
    {
        // A bright little fanfare: rising major arpeggio in bells with a shimmer on top.
        var s = new float[Frames(1.2f)];
        float[] notes = { 72, 76, 79, 84, 88 };
        for (int i = 0; i < notes.Length; i++) s.Add(Bell(Note(notes[i]), 0.9f, 0.25f), i * 0.07f, i == notes.Length - 1 ? 1f : 0.7f);
        s.Add(FM(0.9f, Note(96), 3.5f, 2f, t => MathF.Exp(-t / 0.2f), 0.15f).Decay(0.3f), 0.3f);
        return s.FadeOut(0.1f).Normalize(0.75f);
    }

    private static float[] MakeUnlock()
    {
        // Something opens: a low "clack" then a rising chime.
        var s = new float[Frames(0.8f)];
        s.Add(Noise(NoiseColor.White, 0.03f, 503).BandPass(1200f, 2f).Decay(0.005f, 0.0005f), 0f, 0.7f);
        s.Add(Sweep(Waveform.Triangle, 0.5f, Note(67), Note(79), 0.5f).Shape(new Adsr(0.01f, 0.1f, 0.6f, 0.3f)), 0.04f);
        s.Add(Bell(Note(91), 0.6f, 0.2f), 0.3f, 0.6f);
        return s.FadeOut(0.05f).Normalize(0.7f);
    }

    private static float[] MakeGolfHit()
    {
        // Club face on ball: a sharp, woody "tock" with a short ring.
        var s = new float[Frames(0.3f)];
        s.Add(Noise(NoiseColor.White, 0.015f, 601).HighPass(1500f).Decay(0.0015f, 0.0002f), 0f, 0.9f);
        s.Add(Tone(Waveform.Sine, 0.25f, 1450f, 0.6f).Decay(0.025f, 0.0003f), 0f);
        s.Add(Tone(Waveform.Sine, 0.2f, 3350f, 0.3f).Decay(0.012f, 0.0003f), 0f);
        s.Add(Sweep(Waveform.Sine, 0.12f, 220f, 150f, 0.5f).Decay(0.03f, 0.0005f), 0f);
        return s.Normalize(0.85f);
    }

    private static float[] MakeGolfWin()
    {
        // Ball in the hole: a cheerful rising arpeggio that lands on a held chord with sparkle.
        var s = new float[Frames(1.6f)];
        float[] notes = { 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            float len = last ? 1.2f : 0.35f;
            var note = Mix(Tone(Waveform.Triangle, len, Note(notes[i]), 0.5f), Tone(Waveform.Sine, len, Note(notes[i] + 12), 0.2f))
                .Shape(new Adsr(0.005f, 0.12f, last ? 0.55f : 0.3f, last ? 0.6f : 0.15f));
            s.Add(note, i * 0.11f);
        }
        foreach (var n in new float[] { 76, 79 })
            s.Add(Tone(Waveform.Sine, 1.1f, Note(n), 0.2f).Shape(new Adsr(0.02f, 0.2f, 0.5f, 0.6f)), 0.33f);
        for (int i = 0; i < 5; i++) s.Add(Bell(Note(96 + (i % 2) * 4), 0.3f, 0.06f), 0.4f + i * 0.07f, 0.25f);
        return s.FadeOut(0.08f).Normalize(0.75f);
    }

    private static float[] MakeGameOver()
    {
        // The sad trombone: four falling notes, each with a "wah", the last one long and wobbling.
        float[] notes = { 67, 66, 65, 64 };
        float[] lengths = { 0.38f, 0.38f, 0.38f, 1.25f };
        var parts = new float[notes.Length][];
        for (int i = 0; i < notes.Length; i++)
        {
            float hz = Note(notes[i]) * 0.5f, len = lengths[i];
            bool last = i == notes.Length - 1;
            var tone = Tone(Waveform.Saw, len, t => hz * (last ? 1f + 0.012f * MathF.Sin(2f * MathF.PI * 5.5f * MathF.Max(0f, t - 0.2f)) : 1f), 0.6f);
            tone.LowPassSweep(t => 350f + 1500f * MathF.Sin(MathF.PI * MathF.Min(1f, t / MathF.Min(len, 0.35f))) * (last ? MathF.Exp(-t / 0.9f) + 0.3f : 1f), 2f);
            parts[i] = tone.Shape(new Adsr(0.03f, 0.08f, 0.85f, last ? 0.45f : 0.06f));
        }
        return Concat(parts).Drive(1.4f).RemoveDc().Normalize(0.75f);
    }
}
