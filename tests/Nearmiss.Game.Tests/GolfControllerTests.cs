/*
 * Tests the golf game's controller: its state changes, game over, restart, single instance and
 * wind-driven particles. Most tests load the course through GolfCourse and step it, with
 * GolfEvents recording state changes as pairs of new and previous state. The game count, the
 * restart flag and the current instance are static and outlive a scene reload, so counts are
 * compared with a value read beforehand.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Rendering;
using Pirn;

namespace Nearmiss.Game.Tests;

public class GolfControllerTests
{
    /// <summary>
    /// The course starts in Prepare, so writing Prepare raises nothing. Any other value raises one
    /// change on the first write and none on the repeat.
    /// </summary>
    [Theory]
    [InlineData(GameState.Prepare, 0)]
    [InlineData(GameState.Playing, 1)]
    [InlineData(GameState.GameOver, 1)]
    public void Writing_the_state_raises_a_change_only_when_it_differs(GameState value, int raised)
    {
        var c = GolfCourse.Load(play: false);
        using var ev = new GolfEvents();
        c.gm.GameState = value;
        c.gm.GameState = value;
        Assert.Equal(raised, ev.states.Count);
        if (raised == 1) Assert.Equal((value, GameState.Prepare), ev.states[0]);
    }

    [Fact]
    public void A_double_game_over_changes_the_state_once_but_plays_the_sound_twice_and_counts_two()
    {
        var c = GolfCourse.Load();
        int before = GameManager.GameCount;
        using var ev = new GolfEvents();
        c.gm.GameOver();
        // The death handler runs a second game over. The state already matches, so no event
        // follows, but the sound and the count are not guarded by that check.
        c.gm.PlayerController_PlayerDied();
        Assert.Single(ev.states);
        Assert.Equal(GameState.GameOver, c.gm.GameState);
        Assert.Equal(2, SoundManager.Instance.gameOver.simultaneousPlayCount);
        Assert.Equal(before + 2, GameManager.GameCount);
        Assert.False(c.ball.enabled);
        Assert.False(c.gm.dragArrow.activeSelf);
        Assert.Equal(SoundManager.PlayingState.Stopped, SoundManager.Instance.musicState);
    }

    [Fact]
    public void A_restart_reloads_the_scene_and_plays_within_its_first_frame_counting_the_restart_too()
    {
        var c = GolfCourse.Load();
        // The ball's count is set to 0 so that the 5 read at the end can only come from the
        // reloaded scene.
        c.ball.hitcount = 0;
        c.gm.GameOver();
        int count = GameManager.GameCount;
        var old = c.gm;
        using var ev = new GolfEvents();
        c.gm.RestartGame(0.2f);
        Assert.True(GameManager.isRestart);
        Assert.Equal(count + 1, GameManager.GameCount);
        // The wait ends only when the instance is a different controller and is also alive, and it
        // gives up after one simulated second.
        Assert.True(c.StepUntil(() => GameManager.Instance != old && GameManager.Instance, 1f));
        // The new controller's first frame runs during the next frame's update.
        c.Step(1);
        Assert.Equal(GameState.Playing, GameManager.Instance.GameState);
        Assert.False(GameManager.isRestart);
        Assert.Equal((GameState.Playing, GameState.Prepare), ev.states[^1]);
        // The course object still points into the old scene, so its references are fetched again
        // before the ball is read.
        c.Bind();
        Assert.True(c.ball.enabled);
        Assert.Equal(5, c.ball.hitcount);
    }

    [Fact]
    public void A_second_controller_destroys_the_older_ones_object()
    {
        var c = GolfCourse.Load();
        var older = c.gm.gameObject;
        var newer = new GameObject("Second").AddComponent<GameManager>();
        // The newest controller wins: adding a second one removes the first one's whole object,
        // not just its component.
        Assert.True(older.IsDestroyed);
        Assert.Same(newer, GameManager.Instance);
    }

    /// <summary>
    /// Sideways speed is the negated wind times the ratio, so a wind of 2 gives -2. In still air
    /// the upper vertical speed is -10 instead of the configured 5.
    /// </summary>
    [Theory]
    [InlineData(0f, -20f, -10f, 0f)]
    [InlineData(2f, -20f, 5f, -2f)]
    [InlineData(-3f, -20f, 5f, 3f)]
    public void Particles_follow_the_wind_on_the_frame_after_it_changes(float wind, float yMin, float yMax, float x)
    {
        var c = GolfCourse.Load();
        var gm = c.gm;
        gm.minFallingSpeed = -20f;
        gm.maxFallingSpeed = 5f;
        gm.ratioWithWindForce = 1f;
        // Force a change even when the wanted wind equals the current one.
        gm.curWindForce = wind + 1f;
        gm.windForce = wind;
        c.Step(1);
        var v = gm.fallingEffect.velocityOverLifetime;
        Assert.Equal(yMin, v.y.constantMin);
        Assert.Equal(yMax, v.y.constantMax);
        Assert.Equal(x, v.x.constant);
        Assert.Equal(ParticleSystemCurveMode.Constant, v.x.mode);
        Assert.Equal(wind, gm.curWindForce);
    }

    [Fact]
    public void Without_a_wind_change_the_first_frames_full_vertical_range_stays()
    {
        Engine.Reset();
        // Activation waits until the block ends, so the controller already has its particle system
        // when it wakes.
        using (Engine.DeferActivation())
        {
            var gm = new GameObject("GameManager").AddComponent<GameManager>();
            gm.fallingEffect = new GameObject("Rain").AddComponent<ParticleSystem>();
        }
        for (int i = 0; i < 3; i++) Engine.Frame(GolfCourse.Frame);
        var v = GameManager.Instance.fallingEffect.velocityOverLifetime;
        // Still air would give an upper limit of -10 after a wind change. Here the wind never
        // changes, so the range from the first frame, -20 to 5, has to remain.
        Assert.Equal(-20f, v.y.constantMin);
        Assert.Equal(5f, v.y.constantMax);
    }
}
