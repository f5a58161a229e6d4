/*
 * Tests how the car controller creates and drives its sound sources. Most tests build a bare car
 * on a flat road through GameWorld, write the controller's fields by hand, call one sound method
 * directly and read volume, pitch or isPlaying from the sources. The pull-away and delayed-start
 * tests let the physics steps drive the sounds instead. Settings that decide which sources exist,
 * such as audioType, useTurbo and useNOS, go into the tuning callback of Bare, while revs,
 * throttle and speed are written on the finished car.
 */
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;
using AudioType = Nearmiss.Game.Vehicle.Mobr_CarControllerV3.AudioType;

namespace Nearmiss.Game.Tests;

public class CarAudioTests
{
    /// <summary>
    /// Reads the names in child order, so a comparison with an expected list checks the order of
    /// the sources as well as their presence. The holder must be a direct child found by
    /// HolderName.
    /// </summary>
    private static string[] SourceNames(Mobr_CarControllerV3 car)
    {
        var holder = car.transform.Find(Mobr_CreateAudioSource.HolderName);
        var names = new string[holder.childCount];
        for (int i = 0; i < names.Length; i++) names[i] = holder.GetChild(i).name;
        return names;
    }

    [Theory]
    [InlineData(AudioType.OneSource, "Engine Sound High AudioSource|Engine Sound High Off AudioSource")]
    [InlineData(AudioType.TwoSource, "Engine Sound High AudioSource|Engine Sound Low AudioSource|Engine Sound High Off AudioSource|Engine Sound Low Off AudioSource")]
    [InlineData(AudioType.ThreeSource, "Engine Sound High AudioSource|Engine Sound Medium AudioSource|Engine Sound Low AudioSource|Engine Sound High Off AudioSource|Engine Sound Medium Off AudioSource|Engine Sound Low Off AudioSource")]
    [InlineData(AudioType.Off, "")]
    public void Each_layering_creates_its_engine_sources_then_the_shared_ones_under_one_holder(AudioType type, string engineLayers)
    {
        var car = GameWorld.OnFlatRoad().Bare(c => { c.audioType = type; c.useTurbo = true; c.useNOS = true; });
        var expected = new List<string>();
        // Splitting an empty text still yields one empty entry, so without this guard a layering
        // with no engine layers would expect a nameless source ahead of the idle one.
        if (engineLayers.Length > 0) expected.AddRange(engineLayers.Split('|'));
        expected.AddRange(new[]
        {
            "Engine Sound Idle AudioSource", "Reverse Sound AudioSource", "Wind Sound AudioSource", "Brake Sound AudioSource",
            "Horn/Siren Sound AudioSource", "NOS Sound AudioSource", "NOS Blow", "Turbo Sound AudioSource",
        });
        Assert.Equal(expected, SourceNames(car));
        Assert.All(new[] { car.engineSoundHighOff, car.engineSoundMedOff, car.engineSoundLowOff }, off =>
        {
            // A layering leaves out the off layers it does not use, so only those present are
            // checked for the low-pass filter that muffles them.
            if (off) Assert.Equal(3000f, off.GetComponent<AudioLowPassFilter>().cutoffFrequency);
        });
        Assert.Equal(10000f, car.turboSound.GetComponent<AudioHighPassFilter>().cutoffFrequency);
        Assert.Equal(0f, car.hornSound.spatialBlend);
    }

    /// <summary>
    /// The clip for the high off layer is deliberately different from the clip for the high layer.
    /// Assert.Same then shows that the off layer did not borrow the on clip, and the missing
    /// low-pass filter shows that the supplied clip is played as it is.
    /// </summary>
    [Fact]
    public void Without_automatic_off_layers_each_off_layer_plays_its_own_clip_unfiltered()
    {
        var own = AudioClip.Create("Own Off", 100, 1, 44100);
        var car = GameWorld.OnFlatRoad().Bare(c => { c.autoCreateEngineOffSounds = false; c.engineClipHighOff = own; c.engineClipHigh = VehicleSounds.Horn; });
        Assert.Same(own, car.engineSoundHighOff.clip);
        Assert.Null(car.engineSoundHighOff.GetComponent<AudioLowPassFilter>());
    }

    /// <summary>
    /// The idle volume in the running rows is 1 - rpm / 7000, so 5000 rpm gives 0.2857. Each on
    /// layer is its off layer times the throttle: at 3501 rpm and half throttle the low pair is
    /// 0.2656 and 0.5312. Below half the limit the low layer climbs towards 0.85, so 1000 rpm gives
    /// 0.85 * 1000 / 3500 = 0.2429. The two stopped rows stay silent in spite of revs and full
    /// throttle.
    /// </summary>
    public static TheoryData<AudioType, float, float, bool, float[]> LayerCases => new()
    {
        // type, rpm, throttle, engine running -> volumes of high, medium, low, high off, medium off, low off, idle (-1: no such layer)
        { AudioType.ThreeSource, 3000f, 1f, false, new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f } },
        { AudioType.OneSource, 3000f, 1f, false, new[] { 0f, -1f, -1f, 0f, -1f, -1f, 0f } },
        { AudioType.ThreeSource, 1000f, 0f, true, new[] { 0f, 0f, 0f, 0f, 0f, 0.2429f, 0.8571f } },
        { AudioType.ThreeSource, 7000f, 1f, true, new[] { 0.85f, 0.425f, 0.2125f, 0.85f, 0.425f, 0.2125f, 0f } },
        // Just above half the limit the low and middle layers step down from full.
        { AudioType.TwoSource, 3501f, 0.5f, true, new[] { 0.0001f, -1f, 0.2656f, 0.0002f, -1f, 0.5312f, 0.4999f } },
        { AudioType.OneSource, 5000f, 0.5f, true, new[] { 0.425f, -1f, -1f, 0.85f, -1f, -1f, 0.2857f } },
    };

    [Theory]
    [MemberData(nameof(LayerCases))]
    public void Engine_layers_cross_fade_by_revs_and_throttle(AudioType type, float rpm, float gas, bool running, float[] expected)
    {
        var car = GameWorld.OnFlatRoad().Bare(c => c.audioType = type);
        car.engineRunning = running;
        // Fuel is cut together with the engine, so the stopped rows describe a consistent state.
        // The minimum throttle is zeroed next so that it cannot lift the throttle of the row.
        car.fuelInput = running ? 1f : 0f;
        car.minGasInput = 0f;
        car._gasInput = gas;
        car.engineRPM = rpm;
        car.EngineSounds();
        var layers = new[] { car.engineSoundHigh, car.engineSoundMed, car.engineSoundLow, car.engineSoundHighOff, car.engineSoundMedOff, car.engineSoundLowOff, car.engineSoundIdle };
        for (int i = 0; i < layers.Length; i++)
        {
            // A negative expectation means the source must be absent, which is a stronger demand
            // than a volume of zero.
            if (expected[i] < 0f) Assert.False(layers[i], $"layer {i} should not exist");
            else Assert.Equal(expected[i], layers[i].volume, 3);
        }
    }

    /// <summary>
    /// The rows fit pitch = 0.75 + rpm / 7000, so 3500 rpm gives 1.25. The rows with a limit of
    /// 8000 prove that the divisor is not maxEngineRPM: 7000 rpm would otherwise give 1.625 instead
    /// of 1.75.
    /// </summary>
    [Theory]
    [InlineData(7000f, 7000f, 1.75f)]
    [InlineData(8000f, 7000f, 1.75f)]
    [InlineData(8000f, 0f, 0.75f)]
    [InlineData(7000f, 3500f, 1.25f)]
    public void Engine_pitch_follows_revs_on_a_fixed_scale_whatever_the_limit(float maxRpm, float rpm, float pitch)
    {
        var car = GameWorld.OnFlatRoad().Bare(c => { c.maxEngineRPM = maxRpm; c.audioType = AudioType.TwoSource; });
        car.engineRPM = rpm;
        car.EngineSounds();
        Assert.Equal(pitch, car.engineSoundHigh.pitch, 3);
        Assert.Equal(pitch, car.engineSoundLow.pitch, 3);
        Assert.Equal(pitch, car.engineSoundIdle.pitch, 3);
    }

    [Fact]
    public void Wind_rises_with_speed_and_reverse_whines_with_speed_in_reverse_only()
    {
        var car = GameWorld.OnFlatRoad().Bare();
        car.speed = 150f;
        car.Sounds();
        Assert.Equal(0.05f, car.windSound.volume, 4);
        Assert.InRange(car.windSound.pitch, 0.9f, 1f);

        car.direction = -1;
        // Half the target speed of first gear should give half volume and half pitch, so the
        // expectation holds whatever that gear's speed is tuned to.
        car.speed = car.targetSpeedForGear[0] / 2f;
        car.ReversingSound();
        Assert.True(car.reversingSound.isPlaying);
        Assert.Equal(0.5f, car.reversingSound.volume, 4);
        Assert.Equal(0.5f, car.reversingSound.pitch, 4);

        car.direction = 1;
        car.ReversingSound();
        Assert.False(car.reversingSound.isPlaying);
        Assert.Equal(0f, car.reversingSound.volume);
    }

    /// <summary>
    /// TurboSounds runs 150 times without physics: 100 calls at full throttle and revs to fill the
    /// boost, then 50 slightly eased. Both cars must build the same boost and whistle, and only the
    /// blow-off differs.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Turbo_whistles_with_boost_and_blows_off_only_on_a_car_with_nitrous(bool nitrous, bool blowsOff)
    {
        var car = GameWorld.OnFlatRoad().Bare(c => { c.useTurbo = true; c.useNOS = nitrous; });
        car.minGasInput = 0f;
        car._gasInput = 1f;
        car.engineRPM = car.maxEngineRPM;
        bool blew = false;
        for (int i = 0; i < 150; i++)
        {
            // Easing off a little: the pressure sinks slowly from full, which is when the valve dumps it.
            if (i == 100) { car._gasInput = 0.9f; car.engineRPM = 0.95f * car.maxEngineRPM; }
            car.TurboSounds();
            // The result is gathered over the whole loop because the one-shot may start and finish
            // between two checks. The source is tested first since a car may not have one.
            blew |= car.blowSound && car.blowSound.isPlaying;
            if (i == 99)
            {
                Assert.InRange(car.turboBoost, 29f, 30f);
                Assert.True(car.turboSound.volume > 0.9f, "the whistle follows the boost");
                Assert.InRange(car.turboSound.pitch, 1.9f, 2.1f);
            }
        }
        Assert.Equal(blowsOff, blew);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void A_car_carrying_a_siren_sounds_it_in_place_of_its_horn(int stored, bool siren)
    {
        var world = GameWorld.OnFlatRoad();
        // Stored before the car is built, because the choice between siren and horn clip is read
        // from the car right after Bare returns. Only the value 1 selects the siren; 0 and 2 both
        // leave the horn.
        Prefs.SetInt("Bare CarSirenAttached", stored);
        var car = world.Bare(c => c.hornClip = VehicleSounds.Horn);
        Assert.Same(siren ? Zarn_ZarnProperties.Instance.sirenAudioClip : VehicleSounds.Horn, car.hornSound.clip);
        // The horn source is switched by the high beam flag, so setting and clearing that flag is
        // how this test sounds and silences it.
        car.highBeamHeadLightsOn = true;
        car.Sounds();
        Assert.True(car.hornSound.isPlaying);
        car.highBeamHeadLightsOn = false;
        car.Sounds();
        Assert.False(car.hornSound.isPlaying);
    }

    [Fact]
    public void Catalogue_cars_sound_their_own_engines()
    {
        // Called for its effect of setting up the world; the returned object is not needed because
        // the cars are only built, not driven.
        GameWorld.OnFlatRoad();
        var hatch = PlayerCarModels.Build(PlayerCarModels.Catalogue[0]).GetComponent<Mobr_CarControllerV3>();
        var hyper = PlayerCarModels.Build(PlayerCarModels.Catalogue[5]).GetComponent<Mobr_CarControllerV3>();
        Assert.Equal(AudioType.TwoSource, hatch.audioType);
        Assert.Equal(AudioType.ThreeSource, hyper.audioType);
        Assert.NotSame(hatch.engineClipHigh, hyper.engineClipHigh);
        foreach (var look in PlayerCarModels.Catalogue)
        {
            var car = PlayerCarModels.Build(look).GetComponent<Mobr_CarControllerV3>();
            Assert.True(car.engineClipIdle && car.engineClipHigh && car.engineStartClip && car.hornClip, look.name);
        }
    }

    [Fact]
    public void A_car_pulling_away_revs_its_engine_up_with_a_clunk_at_each_shift()
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Spawn(0);
        car._gasInput = 1f;
        world.PhysicsSeconds(0.2f);
        float early = car.engineSoundHigh.pitch;
        bool clunk = false;
        // At fifty steps a second this is twelve seconds of driving. The shift sound is short, so
        // it is looked for after each step and remembered.
        for (int i = 0; i < 600; i++)
        {
            world.PhysicsSteps(1);
            clunk |= car.gearShiftingSound && car.gearShiftingSound.isPlaying;
        }
        Assert.True(car.currentGear >= 2, "the car went up the gears");
        Assert.True(clunk, "a shift played its one-shot");
        Assert.True(car.engineSoundHigh.isPlaying && car.engineSoundHigh.volume > 0.1f);
        Assert.True(car.windSound.volume > 0.01f, "the wind rises with the speed");
        Assert.NotEqual(early, car.engineSoundHigh.pitch);
    }

    [Fact]
    public void A_delayed_start_plays_the_start_one_shot_which_then_removes_itself()
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Bare(c => c.engineStartClip = VehicleSounds.EngineStart);
        car.KillEngine();
        car.StartEngine();
        world.PhysicsSteps(1);
        Assert.True(car.engineStartSound && car.engineStartSound.isPlaying);
        // Waits out the clip's own length plus a margin, so the test still holds if the start
        // sound is replaced by a longer one.
        world.PhysicsSeconds(VehicleSounds.EngineStart.length + 0.2f);
        Assert.False(car.engineStartSound);
        Assert.True(car.engineRunning);
    }
}
