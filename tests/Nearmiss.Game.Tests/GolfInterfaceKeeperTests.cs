/*
 * Tests the coin and daily gift keepers: what they store, when a gift is due, and how a gift is
 * drawn, counted up and credited. The first class calls the keepers directly and replaces
 * DailyRewardController.Clock to fix the time. The second goes through UIManager.GrabDailyReward
 * with a small panel from GiftFixture, and runs frames until isRewarding turns false. A world is
 * made before the keepers in each test, and a coin count meant as the starting value is put in
 * Prefs before BuildKeepers.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;
using Nearmiss.Platform.UI;
using Pirn;

namespace Nearmiss.Game.Tests;

public sealed class GolfInterfaceKeeperTests
{
    /// <summary>
    /// A fixed moment, so that no result depends on the real clock.
    /// </summary>
    private static readonly DateTime Ten = new(2026, 3, 14, 10, 0, 0, DateTimeKind.Local);

    [Fact]
    public void A_fresh_install_has_no_coins_and_may_take_a_gift()
    {
        using var world = new GameWorld();
        GolfInterface.BuildKeepers();
        world.Frame();
        Assert.Equal(0, CoinManager.Instance.Coins);
        Assert.True(DailyRewardController.Instance.CanRewardNow());
        // Starting up and reading the count must not write it; the key appears only with a change.
        Assert.False(Prefs.HasKey(CoinManager.PPK_COINS));
    }

    /// <summary>
    /// The offset is added to ten o'clock. 5:59:59 gives 15:59:59, one second short, while 6:00:00
    /// gives 16:00:00 exactly, when the gift is already due, so the limit itself counts as due.
    /// </summary>
    [Theory]
    [InlineData(5, 59, 59, false)]
    [InlineData(6, 0, 0, true)]
    [InlineData(30, 0, 0, true)]
    [InlineData(-1, 0, 0, false)] // the clock went back: still waiting
    public void After_a_gift_at_ten_the_next_one_waits_six_hours(int hours, int minutes, int seconds, bool expected)
    {
        using var world = new GameWorld();
        GolfInterface.BuildKeepers();
        var daily = DailyRewardController.Instance;
        DailyRewardController.Clock = () => Ten;
        int savesBefore = world.PrefsStore.SaveCount;
        daily.ResetNextRewardTime();
        // The save count shows that the new time is saved at once, not just set in memory.
        Assert.True(world.PrefsStore.SaveCount > savesBefore);
        Assert.Equal(Ten.AddHours(6), daily.NextRewardTime);

        DailyRewardController.Clock = () => Ten + new TimeSpan(hours, minutes, seconds);
        Assert.Equal(expected, daily.CanRewardNow());
    }

    /// <summary>
    /// A stored text that cannot be used as a time, such as a word, a negative, a fraction or
    /// twenty nines, which is too large for 64 bits, makes the gift due now instead of blocking it.
    /// The second value says whether a warning is logged.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("tomorrow", true)]
    [InlineData("99999999999999999999", true)]
    [InlineData("-5", true)]
    [InlineData("12.5", true)]
    public void A_stored_gift_time_that_is_no_moment_means_now(string stored, bool warns)
    {
        using var world = new GameWorld();
        GolfInterface.BuildKeepers();
        DailyRewardController.Clock = () => Ten;
        Prefs.SetString(DailyRewardController.NextRewardTimePPK, stored);
        // Exact equality works because the replaced clock gives the same moment at each reading.
        Assert.Equal(Ten, DailyRewardController.Instance.NextRewardTime);
        Assert.True(DailyRewardController.Instance.CanRewardNow());
        Assert.Equal(warns, world.Logged(LogLevel.Warning, "next gift time"));
    }

    [Fact]
    public void Coins_change_without_checks_and_every_change_is_stored_and_announced()
    {
        using var world = new GameWorld();
        Prefs.SetInt(CoinManager.PPK_COINS, 5);
        GolfInterface.BuildKeepers();
        var coins = CoinManager.Instance;
        var seen = new List<int>();
        CoinManager.CoinsUpdated += seen.Add;
        // From 5, taking 10 gives -5, as nothing stops the count at zero, and adding 25 gives 20.
        // The event carries the new total, not the change.
        coins.RemoveCoins(10);
        coins.AddCoins(25);
        Assert.Equal(new[] { -5, 20 }, seen);
        Assert.Equal(20, Prefs.GetInt(CoinManager.PPK_COINS));
        // The store is changed without telling the keeper, so 7 shows that Reset reads it again
        // and does not go to zero.
        Prefs.SetInt(CoinManager.PPK_COINS, 7);
        coins.Reset();
        Assert.Equal(7, coins.Coins);
    }

    [Fact]
    public void The_keepers_survive_loads_and_later_copies_remove_themselves()
    {
        using var world = new GameWorld();
        // Scene A builds keepers each time it loads and B builds none. Going A, B, A tests both
        // that the first set survives a load and that the second set goes away.
        GameWorld.Scene(40, "A", _ => GolfInterface.BuildKeepers());
        GameWorld.Scene(41, "B", _ => { });
        SceneManager.LoadScene(40);
        world.Frame();
        var coins = CoinManager.Instance;
        var daily = DailyRewardController.Instance;
        SceneManager.LoadScene(41);
        world.Frame();
        SceneManager.LoadScene(40);
        world.Frames(2);
        Assert.Same(coins, CoinManager.Instance);
        Assert.Same(daily, DailyRewardController.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<CoinManager>());
        Assert.Single(EngineObject.FindObjectsOfType<DailyRewardController>());
    }
}

public sealed class GolfInterfaceRewardTests
{
    /// <summary>An interface with only its gift panel, the keepers and a counting label.</summary>
    private static (UIManager ui, RewardUIController panel) GiftFixture(int min, int max)
    {
        GolfInterface.BuildKeepers();
        DailyRewardController.Instance.minRewardValue = min;
        DailyRewardController.Instance.maxRewardValue = max;
        var panelGo = new GameObject("Reward");
        var panel = panelGo.AddComponent<RewardUIController>();
        panel.animatedGiftBox = new GameObject("Box").AddComponent<RectTransform>();
        panel.animatedGiftBox.transform.SetParent(panelGo.transform, false);
        panel.reward = new GameObject("Reward Amount");
        panel.reward.transform.SetParent(panelGo.transform, false);
        panel.rewardText = panel.reward.AddComponent<Text>();
        panel.congratsText = new GameObject("Congrats");
        panel.sunburst = new GameObject("Sunburst");
        // Hidden at first, so a test can tell whether a gift opened it.
        panelGo.SetActive(false);
        var ui = new GameObject("UI").AddComponent<UIManager>();
        ui.rewardUI = panelGo;
        return (ui, panel);
    }

    [Fact]
    public void A_gift_of_35_counts_up_once_credits_exactly_35_and_cannot_be_interrupted()
    {
        using var world = new GameWorld();
        // Equal bounds leave nothing to chance, and 35 is a multiple of five, so rounding does not
        // change it.
        var (ui, panel) = GiftFixture(35, 35);
        world.Frame();
        var credits = new List<int>();
        CoinManager.CoinsUpdated += credits.Add;
        var counted = new List<string>();

        ui.GrabDailyReward();
        Assert.True(panel.gameObject.activeSelf);
        Assert.False(DailyRewardController.Instance.CanRewardNow());
        float started = Time.time;
        while (panel.isRewarding)
        {
            world.Frame();
            string shown = panel.rewardText.text;
            // A number stays on the label for several frames, so a text is kept only when it
            // differs from the last. A skipped number or a second count would then break the
            // comparison with 1 to 35.
            if (shown.Length > 0 && (counted.Count == 0 || counted[^1] != shown)) counted.Add(shown);
            // The frame just run may have finished the reward; closing would then be allowed, and
            // the check that the panel is still open would fail.
            if (!panel.isRewarding) break;
            // Neither closing nor a second gift cuts in.
            ui.HideRewardUI();
            panel.Reward(99);
            Assert.True(panel.gameObject.activeSelf);
            Assert.True(Time.time - started < 10f);
        }
        Assert.Equal(Enumerable.Range(1, 35).Select(i => i.ToString()), counted);
        Assert.Equal(new[] { 35 }, credits);
        Assert.Equal(35, Prefs.GetInt(CoinManager.PPK_COINS));
        Assert.True(panel.congratsText.activeSelf);
        // Roughly shake, pop, count, pause and congratulation.
        Assert.InRange(Time.time - started, 2f + 0.15f + 35 * 0.03f + 0.2f + 3f - 0.1f, 8.5f);

        ui.HideRewardUI();
        Assert.False(panel.gameObject.activeSelf);
    }

    /// <summary>
    /// Rounding comes after the draw, so a gift can fall below the minimum: 7 to 9 give 5, 10 to 13
    /// give 10, and 1 to 4 give 0.
    /// </summary>
    [Theory]
    [InlineData(7, 13, new[] { 5, 10 })]
    [InlineData(1, 4, new[] { 0 })]
    [InlineData(20, 50, new[] { 20, 25, 30, 35, 40, 45, 50 })]
    public void Gifts_are_drawn_within_the_bounds_and_rounded_down_to_fives(int min, int max, int[] allowed)
    {
        using var world = new GameWorld(seed: 7);
        var (ui, panel) = GiftFixture(min, max);
        world.Frame();
        var credits = new List<int>();
        CoinManager.CoinsUpdated += c => credits.Add(c);
        int before = 0;
        var gifts = new HashSet<int>();
        for (int i = 0; i < 12; i++)
        {
            // Without this the next gift would be refused for six hours, and the pass would record
            // a gift of 0.
            Prefs.DeleteKey(DailyRewardController.NextRewardTimePPK);
            ui.GrabDailyReward();
            while (panel.isRewarding) world.Frame(0.05f);
            int now = CoinManager.Instance.Coins;
            gifts.Add(now - before);
            before = now;
        }
        // Twelve draws need not hit each allowed value, so a subset is enough; the next check
        // makes sure the amount does vary.
        Assert.Subset(allowed.ToHashSet(), gifts);
        if (allowed.Length > 1) Assert.True(gifts.Count > 1);
    }

    [Fact]
    public void No_gift_while_waiting_for_the_next_one()
    {
        using var world = new GameWorld();
        var (ui, panel) = GiftFixture(20, 50);
        world.Frame();
        DailyRewardController.Instance.ResetNextRewardTime();
        ui.GrabDailyReward();
        Assert.False(panel.gameObject.activeSelf);
        Assert.False(panel.isRewarding);
    }
}
