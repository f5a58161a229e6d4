/*
 * Checks how a highway run earns points, how it ends and what its summary reports, by stepping a
 * game world frame by frame. A test builds a RunRig, which plays through the countdown, then
 * changes the held speed or velocity and places boxes for the player's own checks to meet. Running
 * totals are compared with a baseline read just before, because the run-up may already have added
 * to them. Near misses arrive through a static event, so a test attaches its recorder before the
 * passes it wants to see; bomb, clock and rescue results are read from the player.
 */
using Nearmiss.Platform.Core;
using static Nearmiss.Game.Race.Zarn_DynamicScoreDisplayer;

namespace Nearmiss.Game.Tests;

public class RunScoringTests
{
    /// <summary>
    /// The list fills while the run goes on, in the order the event is raised, so a test can check
    /// sequence as well as amounts. Passes made before the call are not in it.
    /// </summary>
    private static List<(int score, Side side)> Record()
    {
        var seen = new List<(int, Side)>();
        Zarn_PlayerHandler.OnNearMiss += (_, s, side) => seen.Add((s, side));
        return seen;
    }

    [Theory]
    // The gain threshold is 50 km/h: at it the car earns speed points, but a pass needs more.
    [InlineData(50f, 2.5f, 0)]
    [InlineData(51f, 2.55f, 1)]
    [InlineData(49f, 0f, 0)]
    public void Speed_points_start_at_the_threshold_and_passes_count_only_above_it(float kmh, float speedPoints, int misses)
    {
        var rig = new RunRig();
        rig.Hold.kmh = kmh;
        // One frame lets the new reading replace the rig's starting 100 km/h before the baseline
        // is read. The expected points are a twentieth of the speed per second, so 51 km/h gives
        // 2.55.
        rig.Step();
        float before = rig.Player.score;
        rig.StepSeconds(1f);
        Assert.Equal(speedPoints, rig.Player.score - before, 2);

        float afterDriving = rig.Player.score;
        rig.Pass();
        Assert.Equal(misses, rig.Player.nearMisses);
        // Rounding to whole points hides what the car earns by driving during the pass: four
        // frames at 51 km/h come to about 0.17.
        Assert.Equal(misses * 100f, rig.Player.score - afterDriving, 0);
    }

    [Fact]
    public void Cars_passed_on_both_sides_in_one_step_score_two_left_first()
    {
        var rig = new RunRig();
        var seen = Record();
        var left = rig.Alongside("Left Car", -1);
        var right = rig.Alongside("Right Car", 1);
        rig.Step(3);
        Assert.Equal("Left Car", rig.Player.currentTrafficCarNameLeft);
        Assert.Equal("Right Car", rig.Player.currentTrafficCarNameRight);
        // Both boxes vanish before the next step, so the two misses fall together. The left one is
        // paid as the chain's first link (100) and the right one as its second (133).
        left.SetActive(false);
        right.SetActive(false);
        rig.Step(2);

        Assert.Equal(new[] { (100, Side.Left), (133, Side.Right) }, seen);
        Assert.Equal(2, rig.Player.combo);
        Assert.Null(rig.Player.currentTrafficCarNameLeft);
    }

    [Fact]
    public void A_car_alongside_for_many_steps_scores_once_when_it_is_gone()
    {
        var rig = new RunRig();
        var seen = Record();
        var car = rig.Alongside("Slow Car", 1);
        rig.StepSeconds(1.5f);
        // Nothing is paid while the box is still alongside; the miss is raised only once it has
        // gone.
        Assert.Empty(seen);
        car.SetActive(false);
        rig.StepSeconds(0.5f);
        Assert.Single(seen);
    }

    [Fact]
    public void A_chain_pays_100_133_200_and_2000_from_the_thirtieth()
    {
        var rig = new RunRig();
        var seen = Record();
        // A pass takes four frames, about 0.07 seconds, so the chain stays far inside its
        // two-second limit.
        for (int i = 0; i < 32; i++) rig.Pass(i % 2 == 0 ? -1 : 1);

        var bonuses = seen.ConvertAll(s => s.score);
        // The amounts fit 100 times the link number divided by 1.5, cut to a whole number and held
        // between 100 and 2000. Link 4 gives 266, link 29 (index 28) gives 1933, and link 30 is
        // the first to reach 2000.
        Assert.Equal(new[] { 100, 133, 200, 266 }, bonuses.GetRange(0, 4));
        Assert.Equal(1933, bonuses[28]);
        Assert.All(bonuses.GetRange(29, 3), b => Assert.Equal(2000, b));
        Assert.Equal(32, rig.Player.maxCombo);
        Assert.Equal(32, rig.Player.nearMisses);
    }

    [Theory]
    [InlineData(1.9f, 133)]
    [InlineData(2.1f, 100)]
    public void A_chain_lasts_two_seconds_without_a_near_miss(float gap, int second)
    {
        var rig = new RunRig();
        var seen = Record();
        rig.Pass();
        // From one miss to the next runs the wait plus the four frames of a pass, so those frames
        // are taken off. A gap of 1.9 means waiting about 1.83 seconds.
        rig.StepSeconds(gap - 4f / 60f);
        rig.Pass();
        Assert.Equal(second, seen[1].score);
    }

    [Theory]
    // A hard hit on a barrier breaks the chain and the run goes on; one on traffic ends it.
    [InlineData(0, 100, false)]
    [InlineData(9, 0, true)]
    public void A_crash_candidate_breaks_the_chain_and_only_traffic_ends_the_run(int layer, int nextBonus, bool over)
    {
        var rig = new RunRig();
        var seen = Record();
        rig.Pass();
        rig.Pass();
        Assert.Equal(2, rig.Player.combo);

        // The box's near face is 5.5 units ahead, which 12 units a second covers in under half a
        // second. The full second driven is still shorter than the two-second chain limit, so a
        // combo of 0 must come from the hit and not from the chain running out.
        rig.Box("Obstacle", new Vector3(0f, 0f, 6f), new Vector3(4f, 2f, 1f), layer);
        rig.Hold.velocity = new Vector3(0f, 0f, 12f);
        rig.StepSeconds(1f);
        rig.Hold.velocity = Vector3.Zero;
        Assert.Equal(0, rig.Player.combo);
        Assert.Equal(over, rig.Player.gameOver);
        // The run is over for the traffic row, so no further pass is tried and its nextBonus of 0
        // goes unread.
        if (over)
        {
            Assert.Equal("crash", rig.Player.ended);
            Assert.True(rig.Player.rigid.isKinematic);
            return;
        }
        rig.StepSeconds(0.5f);
        rig.Pass();
        // Had the chain survived, this third pass would pay 200; 100 shows that it began again.
        Assert.Equal(nextBonus, seen[^1].score);
    }

    [Theory]
    [InlineData(Zarn_GamePlayHandler.Mode.TwoWay, -3f, 120f, 2f)]
    [InlineData(Zarn_GamePlayHandler.Mode.TwoWay, -3f, 49f, 0f)]
    [InlineData(Zarn_GamePlayHandler.Mode.TwoWay, 2f, 120f, 0f)]
    [InlineData(Zarn_GamePlayHandler.Mode.OneWay, -3f, 120f, 0f)]
    [InlineData(Zarn_GamePlayHandler.Mode.TimeAttack, -3f, 120f, 0f)]
    public void Oncoming_time_builds_only_on_two_way_roads_left_of_centre_at_half_the_high_speed(
        Zarn_GamePlayHandler.Mode mode, float x, float kmh, float expected)
    {
        var rig = new RunRig(mode);
        var p = rig.Car.transform.position;
        rig.Car.transform.position = new Vector3(x, p.Y, p.Z);
        rig.Hold.kmh = kmh;
        // The moved car and the new speed need to reach the player before the baseline is read, or
        // the difference would include frames from the old state.
        rig.Step(2);
        float before = rig.Player.opposideDirectionTotal;
        rig.StepSeconds(2f);
        Assert.Equal(expected, rig.Player.opposideDirectionTotal - before, 1);
        // The current stretch must have run unbroken for nearly the whole two seconds where time
        // is expected, and must stay short in the other rows.
        Assert.Equal(expected > 0f, rig.Player.opposideDirectionCurrent > 1.9f);
    }

    [Fact]
    public void Time_attack_ends_100_seconds_after_the_countdown_once_even_when_traffic_hits_later()
    {
        int died = 0;
        var rig = new RunRig(Zarn_GamePlayHandler.Mode.TimeAttack);
        Zarn_PlayerHandler.OnPlayerDied += _ => died++;
        rig.Hold.kmh = 30f;
        // The two waits bracket the limit: still running after 99.5 seconds, ended by 100.5.
        rig.StepSeconds(99.5f);
        Assert.False(rig.Player.gameOver);
        rig.StepSeconds(1f);
        Assert.True(rig.Player.gameOver);
        Assert.Equal(0f, rig.Player.timeLeft);
        Assert.Equal("timeout", rig.Player.ended);
        // A timeout leaves the body free to move, unlike a crash or an explosion, so the car can
        // still run into something afterwards.
        Assert.False(rig.Player.rigid.isKinematic);

        // The coasting car is struck by traffic: no second end of the run.
        rig.Box("Traffic Ahead", new Vector3(0f, 0f, 6f), new Vector3(4f, 2f, 1f));
        rig.Hold.velocity = new Vector3(0f, 0f, 15f);
        rig.StepSeconds(1.5f);
        Assert.Equal(1, died);
    }

    [Fact]
    public void A_bomb_never_armed_below_81_kmh_loses_nothing()
    {
        // The speed goes in through the constructor so that the rig's default of 100 km/h is never
        // read, as even a moment at that speed could arm the bomb. The 15 seconds that follow
        // outlast the ten an armed bomb would take.
        var rig = new RunRig(Zarn_GamePlayHandler.Mode.Bomb, kmh: 80f);
        rig.StepSeconds(15f);
        Assert.False(rig.Player.bombTriggered);
        Assert.Equal(100f, rig.Player.bombHealth);
        Assert.False(rig.Player.gameOver);
    }

    [Fact]
    public void An_armed_bomb_explodes_after_ten_seconds_at_or_below_80_from_full_health()
    {
        var rig = new RunRig(Zarn_GamePlayHandler.Mode.Bomb);
        rig.Hold.kmh = 120f;
        rig.StepSeconds(1f);
        Assert.True(rig.Player.bombTriggered);
        Assert.Equal(100f, rig.Player.bombHealth);

        rig.Hold.kmh = 80f;
        // Health drains at 10 a second, so 9.8 seconds leave about 2 of the 100, and the next 0.4
        // seconds cross zero.
        rig.StepSeconds(9.8f);
        Assert.False(rig.Player.gameOver);
        Assert.InRange(rig.Player.bombHealth, 1f, 3f);
        rig.StepSeconds(0.4f);
        Assert.True(rig.Player.gameOver);
        Assert.Equal("bomb", rig.Player.ended);
        Assert.True(rig.Player.rigid.isKinematic);
        Assert.NotNull(GameObject.Find("Explosion(Clone)"));
    }

    [Fact]
    public void In_bomb_mode_a_traffic_hit_costs_half_the_impact_speed_and_the_run_goes_on()
    {
        var rig = new RunRig(Zarn_GamePlayHandler.Mode.Bomb);
        rig.Hold.kmh = 120f;
        rig.StepSeconds(0.5f);
        float before = rig.Player.bombHealth;
        rig.Box("Traffic Ahead", new Vector3(0f, 0f, 6f), new Vector3(4f, 2f, 1f));
        rig.Hold.velocity = new Vector3(0f, 0f, 12f);
        var drops = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            float h = rig.Player.bombHealth;
            rig.Step();
            // Only falls are kept; frames where health recovers or stays full are passed over. The
            // held velocity goes on pushing the car at the box after contact, so a single entry
            // also shows that the hit is charged once.
            if (rig.Player.bombHealth < h) drops.Add(h - rig.Player.bombHealth);
        }

        Assert.False(rig.Player.gameOver);
        // One hit at 12 units a second, less the frame's regain at speed.
        Assert.Single(drops);
        // The hit costs 12 / 2 = 6, while the same frame gives back 5 / 60, about 0.08. Adding
        // that back to the measured drop brings it to 6, within the tolerance.
        Assert.InRange(drops[0] + 5f / 60f, 5.7f, 6.3f);
    }

    [Fact]
    public void A_car_crawling_on_the_road_is_put_back_ahead_and_launched()
    {
        var rig = new RunRig();
        Assert.NotNull(rig.Player.roadPooling);
        rig.Hold.kmh = 6f;
        rig.StepSeconds(0.5f);
        float z = rig.Car.transform.position.Z;
        Assert.True(rig.Car.transform.position.Y < 1f);

        // The holder would otherwise write its zero velocity over the launch speed in the next
        // physics step.
        rig.Hold.driveBody = false;
        // A reading of 6 left the car where it was; 4 is low enough to trigger the rescue, which
        // acts within the single step below.
        rig.Hold.kmh = 4f;
        rig.Step(1);
        Assert.Equal(0f, rig.Car.transform.position.X, 2);
        Assert.True(rig.Car.transform.position.Z > z + 9f);
        Assert.InRange(rig.Player.rigid.velocity.Z, 19f, 20.5f);
    }

    [Theory]
    // Once a second at full health, faster as the health runs out.
    [InlineData(100f, 3, 3)]
    [InlineData(20f, 10, 13)]
    public void The_armed_bomb_blinks_and_beeps_faster_as_its_health_falls(float health, int fewest, int most)
    {
        var rig = new RunRig(Zarn_GamePlayHandler.Mode.Bomb, kmh: 120f);
        rig.Step(2);
        var bomb = rig.World.Controller.player.GetComponentInChildren<Zarn_Bomb>();
        Assert.NotNull(bomb.bombLight);
        Assert.True(rig.Player.bombTriggered);
        // At 120 km/h health climbs by 5 a second, so a start of 20 ends near 35 after the three
        // seconds. The beep rate slows along the way, hence a range instead of one count.
        rig.Player.bombHealth = health;

        int beeps = 0;
        bool litEarly = false, darkLate = false;
        float last = bomb.signalTimer;
        for (int i = 0; i < 180; i++)
        {
            rig.Step();
            // The timer only drops when it starts a new cycle, so a fall from the last frame marks
            // one beep.
            if (bomb.signalTimer < last) beeps++;
            // The light is sampled in two windows of the cycle, bright early and dark late, and
            // both must be seen at least once.
            if (bomb.signalTimer is > 0.3f and < 0.45f && bomb.bombLight.intensity > 0.9f) litEarly = true;
            if (bomb.signalTimer > 0.85f && bomb.bombLight.intensity < 0.1f) darkLate = true;
            last = bomb.signalTimer;
        }
        Assert.InRange(beeps, fewest, most);
        Assert.True(litEarly && darkLate);
    }

    [Fact]
    public void The_run_summary_carries_the_runs_figures_and_how_it_ended()
    {
        var rig = new RunRig(kmh: 120f);
        rig.Pass();
        rig.Pass();
        rig.StepSeconds(1f);
        rig.Player.rigid.isKinematic = true;
        // Ending the run directly, with no crash, timeout or bomb behind it, gives the plain
        // reason "ended" checked below.
        rig.Player.OnGameOver();

        var summary = new Dictionary<string, object>();
        RunSummary.Collect(summary);
        Assert.Equal((int)rig.Player.score, summary["score"]);
        Assert.Equal(2, summary["nearMisses"]);
        Assert.Equal(2, summary["bestCombo"]);
        Assert.Equal(120.0, (double)summary["topSpeed"], 1);
        Assert.Equal("ended", summary["ended"]);
        Assert.Equal(Zarn_GameOverPanel.Earnings(rig.Player, out _, out _, out _, out _), summary["earnings"]);
        Assert.True((double)summary["highSpeedSeconds"] > 0.9);
        Assert.True(summary.ContainsKey("distance") && summary.ContainsKey("oncomingSeconds"));
    }
}
