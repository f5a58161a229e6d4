using Nearmiss.Platform.Audio;

namespace Nearmiss.Game.Content;

/// <summary>The racing game's music loops and interface sounds, synthesised once at load.</summary>
internal static class RaceSounds
{
    private const int Rate = 22050;

    // Chord roots as semitones above A2 (110 Hz); each chord lasts one bar.
    private static readonly int[] DriveChords = { 0, -4, 3, -2 };   // Am F C G
    private static readonly int[] NightChords = { 5, 3, 0, 0 };     // Dm C Am Am
    private static readonly int[] MenuChords = { 3, -2, 0, -4 };    // C G Am F

    public static AudioClip DriveLoop() => Music("Music Drive", 128f, DriveChords, drums: true, brightness: 1f);
    public static AudioClip NightLoop() => Music("Music Night Run", 118f, NightChords, drums: true, brightness: 0.6f);
    public static AudioClip MenuLoop() => Music("Music Garage", 96f, MenuChords, drums: false, brightness: 0.5f);

    public static AudioClip Click() => Make("UI Click", 0.05f, (t, _) => MathF.Sin(Tau * 1400f * t) * Decay(t, 0.012f) * 0.6f);

    public static AudioClip NearMiss() => Make("Near Miss", 0.32f, (t, _) =>
    {
        float f = t < 0.09f ? 880f : 1320f;
        float local = t < 0.09f ? t : t - 0.09f;
        return (MathF.Sin(Tau * f * t) + 0.3f * MathF.Sin(Tau * 2f * f * t)) * Decay(local, 0.08f) * 0.45f;
    });

    public static AudioClip LabelSlide() => Make("Label Slide", 0.28f, (t, noise) =>
    {
        float env = MathF.Sin(MathF.PI * t / 0.28f);
        return noise.Next() * env * 0.25f;
    });

    public static AudioClip CountingPoints() => Make("Counting Points", 0.5f, (t, _) =>
    {
        float local = t % 0.05f;
        return MathF.Sin(Tau * 2200f * t) * Decay(local, 0.006f) * 0.35f;
    });

    public static AudioClip BombTimer() => Make("Bomb Beep", 0.14f, (t, _) => Square(1000f * t) * Decay(t, 0.06f) * 0.35f);

    public static AudioClip Siren() => Make("Siren", 2f, (t, _) =>
    {
        // Pitch 600..1200 Hz, one wail up and down per loop, so the loop joins seamlessly.
        float phase = 900f * t - 300f * MathF.Sin(MathF.PI * t) / MathF.PI;
        return (MathF.Sin(Tau * phase) * 0.7f + 0.3f * Square(phase)) * 0.35f;
    });

    public static AudioClip Explosion() => Make("Explosion", 1.8f, (t, noise) =>
    {
        // A thump under a noise burst; the noise is smoothed more as it dies, so the tail rumbles.
        float thump = MathF.Sin(Tau * (38f + 60f * Decay(t, 0.05f)) * t) * Decay(t, 0.35f);
        float crack = noise.Next() * Decay(t, 0.25f + t * 0.3f);
        return Math.Clamp((thump * 0.7f + crack * 0.6f) * 0.9f, -1f, 1f);
    });

    // ---- synthesis ----------------------------------------------------------------------------

    private const float Tau = MathF.PI * 2f;

    private sealed class Noise
    {
        private uint _state = 0x12345678u;
        public float Next()
        {
            _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    private static float Decay(float t, float tau) => t < 0f ? 0f : MathF.Exp(-t / tau);
    private static float Square(float phase) => phase - MathF.Floor(phase) < 0.5f ? 1f : -1f;
    private static float Saw(float phase) => 2f * (phase - MathF.Floor(phase)) - 1f;
    private static float Note(int semitonesAboveA2) => 110f * MathF.Pow(2f, semitonesAboveA2 / 12f);

    private static AudioClip Make(string name, float seconds, Func<float, Noise, float> sample)
    {
        var pcm = new float[Math.Max(1, (int)(seconds * Rate))];
        var noise = new Noise();
        for (int i = 0; i < pcm.Length; i++) pcm[i] = sample(i / (float)Rate, noise);
        return AudioClip.Create(name, pcm, 1, Rate);
    }

    /// <summary>Four bars over a chord loop: pad, bass on eighths, and optionally kick and hats.</summary>
    private static AudioClip Music(string name, float bpm, int[] chords, bool drums, float brightness)
    {
        float beat = 60f / bpm;
        float bar = beat * 4f;
        float seconds = bar * chords.Length;
        return Make(name, seconds, (t, noise) =>
        {
            int chord = Math.Min(chords.Length - 1, (int)(t / bar));
            int root = chords[chord];
            bool minor = root is 0 or 5;
            float inBeat = t % beat;
            float eighth = t % (beat * 0.5f);

            float pad = 0f;
            int third = minor ? 3 : 4;
            pad += Saw(Note(root + 12) * t) + Saw(Note(root + 12 + third) * t * 1.002f) + Saw(Note(root + 19) * t * 0.998f);
            pad *= 0.05f * (0.6f + 0.4f * brightness);

            float bass = Saw(Note(root - 12) * t) * 0.5f + MathF.Sin(Tau * Note(root - 12) * t) * 0.5f;
            bass *= Decay(eighth, beat * 0.3f) * 0.22f;

            float kick = 0f, hat = 0f;
            if (drums)
            {
                float kf = 50f + 90f * Decay(inBeat, 0.03f);
                kick = MathF.Sin(Tau * kf * inBeat) * Decay(inBeat, 0.12f) * 0.45f;
                float offbeat = (t + beat * 0.5f) % beat;
                hat = noise.Next() * Decay(offbeat, 0.02f) * 0.12f * brightness;
            }
            return Math.Clamp(pad + bass + kick + hat, -1f, 1f);
        });
    }
}
