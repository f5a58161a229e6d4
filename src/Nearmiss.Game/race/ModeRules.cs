using System.Globalization;

namespace Nearmiss.Game.Race;

/// <summary>
/// The rules a player reads: one line per race mode and the thresholds of the results' rows,
/// worded from the same tunables the scoring uses, so the text cannot drift from the game.
/// </summary>
public static class ModeRules
{
    /// <summary>What the mode asks, in one short line.</summary>
    public static string Rule(Zarn_GamePlayHandler.Mode mode)
    {
        var props = Zarn_ZarnProperties.Instance;
        return mode switch
        {
            Zarn_GamePlayHandler.Mode.TwoWay => "Oncoming lanes above " + Kmh(Zarn_PlayerHandler.OncomingMinimumSpeed(props)) + " pay extra",
            Zarn_GamePlayHandler.Mode.TimeAttack => "Score all you can in " + Whole(Zarn_PlayerHandler.TimeAttackSeconds) + " seconds",
            Zarn_GamePlayHandler.Mode.Bomb => "Keep above " + Kmh(Zarn_PlayerHandler.BombArmingSpeed) + " or it goes off",
            _ => "Pass traffic close above " + Kmh(props._minimumSpeedForGainScore) + ", don't crash",
        };
    }

    public static string Title(Zarn_GamePlayHandler.Mode mode) => mode switch
    {
        Zarn_GamePlayHandler.Mode.TwoWay => "TWO WAY",
        Zarn_GamePlayHandler.Mode.TimeAttack => "TIME ATTACK",
        Zarn_GamePlayHandler.Mode.Bomb => "BOMB",
        _ => "ONE WAY",
    };

    /// <summary>The bomb gauge's caption: the speed that keeps the bomb quiet.</summary>
    public static string BombBarCaption() => "BOMB  KEEP " + Whole(Zarn_PlayerHandler.BombArmingSpeed) + "+ km/h";

    /// <summary>The results row of seconds driven at high speed, with the speed that counts.</summary>
    public static string HighSpeedCaption() => "HIGH SPEED " + Whole(Zarn_ZarnProperties.Instance._minimumSpeedForHighSpeed) + "+ km/h  s";

    /// <summary>The results row of seconds in the oncoming lanes, with the speed that counts.</summary>
    public static string OncomingCaption() => "ONCOMING " + Whole(Zarn_PlayerHandler.OncomingMinimumSpeed(Zarn_ZarnProperties.Instance)) + "+ km/h  s";

    private static string Kmh(float speed) => Whole(speed) + " km/h";

    private static string Whole(float value) => MathF.Round(value).ToString("F0", CultureInfo.InvariantCulture);
}
