using Nearmiss.Platform.Audio;
using static Nearmiss.Platform.Audio.Synth;

namespace Nearmiss.Game.Content;

/// <summary>The racing game's music loops and interface sounds, synthesised once at load.</summary>
internal static class RaceSounds
{
    // Chord roots as MIDI notes (45 = A2); each chord lasts one bar.
    private static readonly int[] DriveChords = { 45, 41, 48, 43 };   // Am F C G
    private static readonly int[] NightChords = { 50, 48, 45, 45 };   // Dm C Am Am
    private static readonly int[] MenuChords = { 48, 43, 45, 41 };    // C G Am F

    public static AudioClip DriveLoop() => Music(128f, DriveChords, drums: true, brightness: 1f).ToClip("Music Drive");
    public static AudioClip NightLoop() => Music(118f, NightChords, drums: true, brightness: 0.6f).ToClip("Music Night Run");
    public static AudioClip MenuLoop() => Music(96f, MenuChords, drums: false, brightness: 0.5f).ToClip("Music Garage");

    public static AudioClip Click() => Tone(Waveform.Sine, 0.05f, 1400f, 0.6f).Decay(0.012f, 0f).ToClip("UI Click");

    /// <summary>The indicator relay: a dry tick, one per lit half.</summary>
    public static AudioClip IndicatorClick() =>
        Mix(Noise(NoiseColor.White, 0.06f, 23, 0.3f), Tone(Waveform.Sine, 0.06f, 2300f, 0.3f)).Decay(0.005f, 0f).ToClip("Indicator Click");

    /// <summary>A quick two-note ding, a fifth up.</summary>
    public static AudioClip NearMiss()
    {
        var s = Silence(0.32f);
        s.Add(Mix(Tone(Waveform.Sine, 0.09f, 880f), Tone(Waveform.Sine, 0.09f, 1760f, 0.3f)).Decay(0.08f, 0f).Scale(0.45f), 0f);
        s.Add(Mix(Tone(Waveform.Sine, 0.23f, 1320f), Tone(Waveform.Sine, 0.23f, 2640f, 0.3f)).Decay(0.08f, 0f).Scale(0.45f), 0.09f);
        return s.ToClip("Near Miss");
    }

    public static AudioClip LabelSlide() =>
        Noise(NoiseColor.White, 0.28f, 11, 0.145f).Shape(t => MathF.Sin(MathF.PI * t / 0.28f)).ToClip("Label Slide");

    public static AudioClip CountingPoints() =>
        Tone(Waveform.Sine, 0.5f, 2200f, 0.35f).Shape(t => MathF.Exp(-(t % 0.05f) / 0.006f)).ToClip("Counting Points");

    public static AudioClip BombTimer() => Tone(Waveform.Square, 0.14f, 1000f, 0.35f).Decay(0.06f, 0f).ToClip("Bomb Beep");

    /// <summary>One wail from 600 Hz up to 1200 Hz and back per two-second loop, so the loop joins seamlessly.</summary>
    public static AudioClip Siren()
    {
        static float Pitch(float t) => 900f - 300f * MathF.Cos(MathF.PI * t);
        return Mix(Tone(Waveform.Sine, 2f, Pitch, 0.245f), Tone(Waveform.Square, 2f, Pitch, 0.105f)).ToClip("Siren");
    }

    /// <summary>A thump under a noise burst; the noise dies more slowly as it goes, so the tail rumbles.</summary>
    public static AudioClip Explosion()
    {
        const float seconds = 1.8f;
        var thump = Render(seconds, t => MathF.Sin(MathF.Tau * (38f + 60f * MathF.Exp(-t / 0.05f)) * t) * MathF.Exp(-t / 0.35f) * 0.63f);
        var crack = Noise(NoiseColor.White, seconds, 12, 0.31f).Shape(t => MathF.Exp(-t / (0.25f + t * 0.3f)));
        return Mix(thump, crack).Clamp(0.95f).ToClip("Explosion");
    }

    /// <summary>Four bars over a chord loop: pad, bass on eighths, and optionally kick and off-beat hats.</summary>
    private static float[] Music(float bpm, int[] chords, bool drums, float brightness)
    {
        float beat = 60f / bpm;
        float bar = beat * 4f;
        float seconds = bar * chords.Length;
        float padLevel = 0.05f * (0.6f + 0.4f * brightness);
        var s = Render(seconds, t =>
        {
            int root = chords[Math.Min(chords.Length - 1, (int)(t / bar))];
            bool minor = root is 45 or 50;
            float eighth = t % (beat * 0.5f);
            float pad = Saw(Note(root + 12) * t) + Saw(Note(root + 12 + (minor ? 3 : 4)) * t * 1.002f) + Saw(Note(root + 19) * t * 0.998f);
            float bassHz = Note(root - 12);
            float bass = (Saw(bassHz * t) * 0.5f + MathF.Sin(MathF.Tau * bassHz * t) * 0.5f) * MathF.Exp(-eighth / (beat * 0.3f)) * 0.22f;
            float kick = 0f;
            if (drums)
            {
                float inBeat = t % beat;
                kick = MathF.Sin(MathF.Tau * (50f + 90f * MathF.Exp(-inBeat / 0.03f)) * inBeat) * MathF.Exp(-inBeat / 0.12f) * 0.45f;
            }
            return pad * padLevel + bass + kick;
        });
        if (drums)
            s.Add(Noise(NoiseColor.White, seconds, 13, 0.07f * brightness).Shape(t => MathF.Exp(-((t + beat * 0.5f) % beat) / 0.02f)), 0f);
        return s;
    }

    private static float Saw(double phase) => Wave(Waveform.Saw, phase, 0.0);
}
