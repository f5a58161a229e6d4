/*
 * Measures the time and allocations of one AudioMixer.Advance call over a scene of looping
 * sources. Setup resets the engine, picks the output, adds a listener and starts the sources;
 * MixOneFrame then shifts them and advances the mixer by 1/60 s, and Cleanup drops the output and
 * resets the engine. The source list and the mixer are fetched once in Setup, so the measured
 * method neither searches nor creates objects.
 */
using BenchmarkDotNet.Attributes;
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;

namespace Nearmiss.Bench;

/// <summary>
/// One frame of mixing (1/60 s, 735 stereo frames) with 32 moving, positioned, pitched sources:
/// the traffic, the player's engine layers and effects at once. A quarter carry a low pass.
/// </summary>
[MemoryDiagnoser]
public class AudioMixerBench
{
    private sealed class DiscardSink : IAudioSink
    {
        public void Write(ReadOnlySpan<float> stereoFrames) { }
    }

    private readonly List<AudioSource> _sources = new();
    private AudioMixer _mixer;

    [Params(32)]
    public int Sources;

    /// <summary>True: mixed to an output. False: no device, play state only.</summary>
    [Params(true, false)]
    public bool Render;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        AudioMixer.Output = Render ? new DiscardSink() : null;
        new GameObject("listener").AddComponent<AudioListener>();
        var engine = VehicleSounds.Engine(VehicleSounds.PlainFour);
        AudioClip[] clips = { engine.high, engine.low, VehicleSounds.TrafficEngine, VehicleSounds.TyreSkid, VehicleSounds.Wind };
        for (int i = 0; i < Sources; i++)
        {
            var go = new GameObject("source " + i);
            go.transform.position = new Vector3((i % 5) * 3 - 6, 0, 5 + i * 4);
            var s = go.AddComponent<AudioSource>();
            s.clip = clips[i % clips.Length];
            s.loop = true;
            s.spatialBlend = 1;
            s.minDistance = 5; s.maxDistance = 200;
            s.pitch = 0.8f + (i % 10) * 0.09f;
            s.dopplerLevel = 0.5f;
            if (i % 4 == 0) go.AddComponent<AudioLowPassFilter>().cutoffFrequency = 3000;
            s.Play();
            _sources.Add(s);
        }
        _mixer = AudioMixer.Current;
    }

    [Benchmark]
    public void MixOneFrame()
    {
        for (int i = 0; i < _sources.Count; i++)
        {
            var t = _sources[i].transform;
            var p = t.position;
            p.Z -= 0.4f;
            // At 0.4 m a frame (24 m/s), a source that passes z = -40 jumps 160 m forward: -40.2
            // becomes 119.8. The sources thus keep sweeping past the listener however many times
            // the benchmark repeats.
            if (p.Z < -40f) p.Z += 160f;
            t.position = p;
        }
        _mixer.Advance(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AudioMixer.Output = null;
        Engine.Reset();
    }
}
