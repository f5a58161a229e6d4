using System.Globalization;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Services;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Race;

/// <summary>
/// The road of the day: its seed is the date (UTC, so every player shares the same day), which
/// also picks the road, so everyone drives the same traffic that day. Its best score is kept per
/// day and reported to a leaderboard of that day.
/// </summary>
public static class DailyRoad
{
    public const string BestKeyPrefix = "dailyBest-";
    private static string _armed;

    /// <summary>The clock the day is read from; tests set their own.</summary>
    public static Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    static DailyRoad() => Engine.ResetHooks += () =>
    {
        _armed = null;
        UtcNow = static () => DateTime.UtcNow;
    };

    /// <summary>Today as yyyy-MM-dd.</summary>
    public static string Today() => Day(DateOnly.FromDateTime(UtcNow()));

    public static string Day(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The day's seed: a hash of the date (FNV-1a), the same on every machine.</summary>
    public static int Seed(string day)
    {
        uint h = 2166136261;
        foreach (char c in "nearmiss daily " + day)
        {
            h ^= c;
            h *= 16777619;
        }
        return (int)h;
    }

    /// <summary>Which of <paramref name="roads"/> the day's run is on.</summary>
    public static int RoadOf(string day, IReadOnlyList<int> roads) => roads[(int)((uint)Seed(day) % (uint)roads.Count)];

    /// <summary>The next road scene to start is the run of <paramref name="day"/>.</summary>
    public static void Arm(string day) => _armed = day;

    /// <summary>The day of the road scene starting now, or null for an ordinary run; asked once per scene.</summary>
    public static string TakeArmed()
    {
        var day = _armed;
        _armed = null;
        return day;
    }

    public static string BestKey(string day) => BestKeyPrefix + day;

    public static int Best(string day) => Math.Max(0, Prefs.GetInt(BestKey(day)));

    public static string BoardName(string day) => "Daily road " + day;

    /// <summary>The leaderboard of today, listed on the Scores screen beside the road boards.</summary>
    public static void RegisterTodaysBoard()
    {
        string day = Today();
        var boards = GameService.Leaderboards;
        for (int i = 0; i < boards.Count; i++) if (boards[i].Name == BoardName(day)) return;
        // Identifiers have the service's fixed length of 18: "dailyroad_" and the date's eight digits.
        GameService.RegisterLeaderboard(BoardName(day), "dailyroad_" + day.Replace("-", ""), $"Daily road {day}: best run");
    }

    /// <summary>Books a finished daily run: the day's best, and its leaderboard.</summary>
    public static void Book(string day, int score)
    {
        if (score > Best(day)) Prefs.SetInt(BestKey(day), score);
        GameService.ReportScore(score, BoardName(day));
    }
}
