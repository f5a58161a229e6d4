/*
 * Checks what the player reads during and after a run: the dashboard, the results panel, the score
 * pop-ups, the combo badge and the mode gauges. A test starts a RunRig, writes figures straight
 * into the player, steps time and compares text, positions or colours. The results appear about a
 * second after OnGameOver, which is why tests step 1.05 or 1.1 s before reading them. Hud and
 * Results search the scene on each read, so they need a rig to exist first.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Tests;

public class RunDisplayTests
{
    private static Mobr_UIDashboardDisplay Hud => EngineObject.FindObjectOfType<Mobr_UIDashboardDisplay>();
    private static Zarn_GameOverPanel Results => EngineObject.FindObjectOfType<Zarn_GameOverPanel>();

    [Fact]
    public void The_display_rounds_the_score_and_the_results_round_it_down()
    {
        var rig = new RunRig(kmh: 20f);
        // 12.7 tells the two roundings apart: the dashboard shows 13 and the results 12.
        rig.Player.score = 12.7f;
        rig.Player.distance = 1.234f;
        rig.StepSeconds(0.1f);
        Assert.Equal("13", Hud.score.text);
        Assert.Equal("1.23", Hud.distance.text);
        Assert.Equal("20", Hud.speed.text);

        rig.Player.OnGameOver();
        rig.StepSeconds(1.1f);
        Assert.True(Results.content.activeSelf);
        Assert.Equal("12", Results.totalScore.text);
    }

    [Fact]
    public void Results_pay_each_source_and_credit_exactly_the_total_once()
    {
        var rig = new RunRig(kmh: 20f, before: () => Prefs.SetInt("Currency", 1000));
        // Pins the four rates on the shared properties, so the expected sums do not depend on the
        // game's tuning.
        var tunables = Zarn_ZarnProperties.Instance;
        tunables._totalDistanceMoneyMP = 50;
        tunables._totalNearMissMoneyMP = 100;
        tunables._totalOverspeedMoneyMP = 20;
        tunables._totalOppositeDirectionMP = 30;
        var p = rig.Player;
        // The run is ended before the figures are written, so driving adds nothing to them. The
        // payout comes later in the game-over routine and still picks them up.
        p.OnGameOver();
        p.distance = 2.5f;
        p.nearMisses = 3;
        p.highSpeedTotal = 10f;
        p.opposideDirectionTotal = 0f;
        rig.StepSeconds(1.1f);
        // 2.5 × 50 + 3 × 100 + 10 × 20 + 0 × 30 = 625, on top of the 1000 already held.
        Assert.Equal(1625, Prefs.GetInt("Currency"));

        // The rows reveal one after another; by the end every number shows its final value.
        rig.StepSeconds(12f);
        var r = Results;
        Assert.Equal(new[] { "125", "300", "200", "0", "625" },
            new[] { r.totalDistanceMoney.text, r.totalNearMissMoney.text, r.totalOverspeedMoney.text, r.totalOppositeDirectionMoney.text, r.totalMoney.text });
        Assert.Equal("2.50", r.totalDistance.text);
        Assert.Equal("3", r.totalNearMiss.text);
        // Only the rewarded advert after the run adds to it since.
        Assert.Equal(1625 + Zarn_GamePlayHandler.RewardedAdvertCurrency, Prefs.GetInt("Currency"));
    }

    [Fact]
    public void Result_rows_slide_in_and_count_up_one_after_another_then_the_buttons()
    {
        var rig = new RunRig(kmh: 20f);
        rig.Player.distance = 3f;
        rig.Player.nearMisses = 4;
        // Freezes the car's body, so physics does not move it during the long reveal.
        rig.Player.rigid.isKinematic = true;
        rig.Player.OnGameOver();
        rig.StepSeconds(1.05f);

        var rows = Results.content.GetComponentsInChildren<Zarn_ButtonSlideAnimation>(true);
        var ended = new List<string>();
        // Stops once every row has finished, or after 900 frames (15 s), so a stuck row fails the
        // comparison below and does not hang the test.
        for (int frame = 0; frame < 900 && ended.Count < rows.Length; frame++)
        {
            rig.Step();
            foreach (var row in rows)
                if (row.endedAnimation && !ended.Contains(row.name)) ended.Add(row.name);
        }

        var authored = Array.ConvertAll(rows, r => r.name);
        // Rows are noted in the order they finish, stepping one frame at a time, so this equality
        // proves the reveal follows the panel's own order.
        Assert.Equal(authored, ended);
        Assert.Equal("Main Menu Button", ended[^1]);
        foreach (var row in rows) Assert.Equal(row.originalPosition, row.getRect.anchoredPosition);
    }

    [Fact]
    public void Pop_ups_take_the_ring_in_turn_and_the_newest_stays_opaque()
    {
        var rig = new RunRig(kmh: 20f);
        var pops = Zarn_DynamicScoreDisplayer.Instance;
        var ring = pops.scoreTexts;
        Assert.Equal(10, ring.Length);

        pops.DisplayScore(100, -75f);
        // The first pop-up uses slot 1, not 0. Ten calls therefore end on slot 0, and the eleventh
        // reuses slot 1.
        Assert.Equal("+100", ring[1].text);
        for (int i = 2; i <= 10; i++) pops.DisplayScore(i, 0f);
        Assert.Equal("+10", ring[0].text);
        pops.DisplayScore(11, 75f);
        Assert.Equal("+11", ring[1].text);
        Assert.Equal(pops.defPos.X + 75f, ring[1].transform.localPosition.X, 2);

        rig.StepSeconds(0.5f);
        // After half a second the newest text is still fully opaque while the one before it has
        // all but vanished. By 1.2 s the newest is fading too.
        Assert.Equal(1f, ring[1].color.a);
        Assert.True(ring[0].color.a < 0.05f);
        rig.StepSeconds(0.7f);
        Assert.True(ring[1].color.a < 1f);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_combo_badge_slides_in_from_the_second_near_miss(int combo, bool shown)
    {
        var rig = new RunRig(kmh: 20f);
        var badge = Hud.comboMImage.rectTransform;
        rig.Player.combo = combo;
        rig.Player.comboTime = -100f;
        rig.StepSeconds(2f);
        float home = Hud.comboDefPos.X;
        // Without a combo of two or more, the badge waits 500 units to the left of its home
        // position. The comparison is rounded to whole units.
        Assert.Equal(shown ? home : home - 500f, badge.anchoredPosition.X, 0);
    }

    [Theory]
    [InlineData(Zarn_GamePlayHandler.Mode.TimeAttack, true, false)]
    [InlineData(Zarn_GamePlayHandler.Mode.Bomb, false, true)]
    [InlineData(Zarn_GamePlayHandler.Mode.OneWay, false, false)]
    public void The_clock_shows_only_in_time_attack_and_the_gauge_only_in_bomb_mode(Zarn_GamePlayHandler.Mode mode, bool clock, bool gauge)
    {
        var rig = new RunRig(mode, kmh: 120f);
        rig.StepSeconds(0.5f);
        Assert.Equal(clock, Hud.timeAttackImage.gameObject.activeSelf);
        Assert.Equal(gauge, Hud.bombSlider.gameObject.activeSelf);
        if (gauge)
        {
            // Holding the car at 60 instead of 120 drains the bomb's health, so the slider is
            // checked on a moving value. Health runs to 100 and the slider to 1.
            rig.Hold.kmh = 60f;
            rig.StepSeconds(2f);
            Assert.Equal(rig.Player.bombHealth / 100f, Hud.bombSlider.value, 1);
            Assert.True(Hud.bombSlider.value < 0.9f);
        }
    }
}
