/*
 * Follows a run from its end to everything that is stored, raised or shown because of it. The
 * tests set preferences, load the highway, let the run get going and end it through EndRun or
 * OnGameOver, then read Prefs, the log and the race state. GameStateChanged, OnPaused and
 * OnResumed are static members of the race handler, brought in by the static using, which is why
 * they appear without an owner. Two tests also follow the adverts that a pause or the end of a run
 * brings up.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Services;
using Nearmiss.Platform.Storage;
using static Nearmiss.Game.Race.Zarn_GamePlayHandler;

namespace Nearmiss.Game.Tests;

public class RaceGameOverTests
{
    [Theory]
    [InlineData(0, "bestScoreOneWay")]
    [InlineData(1, "bestScoreTwoWay")]
    [InlineData(2, "bestScoreTimeAttack")]
    [InlineData(3, "bestScoreBomb")]
    public void The_mode_key_holds_the_latest_run_truncated_even_below_a_better_one(int modeIndex, string key)
    {
        var world = new GameWorld();
        // The higher stored score shows that the key is overwritten by each run in spite of its
        // name; a maximum would leave 5000.
        GameWorld.SetPrefs(("SelectedModeIndex", modeIndex), (key, 5000));
        world.LoadHighway();
        world.Seconds(4.5f);
        world.EndRun(812.9f);

        // The fraction is cut off: 812.9 gives 812, where rounding would give 813.
        Assert.Equal(812, Prefs.GetInt(key));
        Assert.Equal(1, Prefs.GetInt("TotalPlayedCount"));
    }

    [Fact]
    public void Two_highway_runs_keep_the_latest_score_and_add_both_to_the_total()
    {
        var world = new GameWorld();
        GameWorld.SetPrefs(("scoreHighwayTotal", "1000"));
        world.LoadHighway();
        world.Seconds(4.5f);
        world.EndRun(100f);
        // Restarting loads the road again, so the second run is a new one that finds the first
        // run's total in Prefs.
        world.Controller.RestartGame();
        world.Frame();
        world.Seconds(4.5f);
        world.EndRun(250.7f);

        Assert.Equal("250", Prefs.GetString("scoreHighway"));
        // 1000 + 100 = 1100 after the first run, then 250.7 is cut to 250 before it is added,
        // giving 1350.
        Assert.Equal("1350", Prefs.GetString("scoreHighwayTotal"));
        Assert.Equal(2, Prefs.GetInt("TotalPlayedCount"));
        // Matched as written, spacing included, so a change to the log wording has to be made here
        // as well.
        Assert.True(world.Logged(LogLevel.Debug, " Highway Total Before 1100 Rainy Total 0 City Night Total0"));
        Assert.True(world.Logged(LogLevel.Debug, " Highway Total After 1350 Rainy Total 0 City Night Total0"));
        Assert.True(world.Logged(LogLevel.Debug, "Inside Achievement scoreHighway"));
        Assert.True(world.Logged(LogLevel.Debug, "Inside LeaderBoard scoreHighway 250"));
    }

    /// <summary>
    /// Text that is no number counts as 0 with a warning, so 0 + 100 gives 100. 2147483600 + 100
    /// would pass the int limit and stops at 2147483647, as does a stored value that is already too
    /// large, both without a warning. A negative total is kept: -20 + 30 = 10.
    /// </summary>
    [Theory]
    [InlineData("not a number", 100f, "100", true)]
    [InlineData("", 40f, "40", true)]
    [InlineData("2147483600", 100f, "2147483647", false)]
    [InlineData("99999999999", 5f, "2147483647", false)]
    [InlineData("-20", 30f, "10", false)]
    public void A_bad_or_huge_stored_total_is_read_safely_and_never_wraps(string storedTotal, float score, string expected, bool warns)
    {
        var world = new GameWorld();
        GameWorld.SetPrefs(("scoreHighwayTotal", storedTotal));
        world.LoadHighway();
        world.Seconds(4.5f);
        world.EndRun(score);

        Assert.Equal(expected, Prefs.GetString("scoreHighwayTotal"));
        Assert.Equal(warns, world.Logged(LogLevel.Warning, "scoreHighwayTotal"));
        // A total that cannot be read must not stop the end-of-run routine before its last state.
        Assert.Equal(GameState.GameOver, world.Controller.GameState);
    }

    [Theory]
    [InlineData(GameMode.NIGHTBEACH, "scoreNightBeach")]
    [InlineData(GameMode.DOCK, "scoreDock")]
    [InlineData(GameMode.ISLAND, "scoreIsland")]
    [InlineData(GameMode.DESERT, "scoreDesert")]
    [InlineData(GameMode.VILLAGE, "scoreVillage")]
    [InlineData(GameMode.DEFAULT, null)]
    public void Unscored_road_kinds_store_zero_and_leave_the_scored_roads_alone(GameMode kind, string key)
    {
        var world = new GameWorld();
        // The kind is set through the load callback, so the highway scene is scored as another
        // kind of road.
        world.LoadHighway(c => c.sceneKind = kind);
        world.Seconds(4.5f);
        world.EndRun(640f);

        // The null default tells a stored "0" from a key that was never written. The DEFAULT kind
        // has no key of its own, so its case skips this check.
        if (key != null) Assert.Equal("0", Prefs.GetString(key, null));
        Assert.Equal("0", Prefs.GetString("scoreHighway"));
        Assert.Equal("0", Prefs.GetString("scoreHighwayTotal"));
        // The mode's score does not depend on the kind of road, so the full 640 is still recorded.
        Assert.Equal(640, Prefs.GetInt("bestScoreOneWay"));
    }

    [Fact]
    public void Game_over_waits_in_real_time_then_pauses_and_moves_the_state_once_each_way()
    {
        var world = new GameWorld();
        var run = world.LoadHighway();
        var seen = new List<(GameState, GameState)>();
        int paused = 0;
        // The handler is given the new state first and the old one second, so (AddScore, Prepare)
        // means Prepare to AddScore.
        GameStateChanged += (n, o) => seen.Add((n, o));
        OnPaused += () => paused++;
        world.Seconds(4.5f);

        world.Player.score = 500f;
        world.Player.OnGameOver();
        Time.timeScale = 0f;                 // the results freeze the game; the routine runs on
        Assert.False(run.gameplayCanvas.enabled);
        // Stops short of the delay; the further 0.2 seconds reach 1.1 and pass it. Both count
        // although the time scale is 0, so the wait must not use scaled time.
        world.Seconds(0.9f);
        Assert.Empty(seen);
        Assert.Equal(0, paused);

        world.Seconds(0.2f);
        Assert.Equal(new[] { (GameState.AddScore, GameState.Prepare), (GameState.GameOver, GameState.AddScore) }, seen);
        Assert.Equal(1, paused);
        // The end of a run raises OnPaused without setting the flag that Paused() toggles.
        Assert.False(run.paused);

        // A second call for the same run must be ignored, otherwise the states would move again
        // and the run would be counted twice.
        world.Player.OnGameOver();
        world.Seconds(1.5f);
        Assert.Equal(2, seen.Count);
        Assert.Equal(1, Prefs.GetInt("TotalPlayedCount"));
    }

    [Fact]
    public void Pausing_twice_raises_paused_then_resumed_and_asks_for_two_interstitials()
    {
        var world = new GameWorld();
        var run = world.LoadHighway();
        world.Frame();
        var events = new List<string>();
        OnPaused += () => events.Add("paused");
        OnResumed += () => events.Add("resumed");

        run.Paused();
        world.Frames(2);
        var first = Adverts.Current;
        Assert.True(run.paused);
        // Closed before the second call, so the advert found afterwards must be a new request.
        first.Close();
        run.Paused();
        world.Frames(2);
        var second = Adverts.Current;

        Assert.Equal(new[] { "paused", "resumed" }, events);
        Assert.False(run.paused);
        Assert.Equal(AdvertKind.Interstitial, first.Kind);
        Assert.Equal(AdvertKind.Interstitial, second.Kind);
        Assert.NotSame(first, second);
    }

    /// <summary>
    /// The advert adds 5000 to the stored 700 when it runs to its end; closed early, it leaves 700.
    /// </summary>
    [Theory]
    [InlineData(true, 5700)]
    [InlineData(false, 700)]
    public void A_rewarded_advert_after_the_run_pays_only_when_watched_to_the_end(bool watched, int expectedCurrency)
    {
        var world = new GameWorld();
        GameWorld.SetPrefs(("Currency", 700));
        // The run's own earnings are credited too; without multipliers only the advert pays.
        var tunables = Zarn_ZarnProperties.Instance;
        tunables._totalDistanceMoneyMP = tunables._totalNearMissMoneyMP = tunables._totalOverspeedMoneyMP = tunables._totalOppositeDirectionMP = 0;
        world.LoadHighway();
        world.Seconds(4.5f);
        world.EndRun(10f);
        world.Frames(2);
        var advert = Adverts.Current;
        Assert.NotNull(advert);
        Assert.Equal(AdvertKind.Rewarded, advert.Kind);
        if (!watched) advert.Close();

        // In the watched case this second is what lets the advert run out and pay.
        world.Seconds(1f);
        Assert.Null(Adverts.Current);
        Assert.Equal(expectedCurrency, Prefs.GetInt("Currency"));
    }
}
