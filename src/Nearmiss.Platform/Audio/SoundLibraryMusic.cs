/*
 * Composes the three music loops from small synthesised instruments. Each instrument returns a
 * fresh buffer, which a piece adds into one long buffer at times worked out from the tempo. Every
 * piece runs four bars and allocates extra room after them, because Add drops whatever passes the
 * end of the buffer. FoldLoop then moves the ringing tails onto the start and cuts the buffer to
 * the loop length. Filtering and normalising come last, since folding and filtering both change
 * the peak.
 */
using static Nearmiss.Platform.Audio.Synth;

namespace Nearmiss.Platform.Audio;

public static partial class SoundLibrary
{
    // ---- instruments ------------------------------------------------------------------------

    private static float[] Kick(float punch = 1f) =>
        Sweep(Waveform.Sine, 0.35f, 160f, 42f, 0.9f).Decay(0.14f, 0.001f).Drive(1.2f + punch).Scale(0.9f);

    /// <summary>
    /// The same seed yields the same noise, so callers pass a different one per hit to keep repeats
    /// from sounding identical. Mix keeps the longer length, so the 0.12 s body sits under 0.22 s
    /// of noise.
    /// </summary>
    private static float[] Snare(int seed) =>
        Mix(Noise(NoiseColor.White, 0.22f, seed).BandPass(1900f, 0.8f).Decay(0.07f, 0.001f).Scale(0.7f),
            Tone(Waveform.Triangle, 0.12f, 190f, 0.4f).Decay(0.03f, 0.001f));

    /// <summary>
    /// Length and decay change together, so either form has faded to under 5% of its starting level
    /// when the buffer ends, which avoids an audible cut.
    /// </summary>
    private static float[] Hat(int seed, bool open) =>
        Noise(NoiseColor.White, open ? 0.25f : 0.05f, seed).HighPass(7000f).Decay(open ? 0.08f : 0.014f, 0.0005f).Scale(0.35f);

    private static float[] Shaker(int seed) =>
        Noise(NoiseColor.White, 0.09f, seed).HighPass(5000f).Shape(new Adsr(0.02f, 0.03f, 0.3f, 0.03f)).Scale(0.12f);

    /// <summary>
    /// The cutoff starts at 1080 Hz and falls towards 180 Hz, passing about 511 Hz after 0.08 s.
    /// This dulls the saw soon after the attack, while the sine keeps the fundamental strong.
    /// </summary>
    private static float[] Bass(float hz, float seconds) =>
        Mix(Tone(Waveform.Saw, seconds, hz, 0.5f), Tone(Waveform.Sine, seconds, hz, 0.4f))
            .LowPassSweep(t => 180f + 900f * MathF.Exp(-t / 0.08f), 1.4f)
            .Shape(new Adsr(0.004f, 0.08f, 0.7f, 0.03f));

    /// <summary>
    /// The decay time follows the length, so every pluck ends at about 6% of its level
    /// (exp(-1/0.35)) whether short or long.
    /// </summary>
    private static float[] Pluck(float hz, float seconds) =>
        Mix(Tone(Waveform.Triangle, seconds, hz, 0.5f), Tone(Waveform.Sine, seconds, 2f * hz, 0.15f))
            .Decay(seconds * 0.35f, 0.003f);

    /// <summary>
    /// The first 0.3 is amplitude and the second is pulse width, giving a thinner tone than an even
    /// square. The cutoff drops from 3200 Hz towards 700 Hz.
    /// </summary>
    private static float[] Lead(float hz, float seconds) =>
        Tone(Waveform.Square, seconds, hz, 0.3f, 0.3f).LowPassSweep(t => 700f + 2500f * MathF.Exp(-t / 0.06f), 1.2f)
            .Shape(new Adsr(0.003f, 0.05f, 0.4f, 0.04f));

    /// <summary>A soft chord: two slightly detuned saws per note under a gentle low pass.</summary>
    private static float[] Pad(float[] midi, float seconds, float cutoff)
    {
        // Two slots per note, at 2i and 2i + 1. The pair lies 0.7% apart, so a 440 Hz note beats
        // about three times a second. Mix only sums, so more notes make a louder pad.
        var parts = new float[midi.Length * 2][];
        for (int i = 0; i < midi.Length; i++)
        {
            float hz = Note(midi[i]);
            parts[2 * i] = Tone(Waveform.Saw, seconds, hz * 1.0035f, 0.2f);
            parts[2 * i + 1] = Tone(Waveform.Saw, seconds, hz * 0.9965f, 0.2f);
        }
        return Mix(parts).LowPass(cutoff).Shape(new Adsr(0.35f, 0.5f, 0.8f, 0.6f));
    }

    // ---- pieces -----------------------------------------------------------------------------

    private static float[] MakeDriveMusic()
    {
        // Four bars at 128 bpm over A minor, F, C, G: four-on-the-floor, driving bass, arpeggio lead.
        const float bpm = 128f;
        // At 128 bpm a beat is 0.46875 s, a bar 1.875 s and the loop 7.5 s.
        float beat = 60f / bpm, bar = 4f * beat, loop = 4f * bar;
        var s = new float[Frames(loop + 1.5f)];
        float[] roots = { 33, 29, 36, 31 };
        float[][] chords = { new float[] { 69, 72, 76 }, new float[] { 65, 69, 72 }, new float[] { 67, 72, 76 }, new float[] { 67, 71, 74 } };
        for (int b = 0; b < 4; b++)
        {
            float t0 = b * bar;
            for (int q = 0; q < 4; q++) s.Add(Kick(), t0 + q * beat);
            s.Add(Snare(700 + b), t0 + beat, 0.55f).Add(Snare(710 + b), t0 + 3f * beat, 0.55f);
            // Only the last eighth of a bar is an open hat; off-beats are louder. In bar four it
            // starts at 7.266 s and lasts 0.25 s, so some 16 ms fold onto the start.
            for (int e = 0; e < 8; e++) s.Add(Hat(720 + b * 8 + e, e % 2 == 1 && e == 7), t0 + e * beat * 0.5f, e % 2 == 1 ? 1.5f : 0.8f);
            for (int e = 0; e < 8; e++)
            {
                // The fourth and eighth notes jump an octave: in the first bar, 33 (55 Hz) becomes
                // 45 (110 Hz).
                float hz = Note(roots[b] + (e % 4 == 3 ? 12 : 0));
                s.Add(Bass(hz, beat * 0.45f), t0 + e * beat * 0.5f, 0.6f);
            }
            var chord = chords[b];
            for (int x = 0; x < 16; x++)
            {
                // Climbs the chord, then repeats it an octave up: 69, 72, 76, 81, 84, 88. Sixteen
                // steps are not a multiple of six, so each bar breaks off mid-pattern and the next
                // starts from the bottom.
                float n = chord[x % 3] + (x % 6 >= 3 ? 12 : 0);
                s.Add(Lead(Note(n), beat * 0.22f), t0 + x * beat * 0.25f, 0.4f);
            }
            s.Add(Pad(chord, bar, 1800f), t0, 0.5f);
        }
        return s.FoldLoop(loop).HighPass(30f).Normalize(0.8f);
    }

    private static float[] MakeMenuMusic()
    {
        // Laid-back at 100 bpm over D minor, B flat, F, C: half-time drums, long pads, plucked hook.
        const float bpm = 100f;
        float beat = 60f / bpm, bar = 4f * beat, loop = 4f * bar;
        var s = new float[Frames(loop + 2f)];
        float[] roots = { 38, 34, 41, 36 };
        float[][] chords = { new float[] { 62, 65, 69 }, new float[] { 62, 65, 70 }, new float[] { 60, 65, 69 }, new float[] { 60, 64, 67 } };
        // Two notes per bar, so four bars use all eight entries.
        float[] hook = { 74, 72, 69, 72, 74, 77, 76, 72 };
        for (int b = 0; b < 4; b++)
        {
            float t0 = b * bar;
            s.Add(Kick(0.3f), t0).Add(Kick(0.3f), t0 + 2.5f * beat, 0.7f);
            s.Add(Snare(800 + b), t0 + 2f * beat, 0.45f);
            for (int e = 0; e < 8; e++) s.Add(Hat(820 + b * 8 + e, false), t0 + e * beat * 0.5f, 0.35f);
            s.Add(Bass(Note(roots[b]), beat * 1.4f), t0, 0.55f).Add(Bass(Note(roots[b]), beat * 0.9f), t0 + 2.5f * beat, 0.45f);
            // Each pad outlasts its bar by 0.2 s to overlap the next chord; the last one overlaps
            // the first through FoldLoop.
            s.Add(Pad(chords[b], bar + 0.2f, 1100f), t0, 0.35f);
            for (int n = 0; n < 2; n++) s.Add(Pluck(Note(hook[(b * 2 + n) % hook.Length]), beat * 1.6f), t0 + n * 2f * beat + 0.5f * beat, 0.4f);
        }
        return s.FoldLoop(loop).HighPass(30f).Normalize(0.75f);
    }

    private static float[] MakeGolfMusic()
    {
        // Calm and open at 84 bpm: warm seventh chords, a soft shaker and a pentatonic pluck melody.
        const float bpm = 84f;
        float beat = 60f / bpm, bar = 4f * beat, loop = 4f * bar;
        var s = new float[Frames(loop + 2.5f)];
        float[] roots = { 48, 45, 41, 43 };
        // Order within a chord does not matter, because Pad sums its notes.
        float[][] chords = { new float[] { 60, 64, 67, 71 }, new float[] { 57, 60, 64, 67 }, new float[] { 57, 60, 65, 69 }, new float[] { 59, 62, 67, 64 } };
        // Indexed as b * 4 + n without wrapping, so it needs at least sixteen notes.
        float[] melody = { 76, 79, 81, 79, 76, 74, 72, 74, 76, 72, 69, 72, 74, 76, 79, 74 };
        for (int b = 0; b < 4; b++)
        {
            float t0 = b * bar;
            s.Add(Pad(chords[b], bar + 0.3f, 900f), t0, 0.4f);
            s.Add(Tone(Waveform.Sine, beat * 1.8f, Note(roots[b]), 0.5f).Shape(new Adsr(0.02f, 0.3f, 0.6f, 0.4f)), t0);
            // The second half of the bar moves to the fifth, seven semitones above the root.
            s.Add(Tone(Waveform.Sine, beat * 1.8f, Note(roots[b] + 7), 0.35f).Shape(new Adsr(0.02f, 0.3f, 0.6f, 0.4f)), t0 + 2f * beat);
            for (int e = 0; e < 8; e++) s.Add(Shaker(900 + b * 8 + e), t0 + e * beat * 0.5f, e % 2 == 0 ? 1f : 0.6f);
            // Odd notes come a quarter beat late, at beats 0, 1.25, 2 and 3.25. The last one rings
            // 1.25 beats (about 0.89 s) past the loop, well within the 2.5 s of spare room.
            for (int n = 0; n < 4; n++) s.Add(Pluck(Note(melody[b * 4 + n]), beat * 2f), t0 + n * beat + (n % 2) * 0.5f * beat * 0.5f, 0.45f);
        }
        return s.FoldLoop(loop).HighPass(30f).Normalize(0.7f);
    }
}
