using Nearmiss.Platform.Audio;
using static Nearmiss.Platform.Audio.Synth;

namespace Nearmiss.Game.Content;

/// <summary>
/// The cars' sounds, synthesised on first use and kept for the life of the process. Loops (engine
/// layers, horn, skid, wind, brake, reversing, turbo, nitrous) join end to start seamlessly.
/// </summary>
internal static class VehicleSounds
{
    private static readonly Dictionary<string, AudioClip> Made = new();

    private static AudioClip Keep(string name, Func<float[]> make)
    {
        if (Made.TryGetValue(name, out var clip) && clip) return clip;
        clip = make().ToClip(name);
        Made[name] = clip;
        return clip;
    }

    /// <summary>The four engine layers of one kind of engine, idle to high revs.</summary>
    public readonly record struct EngineClips(AudioClip idle, AudioClip low, AudioClip medium, AudioClip high);

    /// <summary>
    /// How a kind of engine differs from a plain four: factors on the firing rate, the body
    /// resonances, how long each pulse rings, brightness, grit, unevenness and combustion noise.
    /// </summary>
    public readonly record struct EngineCharacter(string name, float firing, float resonance, float ring,
        float brightness, float drive, float lump, float noise);

    public static readonly EngineCharacter PlainFour = new("Four", 1f, 1f, 1f, 1f, 1f, 1f, 1f);
    // A small, buzzy four: quicker firing, a thin body, more intake noise.
    public static readonly EngineCharacter SmallFour = new("Small Four", 1.15f, 1.3f, 0.85f, 1.1f, 0.85f, 0.8f, 1.25f);
    // A smooth straight six.
    public static readonly EngineCharacter StraightSix = new("Six", 1.1f, 1.1f, 0.9f, 1.2f, 1.05f, 0.5f, 0.9f);
    // A big cross-plane V8: slow, booming, lumpy burble.
    public static readonly EngineCharacter BigV8 = new("Big V8", 0.78f, 0.7f, 1.35f, 0.8f, 1.35f, 2.2f, 1f);
    // A flat-plane V8: hard-edged and bright.
    public static readonly EngineCharacter FlatPlaneV8 = new("Flat-plane V8", 1.25f, 0.95f, 0.85f, 1.3f, 1.25f, 0.7f, 1f);
    // A V12: many small, even pulses, a high shriek.
    public static readonly EngineCharacter V12 = new("V12", 1.6f, 1.5f, 0.75f, 1.6f, 1.3f, 0.3f, 1.4f);
    // A diesel: low and clattering.
    public static readonly EngineCharacter Diesel = new("Diesel", 0.75f, 0.8f, 1.1f, 0.85f, 1.1f, 1.2f, 1.9f);

    /// <summary>The firing rate (Hz) each layer of an engine was made at, idle to high: what pitch 1 plays.</summary>
    public static float[] FiringRates(EngineCharacter c) =>
        new[] { LoopFiring(Idle.As(c)), LoopFiring(Low.As(c)), LoopFiring(Medium.As(c)), LoopFiring(High.As(c)) };

    public static EngineClips Engine(EngineCharacter c) => new(
        Keep(c.name + " Idle", () => EngineLoop(Idle.As(c))),
        Keep(c.name + " Low", () => EngineLoop(Low.As(c))),
        Keep(c.name + " Medium", () => EngineLoop(Medium.As(c))),
        Keep(c.name + " High", () => EngineLoop(High.As(c))));

    public static AudioClip TrafficEngine => Keep("Traffic Engine", () => EngineLoop(Traffic));
    public static AudioClip Horn => Keep("Horn", MakeHorn);
    public static AudioClip TyreSkid => Keep("Tyre Skid", MakeSkid);
    public static AudioClip Wind => Keep("Wind", MakeWind);
    public static AudioClip Brake => Keep("Brake", MakeBrake);
    public static AudioClip Reversing => Keep("Reversing", MakeReversing);
    public static AudioClip TurboWhistle => Keep("Turbo Whistle", MakeTurbo);
    public static AudioClip NitrousHiss => Keep("Nitrous Hiss", MakeNitrous);
    public static AudioClip EngineStart => Keep("Engine Start", MakeEngineStart);

    public static List<AudioClip> GearShifts() => new() { Keep("Gear Shift 1", () => MakeGearShift(1)), Keep("Gear Shift 2", () => MakeGearShift(2)) };
    public static List<AudioClip> BlowOffs() => new() { Keep("Blow Off 1", () => MakeBlowOff(true)), Keep("Blow Off 2", () => MakeBlowOff(false)) };
    public static List<AudioClip> Crashes() => new() { Keep("Crash 1", () => MakeCrash(1)), Keep("Crash 2", () => MakeCrash(2)), Keep("Crash 3", () => MakeCrash(3)) };

    /// <summary>
    /// One engine character: firing rate (Hz, two per crank turn on four cylinders), how fast each
    /// exhaust pulse rings out, its two body resonances, combustion noise, brightness and grit.
    /// </summary>
    private readonly record struct EngineVoice(
        float Firing, float Decay, float Res1, float Res2, float Res2Mix,
        float Noise, float Brightness, float Drive, float Lump, int Seed)
    {
        public EngineVoice As(EngineCharacter c) => this with
        {
            Firing = Firing * c.firing,
            Decay = Decay * c.ring,
            Res1 = Res1 * c.resonance,
            Res2 = Res2 * c.resonance,
            Noise = Noise * c.noise,
            Brightness = MathF.Min(Brightness * c.brightness, 9000f),
            Drive = Drive * c.drive,
            Lump = Math.Clamp(Lump * c.lump, 0f, 0.85f),
        };
    }

    // Loops are played at 0.75..1.75 of their own speed, so each is tuned to the middle of its band.
    private static readonly EngineVoice Idle = new(32f, 0.014f, 85f, 230f, 0.45f, 0.10f, 1100f, 1.6f, 0.35f, 1);
    private static readonly EngineVoice Low = new(56f, 0.010f, 115f, 340f, 0.5f, 0.16f, 1700f, 2.0f, 0.22f, 2);
    private static readonly EngineVoice Medium = new(90f, 0.0068f, 160f, 500f, 0.55f, 0.20f, 2500f, 2.5f, 0.15f, 3);
    private static readonly EngineVoice High = new(132f, 0.0048f, 210f, 720f, 0.6f, 0.26f, 3800f, 3.2f, 0.10f, 4);
    private static readonly EngineVoice Traffic = new(70f, 0.008f, 130f, 420f, 0.5f, 0.22f, 1500f, 2.2f, 0.18f, 5);

    private const float EngineLoopSeconds = 1.2f;

    private static float[] EngineLoop(EngineVoice v)
    {
        float f = LoopFiring(v);
        int firingsPerLoop = (int)MathF.Round(f * EngineLoopSeconds);
        return EngineSound(EngineLoopSeconds + 0.08f, _ => f, v, firingsPerLoop).CrossfadeLoop(EngineLoopSeconds);
    }

    // Whole engine cycles (four firings) fit the loop, so the pulse train repeats exactly.
    private static float LoopFiring(EngineVoice v) => FitToLoop(v.Firing, EngineLoopSeconds, 4);

    /// <summary>A train of ringing exhaust pulses with per-cylinder strength and combustion noise.</summary>
    private static float[] EngineSound(float seconds, Func<float, float> firingAt, EngineVoice v, int variationPeriod)
    {
        var rng = new Random(v.Seed);
        var cylinders = new float[4];
        for (int c = 0; c < 4; c++) cylinders[c] = 1f - v.Lump * (float)rng.NextDouble();
        var variation = new float[Math.Max(4, variationPeriod)];
        for (int k = 0; k < variation.Length; k++) variation[k] = 0.88f + 0.24f * (float)rng.NextDouble();

        var noise = Noise(NoiseColor.White, seconds, v.Seed * 31 + 7).BandPass(v.Brightness * 0.6f, 0.8f);
        var s = new float[Frames(seconds)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float f = firingAt(i / (float)Rate);
            phase += f / Rate;
            long k = (long)Math.Floor(phase);
            double frac = phase - k;
            float sum = 0f;
            for (int j = 0; j < 4; j++)
            {
                long n = k - j;
                float age = (float)((frac + j) / f);
                float amp = cylinders[(int)(((n % 4) + 4) % 4)] * variation[(int)(((n % variation.Length) + variation.Length) % variation.Length)];
                float ring = MathF.Exp(-age / v.Decay);
                if (ring < 1e-4f) continue;
                sum += amp * ring * (MathF.Sin(2f * MathF.PI * v.Res1 * age) + v.Res2Mix * MathF.Sin(2f * MathF.PI * v.Res2 * age));
            }
            float burst = MathF.Exp(-(float)(frac / f) / 0.004f);
            s[i] = sum + noise[i] * v.Noise * (0.35f + burst);
        }
        return s.LowPass(v.Brightness, 0.8f).Drive(v.Drive).HighPass(28f).Normalize(0.8f);
    }

    private static float[] MakeHorn()
    {
        // Two horns a major third apart, as on most cars; a harsh reed-like tone through a horn body.
        const float loop = 0.4f;
        float lo = FitToLoop(415f, loop), hi = FitToLoop(523f, loop);
        float len = loop + 0.05f;
        var s = Mix(Tone(Waveform.Square, len, lo, 0.6f, 0.35f), Tone(Waveform.Saw, len, hi, 0.5f));
        return s.BandPass(900f, 0.7f).Drive(2.2f).LowPass(3500f).RemoveDc().Normalize(0.75f).CrossfadeLoop(loop);
    }

    private static float[] MakeSkid()
    {
        // Rubber squeal: a wavering narrow tone near 1 kHz over a band of friction noise.
        const float loop = 1.6f;
        float len = loop + 0.15f;
        float baseHz = 980f;
        var squeal = Tone(Waveform.Triangle, len, t => baseHz + 35f * MathF.Sin(2f * MathF.PI * t * 5f / loop) + 18f * MathF.Sin(2f * MathF.PI * t * 13f / loop), 0.5f);
        var band = Noise(NoiseColor.White, len, 21).BandPass(1150f, 9f).Normalize(0.35f, rms: true);
        var upper = Noise(NoiseColor.White, len, 22).BandPass(2400f, 5f).Normalize(0.15f, rms: true);
        var hiss = Noise(NoiseColor.Pink, len, 23).HighPass(1500f).Scale(0.05f);
        var s = Mix(squeal, band, upper, hiss).Shape(t => 0.85f + 0.15f * MathF.Sin(2f * MathF.PI * t * 3f / loop));
        return s.Drive(1.3f).Normalize(0.75f).CrossfadeLoop(loop);
    }

    private static float[] MakeWind()
    {
        // Rushing air: dark noise that swells in gusts, with a faint whistle riding on top.
        const float loop = 5f;
        float len = loop + 0.4f;
        var rush = Mix(Noise(NoiseColor.Brown, len, 31, 0.35f), Noise(NoiseColor.Pink, len, 32, 0.6f)).LowPass(1300f).HighPass(140f);
        var whistle = Noise(NoiseColor.White, len, 33).BandPassSweep(t => 650f + 150f * MathF.Sin(2f * MathF.PI * t * 2f / loop), 6f).Normalize(0.08f, rms: true);
        var s = Mix(rush, whistle).Shape(t => 0.7f + 0.2f * MathF.Sin(2f * MathF.PI * t * 2f / loop) + 0.1f * MathF.Sin(2f * MathF.PI * t * 5f / loop));
        return s.Normalize(0.7f).CrossfadeLoop(loop);
    }

    private static float[] MakeBrake()
    {
        // Pads on discs: a low grinding rumble with a little squeal.
        const float loop = 2f;
        float len = loop + 0.2f;
        var grind = Noise(NoiseColor.Pink, len, 41).BandPass(320f, 1.2f).Normalize(0.5f, rms: true);
        var rumble = Noise(NoiseColor.Brown, len, 42).LowPass(200f).HighPass(70f).Normalize(0.3f, rms: true);
        var squeal = Tone(Waveform.Sine, len, FitToLoop(2900f, loop), 0.05f);
        return Mix(grind, rumble, squeal).Normalize(0.7f).CrossfadeLoop(loop);
    }

    private static float[] MakeReversing()
    {
        // Straight-cut reverse gear whine; its pitch follows the road speed.
        const float loop = 1f;
        float f = FitToLoop(720f, loop);
        var whine = Mix(Tone(Waveform.Sine, loop + 0.1f, f, 0.6f), Tone(Waveform.Sine, loop + 0.1f, 2f * f, 0.25f), Tone(Waveform.Triangle, loop + 0.1f, 0.5f * f, 0.15f));
        var hum = Noise(NoiseColor.Pink, loop + 0.1f, 51).BandPass(f, 4f).Normalize(0.05f, rms: true);
        return Mix(whine, hum).Normalize(0.6f).CrossfadeLoop(loop);
    }

    private static float[] MakeTurbo()
    {
        // Compressor whistle: a pure high tone with air noise; pitched up further with boost.
        const float loop = 1f;
        float f = FitToLoop(4600f, loop);
        var tone = Mix(Tone(Waveform.Sine, loop + 0.1f, f, 0.5f), Tone(Waveform.Sine, loop + 0.1f, 2f * f, 0.12f));
        var air = Noise(NoiseColor.White, loop + 0.1f, 61).BandPass(5200f, 2.5f).Normalize(0.12f, rms: true);
        return Mix(tone, air).Normalize(0.6f).CrossfadeLoop(loop);
    }

    private static float[] MakeNitrous()
    {
        // Gas through a jet: bright, steady hiss.
        const float loop = 2f;
        var s = Noise(NoiseColor.White, loop + 0.2f, 71).HighPass(2200f).BandPass(6500f, 0.6f);
        s = Mix(s.Normalize(0.4f, rms: true), Noise(NoiseColor.Pink, loop + 0.2f, 72).HighPass(1200f).Normalize(0.1f, rms: true));
        return s.Normalize(0.7f).CrossfadeLoop(loop);
    }

    private static float[] MakeEngineStart()
    {
        // Starter motor cranking against compression, then the engine catches, flares and settles.
        const float crank = 0.75f, total = 2.1f;
        var starter = Tone(Waveform.Saw, crank, 190f, 0.5f).LowPass(1400f)
            .Shape(t => 0.45f + 0.55f * MathF.Pow(MathF.Abs(MathF.Sin(MathF.PI * 9f * t)), 2f))
            .Shape(new Adsr(0.02f, 0.1f, 1f, 0.08f));
        var chug = Noise(NoiseColor.Brown, crank, 81).LowPass(300f).Shape(t => MathF.Pow(MathF.Abs(MathF.Sin(MathF.PI * 9f * t)), 6f)).Normalize(0.35f);
        var running = EngineSound(total - 0.55f, t => t < 0.35f ? 20f + 70f * (t / 0.35f) : 32f + 58f * MathF.Exp(-(t - 0.35f) / 0.3f), Idle, 4)
            .FadeIn(0.05f).FadeOut(0.25f);
        var s = new float[Frames(total)];
        s.Add(starter, 0f).Add(chug, 0f).Add(running, 0.55f, 0.9f);
        return s.Normalize(0.85f);
    }

    private static float[] MakeGearShift(int variant)
    {
        // Lever through the gate: a dull clunk with a sharp click as the gear engages.
        float thumpHz = variant == 1 ? 130f : 105f;
        var clunk = Sweep(Waveform.Sine, 0.12f, thumpHz, thumpHz * 0.65f, 0.9f).Decay(0.025f);
        var click = Noise(NoiseColor.White, 0.03f, 90 + variant).HighPass(1800f).Decay(0.004f, 0.0005f);
        var engage = Noise(NoiseColor.White, 0.04f, 95 + variant).BandPass(3200f, 2f).Decay(0.006f, 0.0005f);
        var s = new float[Frames(0.18f)];
        s.Add(click, 0f, 0.6f).Add(clunk, 0.002f).Add(engage, variant == 1 ? 0.055f : 0.07f, 0.5f);
        return s.Normalize(0.8f);
    }

    private static float[] MakeBlowOff(bool flutter)
    {
        // Boost dumped through the valve: a hard "pssh", optionally chattering as the valve flutters.
        const float len = 0.75f;
        var s = Noise(NoiseColor.White, len, flutter ? 101 : 102).HighPass(1300f).BandPassSweep(t => 5200f - 2500f * t / len, 0.7f);
        s.Decay(0.17f, 0.004f);
        if (flutter) s.Shape(t => t < 0.12f ? 1f : 0.55f + 0.45f * MathF.Sin(2f * MathF.PI * (22f - 10f * t) * t));
        return s.Normalize(0.8f);
    }

    private static float[] MakeCrash(int variant)
    {
        // Impact: a body thump, crumpling metal (clangy inharmonic partials) and crackling debris.
        var rng = new Random(200 + variant);
        float len = variant switch { 1 => 1.3f, 2 => 0.8f, _ => 1.6f };
        float thumpHz = variant switch { 1 => 72f, 2 => 105f, _ => 60f };
        var s = new float[Frames(len)];
        s.Add(Sweep(Waveform.Sine, 0.5f, thumpHz, thumpHz * 0.55f, 1f).Decay(variant == 2 ? 0.08f : 0.16f, 0.001f), 0f);
        s.Add(Noise(NoiseColor.Brown, 0.4f, 210 + variant).LowPass(900f).Decay(0.07f, 0.001f), 0f, 0.8f);
        int partials = variant == 2 ? 6 : 10;
        for (int p = 0; p < partials; p++)
        {
            float f = 280f * MathF.Pow(1.47f, p) * (0.9f + 0.2f * (float)rng.NextDouble());
            if (f > 9000f) f = 1500f + 6000f * (float)rng.NextDouble();
            // Panels ring briefly; only the low, heavy parts carry on.
            float longest = f < 1500f ? 0.33f : 0.15f;
            float decay = longest * (0.4f + 0.6f * (float)rng.NextDouble());
            s.Add(Tone(Waveform.Sine, len, f, 0.18f).Decay(decay, 0.001f), (float)rng.NextDouble() * 0.02f);
        }
        var crunch = Noise(NoiseColor.White, len, 220 + variant).HighPass(900f).BandPass(2500f, 0.6f);
        // Debris: a shower of short bursts thinning out over the tail.
        crunch.Grains(rng).Shape(t => MathF.Exp(-t / (variant == 3 ? 0.5f : 0.25f)));
        s.Add(crunch, 0f, 0.6f);
        return s.Drive(1.8f).HighPass(35f).FadeOut(0.1f).Normalize(0.9f);
    }

    /// <summary>Chops a sound into random 5..25 ms grains, half of them nearly silent: crackle.</summary>
    private static float[] Grains(this float[] s, Random rng)
    {
        int i = 0;
        while (i < s.Length)
        {
            int n = Frames(0.005f + 0.02f * (float)rng.NextDouble());
            float level = rng.NextDouble() < 0.5 ? 1f : 0.1f;
            for (int j = 0; j < n && i < s.Length; j++, i++) s[i] *= level;
        }
        return s;
    }
}
