/*
 * Builds the car's audio sources and sets their volume, pitch and play state from the driving
 * state. SoundsInitialize makes the lasting sources once, mostly looping at volume 0.
 * EngineSounds, ReversingSound and TurboSounds then follow RPM, throttle and speed in the physics
 * steps, while Sounds handles wind, brake and horn each frame. Gear shifts and engine starts make
 * a new source each time, whereas blow-offs from turbo and nitrous share one. Clip choice and wind
 * jitter both draw from _soundRandom, which SoundsInitialize must seed before the first draw.
 */
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Vehicle;

/// <summary>The car's sounds: engine layers cross-faded by RPM and throttle, and the effects around them.</summary>
public partial class Mobr_CarControllerV3
{
    // ---- sound --------------------------------------------------------------------------------

    public AudioType audioType = AudioType.OneSource;
    /// <summary>Off-throttle layers replay the on-throttle clips through a low pass.</summary>
    public bool autoCreateEngineOffSounds = true;
    [NonSerialized] public AudioSource engineStartSound;
    public AudioClip engineStartClip;
    [NonSerialized] public AudioSource engineSoundHigh;
    public AudioClip engineClipHigh;
    [NonSerialized] public AudioSource engineSoundMed;
    public AudioClip engineClipMed;
    [NonSerialized] public AudioSource engineSoundLow;
    public AudioClip engineClipLow;
    [NonSerialized] public AudioSource engineSoundIdle;
    public AudioClip engineClipIdle;
    [NonSerialized] public AudioSource gearShiftingSound;
    [NonSerialized] public AudioSource engineSoundHighOff;
    /// <summary>
    /// Used only when autoCreateEngineOffSounds is false, like the other Off clips; otherwise
    /// OffLayer takes the on-throttle clip.
    /// </summary>
    public AudioClip engineClipHighOff;
    [NonSerialized] public AudioSource engineSoundMedOff;
    public AudioClip engineClipMedOff;
    [NonSerialized] public AudioSource engineSoundLowOff;
    public AudioClip engineClipLowOff;
    [NonSerialized] public AudioSource crashSound;
    [NonSerialized] public AudioSource reversingSound;
    [NonSerialized] public AudioSource windSound;
    [NonSerialized] public AudioSource brakeSound;
    [NonSerialized] public AudioSource NOSSound;
    [NonSerialized] public AudioSource turboSound;
    /// <summary>
    /// Shared by the turbo and the nitrous, so a new blow-off from either replaces the clip of the
    /// last one.
    /// </summary>
    [NonSerialized] public AudioSource blowSound;
    [NonSerialized] public AudioSource hornSound;
    public AudioClip hornClip;
    /// <summary>Engine pitch at 0 RPM.</summary>
    public float minEngineSoundPitch = 0.75f;
    /// <summary>Engine pitch at 7000 RPM, whatever the car's own limit.</summary>
    public float maxEngineSoundPitch = 1.75f;
    /// <summary>
    /// Scales the RPM layers but not the idle, whose volume in EngineSounds runs up to 1.
    /// </summary>
    public float maxEngineSoundVolume = 0.85f;

    /// <summary>The RPM at which the engine reaches its top pitch, the same for every car.</summary>
    private const float TopPitchRPM = 7000f;

    // Sound jitter and clip choice draw from the car's own stream, so sounds never shift game-play draws.
    [NonSerialized] private uint _soundRandom;

    private AudioSource Source(string audioName, float minDistance, float maxDistance, float volume, AudioClip clip,
        bool loop, bool playNow, bool destroyAfterFinished)
        => Mobr_CreateAudioSource.NewAudioSource(gameObject, audioName, minDistance, maxDistance, volume, clip, loop, playNow, destroyAfterFinished);

    /// <summary>Every long-lived source of the car, made once at its creation.</summary>
    private void SoundsInitialize()
    {
        // The final "| 1u" keeps the seed from being zero, a state the xorshift in SoundRandom
        // could never leave. The multiplication may wrap; it only spreads neighbouring instance
        // IDs apart.
        _soundRandom = (uint)GetInstanceID() * 2654435761u | 1u;
        // The layers made here must match those driven by the same switch in EngineSounds. Layers
        // a mode doesn't use stay null, and Layer and KeepPlaying skip them.
        switch (audioType)
        {
            case AudioType.OneSource:
                engineSoundHigh = EngineLayer("Engine Sound High AudioSource", 50f, engineClipHigh);
                engineSoundHighOff = OffLayer("Engine Sound High Off AudioSource", 50f, engineClipHigh, engineClipHighOff);
                break;
            case AudioType.TwoSource:
                engineSoundHigh = EngineLayer("Engine Sound High AudioSource", 50f, engineClipHigh);
                engineSoundLow = EngineLayer("Engine Sound Low AudioSource", 25f, engineClipLow);
                engineSoundHighOff = OffLayer("Engine Sound High Off AudioSource", 50f, engineClipHigh, engineClipHighOff);
                engineSoundLowOff = OffLayer("Engine Sound Low Off AudioSource", 25f, engineClipLow, engineClipLowOff);
                break;
            case AudioType.ThreeSource:
                engineSoundHigh = EngineLayer("Engine Sound High AudioSource", 50f, engineClipHigh);
                engineSoundMed = EngineLayer("Engine Sound Medium AudioSource", 50f, engineClipMed);
                engineSoundLow = EngineLayer("Engine Sound Low AudioSource", 25f, engineClipLow);
                engineSoundHighOff = OffLayer("Engine Sound High Off AudioSource", 50f, engineClipHigh, engineClipHighOff);
                engineSoundMedOff = OffLayer("Engine Sound Medium Off AudioSource", 50f, engineClipMed, engineClipMedOff);
                engineSoundLowOff = OffLayer("Engine Sound Low Off AudioSource", 25f, engineClipLow, engineClipLowOff);
                break;
        }

        var settings = MobrSettings;
        // Made in every audio mode, Off included, so the idle can sound without any of the RPM
        // layers.
        engineSoundIdle = Source("Engine Sound Idle AudioSource", 5f, 25f, 0f, engineClipIdle, true, true, false);
        reversingSound = Source("Reverse Sound AudioSource", 1f, 10f, 0f, settings.reversingClip, true, false, false);
        windSound = Source("Wind Sound AudioSource", 1f, 10f, 0f, settings.windClip, true, true, false);
        brakeSound = Source("Brake Sound AudioSource", 1f, 10f, 0f, settings.brakeClip, true, true, false);
        // The siren replaces the horn on a car that carries one; the choice holds for the car's life.
        bool siren = Prefs.GetInt(name + "SirenAttached") == 1;
        // The properties are fetched only for a car with a siren; if they are missing, the next
        // line falls back to hornClip.
        var properties = siren ? Zarn_ZarnProperties.Instance : null;
        hornSound = Source("Horn/Siren Sound AudioSource", 0f, 0f, 1f, siren && properties ? properties.sirenAudioClip : hornClip, true, false, false);
        if (useNOS) NitrousSources();
        if (useTurbo) TurboSource();
    }

    /// <summary>
    /// Starts looping at volume 0, so later steps bring a layer in by volume alone, without a start
    /// in mid-drive.
    /// </summary>
    private AudioSource EngineLayer(string audioName, float maxDistance, AudioClip clip)
        => Source(audioName, 5f, maxDistance, 0f, clip, true, true, false);

    private AudioSource OffLayer(string audioName, float maxDistance, AudioClip onClip, AudioClip offClip)
    {
        // The filter goes only on a reused on-throttle clip; a dedicated off clip plays
        // unfiltered.
        var source = EngineLayer(audioName, maxDistance, autoCreateEngineOffSounds ? onClip : offClip);
        if (autoCreateEngineOffSounds) Mobr_CreateAudioSource.NewLowPassFilter(source, 3000f);
        return source;
    }

    /// <summary>
    /// Can be called repeatedly: each source is made only if missing, which lets NitrousSound call
    /// it on every pass. The blow source has no clip until PlayBlowOff picks one.
    /// </summary>
    private void NitrousSources()
    {
        if (!NOSSound) NOSSound = Source("NOS Sound AudioSource", 5f, 10f, 1f, MobrSettings.NOSClip, true, false, false);
        if (!blowSound) blowSound = Source("NOS Blow", 1f, 10f, 1f, null, false, false, false);
    }

    private void TurboSource()
    {
        turboSound = Source("Turbo Sound AudioSource", 0.1f, 0.5f, 0f, MobrSettings.turboClip, true, true, false);
        Mobr_CreateAudioSource.NewHighPassFilter(turboSound, 10000f, 10f);
    }

    /// <summary>Engine layers by RPM and throttle; every physics step, before the gearbox.</summary>
    internal void EngineSounds()
    {
        float r = engineRPM, m = maxEngineRPM, v = maxEngineSoundVolume, half = m / 2f;
        // Rises to full towards half the rev limit, then thins out to a quarter at the limit. With
        // a limit of 7000, 1750 RPM gives 0.5 and 7000 gives 0.25, each times v.
        float lowLevel = Mathf.Clamp01(r < half ? Mathf.Lerp(0f, 1f, r / half) : Mathf.Lerp(1f, 0.25f, r / m)) * v;
        // The negative start delays this layer: the clamp holds it at 0 up to a sixth of the
        // limit, or 1000 RPM for a limit of 6000. At the limit it is at half.
        float medLevel = Mathf.Clamp01(r < half ? Mathf.Lerp(-0.5f, 1f, r / half) : Mathf.Lerp(1f, 0.5f, r / m)) * v;
        // Silent up to half the limit, then climbing to full: at three quarters of the limit the
        // level is 0.5.
        float highLevel = Mathf.Clamp01(Mathf.Lerp(-1f, 1f, r / m)) * v;
        // _gasInput is the throttle as the wheels see it, so the on-throttle layers go quiet
        // during a gear change and follow the brake pedal in automatic reverse.
        float gas = engineRunning ? Mathf.Clamp(_gasInput, 0f, 1f) : 0f;
        float running = engineRunning ? 1f : 0f;

        // With the default pitches, 3500 RPM gives 1.25. The blend below has factor 1 at a fixed
        // step of 0.02 s, so the pitch then reaches the target at once; shorter steps smooth it.
        float target = Mathf.Lerp(minEngineSoundPitch, maxEngineSoundPitch, r / TopPitchRPM);
        // A car without engine layers lets its idle follow the target pitch directly.
        float pitch = engineSoundHigh ? Mathf.Lerp(engineSoundHigh.pitch, target, Time.fixedDeltaTime * 50f) : target;

        switch (audioType)
        {
            case AudioType.OneSource:
                Layer(engineSoundHigh, gas * v, pitch);
                // The off layers depend on the engine running, not on the throttle, so they sound
                // under the on-throttle layers too and remain alone when the gas is released.
                Layer(engineSoundHighOff, running * v, pitch);
                break;
            case AudioType.TwoSource:
                Layer(engineSoundHigh, highLevel * gas, pitch);
                Layer(engineSoundLow, lowLevel * gas, pitch);
                Layer(engineSoundHighOff, highLevel * running, pitch);
                Layer(engineSoundLowOff, lowLevel * running, pitch);
                KeepPlaying(engineSoundLow);
                break;
            case AudioType.ThreeSource:
                Layer(engineSoundHigh, highLevel * gas, pitch);
                Layer(engineSoundMed, medLevel * gas, pitch);
                Layer(engineSoundLow, lowLevel * gas, pitch);
                Layer(engineSoundHighOff, highLevel * running, pitch);
                Layer(engineSoundMedOff, medLevel * running, pitch);
                Layer(engineSoundLowOff, lowLevel * running, pitch);
                KeepPlaying(engineSoundLow);
                KeepPlaying(engineSoundMed);
                break;
        }
        if (audioType != AudioType.Off) KeepPlaying(engineSoundHigh);

        // The idle fades out as the revs climb: full at 0 RPM, half at half the limit, silent at
        // the limit or with the engine stopped.
        if (engineSoundIdle) Layer(engineSoundIdle, Mathf.Lerp(running, 0f, r / m), pitch);
    }

    private static void Layer(AudioSource source, float volume, float pitch)
    {
        if (!source) return;
        source.volume = volume;
        source.pitch = pitch;
    }

    private static void KeepPlaying(AudioSource source)
    {
        // The isPlaying test matters because Play on a sounding source would start its clip again
        // from the beginning at each call.
        if (source && !source.isPlaying) source.Play();
    }

    /// <summary>Reverse-gear whine, louder and higher with speed; in the gearbox step.</summary>
    internal void ReversingSound()
    {
        if (!reversingSound) return;
        if (direction == -1)
        {
            KeepPlaying(reversingSound);
            // One level drives both volume and pitch: at half of TargetSpeed(0) both are 0.5.
            float level = Mathf.Lerp(0f, 1f, speed / TargetSpeed(0));
            reversingSound.volume = level;
            reversingSound.pitch = level;
        }
        else
        {
            if (reversingSound.isPlaying) reversingSound.Stop();
            reversingSound.volume = 0f;
            reversingSound.pitch = 0f;
        }
    }

    /// <summary>Wind, brake and horn, every frame.</summary>
    internal void Sounds()
    {
        var settings = MobrSettings;
        if (windSound)
        {
            windSound.volume = Mathf.Lerp(0f, settings.maxWindSoundVolume, speed / 300f);
            // Moves the pitch between 0.9 and 1.0 with one draw per frame, so how far the random
            // stream has advanced depends on the frame rate.
            windSound.pitch = 0.9f + 0.1f * SoundRandom();
        }
        if (brakeSound && FrontLeftWheelCollider && FrontRightWheelCollider)
        {
            if (direction == 1)
            {
                var fl = FrontLeftWheelCollider.wheelCollider;
                var fr = FrontRightWheelCollider.wheelCollider;
                // Mean brake torque of the front wheels as a share of the full torque: 1500 and
                // 500 against 2000 give 0.5. The test avoids dividing by zero when brakeTorque is
                // 0.
                float pressure = brakeTorque > 0f ? Mathf.Clamp01((fl.brakeTorque + fr.brakeTorque) / (2f * brakeTorque)) : 0f;
                // The wheel speed factor keeps the brakes silent on a standing car, however hard
                // the pedal is pressed, and reaches full at 50 rpm of the front left wheel.
                brakeSound.volume = Mathf.Lerp(0f, settings.maxBrakeSoundVolume, pressure * Mathf.Lerp(0f, 1f, fl.rpm / 50f));
            }
            else if (direction == -1) brakeSound.volume = 0f;
        }
        if (hornSound)
        {
            // The horn has no input of its own: it sounds as long as the high-beam flag is set.
            if (highBeamHeadLightsOn) KeepPlaying(hornSound);
            else if (hornSound.isPlaying) hornSound.Stop();
        }
    }

    /// <summary>Turbo pressure and its whistle, with a blow-off when the pressure falls from high; after the rev limiter.</summary>
    internal void TurboSounds()
    {
        if (!useTurbo) return;
        // Covers a car whose useTurbo was switched on after SoundsInitialize ran.
        if (!turboSound) TurboSource();
        float step = Time.fixedDeltaTime;
        float r = engineRPM / maxEngineRPM;
        // The tenth power leaves little pressure below the top end: throttle 0.8 adds about 3.2 of
        // the 30, full throttle all of it.
        float target = Mathf.Clamp(MathF.Pow(_gasInput, 10f) * 30f + MathF.Pow(r, 10f) * 30f, 0f, 30f);
        turboBoost = Mathf.Lerp(turboBoost, target, step * 10f);
        // The volume follows the pressure at half its rate, so volume times 30 is a delayed
        // reading, and pressure below it means it is falling. A volume of 0.95 stands for 28.5, so
        // a pressure of 27 sets off the blow-off. This must run before the volume is updated
        // below.
        if (turboBoost >= 25f && turboBoost < turboSound.volume * 30f && blowSound && !blowSound.isPlaying)
            PlayBlowOff();
        turboSound.volume = Mathf.Lerp(turboSound.volume, turboBoost / 30f, step * 5f);
        // Clamping the old pitch to at least 2 before blending stops the whistle sinking over
        // time: at zero pressure and a 0.02 s step it stays at 1.8.
        turboSound.pitch = Mathf.Lerp(Mathf.Clamp(turboSound.pitch, 2f, 3f), 2f * turboBoost / 30f, step * 5f);
    }

    /// <summary>The hiss runs while boosting; letting go dumps the pressure with a blow-off.</summary>
    private void NitrousSound(bool boosting)
    {
        NitrousSources();
        // Whether the hiss is playing serves as the memory of the last pass, so one release gives
        // one blow-off.
        if (boosting) KeepPlaying(NOSSound);
        else if (NOSSound.isPlaying)
        {
            NOSSound.Stop();
            PlayBlowOff();
        }
    }

    private void PlayBlowOff()
    {
        var clip = AnyOf(MobrSettings.blowoutClip);
        if (!clip || !blowSound) return;
        blowSound.clip = clip;
        blowSound.Play();
    }

    private void GearShiftSound()
    {
        var settings = MobrSettings;
        var clip = AnyOf(settings.gearShiftingClips);
        // Each shift gets its own source that plays at once and is flagged for removal when
        // finished; the field refers to the latest one.
        if (clip) gearShiftingSound = Source("Gear Shifting AudioSource", 0f, 0.5f, settings.maxGearShiftingSoundVolume, clip, false, true, true);
    }

    private void EngineStartSound()
        => engineStartSound = Source("Engine Start AudioSource", 5f, 10f, 1f, engineStartClip, false, true, true);

    /// <summary>A clip drawn uniformly from the list; null for an empty list.</summary>
    private AudioClip AnyOf(List<AudioClip> clips)
    {
        if (clips == null || clips.Count == 0) return null;
        // A draw of 0.6 from four clips gives 2.4, so index 2. Math.Min holds the index to the
        // last clip.
        return clips[Math.Min(clips.Count - 1, (int)(SoundRandom() * clips.Count))];
    }

    /// <summary>Uniform in [0, 1).</summary>
    private float SoundRandom()
    {
        _soundRandom ^= _soundRandom << 13; _soundRandom ^= _soundRandom >> 17; _soundRandom ^= _soundRandom << 5;
        // Keeps the top 24 bits, which a float holds exactly, so the largest result is
        // 16777215/16777216 and 1 is never returned.
        return (_soundRandom >> 8) * (1f / 16777216f);
    }
}
