using System.Globalization;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;

namespace Pirn;

/// <summary>Decides when the next timed gift may be taken and keeps that moment in the preferences.</summary>
public class DailyRewardController : Behaviour
{
    public const string NextRewardTimePPK = "PIRN_NEXT_DAILY_REWARD_TIME";

    private static DailyRewardController _instance;

    public static DailyRewardController Instance => _instance;

    /// <summary>The local clock; tests set their own.</summary>
    public static Func<DateTime> Clock = LocalNow;

    static DailyRewardController() => Engine.ResetHooks += () =>
    {
        _instance = null;
        Clock = LocalNow;
    };

    private static DateTime LocalNow() => DateTime.Now;

    public bool disable;
    public int rewardIntervalHours = 6;
    public int rewardIntervalMinutes;
    public int rewardIntervalSeconds;
    public int minRewardValue = 20;
    public int maxRewardValue = 50;

    protected override void Awake()
    {
        if (!PersistentSingleton.Claim(ref _instance, this)) return;
    }

    protected override void OnDestroy()
    {
        PersistentSingleton.Release(ref _instance, this);
    }

    /// <summary>
    /// The stored moment: local date and time as its tick count in decimal. Empty means now; so
    /// does text that is no tick count, which is logged, so a damaged entry never blocks the gift.
    /// </summary>
    public DateTime NextRewardTime
    {
        get
        {
            string text = Prefs.GetString(NextRewardTimePPK, "");
            if (string.IsNullOrEmpty(text)) return Clock();
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks)
                && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
                return new DateTime(ticks, DateTimeKind.Local);
            Log.Warning($"Stored next gift time '{text}' is not a moment; the gift is available now");
            return Clock();
        }
    }

    public TimeSpan TimeUntilReward => NextRewardTime - Clock();

    public bool CanRewardNow() => TimeUntilReward <= TimeSpan.Zero;

    public int GetRandomReward() => GameRandom.Range(minRewardValue, maxRewardValue + 1);

    public void ResetNextRewardTime()
        => StoreNextRewardTime(Clock() + new TimeSpan(rewardIntervalHours, rewardIntervalMinutes, rewardIntervalSeconds));

    public void StoreNextRewardTime(DateTime time)
    {
        Prefs.SetString(NextRewardTimePPK, time.Ticks.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
    }
}
