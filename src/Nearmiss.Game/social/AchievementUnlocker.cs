using Nearmiss.Game;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Services;

namespace Pirn;

/// <summary>One authored threshold: the score that unlocks it and a name for the author's eyes only.</summary>
[Serializable]
public struct ScoreAchievement
{
    public string achievementName;
    public int scoreToUnlock;

    public ScoreAchievement(string achievementName, int scoreToUnlock)
    {
        this.achievementName = achievementName;
        this.scoreToUnlock = scoreToUnlock;
    }
}

/// <summary>
/// Turns a scene score announced by the score keeper into one achievement unlock: the highest
/// authored threshold the score reached, named after the threshold and the scene.
/// </summary>
public class AchievementUnlocker : Behaviour
{
    public bool disable;
    /// <summary>Authored ascending; flipped in place on activation so the walk meets the highest first.</summary>
    public List<ScoreAchievement> achievements = new();

    private static AchievementUnlocker _instance;

    public static AchievementUnlocker Instance => _instance;

    static AchievementUnlocker() => Engine.ResetHooks += () => _instance = null;

    protected override void Awake()
    {
        if (!PersistentSingleton.Claim(ref _instance, this)) return;
    }

    protected override void OnEnable()
    {
        // A duplicate lives until the end of its first frame; it must not answer in the meantime.
        if (Instance != this) return;
        ScoreManager.ScoreUpdated += OnScoreUpdated;
        ReverseArray();
    }

    protected override void OnDisable() => ScoreManager.ScoreUpdated -= OnScoreUpdated;

    protected override void OnDestroy()
    {
        PersistentSingleton.Release(ref _instance, this);
    }

    public void OnScoreUpdated(int score, string a_playerPref)
    {
        if (disable) return;
        int? reached = null;
        for (int i = 0; i < achievements.Count; i++)
        {
            var acm = achievements[i];
            if (acm.scoreToUnlock > score) continue;
            Log.Debug(" SCORE " + score + " acm.scoreToUnlock " + acm.scoreToUnlock);
            reached = acm.scoreToUnlock;
            break;
        }
        string acmName = reached.HasValue ? GetNameOfAchievemnt(reached.Value, a_playerPref) : null;
        Log.Debug(" acmName " + acmName);
        if (acmName != null) GameService.UnlockAchievement(acmName);
    }

    /// <summary>The service name for a threshold reached on a scene key; empty when the pair has none.</summary>
    public string GetNameOfAchievemnt(int a_score, string a_playerPref)
    {
        string road = a_playerPref switch
        {
            StoredKeys.ScoreHighway => "HIGHWAY",
            StoredKeys.ScoreRainy => "RAINY",
            StoredKeys.ScoreCityNight => "CITY NIGHT",
            _ => null,
        };
        if (road == null) return "";
        return a_score switch
        {
            1000 or 2500 or 5000 or 10000 or 25000 or 50000 => "SCORED " + a_score + " " + road,
            _ => "",
        };
    }

    public void ReverseArray()
    {
        int n = achievements.Count;
        for (int i = 0; i < n / 2; i++)
            (achievements[i], achievements[n - 1 - i]) = (achievements[n - 1 - i], achievements[i]);
    }
}
