/*
 * Drives whole runs through real road scenes and checks what the game service and the log hold
 * afterwards. Each test loads a road, signs in, lets 4.5 seconds pass and ends the run with a
 * chosen score. The end of the run then has to store the score, unlock one achievement and report
 * six boards, in that order of effects as far as the log shows it. Engine and log state is static,
 * so Dispose resets it after each test.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Services;
using Nearmiss.Platform.Storage;
using Pirn;

namespace Nearmiss.Game.Tests;

public sealed class SocialRunTests : IDisposable
{
    public void Dispose()
    {
        Engine.Reset();
        Log.PrintToConsole = true;
    }

    private static void SignIn(GameWorld world)
    {
        GameService.Initialize();
        // The extra 0.1 s steps past the sign-in delay, so the player is signed in when this
        // returns.
        world.Seconds(GameService.SignInSeconds + 0.1f);
    }

    [Fact]
    public void A_highway_run_unlocks_its_highest_threshold_and_reports_six_boards_in_order()
    {
        var world = new GameWorld();
        // Stored before the road loads, so these values are in place for the whole run.
        GameWorld.SetPrefs(("scoreRainy", "700"), ("scoreCityNightTotal", "1500"), ("scoreHighwayTotal", "2000"));
        world.LoadHighway();
        SignIn(world);
        world.Seconds(4.5f);

        // The fraction is dropped, giving 30000; added to the stored 2000 it makes the highway
        // total of 32000 reported below.
        world.EndRun(30000.7f);

        var unlocked = GameService.Achievements.Where(a => GameService.IsUnlocked(a, out _)).Select(a => a.Name).ToArray();
        // Only the highest threshold reached is unlocked: 30000 also passes the lower ones, but
        // they stay locked.
        Assert.Equal(new[] { "SCORED 25000 HIGHWAY" }, unlocked);
        var reports = world.Logs.Where(l => l.text.StartsWith("Inside REPORT SCORE ")).Select(l => l.text).ToArray();
        Assert.Equal(new[]
        {
            "Inside REPORT SCORE 30000 HIGHEST SCORE HIGHWAY",
            "Inside REPORT SCORE 700 HIGHEST SCORE RAINY",
            "Inside REPORT SCORE 0 HIGHEST SCORE CITY NIGHT",
            "Inside REPORT SCORE 32000 TOTAL SCORE HIGHWAY",
            "Inside REPORT SCORE 0 TOTAL SCORE RAINY",
            "Inside REPORT SCORE 1500 TOTAL SCORE CITY NIGHT",
        }, reports);
        // The announcement happens before the reports, and the scene score stays the run's.
        int announce = world.Logs.FindIndex(l => l.text == " GameOver() Score Manager ");
        int firstReport = world.Logs.FindIndex(l => l.text.StartsWith("Inside REPORT SCORE "));
        // FindIndex gives -1 for a missing line, so the lower bound of 0 also proves that the
        // announcement was logged.
        Assert.InRange(announce, 0, firstReport);
        Assert.Equal("30000", Prefs.GetString("scoreHighway"));
    }

    [Theory]
    [InlineData(Nearmiss.Game.Content.RoadScenes.RainyBuildIndex, 5200f, "SCORED 5000 RAINY", "Inside REPORT SCORE 5200 HIGHEST SCORE RAINY")]
    [InlineData(Nearmiss.Game.Content.RoadScenes.CityNightBuildIndex, 51000f, "SCORED 50000 CITY NIGHT", "Inside REPORT SCORE 51000 TOTAL SCORE CITY NIGHT")]
    public void Each_road_unlocks_and_reports_under_its_own_names(int buildIndex, float score, string achievement, string report)
    {
        var world = new GameWorld();
        SceneManager.LoadSceneNow(buildIndex);
        SignIn(world);
        world.Seconds(4.5f);
        world.EndRun(score);
        var unlocked = GameService.Achievements.Where(a => GameService.IsUnlocked(a, out _)).Select(a => a.Name).ToArray();
        Assert.Equal(new[] { achievement }, unlocked);
        Assert.Contains(world.Logs, l => l.text == report);
    }

    [Fact]
    public void Restarting_the_road_keeps_one_set_of_services_that_still_answers()
    {
        var world = new GameWorld();
        world.LoadHighway();
        var keeper = ScoreManager.Instance;
        SignIn(world);
        // The second load is the restart; a scene that brought its own services again would leave
        // two of each.
        world.LoadHighway();
        world.Frames(2);
        Assert.Same(keeper, ScoreManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<ScoreReporter>());
        world.Seconds(4.5f);
        world.EndRun(1000f);
        var unlocked = GameService.Achievements.Where(a => GameService.IsUnlocked(a, out _)).Select(a => a.Name).ToArray();
        Assert.Equal(new[] { "SCORED 1000 HIGHWAY" }, unlocked);
        // A second reporter would answer the same run end and make this twelve.
        Assert.Equal(6, world.Logs.Count(l => l.text.StartsWith("Inside REPORT SCORE ")));
    }
}
