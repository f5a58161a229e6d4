using System.Globalization;
using Nearmiss.Game;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Services;
using Nearmiss.Platform.Storage;

namespace Pirn;

/// <summary>
/// Keeps the six road leaderboards (latest score and running total per road) in step with the
/// stored scores: reports all six after every run and, at sign-in, takes back the service's totals where they are larger than the stored ones.
/// </summary>
public class ScoreReporter : Behaviour
{
    public const string HighwayBoard = "HIGHEST SCORE HIGHWAY";
    public const string RainyBoard = "HIGHEST SCORE RAINY";
    public const string CityNightBoard = "HIGHEST SCORE CITY NIGHT";
    public const string HighwayTotalBoard = "TOTAL SCORE HIGHWAY";
    public const string RainyTotalBoard = "TOTAL SCORE RAINY";
    public const string CityNightTotalBoard = "TOTAL SCORE CITY NIGHT";
    public const string GolfBoard = "HIGHEST SCORE GOLF";

    public bool disable;
    public string leaderboardName = HighwayBoard;
    public string leaderboardName2 = RainyBoard;
    public string leaderboardName3 = CityNightBoard;
    public string leaderboardName4 = HighwayTotalBoard;
    public string leaderboardName5 = RainyTotalBoard;
    public string leaderboardName6 = CityNightTotalBoard;
    public string golfLeaderboardName = GolfBoard;

    private static ScoreReporter _instance;

    public static ScoreReporter Instance => _instance;

    static ScoreReporter() => Engine.ResetHooks += () => _instance = null;

    protected override void Awake()
    {
        if (!PersistentSingleton.Claim(ref _instance, this)) return;
    }

    protected override void OnEnable()
    {
        // A duplicate lives until the end of its first frame; it must not answer in the meantime.
        if (Instance != this) return;
        GameService.UserAuthenticated += OnUserAuthenticated;
        Zarn_GamePlayHandler.GameStateChanged += OnGameStateChanged;
        GameManager.GameStateChanged += OnGolfStateChanged;
    }

    protected override void OnDisable()
    {
        GameService.UserAuthenticated -= OnUserAuthenticated;
        Zarn_GamePlayHandler.GameStateChanged -= OnGameStateChanged;
        GameManager.GameStateChanged -= OnGolfStateChanged;
    }

    protected override void OnDestroy()
    {
        PersistentSingleton.Release(ref _instance, this);
    }

    public void OnGameStateChanged(GameState newState, GameState oldState)
    {
        if (disable) return;
        if (newState == GameState.Halt)
        {
            Log.Debug(" GameOver()  Halt ScoreReplorter ");
            return;
        }
        if (newState != GameState.GameOver) return;
        Log.Debug(" GameOver() ScoreReplorter ");
        Report(StoredKeys.ScoreHighway, leaderboardName);
        Report(StoredKeys.ScoreRainy, leaderboardName2);
        Report(StoredKeys.ScoreCityNight, leaderboardName3);
        Report(StoredKeys.ScoreHighwayTotal, leaderboardName4);
        Report(StoredKeys.ScoreRainyTotal, leaderboardName5);
        Report(StoredKeys.ScoreCityNightTotal, leaderboardName6);
    }

    /// <summary>At the end of a golf game, reports the golf best as the racing runs report theirs.</summary>
    public void OnGolfStateChanged(GameState newState, GameState oldState)
    {
        if (disable || newState != GameState.GameOver) return;
        Report(StoredKeys.GolfScore, golfLeaderboardName);
    }

    private void Report(string key, string ldbName)
    {
        int value = ScoreManager.ReadStored(key);
        Log.Debug(value.ToString(CultureInfo.InvariantCulture) + " " + ldbName);
        ReportScore(value, ldbName);
    }

    public void ReportScore(int score, string ldbName)
    {
        Log.Debug("Inside REPORT SCORE " + score.ToString(CultureInfo.InvariantCulture) + " " + ldbName);
        GameService.ReportScore(score, ldbName);
    }

    public void OnUserAuthenticated()
    {
        if (disable) return;
        GameService.LoadPlayerScore(leaderboardName, OnLeaderboardScoreLoaded);
        GameService.LoadPlayerScore(leaderboardName2, OnLeaderboardScoreLoaded2);
        GameService.LoadPlayerScore(leaderboardName3, OnLeaderboardScoreLoaded3);
        GameService.LoadPlayerScore(leaderboardName4, OnLeaderboardScoreLoadedTotal);
        GameService.LoadPlayerScore(leaderboardName5, OnLeaderboardScoreLoadedTotal2);
        GameService.LoadPlayerScore(leaderboardName6, OnLeaderboardScoreLoadedTotal3);
        GameService.LoadPlayerScore(golfLeaderboardName, OnLeaderboardScoreLoaded);
    }

    // The latest-score boards keep the service's best under the board's own name; the scene keys
    // hold the last run and stay as they are.
    public void OnLeaderboardScoreLoaded(string name, LeaderboardEntry entry) => StoreLoaded(name, entry);
    public void OnLeaderboardScoreLoaded2(string name, LeaderboardEntry entry) => StoreLoaded(name, entry);
    public void OnLeaderboardScoreLoaded3(string name, LeaderboardEntry entry) => StoreLoaded(name, entry);

    public void OnLeaderboardScoreLoadedTotal(string name, LeaderboardEntry entry) => StoreLoaded(StoredKeys.ScoreHighwayTotal, entry);
    public void OnLeaderboardScoreLoadedTotal2(string name, LeaderboardEntry entry) => StoreLoaded(StoredKeys.ScoreRainyTotal, entry);
    public void OnLeaderboardScoreLoadedTotal3(string name, LeaderboardEntry entry) => StoreLoaded(StoredKeys.ScoreCityNightTotal, entry);

    private static void StoreLoaded(string key, LeaderboardEntry entry)
    {
        if (entry == null || string.IsNullOrEmpty(key)) return;
        int loaded = Narrow(entry.Value);
        // The service's file is written after the prefs, so after a crash it can be the older of
        // the two: a loaded value only ever raises what is stored.
        if (Prefs.HasKey(key) && ScoreManager.ReadStored(key) >= loaded) return;
        Prefs.SetString(key, loaded.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Service values are 64-bit; ours are 32-bit, and an outsized value stops at the edge instead of wrapping.</summary>
    public static int Narrow(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
