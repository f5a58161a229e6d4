/*
 * Exercises the effects that change with time or place: particle systems, trails, terrain texture
 * lookup and lens flares. Tests set up a component, advance the engine in fixed frames through Run
 * or Engine.Frame, and compare counts, positions or brightness with values worked out from rate,
 * lifetime and speed. Emitter builds the particle system used by the particle tests. The
 * constructor resets the shared engine state, so objects from one case do not reach the next.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Platform.Tests;

public class RenderingEffectsTests
{
    private const float Dt = 1f / 60f;

    public RenderingEffectsTests() => Engine.Reset();

    /// <summary>
    /// Rounds to whole frames, as the float division can land just under a whole number: 0.5 s is
    /// 30 frames.
    /// </summary>
    private static void Run(float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / Dt); i < n; i++) Engine.Frame(Dt);
    }

    /// <summary>
    /// The system starts playing without a call to Play. The module objects are handles, so setting
    /// values on them changes the system itself. Start speed defaults to 0, which leaves particles
    /// still unless a test moves them.
    /// </summary>
    private static ParticleSystem Emitter(float rate, float lifetime, float speed = 0f)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        var main = ps.main;
        main.startLifetime = lifetime;
        main.startSpeed = speed;
        var em = ps.emission;
        em.rateOverTime = rate;
        return ps;
    }

    [Fact]
    public void Emission_rate_lifetime_and_stop_shape_the_particle_count()
    {
        var ps = Emitter(rate: 50f, lifetime: 0.5f);
        Assert.NotNull(ps.GetComponent<ParticleSystemRenderer>());
        Assert.True(ps.isPlaying);
        // Runs well past the lifetime so births and deaths balance: 50 per second × 0.5 s is about
        // 25 alive.
        Run(2f);
        // Half a second of emission alive at any time.
        Assert.InRange(ps.particleCount, 23, 27);

        var em = ps.emission;
        em.enabled = false;
        // Longer than the 0.5 s lifetime, so the particles already out die with none replacing
        // them. The system still counts as playing, because turning off emission is not a stop.
        Run(0.6f);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying);

        em.enabled = true;
        Run(0.2f);
        ps.Stop();
        // After a plain Stop the system is neither playing nor stopped while old particles live;
        // it becomes stopped when the last one dies.
        Assert.False(ps.isPlaying);
        Assert.False(ps.isStopped);
        Assert.True(ps.particleCount > 0);
        Run(0.6f);
        Assert.True(ps.isStopped);
        ps.Play();
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void A_one_shot_plays_its_duration_then_stops_once_its_particles_are_gone()
    {
        var ps = Emitter(rate: 100f, lifetime: 0.3f);
        var main = ps.main;
        main.loop = false;
        main.duration = 0.5f;
        // The emitter has been playing since it was made, so it is cleared and restarted to run
        // the new duration from zero.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.Play();
        // At 0.6 s emission has ended but particles born near 0.5 s live until about 0.8 s, so it
        // still plays. By 1.0 s they are gone.
        Run(0.6f);
        Assert.True(ps.isPlaying);
        Run(0.4f);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void A_prewarmed_loop_starts_already_full()
    {
        var ps = Emitter(rate: 100f, lifetime: 1f);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        var main = ps.main;
        main.duration = 2f;
        main.prewarm = true;
        ps.Play();
        // One lifetime's worth of emission is alive before the first frame.
        Assert.InRange(ps.particleCount, 90, 101);
        // The same restart without prewarm begins empty, which shows the earlier count came from
        // prewarming.
        main.prewarm = false;
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.Play();
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Max_particles_caps_the_count_and_emit_adds_at_once()
    {
        var ps = Emitter(rate: 1000f, lifetime: 5f);
        var main = ps.main;
        main.maxParticles = 40;
        // At 1000 per second with a 5 s lifetime there would be far more than 40 without the cap.
        Run(1f);
        Assert.Equal(40, ps.particleCount);
        ps.Clear();
        var em = ps.emission;
        // With emission off the count comes from Emit alone, and it is read before any frame runs.
        em.enabled = false;
        ps.Emit(12);
        Assert.Equal(12, ps.particleCount);
    }

    [Fact]
    public void Velocity_over_lifetime_draws_each_particle_inside_its_range()
    {
        var ps = Emitter(rate: 200f, lifetime: 1f);
        var main = ps.main;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        var shape = ps.shape;
        // Without a shape, particles start at the emitter's origin, which the velocity calculation
        // below relies on.
        shape.enabled = false;
        var vol = ps.velocityOverLifetime;
        vol.enabled = true;
        vol.space = ParticleSystemSimulationSpace.World;
        vol.x = new MinMaxCurve(2f, 4f);
        vol.y = new MinMaxCurve(-20f, -10f);
        Run(0.5f);
        Assert.True(ps.particleCount > 50);
        float minRatio = float.MaxValue, maxRatio = float.MinValue;
        for (int i = 0; i < ps.particleCount; i++)
        {
            ref var p = ref ps.particles[i];
            // Particles start at the origin with no speed of their own, so position over age is
            // the drawn velocity: a Y of -3.75 at age 0.25 gives -15.
            var v = p.position / p.age;
            Assert.InRange(v.X, 2f - 0.01f, 4f + 0.01f);
            Assert.InRange(v.Y, -20f - 0.01f, -10f + 0.01f);
            // Despite the names, these hold the lowest and highest X velocity. A spread above 1
            // out of a possible 2 shows that particles draw their own values.
            minRatio = MathF.Min(minRatio, v.X);
            maxRatio = MathF.Max(maxRatio, v.X);
        }
        // A range, not a constant.
        Assert.True(maxRatio - minRatio > 1f);
    }

    [Fact]
    public void A_kept_velocity_handle_steers_particles_already_in_flight()
    {
        // A rate of zero leaves just the particles from Emit, so index 0 is the same particle in
        // both readings.
        var ps = Emitter(rate: 0f, lifetime: 10f);
        var main = ps.main;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        var shape = ps.shape;
        shape.enabled = false;
        var velocity = ps.velocityOverLifetime;
        velocity.enabled = true;
        velocity.space = ParticleSystemSimulationSpace.World;
        velocity.y = -10f;
        ps.Emit(3);
        Run(0.5f);
        var before = ps.particles[0].position;
        Assert.Equal(-5f, before.Y, 1);

        // Changed after the particles were born. Half a second at -2 and -4 moves them by -1 and
        // -2, so the module's current values apply to particles already in flight.
        velocity.x = -2f;
        velocity.y = new MinMaxCurve(-4f, -4f);
        Run(0.5f);
        var moved = ps.particles[0].position - before;
        Assert.Equal(-1f, moved.X, 1);
        Assert.Equal(-2f, moved.Y, 1);
    }

    [Fact]
    public void Local_particles_move_with_their_emitter_and_world_ones_stay_behind()
    {
        // Returns where the particle would appear in the world. Local positions are relative to
        // the emitter and go through its transform; world ones are used as they are. The reset
        // separates the two calls, and no frame runs after the move, so the simulation space alone
        // makes the difference.
        Vector3 Drawn(ParticleSystemSimulationSpace space)
        {
            Engine.Reset();
            var ps = Emitter(rate: 0f, lifetime: 10f);
            var main = ps.main;
            main.simulationSpace = space;
            var shape = ps.shape;
            shape.enabled = false;
            ps.Emit(1);
            ps.transform.position = new Vector3(5, 0, 0);
            var p = ps.particles[0].position;
            return main.simulationSpace == ParticleSystemSimulationSpace.Local ? ps.transform.TransformPoint(p) : p;
        }
        Assert.Equal(new Vector3(5, 0, 0), Drawn(ParticleSystemSimulationSpace.Local));
        Assert.Equal(Vector3.Zero, Drawn(ParticleSystemSimulationSpace.World));
    }

    [Fact]
    public void Trail_lays_points_as_it_moves_forgets_old_ones_and_wipes_at_zero_time()
    {
        var go = new GameObject("ball");
        var tr = go.AddComponent<TrailRenderer>();
        tr.time = 0.5f;
        tr.minVertexDistance = 0.1f;
        // Steps of 0.2 exceed the 0.1 minimum, so each frame lays a point, and 30 frames last
        // exactly the trail's 0.5 s.
        for (int i = 0; i < 30; i++)
        {
            go.transform.position = new Vector3(i * 0.2f, 0, 0);
            Engine.Frame(Dt);
        }
        // Half a second of 0.2-unit steps plus the tip.
        Assert.InRange(tr.positionCount, 29, 33);
        Assert.Equal(go.transform.position, tr.GetPosition(tr.positionCount - 1));
        go.transform.position = new Vector3(100, 0, 0);
        // Zero time wipes the trail on the next frame, so the jump to x = 100 leaves no streak
        // from the old place.
        tr.time = 0f;
        Engine.Frame(Dt);
        Assert.Equal(0, tr.positionCount);

        tr.time = 0.5f;
        for (int i = 0; i < 60; i++) Engine.Frame(Dt);
        // Standing still keeps only the tip and the point it started from.
        Assert.InRange(tr.positionCount, 1, 2);
        // A point left from before the wipe would show up here at another position.
        for (int i = 0; i < tr.positionCount; i++) Assert.Equal(new Vector3(100, 0, 0), tr.GetPosition(i));
    }

    [Fact]
    public void Terrain_reports_the_heaviest_texture_under_a_world_point()
    {
        // The map below has 4 rows over the 200 of z and 2 columns over the 100 of x, so a cell
        // covers 50 by 50. The last index is the texture layer.
        var data = new TerrainData { size = new Vector3(100, 10, 200) };
        var map = new float[4, 2, 3];
        // Rows run along z, columns along x.
        map[0, 0, 0] = 1f;
        map[0, 1, 1] = 0.7f; map[0, 1, 2] = 0.3f;
        map[3, 1, 2] = 0.6f; map[3, 1, 0] = 0.4f;
        map[2, 0, 1] = 0.5f; map[2, 0, 2] = 0.5f;
        data.SetAlphamaps(0, 0, map);
        var terrain = new GameObject("t").AddComponent<Terrain>();
        terrain.terrainData = data;
        // Shifts the terrain to x from -50 to 50, so lookups have to subtract its position first.
        terrain.transform.position = new Vector3(-50, 0, 0);
        Assert.Same(terrain, Terrain.activeTerrain);
        Assert.Equal(2, data.alphamapWidth);
        Assert.Equal(4, data.alphamapHeight);
        Assert.Equal(3, data.alphamapLayers);

        // x -40 is 10 from the terrain's edge, so this reads row 0, column 0. The next point is 60
        // in, column 1, where 0.7 beats 0.3. At z 190 the row is 3, where layer 2 leads with 0.6.
        Assert.Equal(0, terrain.DominantLayerAt(new Vector3(-40, 0, 10)));
        Assert.Equal(1, terrain.DominantLayerAt(new Vector3(10, 0, 10)));
        Assert.Equal(2, terrain.DominantLayerAt(new Vector3(10, 0, 190)));
        // A tie goes to the later texture.
        Assert.Equal(2, terrain.DominantLayerAt(new Vector3(-40, 0, 120)));
        // x 60 is 110 from the edge, past the width of 100; off the terrain the answer is -1.
        Assert.Equal(-1, terrain.DominantLayerAt(new Vector3(60, 0, 10)));

        var copy = data.GetAlphamaps(0, 0, data.alphamapWidth, data.alphamapHeight);
        Assert.Equal(0.7f, copy[0, 1, 1]);
        Assert.Equal(map.Length, copy.Length);
        terrain.gameObject.SetActive(false);
        Assert.Null(Terrain.activeTerrain);
    }

    [Fact]
    public void Lens_flare_fades_in_on_screen_and_out_behind_the_camera()
    {
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        var flare = new GameObject("lamp").AddComponent<LensFlare>();
        flare.fadeSpeed = 4f;
        flare.transform.position = new Vector3(0, 0, 10);
        Run(0.1f);
        // 0.1 s at fade speed 4 gives about 0.4. A further 0.3 s would reach 1.6, so fade is held
        // at 1.
        Assert.InRange(flare.fade, 0.3f, 0.5f);
        Run(0.3f);
        Assert.Equal(1f, flare.fade);
        flare.transform.position = new Vector3(0, 0, -10);
        // Fading out needs 0.25 s at this speed, so half a second reaches zero, where it stops.
        Run(0.5f);
        Assert.Equal(0f, flare.fade);
        _ = cam;
    }

    /// <summary>
    /// The lamp's yaw is its angle away from the camera: at 60 degrees it still faces it, at 100 it
    /// has turned past 90 and must be hidden. The high fade speed lets brightness settle within a
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(180f, false)]
    [InlineData(100f, false)]
    [InlineData(60f, true)]
    public void A_directional_flare_shows_only_to_a_camera_in_front_of_its_lamp(float lampYaw, bool seen)
    {
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        var flare = new GameObject("head lamp").AddComponent<LensFlare>();
        flare.directional = true;
        flare.fadeSpeed = 100f;
        // The lamp stands ahead of the camera; at yaw 0 it shines back at the camera.
        flare.transform.SetPositionAndRotation(new Vector3(0, 0, 10), Quat.Euler(0f, 180f + lampYaw, 0f));
        Run(0.1f);
        Assert.Equal(seen ? 1f : 0f, flare.fade);
        _ = cam;
    }

    /// <summary>
    /// Brightness falls in a straight line with depth: 25 of 100 leaves 1 - 0.25 = 0.75. At or past
    /// the fade distance it is 0 and does not go negative.
    /// </summary>
    [Theory]
    [InlineData(25f, 0.75f)]
    [InlineData(100f, 0f)]
    [InlineData(150f, 0f)]
    public void A_flare_with_a_fade_distance_dims_with_depth_in_front_of_the_camera(float depth, float expected)
    {
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        var flare = new GameObject("street lamp").AddComponent<LensFlare>();
        flare.fadeDistance = 100f;
        flare.fadeSpeed = 100f;
        flare.transform.position = new Vector3(0, 0, depth);
        Run(0.1f);
        Assert.Equal(expected, flare.fade, 3);
        _ = cam;
    }
}
