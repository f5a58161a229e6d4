using Nearmiss.Platform.Audio;
using static Nearmiss.Platform.Audio.Synth;

namespace Nearmiss.Game.Content;

/// <summary>The golf game's sounds, synthesised: music loop, shot, hole, game over and the small interface clips.</summary>
internal static class GolfSounds
{
    /// <summary>A plucked tone: a triangle with a fast attack and an exponential tail.</summary>
    private static float[] Pluck(float seconds, float midi, float gain, float decay) =>
        Tone(Waveform.Triangle, seconds, Note(midi), gain).Shape(t => MathF.Min(1f, t * 200f) * MathF.Exp(-t * decay));

    /// <summary>Eight bars of a gentle loop: pad chords and a plucked arpeggio.</summary>
    public static AudioClip Music()
    {
        const float beat = 0.5f;
        var s = Silence(beat * 32);
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 55, 59, 62 }, new[] { 58, 62, 65 }, new[] { 53, 57, 60 } };
        for (int bar = 0; bar < 8; bar++)
        {
            var ch = chords[bar % 4];
            float t0 = bar * beat * 4;
            foreach (int n in ch) s.Add(Pluck(beat * 4, n - 12, 0.07f, 0.9f), t0);
            for (int k = 0; k < 8; k++) s.Add(Pluck(beat, ch[k % 3] + (k >= 4 ? 12 : 0), 0.09f, 6f), t0 + k * beat * 0.5f);
        }
        return s.ToClip("Golf Music");
    }

    /// <summary>Club on ball: a falling thump with a click of noise.</summary>
    public static AudioClip Hit()
    {
        const float seconds = 0.18f;
        var thump = Render(seconds, t => MathF.Sin(MathF.Tau * (180f - 400f * t) * t) * MathF.Exp(-t * 30f) * 0.54f);
        var click = Noise(NoiseColor.White, seconds, 7, 0.21f).Shape(t => MathF.Exp(-t * 90f));
        return Mix(thump, click).ToClip("Golf Hit");
    }

    private static AudioClip Arpeggio(string name, int[] notes, float step, float tail, float gain)
    {
        var s = Silence(step * notes.Length + tail);
        for (int k = 0; k < notes.Length; k++) s.Add(Pluck(step + tail, notes[k], gain, 5f), k * step);
        return s.ToClip(name);
    }

    public static AudioClip Win() => Arpeggio("Golf Win", new[] { 72, 76, 79, 84 }, 0.11f, 0.5f, 0.35f);
    public static AudioClip GameOver() => Arpeggio("Golf Game Over", new[] { 79, 75, 72, 67 }, 0.22f, 0.7f, 0.35f);
    public static AudioClip Coin() => Arpeggio("Golf Coin", new[] { 83, 88 }, 0.07f, 0.2f, 0.3f);
    public static AudioClip Rewarded() => Arpeggio("Golf Rewarded", new[] { 76, 80, 83, 88, 92 }, 0.06f, 0.35f, 0.25f);
    public static AudioClip Unlock() => Arpeggio("Golf Unlock", new[] { 72, 79, 84 }, 0.05f, 0.4f, 0.3f);

    private static AudioClip Click(string name, float hz, float seconds) =>
        Tone(Waveform.Sine, seconds, hz, 0.5f).Shape(t => MathF.Exp(-t * 60f)).ToClip(name);

    public static AudioClip Button() => Click("Golf Button", 900f, 0.06f);
    public static AudioClip Tick() => Click("Golf Tick", 2200f, 0.03f);
}
