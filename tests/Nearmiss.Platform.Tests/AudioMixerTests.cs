/*
 * Checks the sound mixer by what reaches its output and by what a source reports about itself. A
 * test builds an AudioWorld, starts sources in it, steps time, then measures the captured samples
 * as RMS or frequency, or reads isPlaying and time. The capture is interleaved left and right, and
 * taking a measurement uses it up, so a bare TakeRms call throws away everything before that
 * point. Listener pause, listener volume and time scale are static and act on all sources at once.
 */
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Tests;

public class AudioMixerTests
{
    [Theory]
    [InlineData(10f, 0f, 0f, 1)]     // right of a listener facing +z
    [InlineData(-10f, 0f, 0f, -1)]   // left
    [InlineData(0f, 0f, 10f, 0)]     // straight ahead
    [InlineData(10f, 0f, 180f, -1)]  // listener turned round: +x is now on its left
    public void Positioned_source_pans_to_the_listeners_side(float x, float z, float listenerYaw, int expectedSide)
    {
        using var w = new AudioWorld();
        AudioWorld.Listener(Vector3.Zero, listenerYaw);
        var s = AudioWorld.Source(AudioWorld.Sine(440, 1), new Vector3(x, 0, z));
        // The source is 10 m away, inside the minimum distance, so distance takes nothing off and
        // only the panning shapes the levels.
        s.minDistance = 20; s.maxDistance = 100;
        s.Play();
        AudioWorld.Step(0.5f);
        var (l, r) = w.TakeRms();
        Assert.True(l + r > 0.3f, $"audible: {l} {r}");
        switch (expectedSide)
        {
            // At a right angle the far channel must stay under 5 % of the near one; straight ahead
            // the two may differ by 2 %.
            case 1: Assert.True(r > 0.3f && l < 0.05f * r, $"right: L {l} R {r}"); break;
            case -1: Assert.True(l > 0.3f && r < 0.05f * l, $"left: L {l} R {r}"); break;
            default: Assert.InRange(l / r, 0.98f, 1.02f); break;
        }
    }

    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic)]
    [InlineData(AudioRolloffMode.Linear)]
    public void Positioned_source_fades_from_minimum_to_maximum_distance(AudioRolloffMode mode)
    {
        // One distance lies inside the minimum of 2, one on it, five between the limits, one on
        // the maximum of 50 and one beyond. The index checks below rely on this order.
        float[] distances = { 0.5f, 2f, 5f, 10f, 20f, 30f, 40f, 50f, 80f };
        var levels = new float[distances.Length];
        for (int i = 0; i < distances.Length; i++)
        {
            // A new world for each distance keeps the ramp from one level to the next out of the
            // measurement.
            using var w = new AudioWorld();
            AudioWorld.Listener(Vector3.Zero);
            var s = AudioWorld.Source(AudioWorld.Sine(300, 1), new Vector3(0, 0, distances[i]));
            s.minDistance = 2; s.maxDistance = 50; s.rolloffMode = mode; s.dopplerLevel = 0;
            s.Play();
            AudioWorld.Step(0.25f);
            levels[i] = w.TakeRms().left;
        }
        float full = levels[0];
        Assert.InRange(full, 0.34f, 0.36f); // the sine's own RMS
        Assert.Equal(full, levels[1], 3);   // at the minimum distance: still full
        for (int i = 2; i < distances.Length - 2; i++)
            Assert.True(levels[i] < levels[i - 1] && levels[i] > 0f, $"{mode} at {distances[i]} m: {levels[i]} after {levels[i - 1]}");
        Assert.Equal(0f, levels[^2]); // at the maximum
        Assert.Equal(0f, levels[^1]); // beyond it
        // Index 3 is 10 m, where inverse distance gives 2/10 = 0.2 of full level, well under the
        // half allowed here.
        if (mode == AudioRolloffMode.Logarithmic)
            Assert.True(levels[3] < 0.5f * full, "inverse distance is already well down at 5x the minimum");
        else
            Assert.InRange(levels[5] / full, 0.40f, 0.44f); // 30 m of 2..50: 20/48 left
    }

    [Theory]
    [InlineData(1f, true, 1f)]
    [InlineData(2f, true, 1f)]
    [InlineData(0.5f, true, 1f)]
    [InlineData(2f, false, 1f)]  // no output device: same clock
    [InlineData(2f, true, 0f)]   // game time stopped: sound goes on in real time
    public void Pitch_sets_how_long_a_clip_plays(float pitch, bool withOutput, float timeScale)
    {
        using var w = new AudioWorld(withOutput);
        var s = AudioWorld.Source(AudioWorld.Sine(440, 1), Vector3.Zero, loop: false, blend: 0);
        s.pitch = pitch;
        s.Play();
        Time.timeScale = timeScale;
        // The clip is one second long, so pitch 2 ends it after 0.5 s and pitch 0.5 after 2 s. The
        // two steps stop 0.05 s before and after that end.
        float expected = 1f / pitch;
        AudioWorld.Step(expected - 0.05f);
        Assert.True(s.isPlaying);
        // The time property counts seconds of the clip, not of the clock, so the window is scaled
        // by pitch. At pitch 2, 0.45 s of play reads about 0.9.
        Assert.InRange(s.time, (expected - 0.1f) * pitch, (expected - 0.03f) * pitch);
        AudioWorld.Step(0.1f);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Listener_pause_freezes_and_silences_all_but_sources_that_ignore_it()
    {
        using var w = new AudioWorld();
        // Both clips last 2 s, longer than the 1.5 s stepped in all, so neither can end by itself
        // and pass for a paused one. Hard panning gives each source its own channel, so one
        // measurement tells them apart.
        var music = AudioWorld.Source(AudioWorld.Sine(220, 2), Vector3.Zero, loop: false, blend: 0);
        music.ignoreListenerPause = true;
        music.panStereo = -1; // left channel only
        var engine = AudioWorld.Source(AudioWorld.Sine(220, 2), Vector3.Zero, loop: false, blend: 0);
        engine.panStereo = 1;  // right channel only
        music.Play(); engine.Play();
        AudioWorld.Step(0.5f);
        // Discards the sound from before the pause.
        w.TakeRms();

        AudioListener.pause = true;
        AudioWorld.Step(0.5f);
        var (l, r) = w.TakeRms();
        Assert.True(l > 0.3f, "music plays on through the pause");
        // Exactly zero: the pause cuts the sound at once, with no fading tail in the capture.
        Assert.Equal(0f, r);
        Assert.True(engine.isPlaying, "a paused-by-listener source still counts as playing");
        Assert.InRange(engine.time, 0.45f, 0.55f);
        Assert.InRange(music.time, 0.95f, 1.05f);

        AudioListener.pause = false;
        AudioWorld.Step(0.5f);
        (_, r) = w.TakeRms();
        Assert.True(r > 0.3f);
        // The source resumes from 0.5 s, so the paused half second is not skipped over.
        Assert.InRange(engine.time, 0.95f, 1.05f);
    }

    [Fact]
    public void Listener_volume_scales_every_source_except_those_that_ignore_it()
    {
        using var w = new AudioWorld();
        var ui = AudioWorld.Source(AudioWorld.Sine(220, 1), Vector3.Zero, blend: 0);
        ui.ignoreListenerVolume = true; ui.panStereo = -1;
        var game = AudioWorld.Source(AudioWorld.Sine(220, 1), Vector3.Zero, blend: 0);
        game.panStereo = 1;
        ui.Play(); game.Play();
        AudioWorld.Step(0.25f);
        // Levels at full listener volume, one source per channel, as the base for the ratios
        // below.
        var (l0, r0) = w.TakeRms();
        AudioListener.volume = 0.5f;
        AudioWorld.Step(0.25f);
        w.TakeRms(); // the ramp to the new level
        AudioWorld.Step(0.25f);
        var (l1, r1) = w.TakeRms();
        Assert.Equal(l0, l1, 3);
        Assert.Equal(0.5f, r1 / r0, 2);
        // A value above the range is clamped to 1 when set.
        AudioListener.volume = 7f;
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void Volume_changes_ramp_over_a_frame_instead_of_clicking()
    {
        using var w = new AudioWorld();
        // A constant signal makes each output sample show the gain directly, so a jump in volume
        // would appear as a step.
        var level = new float[4410];
        Array.Fill(level, 0.5f);
        var s = AudioWorld.Source(AudioClip.Create("dc", level, 1, 44100), Vector3.Zero, blend: 0);
        s.volume = 0f;
        s.Play();
        AudioWorld.Step(0.1f);
        w.Captured.Clear();
        s.volume = 1f;
        // One frame at 44100 Hz is 735 stereo pairs. An even rise from 0 to 0.5 is about 0.0007
        // per sample, so the limit of 0.002 below passes a ramp and catches a jump.
        Engine.Frame(1f / 60f);
        var left = new List<float>();
        // Steps by two to pick the left channel out of the interleaved samples.
        for (int i = 0; i < w.Captured.Count; i += 2) left.Add(w.Captured[i]);
        Assert.InRange(left[0], 0f, 0.01f);
        Assert.InRange(left[^1], 0.49f, 0.5f);
        for (int i = 1; i < left.Count; i++) Assert.True(left[i] >= left[i - 1] && left[i] - left[i - 1] < 0.002f);
    }

    [Fact]
    public void Clip_played_at_a_point_is_gone_after_its_length_in_real_time()
    {
        using var w = new AudioWorld(capture: false);
        var s = AudioSource.PlayClipAtPoint(AudioWorld.Sine(500, 0.5f), new Vector3(1, 2, 3), 0.8f);
        var go = s.gameObject;
        Assert.Equal(1f, s.spatialBlend);
        Assert.Equal(0.8f, s.volume);
        // In game time, 0.55 s of steps would be only 0.055 s and the 0.5 s clip would still be
        // there, so its removal shows that real time is used.
        Time.timeScale = 0.1f;
        AudioWorld.Step(0.4f);
        // The object itself is tested as a condition, which turns false once the engine has
        // destroyed it.
        Assert.True(go && s.isPlaying);
        AudioWorld.Step(0.15f);
        Assert.False(go);

        // Under the listener's pause it waits with everything else.
        var held = AudioSource.PlayClipAtPoint(AudioWorld.Sine(500, 0.5f), Vector3.Zero).gameObject;
        AudioListener.pause = true;
        // Twice the clip's length passes under the pause, yet the object must survive; it goes
        // only after another 0.55 s unpaused.
        AudioWorld.Step(1f);
        Assert.True(held);
        AudioListener.pause = false;
        AudioWorld.Step(0.55f);
        Assert.False(held);
    }

    [Theory]
    [InlineData(typeof(AudioLowPassFilter), 8000f, 0f, 0.1f)]
    [InlineData(typeof(AudioLowPassFilter), 200f, 0.9f, 1.1f)]
    [InlineData(typeof(AudioHighPassFilter), 200f, 0f, 0.1f)]
    [InlineData(typeof(AudioHighPassFilter), 8000f, 0.9f, 1.1f)]
    public void Filters_on_the_source_object_cut_tones_on_the_far_side_of_the_cutoff(Type filter, float tone, float minRatio, float maxRatio)
    {
        using var w = new AudioWorld();
        var s = AudioWorld.Source(AudioWorld.Sine(tone, 1), Vector3.Zero, blend: 0);
        s.Play();
        AudioWorld.Step(0.25f);
        // The unfiltered level is the base for the ratio, so the test does not depend on the
        // sine's own strength.
        float open = w.TakeRms().left;
        var f = s.gameObject.AddComponent(filter);
        // Cutoffs lie at least five times away from either tone, so the result does not hang on
        // the filter's exact slope near the cutoff.
        if (f is AudioLowPassFilter lp) lp.cutoffFrequency = 1000;
        if (f is AudioHighPassFilter hp) { hp.cutoffFrequency = 1500; hp.highpassResonanceQ = 1; }
        AudioWorld.Step(0.1f);
        w.TakeRms(); // settle
        AudioWorld.Step(0.25f);
        float filtered = w.TakeRms().left;
        Assert.InRange(filtered / open, minRatio, maxRatio);

        ((Behaviour)f).enabled = false;
        // Disabling the component is enough to bring the full level back; it need not be removed.
        AudioWorld.Step(0.25f);
        Assert.Equal(open, w.TakeRms().left, 2);
    }

    [Fact]
    public void Looped_clip_keeps_playing_and_wraps_its_time()
    {
        using var w = new AudioWorld();
        var s = AudioWorld.Source(AudioWorld.Sine(440, 0.3f), Vector3.Zero, loop: true, blend: 0);
        s.Play();
        AudioWorld.Step(1.0f);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.08f, 0.12f); // 1.0 s into a 0.3 s loop
        // Keeps the last 4410 stereo pairs, 0.1 s, which were mixed after three wraps. This proves
        // that sound goes on, not just the clock.
        w.Captured.RemoveRange(0, w.Captured.Count - 2 * 4410);
        Assert.True(w.TakeRms().left > 0.3f);
    }

    [Fact]
    public void Play_stop_pause_delay_and_time_control_the_clip()
    {
        using var w = new AudioWorld(capture: false);
        var s = AudioWorld.Source(AudioWorld.Sine(440, 1), Vector3.Zero, loop: false, blend: 0);
        s.playOnAwake = false;
        Assert.False(s.isPlaying);

        // Set while stopped, the time is where the next Play begins: 0.5 + 0.25 = 0.75, and a
        // further 0.3 s runs past the end.
        s.time = 0.5f;
        s.Play();
        AudioWorld.Step(0.25f);
        Assert.InRange(s.time, 0.74f, 0.76f);
        AudioWorld.Step(0.3f);
        Assert.False(s.isPlaying); // it started half-way in

        // The earlier start point was used up, so this play begins at 0. It reads 0.4 after two
        // steps of 0.2, with the 0.5 s pause not counted.
        s.Play();
        AudioWorld.Step(0.2f);
        s.Pause();
        Assert.False(s.isPlaying);
        float held = s.time;
        AudioWorld.Step(0.5f);
        Assert.Equal(held, s.time);
        s.UnPause();
        AudioWorld.Step(0.2f);
        Assert.InRange(s.time, 0.39f, 0.41f);

        s.Play(); // while playing: from the start again
        AudioWorld.Step(0.1f);
        Assert.InRange(s.time, 0.09f, 0.11f);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);

        // A source waiting out its delay already counts as playing but its time stays 0. After 0.7
        // s in all, 0.2 s of the clip has played.
        s.PlayDelayed(0.5f);
        AudioWorld.Step(0.4f);
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);
        AudioWorld.Step(0.3f);
        Assert.InRange(s.time, 0.18f, 0.22f);

        s.clip = AudioWorld.Sine(220, 1); // a new clip stops the old play
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Stereo_clips_keep_their_channels_and_take_mono_one_shots_on_both()
    {
        using var w = new AudioWorld();
        int n = 44100;
        var pcm = new float[2 * n];
        // Odd indexes stay 0, so the right channel is silent. The samples property checked below
        // counts stereo pairs, not single values.
        for (int i = 0; i < n; i++) pcm[2 * i] = 0.5f * MathF.Sin(2f * MathF.PI * 330f * i / n); // left only
        var clip = AudioClip.Create("stereo", pcm, 2, 44100);
        Assert.Equal(n, clip.samples);
        Assert.Equal(1f, clip.length);
        var s = AudioWorld.Source(clip, Vector3.Zero, loop: true, blend: 0);
        // A pitch other than 1 forces reading between samples; mixing up neighbours of the two
        // channels would leak sound into the right.
        s.pitch = 1.5f;
        s.Play();
        AudioWorld.Step(0.2f);
        var (l, r) = w.TakeRms();
        Assert.InRange(l, 0.33f, 0.37f);
        Assert.Equal(0f, r);
        s.PlayOneShot(AudioWorld.Sine(500, 1f));
        AudioWorld.Step(0.2f);
        (_, r) = w.TakeRms();
        // Only the right channel is checked, as the left now holds the clip and the one-shot
        // together.
        Assert.InRange(r, 0.33f, 0.37f);
    }

    [Fact]
    public void One_shots_layer_over_the_clip_and_stop_with_the_source()
    {
        using var w = new AudioWorld();
        var s = AudioWorld.Source(AudioWorld.Sine(220, 1), Vector3.Zero, loop: false, blend: 0);
        s.playOnAwake = false;
        s.PlayOneShot(AudioWorld.Sine(220, 0.3f), 0.5f);
        // A one-shot alone makes the source count as playing, until it ends at 0.3 s or Stop cuts
        // it.
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time); // the clip itself did not start
        AudioWorld.Step(0.2f);
        Assert.InRange(w.TakeRms().left, 0.16f, 0.19f); // half of the sine's 0.354
        AudioWorld.Step(0.15f);
        Assert.False(s.isPlaying);
        s.PlayOneShot(AudioWorld.Sine(220, 1f));
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Theory]
    [InlineData(30f, 1.06f, 1.14f)]   // coming closer: higher
    [InlineData(-30f, 0.88f, 0.96f)]  // going away: lower
    [InlineData(0f, 0.99f, 1.01f)]
    public void Relative_motion_bends_the_pitch(float approachSpeed, float minRatio, float maxRatio)
    {
        using var w = new AudioWorld();
        AudioWorld.Listener(Vector3.Zero);
        var s = AudioWorld.Source(AudioWorld.Sine(1000, 1), new Vector3(0, 0, 40));
        // The source stays between 25 and 55 m, inside the minimum distance, so the level holds
        // steady and only the pitch changes.
        s.minDistance = 100; s.maxDistance = 200;
        s.Play();
        for (int i = 0; i < 30; i++)
        {
            // Moves 0.5 m per frame at 30 m/s. With sound at about 343 m/s, approaching gives
            // 343/313 = 1.10 and receding 343/373 = 0.92, the middle of the ranges above.
            s.transform.position -= new Vector3(0, 0, approachSpeed / 60f);
            Engine.Frame(1f / 60f);
        }
        // Drops the first half, where the pitch may still be settling. Clearing the lowest bit
        // keeps the count even, so left and right do not swap.
        w.Captured.RemoveRange(0, w.Captured.Count / 2 & ~1);
        float hz = w.TakeFrequency();
        Assert.InRange(hz / 1000f, minRatio, maxRatio);
    }

    [Fact]
    public void Re_placed_source_does_not_jump_in_pitch()
    {
        using var w = new AudioWorld();
        AudioWorld.Listener(Vector3.Zero);
        var s = AudioWorld.Source(AudioWorld.Sine(1000, 1), new Vector3(0, 0, 40));
        s.minDistance = 200; s.maxDistance = 300;
        s.Play();
        AudioWorld.Step(0.1f);
        // Taken as motion, 100 m in one frame would be a huge speed and throw the pitch far off.
        // The capture covers both sides of the jump.
        s.transform.position = new Vector3(0, 0, -60); // a pooled car moved ahead in one frame
        AudioWorld.Step(0.1f);
        Assert.InRange(w.TakeFrequency(), 990f, 1010f);
    }

    [Fact]
    public void Disabled_source_stops_and_refuses_to_play()
    {
        using var w = new AudioWorld(capture: false);
        var s = AudioWorld.Source(AudioWorld.Sine(440, 1), Vector3.Zero);
        s.Play();
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        var warnings = new List<string>();
        Log.MessageLogged += (lvl, text) => { if (lvl == LogLevel.Warning) warnings.Add(text); };
        s.Play();
        Assert.False(s.isPlaying);
        Assert.Contains(warnings, t => t.Contains("disabled audio source"));
        s.gameObject.SetActive(true); // plays on activation
        Assert.True(s.isPlaying);
    }

    /// <summary>
    /// Counts stereo pairs and stores nothing, since a growing capture list would itself allocate
    /// and spoil the zero expected by the test below.
    /// </summary>
    private sealed class CountingSink : IAudioSink
    {
        public long Frames;
        public void Write(ReadOnlySpan<float> stereoFrames) => Frames += stereoFrames.Length / 2;
    }

    [Fact]
    public void Steady_mixing_allocates_nothing()
    {
        using var w = new AudioWorld();
        var sink = new CountingSink();
        AudioMixer.Output = sink;
        AudioWorld.Listener(Vector3.Zero);
        var clip = AudioWorld.Sine(300, 1);
        var sources = new List<AudioSource>();
        for (int i = 0; i < 32; i++)
        {
            var s = AudioWorld.Source(clip, new Vector3(i - 16, 0, 10 + i));
            s.pitch = 0.8f + i * 0.02f;
            s.minDistance = 5; s.maxDistance = 60;
            // Spreads filters over every fourth source and one-shots over every eighth, so the
            // measured frames run those paths together with pitch, panning and distance fade.
            if (i % 4 == 0) s.gameObject.AddComponent<AudioLowPassFilter>().cutoffFrequency = 2000;
            if (i % 8 == 0) s.PlayOneShot(clip);
            s.Play();
            sources.Add(s);
        }
        var mixer = AudioMixer.Current;
        void Frame(int n)
        {
            for (int f = 0; f < n; f++)
            {
                for (int i = 0; i < sources.Count; i++) sources[i].transform.position += new Vector3(0, 0, -0.5f);
                // Advances the mixer alone, so allocations elsewhere in an engine frame are not
                // counted.
                mixer.Advance(1f / 60f);
            }
        }
        // Warm-up frames let buffers grow and code compile before the count begins.
        Frame(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frame(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // All 150 frames, warm-up included, must deliver 44100 / 60 = 735 pairs each, so the mixer
        // cannot pass by doing nothing.
        Assert.Equal(150 * 735, sink.Frames);
    }
}
