using Nearmiss.Platform.Core;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Platform.Tests;

public class RenderingQualityTests
{
    public RenderingQualityTests() => Engine.Reset();

    [Fact]
    public void Levels_switch_at_run_time_and_trade_distance_particles_and_smoothing()
    {
        var seen = new List<int>();
        QualitySettings.LevelChanged += seen.Add;
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal(new[] { "Low", "Medium", "High" }, QualitySettings.names);

        float[] distance = new float[3], particles = new float[3];
        int[] aa = new int[3], pixelLights = new int[3];
        for (int level = 0; level < 3; level++)
        {
            QualitySettings.SetQualityLevel(level, true);
            distance[level] = QualitySettings.drawDistance;
            particles[level] = QualitySettings.particleFraction;
            aa[level] = QualitySettings.antiAliasing;
            pixelLights[level] = QualitySettings.pixelLightCount;
        }
        for (int level = 1; level < 3; level++)
        {
            Assert.True(distance[level] > distance[level - 1]);
            Assert.True(particles[level] > particles[level - 1]);
            Assert.True(pixelLights[level] > pixelLights[level - 1]);
        }
        // Only High smooths edges.
        Assert.Equal(new[] { 0, 0 }, aa[..2]);
        Assert.True(aa[2] > 0);
        // Setting the current level again raises nothing.
        QualitySettings.SetQualityLevel(2);
        Assert.Equal(new[] { 0, 1, 2 }, seen);
    }

    [Fact]
    public void The_chosen_level_is_read_back_from_the_profile_at_the_next_launch()
    {
        var profile = new MemoryPrefsStore();
        Prefs.Use(profile);
        QualitySettings.SetQualityLevel(0);
        Assert.Equal(0, Prefs.GetInt(QualitySettings.PrefsKey, -1));

        // The next launch: a clean engine, then the same profile chosen at boot.
        Engine.Reset();
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.GetQualityLevel());
        Prefs.Use(profile);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(0, QualitySettings.antiAliasing);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData("High")]
    public void A_bad_stored_level_gives_the_default_with_a_warning(object stored)
    {
        var logs = new List<string>();
        Log.MessageLogged += (_, m) => logs.Add(m);
        var profile = new MemoryPrefsStore();
        profile.Values[QualitySettings.PrefsKey] = stored;
        Prefs.Use(profile);
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.GetQualityLevel());
        Assert.Single(logs, l => l.Contains(QualitySettings.PrefsKey));
    }

    [Fact]
    public void Out_of_range_levels_are_clamped_with_a_warning()
    {
        var logs = new List<string>();
        Log.MessageLogged += (_, m) => logs.Add(m);
        QualitySettings.SetQualityLevel(7);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        QualitySettings.SetQualityLevel(-3);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(2, logs.Count(l => l.Contains("outside 0..2")));
    }

    [Fact]
    public void Lower_levels_emit_fewer_particles()
    {
        int Emitted(int level)
        {
            Engine.Reset();
            QualitySettings.SetQualityLevel(level);
            var ps = new GameObject("fx").AddComponent<ParticleSystem>();
            var main = ps.main;
            main.startLifetime = 10f;
            main.maxParticles = 10000;
            var em = ps.emission;
            em.rateOverTime = 100f;
            for (int i = 0; i < 60; i++) Engine.Frame(1f / 60f);
            return ps.particleCount;
        }
        int low = Emitted(0), high = Emitted(2);
        Assert.InRange(high, 95, 101);
        Assert.InRange(low, 30, 40);
    }

    /// <summary>Runs the scale for a while against a frame cost that follows the picture's size; returns the scale of every frame.</summary>
    private static List<float> Drive(RenderScale scale, Func<float, double> cost, float seconds, bool active = true)
    {
        var seen = new List<float>();
        int frames = (int)(seconds * 60);
        for (int f = 1; f <= frames; f++)
        {
            scale.Update(active, cost(scale.Current), 1f / 60f);
            seen.Add(scale.Current);
        }
        return seen;
    }

    [Theory]
    // A fixed part plus a part that grows with the pixel count, as on a software rasteriser.
    [InlineData(0.008, 0.0, 1.0, 1.0)]     // keeps up at full size: never scaled
    [InlineData(0.006, 0.016, 0.8, 0.85)]  // too slow at full size: settles where it fits
    [InlineData(0.020, 0.020, 0.6, 0.6)]   // too slow at any size: held at the smallest picture
    public void The_picture_shrinks_only_as_far_as_the_frame_rate_needs_and_then_holds(double fixedCost, double pixelCost, float lowest, float highest)
    {
        Time.targetFrameRate = 60;
        var scale = new RenderScale();
        var seen = Drive(scale, s => fixedCost + pixelCost * s * s, 20f);
        // Over the last ten seconds it holds one size inside the expected band, apart from a short
        // look at the next size up now and then.
        var last = seen.Skip(600).ToList();
        float held = last.GroupBy(s => s).OrderByDescending(g => g.Count()).First().Key;
        Assert.InRange(held, lowest - 1e-4f, highest + 1e-4f);
        Assert.True(last.Count(s => s == held) >= last.Count * 0.9);
        Assert.True(last.Min() >= held - 1e-4f);
        Assert.True(seen.Min() >= RenderScale.Minimum - 1e-4f);
    }

    [Fact]
    public void The_picture_grows_back_when_frames_get_cheap_ignores_hitches_and_is_full_size_when_unused()
    {
        Time.targetFrameRate = 60;
        var scale = new RenderScale();
        Drive(scale, _ => 0.030, 5f);
        Assert.Equal(RenderScale.Minimum, scale.Current, 3);
        Drive(scale, _ => 0.008, 5f);
        Assert.Equal(1f, scale.Current);
        // A scene loading stalls one frame for half a second: that says nothing about drawing.
        scale.Update(true, 0.5, 0.5f);
        Drive(scale, _ => 0.008, 1f);
        Assert.Equal(1f, scale.Current);
        Drive(scale, _ => 0.030, 3f);
        Assert.True(scale.Current < 1f);
        scale.Update(false, 0.030, 1f / 60f);
        Assert.Equal(1f, scale.Current);
    }
}
