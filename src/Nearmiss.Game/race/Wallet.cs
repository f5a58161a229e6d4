using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Race;

/// <summary>
/// The racing currency: every earning, reward, purchase and sale goes through here, so the
/// balance never wraps past the 32-bit limits and never pays for what it cannot cover.
/// </summary>
public static class Wallet
{
    public static int Balance => Prefs.GetInt(StoredKeys.Currency);

    public static bool CanAfford(int price) => price >= 0 && Balance >= price;

    /// <summary>Adds <paramref name="amount"/>; a balance near a limit stops at it instead of wrapping.</summary>
    public static void Credit(int amount) => Prefs.SetInt(StoredKeys.Currency, SaturatingAdd(Balance, amount));

    /// <summary>Takes <paramref name="price"/> when the balance covers it; a negative price is refused, since it would pay the buyer.</summary>
    public static bool TrySpend(int price)
    {
        if (price < 0)
        {
            Log.Warning($"Price {price} is negative; nothing spent");
            return false;
        }
        int balance = Balance;
        if (balance < price) return false;
        Prefs.SetInt(StoredKeys.Currency, balance - price);
        return true;
    }

    /// <summary>Sets the balance outright (first launch, testing money).</summary>
    public static void Set(int balance) => Prefs.SetInt(StoredKeys.Currency, balance);

    public static bool Opened => Prefs.HasKey(StoredKeys.Currency);

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
