/*
 * Drives the service panels through drawn buttons and simulated input instead of calling their
 * methods. Each test builds a ServicesWorld, sets up GameService, Store or Adverts, opens a panel
 * and steps some frames so that it gets drawn. Texts then reads what the panel says, and Click
 * answers it through the pointer. The services are static, so each test creates its world before
 * it registers anything.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Services;
using Nearmiss.Platform.UI;

namespace Nearmiss.Platform.Tests;

/// <summary>The drawn panels: what they say and what their buttons do when clicked.</summary>
public class ServicesScreensTests
{
    /// <summary>
    /// Moves, presses and releases on separate frames, so the interface sees the pointer arrive
    /// before the button goes down and sees the press before the release. The RectTransform
    /// position serves directly as the screen point to aim at.
    /// </summary>
    private static void Click(ServicesWorld w, ServicePanel panel, string buttonName)
    {
        var button = FindButton(ServiceScreens.RootOf(panel), buttonName);
        var at = button.GetComponent<RectTransform>().position;
        w.Keys.Pointer = new Vector2(at.X, at.Y);
        w.Step();
        w.Keys.Press(KeyCode.Mouse0);
        w.Step();
        w.Keys.Release(KeyCode.Mouse0);
        w.Step();
    }

    /// <summary>
    /// Throws when no button matches, so a renamed or missing button fails with its name instead of
    /// a null reference inside Click.
    /// </summary>
    private static Button FindButton(GameObject root, string name)
    {
        foreach (var b in root.GetComponentsInChildren<Button>())
            if (b.name == name) return b;
        throw new Xunit.Sdk.XunitException($"No button '{name}' under {root.name}");
    }

    private static List<string> Texts(GameObject root)
    {
        var list = new List<string>();
        foreach (var t in root.GetComponentsInChildren<Text>()) list.Add(t.text);
        return list;
    }

    [Fact]
    public void The_leaderboard_screen_lists_every_board_with_the_best_or_none_and_closes_with_its_button()
    {
        using var w = new ServicesWorld();
        GameService.RegisterLeaderboard("scoreHighway", "LB_HIGHWAY", "Highest score: Highway");
        GameService.RegisterLeaderboard("scoreRainy", "LB_RAINY", "Highest score: Rainy");
        GameService.Initialize();
        // Lets the whole sign-in time pass before the score is reported.
        w.StepSeconds(GameService.SignInSeconds);
        GameService.ReportScore(12345, "scoreHighway");
        GameService.ShowLeaderboardUI();
        w.Step(2);

        var screen = ServicePanels.Top;
        var root = ServiceScreens.RootOf(screen);
        var texts = Texts(root);
        Assert.Contains("Highest score: Highway", texts);
        // The raw score 12345 has to appear with a thousands separator.
        Assert.Contains("12,345", texts);
        Assert.Contains("Highest score: Rainy", texts);
        // Only Highway got a score, so this text must come from the Rainy board.
        Assert.Contains("No score yet", texts);

        Click(w, screen, "Close");
        Assert.False(screen.IsOpen);
        // Closing must also destroy the drawn objects, not just mark the panel closed.
        Assert.False(EngineObject.Alive(root));
    }

    [Fact]
    public void The_achievement_screen_counts_what_is_unlocked()
    {
        using var w = new ServicesWorld();
        GameService.RegisterAchievement("SCORED 1000 HIGHWAY", "A1");
        GameService.RegisterAchievement("SCORED 2500 HIGHWAY", "A2");
        GameService.RegisterAchievement("SCORED 5000 HIGHWAY", "A3");
        GameService.Initialize();
        w.StepSeconds(GameService.SignInSeconds);
        GameService.UnlockAchievement("SCORED 2500 HIGHWAY");
        GameService.ShowAchievementsUI();
        w.Step(2);

        var texts = Texts(ServiceScreens.RootOf(ServicePanels.Top));
        Assert.Contains(texts, t => t.StartsWith("1 of 3 unlocked"));
        // One of the three achievements was unlocked, which leaves 3 - 1 = 2 rows marked Locked.
        Assert.Equal(2, texts.Count(t => t == "Locked"));
    }

    [Theory]
    [InlineData("Buy", true)]
    [InlineData("Cancel", false)]
    public void The_purchase_dialog_shows_the_pack_and_its_buttons_answer(string button, bool bought)
    {
        using var w = new ServicesWorld();
        Store.RegisterProduct("coins_200k", "200,000 coins", "$3.99");
        // Stays null until the callback runs, so a missing answer cannot pass for a refusal.
        bool? result = null;
        Store.Purchase("coins_200k", (_, ok) => result = ok);
        w.Step(2);
        var dialog = Store.Current;
        var texts = Texts(ServiceScreens.RootOf(dialog));
        Assert.Contains("200,000 coins", texts);
        Assert.Contains("$3.99", texts);

        Click(w, dialog, button);
        w.Step();
        Assert.Equal(bought, result);
    }

    [Fact]
    public void Skipping_a_rewarded_advert_with_its_button_earns_nothing()
    {
        using var w = new ServicesWorld();
        int completed = 0;
        Adverts.RewardedCompleted += () => completed++;
        Adverts.ShowRewarded();
        w.Step(2);
        var ad = Adverts.Current;
        Assert.Contains(Texts(ServiceScreens.RootOf(ad)), t => t.StartsWith("Reward in "));

        Click(w, ad, "Close");
        // Runs past the full reward time, to show that a closed advert does not pay out later.
        w.StepSeconds(Adverts.RewardedSeconds + 1f);
        Assert.False(ad.IsOpen);
        Assert.Equal(0, completed);
    }
}
