/*
 * Checks that finished runs unlock the right achievements and that the score services stay single
 * across scene loads. A run is announced by storing its score under a road's key and then adding 0
 * through ScoreManager, after which AchievementUnlocker picks one threshold and asks GameService
 * for the achievement of that name. The unlocker turns its list highest first on activation, and
 * picking the highest threshold depends on that order. Results are read back from the service's
 * unlocked names and from the world's log.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Services;
using Nearmiss.Platform.Storage;
using Pirn;

namespace Nearmiss.Game.Tests;

public sealed class SocialAchievementTests
{
    /// <summary>
    /// Names come out in the service's own list order, not in the order they were unlocked, so a
    /// test expecting several sorts them first.
    /// </summary>
    private static string[] UnlockedNames()
    {
        var names = new List<string>();
        foreach (var a in GameService.Achievements)
            if (GameService.IsUnlocked(a, out _)) names.Add(a.Name);
        return names.ToArray();
    }

    /// <summary>Announces a finished run the way the keeper does at the end of a race: amount 0, the key already holding the score.</summary>
    private static void EndRun(string key, int score)
    {
        // The score has to be stored before the announcement, since the amount of 0 carries none
        // of it.
        Prefs.SetString(key, score.ToString());
        ScoreManager.Instance.AddScore(0, key);
    }

    /// <summary>
    /// Thresholds are inclusive, so 1000 unlocks and 999 does not. Only one name is expected even
    /// when several are passed: 30000 gives the 25000 achievement and none of the lower ones.
    /// </summary>
    [Theory]
    [InlineData("scoreHighway", 999, null)]
    [InlineData("scoreHighway", 1000, "SCORED 1000 HIGHWAY")]
    [InlineData("scoreHighway", 30000, "SCORED 25000 HIGHWAY")]
    [InlineData("scoreHighway", 50001, "SCORED 50000 HIGHWAY")]
    [InlineData("scoreHighway", int.MaxValue, "SCORED 50000 HIGHWAY")]
    [InlineData("scoreRainy", 2600, "SCORED 2500 RAINY")]
    [InlineData("scoreCityNight", 10000, "SCORED 10000 CITY NIGHT")]
    public void A_run_unlocks_only_the_highest_threshold_it_reached(string key, int score, string expected)
    {
        using var world = new GameWorld();
        world.SignIn();
        SocialServices.Spawn();
        EndRun(key, score);
        world.Frame();

        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, UnlockedNames());
        // The announcement leaves the stored score and the new-best flag as they were.
        Assert.Equal(score.ToString(), Prefs.GetString(key));
        Assert.False(ScoreManager.Instance.HasNewHighScore);
    }

    [Fact]
    public void Later_runs_unlock_lower_thresholds_only_when_those_are_their_highest()
    {
        using var world = new GameWorld();
        world.SignIn();
        SocialServices.Spawn();
        EndRun("scoreHighway", 30000);
        // The second run is judged on its own score: 1200 unlocks the 1000 achievement although a
        // higher one is already held. The first run had left it locked.
        EndRun("scoreHighway", 1200);
        Assert.Equal(new[] { "SCORED 1000 HIGHWAY", "SCORED 25000 HIGHWAY" }, UnlockedNames().Order().ToArray());
    }

    [Fact]
    public void Disabled_unlocker_asks_the_service_for_nothing()
    {
        using var world = new GameWorld();
        world.SignIn();
        SocialServices.Spawn();
        // The switch is set on the live instance, which exists only after Spawn.
        AchievementUnlocker.Instance.disable = true;
        EndRun("scoreHighway", 60000);
        Assert.Empty(UnlockedNames());
        // The unlocker logs this marker with the name it asks for, so its absence shows that no
        // request was made, not merely that one failed.
        Assert.Empty(world.LogLines(" acmName "));
    }

    [Theory]
    [InlineData("scoreHighway", new[] { 1000, 7500 }, 8000)] // authored threshold the table has no name for
    [InlineData("scoreDock", new[] { 1000, 2500 }, 3000)]    // a key that is no named road
    public void An_unnamed_pair_sends_the_empty_name(string key, int[] thresholds, int score)
    {
        using var world = new GameWorld();
        world.SignIn();
        new GameObject("ScoreManager").AddComponent<ScoreManager>();
        var holder = new GameObject("AchievementUnlocker");
        // The holder stays inactive while the list is filled, because activation is what reverses
        // it. Adding thresholds to an active unlocker would leave them lowest first, and 8000
        // would then meet 1000 before 7500.
        holder.SetActive(false);
        var unlocker = holder.AddComponent<AchievementUnlocker>();
        foreach (int t in thresholds) unlocker.achievements.Add(new ScoreAchievement("t" + t, t));
        holder.SetActive(true);

        EndRun(key, score);
        // One line with nothing after the marker means one request with an empty name. Both
        // thresholds are reached, yet the named 1000 is not tried as a fallback.
        Assert.Equal(new[] { " acmName " }, world.LogLines(" acmName "));
        Assert.True(world.Logged(LogLevel.Warning, "no achievement named ''"));
        Assert.Empty(UnlockedNames());
    }

    [Fact]
    public void Activation_flips_the_authored_list_in_place()
    {
        using var world = new GameWorld();
        SocialServices.Spawn();
        // The values are read after Spawn has activated the unlocker, so they show the reversed
        // order that the highest-first search relies on.
        var list = AchievementUnlocker.Instance.achievements.ConvertAll(a => a.scoreToUnlock);
        Assert.Equal(new[] { 50000, 25000, 10000, 5000, 2500, 1000 }, list);
    }

    [Fact]
    public void The_service_knows_eighteen_road_achievements_six_road_leaderboards_the_golf_board_and_the_days_board()
    {
        using var world = new GameWorld();
        // Three roads with six thresholds each make 18. The 8 boards are six for roads, one for
        // golf and one for today, giving the 26 distinct ids checked below.
        Assert.Equal(18, GameService.Achievements.Count);
        Assert.Equal(8, GameService.Leaderboards.Count);
        Assert.Contains(GameService.Leaderboards, b => b.Name == ScoreReporter.GolfBoard);
        Assert.Contains(GameService.Leaderboards, b => b.Name == DailyRoad.BoardName(DailyRoad.Today()));
        foreach (var item in GameService.Achievements.Concat(GameService.Leaderboards))
            Assert.Matches("^[A-Za-z0-9_]{18}$", item.Id);
        Assert.Equal(26, GameService.Achievements.Concat(GameService.Leaderboards).Select(i => i.Id).Distinct().Count());
        // This instance serves only to look up names; it is attached to no object and is never
        // activated.
        var unlocker = new AchievementUnlocker();
        foreach (string key in new[] { "scoreHighway", "scoreRainy", "scoreCityNight" })
            foreach (int t in SocialServices.Thresholds)
                Assert.Contains(GameService.Achievements, a => a.Name == unlocker.GetNameOfAchievemnt(t, key));
    }

    [Fact]
    public void The_services_survive_scene_loads_and_later_copies_remove_themselves()
    {
        using var world = new GameWorld();
        // Scene 30 spawns the services whenever it is loaded, so returning to it creates a second
        // set beside the survivors. Scene 31 spawns none, which shows that the first set outlives
        // its own scene.
        GameWorld.Scene(30, "Road", _ => SocialServices.Spawn());
        GameWorld.Scene(31, "Other", _ => { });
        SceneManager.LoadScene(30);
        world.Frame();
        var keeper = ScoreManager.Instance;
        var unlocker = AchievementUnlocker.Instance;
        var reporter = ScoreReporter.Instance;

        SceneManager.LoadScene(31);
        world.Frame();
        SceneManager.LoadScene(30);
        // The frames give the later copies time to remove themselves before the objects are
        // counted.
        world.Frames(2);

        Assert.Same(keeper, ScoreManager.Instance);
        Assert.Same(unlocker, AchievementUnlocker.Instance);
        Assert.Same(reporter, ScoreReporter.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<ScoreManager>());
        Assert.Single(EngineObject.FindObjectsOfType<AchievementUnlocker>());
        Assert.Single(EngineObject.FindObjectsOfType<ScoreReporter>());
        // The surviving unlocker was flipped once and still meets the highest threshold first.
        Assert.Equal(50000, unlocker.achievements[0].scoreToUnlock);
    }
}
