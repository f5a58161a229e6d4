namespace Nearmiss.Game.Race;

/// <summary>
/// The preference keys more than one part of the game reads or writes: the currency, the menu's
/// choices, the run keys and the score keys. Keys one component alone owns stay with it.
/// </summary>
public static class StoredKeys
{
    public const string Currency = "Currency";
    public const string SelectedPlayerCarIndex = "SelectedPlayerCarIndex";
    public const string SelectedModeIndex = "SelectedModeIndex";
    public const string TotalPlayedCount = "TotalPlayedCount";
    public const string ControllerType = "ControllerType";

    public const string BestScoreOneWay = "bestScoreOneWay";
    public const string BestScoreTwoWay = "bestScoreTwoWay";
    public const string BestScoreTimeAttack = "bestScoreTimeAttack";
    public const string BestScoreBomb = "bestScoreBomb";

    public const string ScoreHighway = "scoreHighway";
    public const string ScoreRainy = "scoreRainy";
    public const string ScoreCityNight = "scoreCityNight";
    public const string ScoreHighwayTotal = "scoreHighwayTotal";
    public const string ScoreRainyTotal = "scoreRainyTotal";
    public const string ScoreCityNightTotal = "scoreCityNightTotal";

    /// <summary>The golf score keeper's one key: the score of the golf game in progress or last finished.</summary>
    public const string GolfScore = "WordsFound";
    /// <summary>The score of the last golf game that ended, in any launch.</summary>
    public const string GolfLastScore = "golfLastScore";

    /// <summary>Per-car keys are the car's copy name followed by one of these.</summary>
    public const string OwnedSuffix = "Owned";

    /// <summary>Best score of a race mode as the menu shows it.</summary>
    public static string BestScore(Zarn_GamePlayHandler.Mode mode) => mode switch
    {
        Zarn_GamePlayHandler.Mode.TwoWay => BestScoreTwoWay,
        Zarn_GamePlayHandler.Mode.TimeAttack => BestScoreTimeAttack,
        Zarn_GamePlayHandler.Mode.Bomb => BestScoreBomb,
        _ => BestScoreOneWay,
    };

    /// <summary>1 once the mode's rule has been shown at a countdown.</summary>
    public static string RuleShown(Zarn_GamePlayHandler.Mode mode) => mode switch
    {
        Zarn_GamePlayHandler.Mode.TwoWay => "ruleShownTwoWay",
        Zarn_GamePlayHandler.Mode.TimeAttack => "ruleShownTimeAttack",
        Zarn_GamePlayHandler.Mode.Bomb => "ruleShownBomb",
        _ => "ruleShownOneWay",
    };
}
