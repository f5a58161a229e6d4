using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Services;

/// <summary>The store's rating prompt: thanks the player and hands over the store page address.</summary>
public static class StoreRating
{
    static StoreRating() => Engine.ResetHooks += () => StorePageUrl = null;

    /// <summary>The game's store page; configured by the game.</summary>
    public static string? StorePageUrl { get; set; }

    public static void Prompt()
    {
        Log.Info("Store rating requested");
        if (!WebAddress.IsValid(StorePageUrl))
        {
            ServiceQueue.Post(static () => Notices.Show("Thanks for playing!"));
            return;
        }
        Sharing.CopyLater(StorePageUrl, "Thanks! The store page address is on the clipboard");
    }
}
