/*
 * Checks that a date alone decides the daily road and that its best score stays with that date.
 * The tests replace the clock in DailyRoad.UtcNow, arm a day and only then load the highway, since
 * arming affects the run that is loaded next. DailyRun turns a whole run into a string, so that
 * two runs can be compared at once.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Services;
using Nearmiss.Platform.Storage;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Tests;

/// <summary>The road of the day: one seed per date for every player, its best kept per day.</summary>
public sealed class DailyRoadTests
{
    [Fact]
    public void Every_date_has_its_own_seed_and_a_date_always_the_same_one()
    {
        // Maps a seed back to its day, so that a clash can name both dates. The loop covers the
        // 730 days of 2026 and 2027.
        var seen = new Dictionary<int, string>();
        for (var d = new DateOnly(2026, 1, 1); d < new DateOnly(2028, 1, 1); d = d.AddDays(1))
        {
            string day = DailyRoad.Day(d);
            int seed = DailyRoad.Seed(day);
            Assert.True(seen.TryAdd(seed, day), $"{day} shares its seed with {(seen.TryGetValue(seed, out var other) ? other : "")}");
            Assert.Equal(seed, DailyRoad.Seed(DailyRoad.Day(d)));
        }
        Assert.Equal(DailyRoad.Seed("2026-12-24"), DailyRoad.Seed("2026-12-24"));
        Assert.NotEqual(DailyRoad.Seed("2026-12-24"), DailyRoad.Seed("2026-12-25"));
    }

    /// <summary>
    /// Returns score, distance, near misses and the car's position as one text; equal texts mean
    /// that the two runs went the same way. The autopilot drives, so no input can tell them apart.
    /// </summary>
    private static string DailyRun(int processSeed, string day, float seconds)
    {
        using var world = new GameWorld(processSeed);
        // Parse turns a time ending in Z into local time, so it is converted back; otherwise the
        // date could depend on the machine's time zone.
        DailyRoad.UtcNow = () => DateTime.Parse(day + "T12:00:00Z").ToUniversalTime();
        LaunchOptions.Autopilot = true;
        DailyRoad.Arm(day);
        world.LoadHighway();
        world.Seconds(seconds);
        Assert.Equal(day, RunTape.Instance.Recording.daily);
        var p = world.Player;
        return $"{p.score} {p.distance} {p.nearMisses} {world.Car.transform.position}";
    }

    [Fact]
    public void Players_on_different_seeds_drive_the_same_daily_road()
    {
        Assert.Equal(DailyRun(1, "2026-12-24", 30f), DailyRun(99, "2026-12-24", 30f));
        // The process seed is the same here and only the date differs, which shows that the road
        // comes from the date.
        Assert.NotEqual(DailyRun(1, "2026-12-24", 30f), DailyRun(1, "2026-12-25", 30f));
    }

    [Fact]
    public void The_days_best_is_kept_per_day_shown_on_the_card_and_on_its_own_leaderboard()
    {
        using var world = new GameWorld();
        DailyRoad.UtcNow = () => new DateTime(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc);
        DailyRoad.RegisterTodaysBoard();
        // Yesterday's best is higher than today's scores, so it would show up in the results if
        // days were mixed.
        Prefs.SetInt(DailyRoad.BestKey("2026-12-23"), 9000);
        world.SignIn();

        // The lower score comes second, so a best that simply kept the latest run would end at
        // 400. The day is armed again for the second run because arming does not carry over.
        foreach (int score in new[] { 700, 400 })
        {
            DailyRoad.Arm("2026-12-24");
            world.LoadHighway();
            world.Seconds(5f);
            world.EndRun(score);
        }
        // An ordinary run on the same road books nothing for the day.
        world.LoadHighway();
        world.Seconds(5f);
        world.EndRun(5000);

        Assert.Equal(700, DailyRoad.Best("2026-12-24"));
        Assert.Equal(9000, DailyRoad.Best("2026-12-23"));
        var board = Assert.Single(GameService.Leaderboards, b => b.Title.Contains("Daily road 2026-12-24"));
        Assert.Equal(700, GameService.BestOf(board).Value);

        SceneManager.LoadSceneNow(0);
        world.Frame();
        var texts = new List<Text>();
        // Inactive texts are searched as well, and a text counts when the card is its parent or
        // its grandparent.
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            foreach (var t in root.GetComponentsInChildren<Text>(true))
                if (t.transform.parent?.parent?.name == "Daily Card" || t.transform.parent?.name == "Daily Card") texts.Add(t);
        Assert.Contains(texts, t => t.text == "TODAY'S BEST  700");
        Assert.Contains(texts, t => t.text.EndsWith("2026-12-24"));
    }
}
