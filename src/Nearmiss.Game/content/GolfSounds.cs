using Nearmiss.Platform.Audio;

namespace Nearmiss.Game.Content;

/// <summary>The golf game's sounds, synthesised: music loop, shot, hole, game over and the small interface clips.</summary>
internal static class GolfSounds
{
    private const int Rate = AudioSettings.outputSampleRate;

    private static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    private static float Tri(float phase) => 4f * MathF.Abs(phase - MathF.Floor(phase + 0.5f)) - 1f;

    private static AudioClip Clip(string name, float[] pcm) => AudioClip.Create(name, pcm, 1, Rate);

    /// <summary>Adds a plucked tone (triangle with a fast attack and an exponential tail).</summary>
    private static void Pluck(float[] buf, float start, float seconds, float freq, float gain, float decay)
    {
        int s0 = (int)(start * Rate), n = (int)(seconds * Rate);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * decay);
            buf[s0 + i] += Tri(freq * t) * env * gain;
        }
    }

    /// <summary>Eight bars of a gentle loop: pad chords and a plucked arpeggio.</summary>
    public static AudioClip Music()
    {
        const float beat = 0.5f;
        var buf = new float[(int)(beat * 32 * Rate)];
        int[][] chords = { new[] { -9, -5, -2 }, new[] { -14, -10, -7 }, new[] { -11, -7, -4 }, new[] { -16, -12, -9 } };
        for (int bar = 0; bar < 8; bar++)
        {
            var ch = chords[bar % 4];
            float t0 = bar * beat * 4;
            foreach (int n in ch) Pluck(buf, t0, beat * 4, Note(n - 12), 0.07f, 0.9f);
            for (int k = 0; k < 8; k++) Pluck(buf, t0 + k * beat * 0.5f, beat, Note(ch[k % 3] + (k >= 4 ? 12 : 0)), 0.09f, 6f);
        }
        return Clip("Golf Music", buf);
    }

    public static AudioClip Hit()
    {
        var buf = new float[(int)(0.18f * Rate)];
        var rng = new Random(7);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float thump = MathF.Sin(2f * MathF.PI * (180f - 400f * t) * t) * MathF.Exp(-t * 30f);
            float click = ((float)rng.NextDouble() * 2f - 1f) * MathF.Exp(-t * 90f);
            buf[i] = (thump * 0.6f + click * 0.4f) * 0.9f;
        }
        return Clip("Golf Hit", buf);
    }

    private static AudioClip Arpeggio(string name, int[] notes, float step, float tail, float gain)
    {
        var buf = new float[(int)((step * notes.Length + tail) * Rate)];
        for (int k = 0; k < notes.Length; k++) Pluck(buf, k * step, step + tail, Note(notes[k]), gain, 5f);
        return Clip(name, buf);
    }

    public static AudioClip Win() => Arpeggio("Golf Win", new[] { 3, 7, 10, 15 }, 0.11f, 0.5f, 0.35f);
    public static AudioClip GameOver() => Arpeggio("Golf Game Over", new[] { 10, 6, 3, -2 }, 0.22f, 0.7f, 0.35f);
    public static AudioClip Coin() => Arpeggio("Golf Coin", new[] { 14, 19 }, 0.07f, 0.2f, 0.3f);
    public static AudioClip Rewarded() => Arpeggio("Golf Rewarded", new[] { 7, 11, 14, 19, 23 }, 0.06f, 0.35f, 0.25f);
    public static AudioClip Unlock() => Arpeggio("Golf Unlock", new[] { 3, 10, 15 }, 0.05f, 0.4f, 0.3f);

    private static AudioClip Click(string name, float freq, float seconds)
    {
        var buf = new float[(int)(seconds * Rate)];
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            buf[i] = MathF.Sin(2f * MathF.PI * freq * t) * MathF.Exp(-t * 60f) * 0.5f;
        }
        return Clip(name, buf);
    }

    public static AudioClip Button() => Click("Golf Button", 900f, 0.06f);
    public static AudioClip Tick() => Click("Golf Tick", 2200f, 0.03f);
}
