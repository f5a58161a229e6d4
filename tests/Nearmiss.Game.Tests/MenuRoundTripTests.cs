/*
 * Carries one file-backed set of preferences through a purchase, a race and a restart, checking at
 * each stop that the numbers still add up. The steps depend on each other: the price taken in the
 * garage and the earnings of the run make up the balance expected afterwards. Click presses
 * buttons by name and StepUntil runs frames until a load or a payout has happened. The last part
 * shuts the engine down and opens the same file in a new world.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Tests;

/// <summary>The whole loop through the real scenes: garage, race with the computer driver, results, garage.</summary>
public sealed class MenuRoundTripTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so parallel or repeated runs cannot read
    /// each other's preferences.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nearmiss-garage-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Engine.Reset();
        // The check lets clean-up pass when a test failed before it made the folder.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Invokes the handler directly and also finds inactive buttons, so it does not prove a button
    /// was visible. First throws when the name is missing; callers pass a single card as root to
    /// pick out its own button.
    /// </summary>
    private static void Click(GameObject root, string buttonName)
        => root.GetComponentsInChildren<Button>(true).First(b => b.name == buttonName).onClick.Invoke();

    private static void StepUntil(GameWorld world, Func<bool> done, float maxSeconds)
    {
        // The limit is game time turned into a number of frames. The condition is tested before
        // each frame and once more at the end, so it must have no side effects.
        for (int i = 0; i < maxSeconds / GameWorld.FrameSeconds && !done(); i++) world.Frame();
        Assert.True(done(), "timed out");
    }

    [Fact]
    public void Buy_race_crash_and_return_keep_the_balance_best_score_and_car_across_a_restart()
    {
        Directory.CreateDirectory(_dir);
        string prefsPath = Path.Combine(_dir, "prefs.json");
        var world = new GameWorld();
        // Put in place before the menu scene loads, so the starting balance already goes to the
        // file.
        Prefs.Use(new FilePrefsStore(prefsPath));
        LaunchOptions.Autopilot = true;

        // Garage: page to the sedan, buy it, pick it, pick two-way traffic and the highway.
        SceneManager.LoadSceneNow(MainMenuScene.BuildIndex);
        world.Frame();
        var menu = Zarn_MainMenuHandler.Instance;
        // The parent of the car panel holds the other panels too, so one root reaches all the
        // garage buttons.
        var canvas = menu.carSelectionMenu.transform.parent.gameObject;
        Assert.Equal(100000, Prefs.GetInt("Currency"));
        Click(canvas, "Next Car Button");
        int price = Zarn_PlayerCars.Instance.cars[1].price;
        Click(canvas, "Buy Car Button");
        Assert.Equal(100000 - price, Prefs.GetInt("Currency"));
        Click(canvas, "Select Car Button");
        Assert.True(menu.modsSelectionMenu.activeSelf);
        Click(menu.modsSelectionMenu.transform.Find("TWO WAY Card").gameObject, "Play Button");
        Click(menu.sceneSelectionMenu.transform.Find("HIGHWAY Card").gameObject, "Drive Button");
        Assert.True(menu.loadingScreen.activeSelf);

        // The road loads behind the bar; the computer drives for half a minute, then the run ends.
        StepUntil(world, () => Zarn_GamePlayHandler.Instance != null, 20f);
        world.Frame();
        var race = Zarn_GamePlayHandler.Instance;
        Assert.Equal(Zarn_GamePlayHandler.Mode.TwoWay, race.mode);
        Assert.StartsWith("PlayerCar_Sedan", race.player.name);
        var runner = race.player.GetComponent<Zarn_PlayerHandler>();
        world.Seconds(30f);
        // The driver may have crashed within the thirty seconds, and a run that is already over
        // must not be ended again.
        if (!runner.gameOver) runner.OnGameOver();
        int balanceAtCrash = Prefs.GetInt("Currency");
        // Earnings arrive some time after the run ends, so the wait needs a changed balance as
        // well as the final state.
        StepUntil(world, () => race.GameState == GameState.GameOver && Prefs.GetInt("Currency") != balanceAtCrash, 10f);

        int score = (int)runner.score;
        // Worked out with the panel's own method, so the expected balance follows the tunables and
        // the distance actually driven.
        int earnings = Zarn_GameOverPanel.Earnings(runner, out _, out _, out _, out _);
        Assert.True(earnings > 0);
        Assert.Equal(100000 - price + earnings, Prefs.GetInt("Currency"));
        Assert.Equal(score, Prefs.GetInt("bestScoreTwoWay"));
        Assert.Equal(0f, Time.timeScale);

        // Back to the garage from the results panel.
        Click(race.gameoverCanvas.gameObject, "Main Menu Button");
        StepUntil(world, () => Zarn_MainMenuHandler.Instance != null, 2f);
        world.Frame();
        menu = Zarn_MainMenuHandler.Instance;
        // The results froze time at 0; leaving them must set it running again, or the garage would
        // stand still.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, menu.carIndex);
        Assert.True(menu.selectCarButton.activeSelf);
        Assert.Equal((100000 - price + earnings).ToString(), menu.currency.text);
        menu.EnableMenu(menu.modsSelectionMenu);
        Assert.Equal("BEST SCORE\n" + score, menu.bestScoreTwoWay.text);
        Assert.Equal(0, Log.ExceptionCount);

        // Quit, then start again from the file alone.
        Engine.Shutdown();
        world = new GameWorld();
        // Must precede the scene load, otherwise the menu would start from the new world's store
        // instead of the saved one.
        Prefs.Use(new FilePrefsStore(prefsPath));
        SceneManager.LoadSceneNow(MainMenuScene.BuildIndex);
        world.Frame();
        menu = Zarn_MainMenuHandler.Instance;
        Assert.Equal(1, menu.carIndex);
        Assert.True(menu.selectCarButton.activeSelf);
        Assert.Equal(100000 - price + earnings, Prefs.GetInt("Currency"));
        Assert.Equal(1, Prefs.GetInt("SelectedModeIndex"));
        // Road scores are stored as text, unlike the mode's score, which is a number.
        Assert.Equal(score.ToString(), Prefs.GetString("scoreHighway"));
        Assert.Equal(1, Prefs.GetInt("TotalPlayedCount"));
    }
}
