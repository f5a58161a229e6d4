using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Tests;

public class WalletTests
{
    [Theory]
    [InlineData(1000, 625, 1625)]
    [InlineData(int.MaxValue - 10, 5000, int.MaxValue)] // a rich balance stops at the top instead of going negative
    [InlineData(int.MinValue + 5, -100, int.MinValue)]
    [InlineData(-200, 50, -150)]
    public void Credit_adds_and_stops_at_the_limits_instead_of_wrapping(int start, int amount, int expected)
    {
        _ = new GameWorld();
        Wallet.Set(start);
        Wallet.Credit(amount);
        Assert.Equal(expected, Prefs.GetInt(StoredKeys.Currency));
    }

    [Theory]
    [InlineData(2500, 2500, true, 0)]
    [InlineData(2499, 2500, false, 2499)]  // one coin short: nothing taken
    [InlineData(100, -50, false, 100)]     // a negative price would pay the buyer
    [InlineData(-10, 0, false, -10)]       // an overdrawn balance buys nothing, not even a free item
    [InlineData(0, 0, true, 0)]
    public void Spend_takes_the_price_only_when_the_balance_covers_it(int start, int price, bool bought, int left)
    {
        _ = new GameWorld();
        Wallet.Set(start);
        Assert.Equal(bought, Wallet.CanAfford(price));
        Assert.Equal(bought, Wallet.TrySpend(price));
        Assert.Equal(left, Wallet.Balance);
    }
}
