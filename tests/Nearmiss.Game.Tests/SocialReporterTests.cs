/*
 * Exercises the score reporter in both directions: stored scores going out to the leaderboards
 * when a run ends, and leaderboard totals coming back into the prefs after sign-in. Most tests
 * sign in, spawn the services and then call the reporter's handlers directly, so no road has to be
 * driven. Results are read from the captured log, from Best and from the stored strings. The loads
 * need frames to finish, so each restoring test steps a few before it looks at the prefs.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Services;
using Nearmiss.Platform.Storage;
using Pirn;

namespace Nearmiss.Game.Tests;

public sealed class SocialReporterTests
{
    /// <summary>
    /// Null means the board has no entry, which differs from an entry of 0. Single throws if the
    /// name matches no board or more than one.
    /// </summary>
    private static long? Best(string board)
        => GameService.BestOf(GameService.Leaderboards.Single(l => l.Name == board))?.Value;

    [Fact]
    public void A_run_end_reports_all_six_boards_in_order_including_untouched_roads()
    {
        using var world = new GameWorld();
        world.SignIn();
        SocialServices.Spawn();
        Prefs.SetString("scoreHighway", "4200");
        Prefs.SetString("scoreRainy", "800");
        Prefs.SetString("scoreHighwayTotal", "16000");
        // An empty string must report as 0, just as the City Night keys do, which are not set at
        // all.
        Prefs.SetString("scoreRainyTotal", "");

        ScoreReporter.Instance.OnGameStateChanged(GameState.GameOver, GameState.AddScore);

        Assert.Equal(new[]
        {
            "Inside REPORT SCORE 4200 HIGHEST SCORE HIGHWAY",
            "Inside REPORT SCORE 800 HIGHEST SCORE RAINY",
            "Inside REPORT SCORE 0 HIGHEST SCORE CITY NIGHT",
            "Inside REPORT SCORE 16000 TOTAL SCORE HIGHWAY",
            "Inside REPORT SCORE 0 TOTAL SCORE RAINY",
            "Inside REPORT SCORE 0 TOTAL SCORE CITY NIGHT",
        }, world.LogLines("Inside REPORT SCORE "));
        Assert.Equal(4200, Best(ScoreReporter.HighwayBoard));
        Assert.Equal(16000, Best(ScoreReporter.HighwayTotalBoard));
        // A reported 0 still creates an entry, so this is 0 and not null.
        Assert.Equal(0, Best(ScoreReporter.CityNightTotalBoard));
    }

    [Theory]
    [InlineData(GameState.Halt, " GameOver()  Halt ScoreReplorter ")]
    [InlineData(GameState.AddScore, null)]
    [InlineData(GameState.Playing, null)]
    public void Other_states_report_nothing(GameState state, string line)
    {
        using var world = new GameWorld();
        world.SignIn();
        SocialServices.Spawn();
        ScoreReporter.Instance.OnGameStateChanged(state, GameState.Prepare);
        Assert.Empty(world.LogLines("Inside REPORT SCORE "));
        // With no expected line the search falls back to " GameOver()" and must find nothing; for
        // Halt the exact text must have been logged.
        Assert.Equal(line != null, world.Logged(LogLevel.Debug, line ?? " GameOver()"));
    }

    [Fact]
    public void Sign_in_restores_totals_from_the_service_and_keeps_scene_scores()
    {
        using var world = new GameWorld();
        world.SignIn();
        // The service already holds: highway total 1200, rainy total 900, no city-night total,
        // an outsized highway best, and nothing else.
        GameService.ReportScore(1200, ScoreReporter.HighwayTotalBoard);
        GameService.ReportScore(900, ScoreReporter.RainyTotalBoard);
        // Above int.MaxValue (2,147,483,647), so a plain cast to int would turn it negative.
        GameService.ReportScore(3_000_000_000L, ScoreReporter.HighwayBoard);
        Prefs.SetString("scoreRainyTotal", "500");
        Prefs.SetString("scoreCityNightTotal", "777");
        Prefs.SetString("scoreHighway", "3100");

        SocialServices.Spawn();
        ScoreReporter.Instance.OnUserAuthenticated();
        world.Frames(2);

        Assert.Equal("1200", Prefs.GetString("scoreHighwayTotal"));
        Assert.Equal("900", Prefs.GetString("scoreRainyTotal"));
        Assert.Equal("777", Prefs.GetString("scoreCityNightTotal"));
        // 64-bit values stop at the 32-bit edge instead of wrapping negative.
        Assert.Equal(int.MaxValue.ToString(), Prefs.GetString(ScoreReporter.HighwayBoard));
        Assert.False(Prefs.HasKey(ScoreReporter.RainyBoard));
        // The scene score and the highway board's best live under different keys, so the clamped
        // value lands in the board's key and 3100 stays.
        Assert.Equal("3100", Prefs.GetString("scoreHighway"));
    }

    /// <summary>
    /// The larger value wins: 9999 against 100 stays 9999, while an empty string counts as nothing
    /// stored and takes the service's 100.
    /// </summary>
    [Theory]
    [InlineData("9999", 100L, "9999")]
    [InlineData("100", 100L, "100")]
    [InlineData("0", 0L, "0")]
    [InlineData("", 100L, "100")]
    public void A_total_from_the_service_never_lowers_a_larger_stored_one(string stored, long service, string expected)
    {
        using var world = new GameWorld();
        world.SignIn();
        // A crash between the two writes leaves the service a run behind the prefs.
        GameService.ReportScore(service, ScoreReporter.HighwayTotalBoard);
        GameService.ReportScore(service, ScoreReporter.HighwayBoard);
        Prefs.SetString("scoreHighwayTotal", stored);
        Prefs.SetString(ScoreReporter.HighwayBoard, stored);

        SocialServices.Spawn();
        ScoreReporter.Instance.OnUserAuthenticated();
        world.Frames(2);

        Assert.Equal(expected, Prefs.GetString("scoreHighwayTotal"));
        Assert.Equal(expected, Prefs.GetString(ScoreReporter.HighwayBoard));
    }

    [Fact]
    public void The_sign_in_event_itself_starts_the_loads()
    {
        using var world = new GameWorld();
        SocialServices.Spawn();
        // Spawned first and signed in second, so the reporter is already there when the event
        // fires; the other tests sign in first and call the handler themselves.
        world.SignIn();
        world.Frames(2);
        // Nothing on the service yet: no entry, so no key is written.
        Assert.False(Prefs.HasKey("scoreHighwayTotal"));
        GameService.ReportScore(4321, ScoreReporter.RainyTotalBoard);
        // The player is signed in by now, so a direct call stands for a second event and picks up
        // the new entry.
        ScoreReporter.Instance.OnUserAuthenticated();
        world.Frames(2);
        Assert.Equal("4321", Prefs.GetString("scoreRainyTotal"));
    }

    [Fact]
    public void Disabled_reporter_causes_no_service_traffic()
    {
        using var world = new GameWorld();
        world.SignIn();
        GameService.ReportScore(1200, ScoreReporter.HighwayTotalBoard);
        SocialServices.Spawn();
        ScoreReporter.Instance.disable = true;
        Prefs.SetString("scoreHighway", "5000");
        Prefs.SetString("scoreHighwayTotal", "10");

        ScoreReporter.Instance.OnGameStateChanged(GameState.GameOver, GameState.AddScore);
        ScoreReporter.Instance.OnUserAuthenticated();
        world.Frames(3);

        Assert.Empty(world.LogLines("Inside REPORT SCORE "));
        // Null rather than 0: the run end did not even create an entry.
        Assert.Null(Best(ScoreReporter.HighwayBoard));
        // The service's 1200 is larger and would have replaced the 10 if the load had run.
        Assert.Equal("10", Prefs.GetString("scoreHighwayTotal"));
    }
}
