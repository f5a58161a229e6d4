using Nearmiss.Platform.Core;
using Nearmiss.Platform.Services;
using Pirn;

namespace Nearmiss.Game.Social;

/// <summary>
/// Button operations of the menus: the service's leaderboard and achievement screens, the
/// publisher's other games, sharing, a rewarded advert for coins and the coin packs.
/// </summary>
public class TestScript : Behaviour
{
    public const string ShareSubject = "Play This Game";

    /// <summary>Store products of the coin packs, with the credit each one buys.</summary>
    public static readonly (string productId, string title, string price, int coins)[] CoinPacks =
    {
        ("coins_50k", "50,000 coins", "0.99", 50000),
        ("coins_100k", "100,000 coins", "1.79", 100000),
        ("coins_200k", "200,000 coins", "2.99", 200000),
        ("coins_300k", "300,000 coins", "3.99", 300000),
        ("coins_500k", "500,000 coins", "5.49", 500000),
    };

    public string sampleText = "Hi! I am racing through traffic in Nearmiss. Can you beat my score?";
    public string sampleURL = "https://store.example.com/app/nearmiss";

    public static int coins => Wallet.Balance;

    public void ShowLeaderaBoard() => GameService.ShowLeaderboardUI();

    public void ShowAchievement() => GameService.ShowAchievementsUI();

    public void MoreGames()
    {
        string page = AppInfo.Instance.PLAYSTORE_HOMEPAGE;
        Log.Info("More games: " + page);
        WebAddress.Open(page);
    }

    public void ShareText() => Sharing.ShareText(sampleText, ShareSubject);

    public void ShareURL() => Sharing.ShareLink(sampleURL, ShareSubject);

    /// <summary>A watched advert pays through the boot's standing rule, whichever screen asked for it.</summary>
    public void ShowRewardedAdToEarnCoins()
    {
        Log.Info(" ShowRewardedAdToEarnCoins ");
        Adverts.ShowRewarded();
    }

    public void Purchased50K() => AddCurrency(50000);
    public void Purchased100K() => AddCurrency(100000);
    public void Purchased200K() => AddCurrency(200000);
    public void Purchased300K() => AddCurrency(300000);
    public void Purchased500K() => AddCurrency(500000);

    /// <summary>Opens the store's purchase of pack <paramref name="index"/> (0 = 50K ... 4 = 500K); the credit follows a completed purchase.</summary>
    public void BuyCoinPack(int index)
    {
        if (index < 0 || index >= CoinPacks.Length)
        {
            Log.Warning($"No coin pack {index}; nothing bought");
            return;
        }
        Store.Purchase(CoinPacks[index].productId, OnPurchaseAnswered);
    }

    private void OnPurchaseAnswered(string productId, bool bought)
    {
        if (!bought) return;
        for (int i = 0; i < CoinPacks.Length; i++)
        {
            if (CoinPacks[i].productId != productId) continue;
            AddCurrency(CoinPacks[i].coins);
            return;
        }
        Log.Warning($"Store answered for '{productId}', which is no coin pack; nothing credited");
    }

    public static void AddCurrency(int amount) => Wallet.Credit(amount);
}
