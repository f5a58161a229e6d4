/*
 * Reads, adds to and writes back scores kept as text in the preferences, then tells listeners
 * through static events. One claimed instance does the work; racing calls name a stored key, golf
 * calls use the single key, and both share Score, HighScore and HasNewHighScore, so these describe
 * whichever call ran last. Golf calls compare against the HighScore already in memory, so Reset
 * has to load it first, while the racing AddScore loads its own.
 */
using System.Globalization;
using Nearmiss.Game;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;

namespace Pirn;

/// <summary>
/// Keeps a score and a high score per stored key (racing) or under one key (golf), announces
/// updates through static events and lives across scene loads.
/// </summary>
public class ScoreManager : Behaviour
{
    public const string HIGHSCORE = "HIGHSCORE";
    /// <summary>The golf game's single key; its value accumulates across games.</summary>
    public const string SingleKey = StoredKeys.GolfScore;

    private static ScoreManager _instance;

    public static ScoreManager Instance => _instance;
    public static event Action<int, string> ScoreUpdated = delegate { };
    public static event Action<int> ScoreUpdatedOld = delegate { };
    public static event Action<int> HighscoreUpdated = delegate { };

    /// <summary>
    /// Static events outlive the objects that subscribe, so the reset drops the listeners with the
    /// instance. Empty delegates rather than null let the raising code skip a null check.
    /// </summary>
    static ScoreManager() => Engine.ResetHooks += () =>
    {
        _instance = null;
        ScoreUpdated = delegate { };
        ScoreUpdatedOld = delegate { };
        HighscoreUpdated = delegate { };
    };

    public int Score { get; private set; }
    public int HighScore { get; private set; }
    public bool HasNewHighScore { get; private set; }

    protected override void Awake()
    {
        if (!PersistentSingleton.Claim(ref _instance, this, immediate: true)) return;
        Reset();
    }

    protected override void OnDestroy()
    {
        PersistentSingleton.Release(ref _instance, this);
    }

    protected override void OnEnable()
    {
        // Only the claimed instance listens; a second listener would announce the same run twice.
        if (Instance != this) return;
        Zarn_GamePlayHandler.GameStateChanged += OnGameStateChanged;
    }

    protected override void OnDisable() => Zarn_GamePlayHandler.GameStateChanged -= OnGameStateChanged;

    /// <summary>At the end of a racing run, re-announces the run's score under the scene's key.</summary>
    public void OnGameStateChanged(GameState newState, GameState oldState)
    {
        if (newState != GameState.AddScore) return;
        Log.Debug(" GameOver() Score Manager ");
        switch (Zarn_GamePlayHandler._gamemode)
        {
            // Adding 0 leaves the total unchanged but still raises ScoreUpdated with it: a stored
            // 1200 is announced as 1200, and HasNewHighScore becomes false.
            case Zarn_GamePlayHandler.GameMode.HIGHWAY: AddScore(0, StoredKeys.ScoreHighway); break;
            case Zarn_GamePlayHandler.GameMode.RAINY: AddScore(0, StoredKeys.ScoreRainy); break;
            case Zarn_GamePlayHandler.GameMode.CITYNIGHT: AddScore(0, StoredKeys.ScoreCityNight); break;
        }
    }

    // ---- per-key interface (racing) ---------------------------------------------------------

    public int GetHighScore(string a_playerPref) => ReadStored(a_playerPref);

    public void AddScore(int amount, string a_playerPref)
    {
        HighScore = GetHighScore(a_playerPref);
        Score = HighScore;
        int previousHigh = HighScore;
        Score += amount;
        Log.Debug("Score Inside AddScore " + Score);
        Prefs.SetString(a_playerPref, Score.ToString(CultureInfo.InvariantCulture));
        // Raised after the store is written but before HighScore and HasNewHighScore change, so a
        // listener reading those two still sees the earlier values. With 1200 stored and 300
        // added, it receives 1500 while HighScore is 1200.
        ScoreUpdated(Score, a_playerPref);
        Log.Debug(" Score " + Score);
        if (Score > previousHigh) UpdateHighScore(Score, a_playerPref);
        HasNewHighScore = Score > previousHigh;
    }

    public void UpdateHighScore(int newHighScore, string a_playerPref)
    {
        // Compares with the HighScore in memory, not with the entry under the key, so that key's
        // value must be loaded first, as AddScore does. An equal score raises no event.
        if (newHighScore <= HighScore) return;
        HighScore = newHighScore;
        Log.Debug("Score Inside UpdateHighScore " + HighScore);
        Prefs.SetString(a_playerPref, HighScore.ToString(CultureInfo.InvariantCulture));
        HighscoreUpdated(HighScore);
    }

    // ---- single-key interface (golf) --------------------------------------------------------

    public void Reset()
    {
        Score = 0;
        HighScore = ReadStored(SingleKey);
        HasNewHighScore = false;
    }

    public void AddScore(int amount)
    {
        int previousHigh = HighScore;
        // The sum starts from the stored total, not from Score, so it carries on after Reset has
        // set Score to 0: 40 stored plus 3 gives 43.
        Score = ReadStored(SingleKey) + amount;
        Prefs.SetString(SingleKey, Score.ToString(CultureInfo.InvariantCulture));
        ScoreUpdatedOld(Score);
        if (Score > HighScore) UpdateHighScoreOld(Score);
        HasNewHighScore = Score > previousHigh;
    }

    public void UpdateHighScoreOld(int newHighScore)
    {
        if (newHighScore <= HighScore) return;
        HighScore = newHighScore;
        Prefs.SetString(SingleKey, HighScore.ToString(CultureInfo.InvariantCulture));
        HighscoreUpdated(HighScore);
    }

    /// <summary>Scores are decimal text (an integer entry is read as it stands); anything else counts as 0.</summary>
    public static int ReadStored(string key)
    {
        if (!Prefs.HasKey(key)) return 0;
        string text = Prefs.GetString(key, null);
        if (text == null) return Prefs.GetInt(key, 0);
        // Accepts a sign and surrounding spaces, but "1,200", "12.5" or a number beyond the int
        // range fails and falls through to the warning and 0.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        Log.Warning($"Stored score '{key}' = '{text}' is not a whole number; read as 0");
        return 0;
    }
}
