/*
 * Judges the game's sounds by arithmetic on their samples: level, peak, offset, loop join,
 * brightness and pitch. Pcm copies a clip into an array and the tests measure that array.
 * EverySound lists the clips together with a flag that turns the loop check on, and takes its
 * engine layers from Engines, the list the brightness test also walks.
 */
using Nearmiss.Platform.Audio;

namespace Nearmiss.Game.Tests;

public class ContentSoundsTests
{
    private static float[] Pcm(AudioClip c)
    {
        // The sample count is per channel, so the buffer is multiplied by the channels; a stereo
        // clip needs twice as many values as a mono one.
        var d = new float[c.samples * c.channels];
        c.GetData(d, 0);
        return d;
    }

    private static IEnumerable<(AudioClip clip, bool loops)> EverySound()
    {
        foreach (var c in new[]
                 {
                     VehicleSounds.TrafficEngine, VehicleSounds.Horn, VehicleSounds.TyreSkid, VehicleSounds.Wind, VehicleSounds.Brake,
                     VehicleSounds.Reversing, VehicleSounds.TurboWhistle, VehicleSounds.NitrousHiss, RaceSounds.Siren(),
                 })
            yield return (c, true);
        foreach (var engine in Engines)
        {
            var e = VehicleSounds.Engine(engine);
            // An engine is four looping layers, so the seven characters add 28 clips.
            foreach (var layer in new[] { e.idle, e.low, e.medium, e.high }) yield return (layer, true);
        }
        var shots = new List<AudioClip> { VehicleSounds.EngineStart };
        shots.AddRange(VehicleSounds.GearShifts());
        shots.AddRange(VehicleSounds.BlowOffs());
        shots.AddRange(VehicleSounds.Crashes());
        shots.AddRange(new[]
        {
            RaceSounds.Click(), RaceSounds.NearMiss(), RaceSounds.LabelSlide(), RaceSounds.CountingPoints(), RaceSounds.BombTimer(),
            RaceSounds.Explosion(), RaceSounds.DriveLoop(), RaceSounds.NightLoop(), RaceSounds.MenuLoop(),
            GolfSounds.Music(), GolfSounds.Hit(), GolfSounds.Win(), GolfSounds.GameOver(), GolfSounds.Coin(), GolfSounds.Rewarded(),
            GolfSounds.Unlock(), GolfSounds.Button(), GolfSounds.Tick(),
        });
        foreach (var c in shots) yield return (c, false);
    }

    [Fact]
    public void Every_sound_is_audible_unclipped_at_the_output_rate_and_loops_join_without_a_click()
    {
        foreach (var (clip, loops) in EverySound())
        {
            string name = clip.name;
            var d = Pcm(clip);
            Assert.Equal(AudioSettings.outputSampleRate, clip.frequency);
            Assert.InRange(clip.length, 0.02f, 16f);
            // The sums run over as much as 16 s of samples and are kept in double, so that small
            // values are not lost against a large total.
            double sum = 0, dc = 0;
            float peak = 0, maxStep = 0;
            for (int i = 0; i < d.Length; i++)
            {
                Assert.False(float.IsNaN(d[i]), name);
                sum += d[i] * (double)d[i];
                dc += d[i];
                peak = MathF.Max(peak, MathF.Abs(d[i]));
                // Keeps the largest jump between neighbouring samples, which becomes the yardstick
                // for the loop point.
                if (i > 0) maxStep = MathF.Max(maxStep, MathF.Abs(d[i] - d[i - 1]));
            }
            double rms = Math.Sqrt(sum / d.Length);
            Assert.True(rms > 0.02, $"{name} is too quiet: {rms}");
            Assert.True(peak <= 0.95f, $"{name} peaks at {peak}");
            Assert.True(Math.Abs(dc / d.Length) < 0.01, $"{name} sits off centre: {dc / d.Length}");
            // Playing in a loop puts the first sample right after the last, so that jump may be no
            // larger than the largest one inside the clip. With inner steps up to 0.05, an end at
            // 0.30 and a start at 0.33 pass, while a start at 0.40 fails.
            if (loops) Assert.True(MathF.Abs(d[0] - d[^1]) <= maxStep, $"{name} clicks at its loop point");
        }
    }

    [Fact]
    public void Car_sounds_are_made_once_and_shared()
    {
        // Same compares references: two reads must give one clip, not two clips with equal
        // samples.
        Assert.Same(VehicleSounds.Horn, VehicleSounds.Horn);
        Assert.Same(VehicleSounds.Crashes()[2], VehicleSounds.Crashes()[2]);
        Assert.Equal(3, VehicleSounds.Crashes().Count);
    }

    /// <summary>RMS of the first difference over RMS: rises with how much high-frequency content a sound has.</summary>
    private static double Brightness(float[] d)
    {
        // A constant signal gives 0 and one that flips between +1 and -1 at each sample gives 2.
        // Dividing by the level makes loud and quiet clips comparable. A silent clip would give
        // 0/0, which is not a number, and then the comparisons in the tests fail.
        double s = 0, ds = 0;
        for (int i = 1; i < d.Length; i++) { s += d[i] * (double)d[i]; ds += (d[i] - d[i - 1]) * (double)(d[i] - d[i - 1]); }
        return Math.Sqrt(ds / s);
    }

    private static readonly VehicleSounds.EngineCharacter[] Engines =
    {
        VehicleSounds.PlainFour, VehicleSounds.SmallFour, VehicleSounds.StraightSix, VehicleSounds.BigV8,
        VehicleSounds.FlatPlaneV8, VehicleSounds.V12, VehicleSounds.Diesel,
    };

    [Fact]
    public void Every_engine_gets_brighter_from_idle_to_high_revs()
    {
        foreach (var engine in Engines)
        {
            var e = VehicleSounds.Engine(engine);
            AudioClip[] layers = { e.idle, e.low, e.medium, e.high };
            // Neighbouring layers are compared in pairs, idle with low, low with medium and medium
            // with high, and the brightness must rise strictly.
            for (int i = 1; i < layers.Length; i++)
                Assert.True(Brightness(Pcm(layers[i])) > Brightness(Pcm(layers[i - 1])), layers[i].name);
        }
    }

    [Fact]
    public void The_hyper_car_shrieks_above_the_hatch_and_the_muscle_car_booms_below_it()
    {
        // Only the high-rev layer is compared. The margins of 10 % on both sides of the small four
        // keep tiny differences from deciding the order.
        double Bright(VehicleSounds.EngineCharacter c) => Brightness(Pcm(VehicleSounds.Engine(c).high));
        double v12 = Bright(VehicleSounds.V12), four = Bright(VehicleSounds.SmallFour), v8 = Bright(VehicleSounds.BigV8);
        Assert.True(v12 > four * 1.1, $"V12 {v12}, small four {four}");
        Assert.True(v8 < four * 0.9, $"V8 {v8}, small four {four}");
    }

    [Fact]
    public void Siren_wails_between_low_and_high_pitch()
    {
        var d = Pcm(RaceSounds.Siren());
        float lowest = float.MaxValue, highest = 0f;
        // The pitch is measured in slices of 0.1 s, short enough to catch both ends of the wail. A
        // remainder shorter than a slice is left out.
        int window = Synth.Frames(0.1f);
        for (int from = 0; from + window <= d.Length; from += window)
        {
            int ups = 0;
            // A rise through zero happens once per cycle for a plain tone, so 60 of them in 0.1 s
            // mean 600 Hz. The result moves in steps of 10 Hz, which the ranges at the end allow
            // for.
            for (int i = from + 1; i < from + window; i++) if (d[i - 1] < 0f && d[i] >= 0f) ups++;
            float hz = ups / 0.1f;
            lowest = MathF.Min(lowest, hz);
            highest = MathF.Max(highest, hz);
        }
        Assert.InRange(lowest, 550f, 680f);
        Assert.InRange(highest, 1130f, 1250f);
    }
}
