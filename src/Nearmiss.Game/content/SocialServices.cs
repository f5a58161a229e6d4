/*
 * Registers the game's achievements, leaderboards, coin packs and store page with the platform
 * services, and creates the objects that keep and report scores. Register works on static service
 * classes only: it crosses the Roads table with Thresholds to make the road achievements, then
 * adds the boards, products and store link. Spawn is separate and makes scene objects, feeding the
 * same Thresholds to the unlocker. Thresholds is therefore shared by both paths, and a change to
 * it alters the registered achievements as well as the scores the unlocker is given.
 */
using System.Globalization;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Services;
using Pirn;

namespace Nearmiss.Game.Content;

/// <summary>
/// The game service's configuration (18 road achievements, 6 road leaderboards), the coin packs,
/// and the persistent social services object.
/// </summary>
public static class SocialServices
{
    // Identifiers the service issued, by the names the configuration knows them under.
    public const string achievement_scored_1000_in_highway = "NMA_HIGHWAY_001000";
    public const string achievement_scored_2500_in_highway = "NMA_HIGHWAY_002500";
    public const string achievement_scored_5000_in_highway = "NMA_HIGHWAY_005000";
    public const string achievement_scored_10000_in_highway = "NMA_HIGHWAY_010000";
    public const string achievement_scored_25000_in_highway = "NMA_HIGHWAY_025000";
    public const string achievement_scored_50000_in_highway = "NMA_HIGHWAY_050000";
    /// <summary>
    /// The road part of an identifier differs from the road name used in Roads: RAINYRD here, RAINY
    /// there. Identifiers are therefore listed whole and can't be assembled from the road name and
    /// threshold.
    /// </summary>
    public const string achievement_scored_1000_in_rainy = "NMA_RAINYRD_001000";
    public const string achievement_scored_2500_in_rainy = "NMA_RAINYRD_002500";
    public const string achievement_scored_5000_in_rainy = "NMA_RAINYRD_005000";
    public const string achievement_scored_10000_in_rainy = "NMA_RAINYRD_010000";
    public const string achievement_scored_25000_in_rainy = "NMA_RAINYRD_025000";
    public const string achievement_scored_50000_in_rainy = "NMA_RAINYRD_050000";
    public const string achievement_scored_1000_in_the_city_night = "NMA_CITYNGT_001000";
    public const string achievement_scored_2500_in_the_city_night = "NMA_CITYNGT_002500";
    public const string achievement_scored_5000_in_the_city_night = "NMA_CITYNGT_005000";
    public const string achievement_scored_10000_in_the_city_night = "NMA_CITYNGT_010000";
    public const string achievement_scored_25000_in_the_city_night = "NMA_CITYNGT_025000";
    public const string achievement_scored_50000_in_the_city_night = "NMA_CITYNGT_050000";
    public const string leaderboard_highest_score_scored_in_highway = "NML_HIGHWAY_LATEST";
    public const string leaderboard_highest_score_scored_in_rainy = "NML_RAINYRD_LATEST";
    public const string leaderboard_highest_score_scored_in_the_city_night = "NML_CITYNGT_LATEST";
    public const string leaderboard_overall_total_score_in_highway = "NML_HIGHWAY_TOTALS";
    public const string leaderboard_overall_total_score_in_rainy = "NML_RAINYRD_TOTALS";
    public const string leaderboard_overall_total_score_in_city_night = "NML_CITYNGT_TOTALS";
    /// <summary>
    /// Registered with the road boards in Register, but golf has no row in Roads and so gets no
    /// achievements from the threshold loop.
    /// </summary>
    public const string leaderboard_golf_best_score = "NML_GOLFBST_SCORES";

    /// <summary>The authored thresholds, ascending.</summary>
    public static readonly int[] Thresholds = { 1000, 2500, 5000, 10000, 25000, 50000 };

    /// <summary>
    /// Each ids array runs parallel to Thresholds: ids[3] must be the identifier for Thresholds[3],
    /// 10000. A new threshold needs a new identifier at the same position in each row, as a shorter
    /// array would throw in Register and a swapped pair would silently link a score to the wrong
    /// achievement.
    /// </summary>
    private static readonly (string road, string title, string[] ids)[] Roads =
    {
        ("HIGHWAY", "Highway", new[]
        {
            achievement_scored_1000_in_highway, achievement_scored_2500_in_highway, achievement_scored_5000_in_highway,
            achievement_scored_10000_in_highway, achievement_scored_25000_in_highway, achievement_scored_50000_in_highway,
        }),
        ("RAINY", "Rainy road", new[]
        {
            achievement_scored_1000_in_rainy, achievement_scored_2500_in_rainy, achievement_scored_5000_in_rainy,
            achievement_scored_10000_in_rainy, achievement_scored_25000_in_rainy, achievement_scored_50000_in_rainy,
        }),
        ("CITY NIGHT", "City at night", new[]
        {
            achievement_scored_1000_in_the_city_night, achievement_scored_2500_in_the_city_night, achievement_scored_5000_in_the_city_night,
            achievement_scored_10000_in_the_city_night, achievement_scored_25000_in_the_city_night, achievement_scored_50000_in_the_city_night,
        }),
    };

    /// <summary>Configures the services; called from the boot.</summary>
    public static void Register()
    {
        for (int r = 0; r < Roads.Length; r++)
        {
            var (road, title, ids) = Roads[r];
            // The first argument is a lookup name with plain digits, the last a text for players
            // with grouped digits. For CITY NIGHT at i = 1 they are "SCORED 2500 CITY NIGHT" and
            // "Score 2,500 on the City at night". The invariant culture keeps the comma the same
            // whatever the device's language.
            for (int i = 0; i < Thresholds.Length; i++)
                GameService.RegisterAchievement("SCORED " + Thresholds[i] + " " + road, ids[i],
                    "Score " + Thresholds[i].ToString("N0", CultureInfo.InvariantCulture) + " on the " + title);
        }
        // The ScoreReporter constants are the names the boards are registered under, so they tie
        // each board to its service identifier; pairing one with another road's identifier would
        // still compile.
        GameService.RegisterLeaderboard(ScoreReporter.HighwayBoard, leaderboard_highest_score_scored_in_highway, "Highway: best run");
        GameService.RegisterLeaderboard(ScoreReporter.RainyBoard, leaderboard_highest_score_scored_in_rainy, "Rainy road: best run");
        GameService.RegisterLeaderboard(ScoreReporter.CityNightBoard, leaderboard_highest_score_scored_in_the_city_night, "City at night: best run");
        GameService.RegisterLeaderboard(ScoreReporter.HighwayTotalBoard, leaderboard_overall_total_score_in_highway, "Highway: total score");
        GameService.RegisterLeaderboard(ScoreReporter.RainyTotalBoard, leaderboard_overall_total_score_in_rainy, "Rainy road: total score");
        GameService.RegisterLeaderboard(ScoreReporter.CityNightTotalBoard, leaderboard_overall_total_score_in_city_night, "City at night: total score");
        GameService.RegisterLeaderboard(ScoreReporter.GolfBoard, leaderboard_golf_best_score, "Golf: best score");
        DailyRoad.RegisterTodaysBoard();

        // Products come straight from the coin pack list, so a pack added there is registered
        // without a change here.
        foreach (var pack in TestScript.CoinPacks) Store.RegisterProduct(pack.productId, pack.title, pack.price);
        StoreRating.StorePageUrl = AppInfo.Instance.APP_STORE_PAGE;
    }

    /// <summary>
    /// The persistent score keeper, achievement unlocker and leaderboard reporter, each on its own
    /// object so a duplicate removes only itself. Scenes call this once; later
    /// calls add duplicates that go away on their own.
    /// </summary>
    public static void Spawn()
    {
        new GameObject("ScoreManager").AddComponent<ScoreManager>();
        // The unlocker flips its list when it wakes, so the authored list goes in first.
        var holder = new GameObject("AchievementUnlocker");
        // An inactive object holds back the component's waking, which would otherwise come during
        // AddComponent, while the list is still without these entries.
        holder.SetActive(false);
        var unlocker = holder.AddComponent<AchievementUnlocker>();
        // Entries go in ascending, 1000 to 50000, and carry no road name, unlike the names
        // registered with the service.
        for (int i = 0; i < Thresholds.Length; i++)
            unlocker.achievements.Add(new ScoreAchievement("Score " + Thresholds[i], Thresholds[i]));
        // Activation wakes the unlocker with all six entries in place; anything added after this
        // line would miss the flip and sit out of order.
        holder.SetActive(true);
        new GameObject("ScoreReporter").AddComponent<ScoreReporter>();
    }
}
