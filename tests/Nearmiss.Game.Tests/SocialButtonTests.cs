/*
 * Checks the handlers on TestScript that grant coins or open platform screens. Coins end up in the
 * stored "Currency" value and in the static TestScript.coins, whether they come from a direct
 * credit, a rewarded advert or a confirmed store purchase. Adverts, purchases and panels open and
 * finish over frames, so the tests advance the world between pressing a button and reading the
 * result.
 */
using Nearmiss.Platform.Backends;
using Nearmiss.Platform.Services;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Tests;

public sealed class SocialButtonTests
{
    /// <summary>
    /// A null start leaves the key unset, which counts as 0. In the last row the first pack still
    /// fits, 2,146,900,000 + 500,000 = 2,147,400,000, and the second would pass int.MaxValue, so
    /// the total stops there instead of wrapping to a negative number.
    /// </summary>
    public static TheoryData<int?, string[], int> Credits => new()
    {
        { null, new[] { "50K" }, 50000 },
        { 100, new[] { "50K", "100K" }, 150100 },
        { 0, new[] { "200K", "300K", "500K" }, 1000000 },
        { int.MaxValue - 10, new[] { "50K" }, int.MaxValue },
        { 2_146_900_000, new[] { "500K", "500K" }, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Credits))]
    public void Coin_packs_add_to_the_currency_and_stop_at_the_top(int? start, string[] packs, int expected)
    {
        using var world = new GameWorld();
        if (start.HasValue) Prefs.SetInt("Currency", start.Value);
        var buttons = new Nearmiss.Platform.Core.GameObject("Buttons").AddComponent<TestScript>();
        foreach (string pack in packs)
        {
            switch (pack)
            {
                case "50K": buttons.Purchased50K(); break;
                case "100K": buttons.Purchased100K(); break;
                case "200K": buttons.Purchased200K(); break;
                case "300K": buttons.Purchased300K(); break;
                case "500K": buttons.Purchased500K(); break;
            }
        }
        Assert.Equal(expected, Prefs.GetInt("Currency"));
        Assert.Equal(expected, TestScript.coins);
    }

    /// <summary>
    /// Closing early pays nothing, and a reward that would pass int.MaxValue is cut to it, as with
    /// the packs.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 5000)]
    [InlineData(false, 0, 0)]
    [InlineData(true, int.MaxValue - 1, int.MaxValue)]
    public void A_rewarded_advert_pays_5000_only_when_watched_to_the_end(bool watch, int start, int expected)
    {
        using var world = new GameWorld();
        Prefs.SetInt("Currency", start);
        var buttons = new Nearmiss.Platform.Core.GameObject("Buttons").AddComponent<TestScript>();
        buttons.ShowRewardedAdToEarnCoins();
        world.Frame();
        Assert.NotNull(Adverts.Current);
        // The extra 0.2 seconds carry the world past the advert's full length, so it counts as
        // watched.
        if (watch) world.Seconds(Adverts.RewardedSeconds + 0.2f);
        else Adverts.Current.Close();
        world.Frames(3);
        Assert.Null(Adverts.Current);
        Assert.Equal(expected, Prefs.GetInt("Currency"));
        Assert.True(world.Logged(Nearmiss.Platform.Core.LogLevel.Info, " ShowRewardedAdToEarnCoins "));
    }

    [Theory]
    [InlineData(true, 100000)]
    [InlineData(false, 0)]
    public void Buying_a_pack_through_the_store_credits_it_once_confirmed(bool confirm, int expected)
    {
        using var world = new GameWorld();
        var buttons = new Nearmiss.Platform.Core.GameObject("Buttons").AddComponent<TestScript>();
        // Packs are chosen by position, and index 1 is the 100K pack, as the product id below
        // confirms.
        buttons.BuyCoinPack(1);
        world.Frame();
        Assert.Equal("coins_100k", Store.Current.Product.Id);
        if (confirm) Store.Current.Confirm(); else Store.Current.Cancel();
        // The credit follows the store's answer over the next frames, so the total is read only
        // after them.
        world.Frames(3);
        Assert.Equal(expected, TestScript.coins);
    }

    [Fact]
    public void Screens_sharing_and_pages_go_to_the_platform()
    {
        using var world = new GameWorld();
        world.SignIn();
        var buttons = new Nearmiss.Platform.Core.GameObject("Buttons").AddComponent<TestScript>();
        buttons.ShowLeaderaBoard();
        world.Frame();
        Assert.Equal(GameServiceScreen.Kind.Leaderboards, ServicePanels.Find<GameServiceScreen>().Showing);
        buttons.ShowAchievement();
        world.Frame();
        Assert.Equal(GameServiceScreen.Kind.Achievements, ServicePanels.Find<GameServiceScreen>().Showing);

        buttons.ShareText();
        world.Frame();
        // Sharing and page links are seen through the clipboard, and each button overwrites what
        // the last one left, so every check has to come before the next press.
        Assert.Equal(buttons.sampleText, Clipboard.GetText());
        buttons.ShareURL();
        world.Frame();
        Assert.Equal(buttons.sampleURL, Clipboard.GetText());
        buttons.MoreGames();
        world.Frame();
        Assert.Equal(Pirn.AppInfo.Instance.PLAYSTORE_HOMEPAGE, Clipboard.GetText());
    }
}
